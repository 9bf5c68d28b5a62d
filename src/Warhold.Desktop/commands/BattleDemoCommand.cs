using Warhold.Desktop.Demo;

namespace Warhold.Desktop.Commands;

/// <summary>A battle with the real weapons, projectiles, effects, sounds and deaths, to watch in the window.</summary>
[Command("weapons-demo", "Shows a battle with the real weapons: [--size WxH] [--frames N] [--screenshot PATH] [--seed N].")]
public sealed class BattleDemoCommand : ICommand
{
    public int Run(string[] args)
    {
        var options = new Options(args, WindowRun.ValueOptions, Array.Empty<string>());
        return new WindowRun(options).Run(WeaponsBattleScene.Name, WeaponsBattleScene.Build);
    }
}
