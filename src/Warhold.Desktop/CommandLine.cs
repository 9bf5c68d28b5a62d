using System.Reflection;
using Warhold.Shared;

namespace Warhold.Desktop;

/// <summary>Marks a class as a top-level command of the executable ("game", "simulate", "bench", …).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class CommandAttribute : Attribute
{
    public CommandAttribute(string name, string summary)
    {
        Name = name;
        Summary = summary;
    }

    public string Name { get; }

    public string Summary { get; }
}

/// <summary>A command of the executable. Each lives in its own file and is found by its attribute.</summary>
public interface ICommand
{
    /// <summary>Runs with the arguments after the command name; returns the process exit code.</summary>
    int Run(string[] args);
}

/// <summary>Chooses what the executable does from its first argument: the game (default) or one of its tools.</summary>
public static class CommandLine
{
    public const string DefaultCommand = "game";

    /// <summary>Exit code of a tool stopped by content it cannot use.</summary>
    public const int EXIT_BAD_CONTENT = 2;

    public static int Run(string[] args)
    {
        Dictionary<string, (Type Type, CommandAttribute Info)> commands = Discover();
        string name = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : DefaultCommand;
        string[] rest = args.Length > 0 && !args[0].StartsWith('-') ? args[1..] : args;
        if (name is "help" or "--help" or "-h")
        {
            PrintHelp(commands);
            return 0;
        }
        if (!commands.TryGetValue(name, out var entry))
        {
            Console.Error.WriteLine($"Unknown command '{name}'.");
            PrintHelp(commands);
            return 2;
        }
        var command = (ICommand)Activator.CreateInstance(entry.Type)!;
        try
        {
            return command.Run(rest);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (ContentException e)
        {
            // Authored data a tool cannot run on: say which file and field, not a stack trace.
            Console.Error.WriteLine(e.Message);
            return EXIT_BAD_CONTENT;
        }
    }

    private static Dictionary<string, (Type, CommandAttribute)> Discover()
    {
        var map = new Dictionary<string, (Type, CommandAttribute)>(StringComparer.Ordinal);
        foreach (Type t in typeof(CommandLine).Assembly.GetTypes())
        {
            if (t.GetCustomAttribute<CommandAttribute>() is { } a && typeof(ICommand).IsAssignableFrom(t))
                map[a.Name] = (t, a);
        }
        return map;
    }

    private static void PrintHelp(Dictionary<string, (Type Type, CommandAttribute Info)> commands)
    {
        Console.WriteLine("usage: Warhold.Desktop [command] [options]   (no command runs the game)");
        foreach (var (name, entry) in commands.OrderBy(c => c.Key, StringComparer.Ordinal))
            Console.WriteLine($"  {name,-12} {entry.Info.Summary}");
    }
}

/// <summary>Bad command-line arguments: the message is printed and the process exits with code 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
