using Warhold.Desktop.Demo;

namespace Warhold.Desktop.Commands;

/// <summary>The demo battlefield with a slowly circling camera, for a person to look at the renderer.</summary>
[Command("demo", "Shows the demo battlefield: [--size WxH] [--frames N] [--screenshot PATH] [--still].")]
public sealed class DemoCommand : ICommand
{
    public int Run(string[] args)
    {
        var options = new Options(args, WindowRun.ValueOptions, new[] { "--still" });
        bool orbit = !options.Has("--still");
        return new WindowRun(options).Run(DemoScene.Name, s => DemoScene.Build(s, orbit));
    }
}
