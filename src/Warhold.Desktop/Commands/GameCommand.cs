/*
 * Installs device storage on a headless host's runtime before creating the main scene, so the
 * scene starts with storage in place, then steps one simulated second, prints the frame and
 * physics step counts and returns 0.
 */
using Warhold.Platform;
using Warhold.Platform.Storage;

namespace Warhold.Desktop.Commands;

[Command("game", "Runs the game (the default). Options: --data-dir DIR (where saved data lives).")]
public sealed class GameCommand : ICommand
{
    public int Run(string[] args)
    {
        var options = new Options(args, ["--data-dir"]);
        var host = new HeadlessHost();
        DeviceStorage.Install(host.Runtime, options.Get("--data-dir"));
        host.CreateScene("MainScene");
        host.StepSeconds(1f);
        Console.WriteLine($"Warhold ran {host.Time.FrameCount} frames ({host.Time.FixedStepCount} physics steps) headless.");
        return 0;
    }
}
