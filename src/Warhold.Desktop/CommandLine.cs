using Warhold.Platform;

namespace Warhold.Desktop;

/// <summary>Chooses what the executable does from its first argument: the game (default) or one of its tools.</summary>
public static class CommandLine
{
    public static int Run(string[] args)
    {
        string command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "game";
        string[] rest = command == "game" && (args.Length == 0 || args[0].StartsWith('-')) ? args : args[1..];
        switch (command)
        {
            case "game":
                return RunHeadlessDemo(rest);
            case "help":
            case "--help":
                PrintHelp();
                return 0;
            default:
                Console.Error.WriteLine($"Unknown command '{command}'.");
                PrintHelp();
                return 2;
        }
    }

    private static void PrintHelp()
    {
        Console.WriteLine("usage: Warhold.Desktop [game] [options]");
        Console.WriteLine("       Warhold.Desktop help");
    }

    private static int RunHeadlessDemo(string[] args)
    {
        var host = new HeadlessHost();
        host.CreateScene("MainScene");
        host.StepSeconds(1f);
        Console.WriteLine($"Warhold ran {host.Time.FrameCount} frames ({host.Time.FixedStepCount} physics steps) headless.");
        return 0;
    }
}
