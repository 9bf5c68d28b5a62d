using Warhold.Platform;

namespace Warhold.Desktop.Commands;

[Command("game", "Runs the game (the default).")]
public sealed class GameCommand : ICommand
{
    public int Run(string[] args)
    {
        var host = new HeadlessHost();
        host.CreateScene("MainScene");
        host.StepSeconds(1f);
        Console.WriteLine($"Warhold ran {host.Time.FrameCount} frames ({host.Time.FixedStepCount} physics steps) headless.");
        return 0;
    }
}
