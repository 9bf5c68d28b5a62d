/*
 * Plays the same sandbox battle three times on the main scene's screens: unwatched, sped up and
 * slowed down. Fight goes through the menus, places four troops, lets the caller set up the watch
 * and steps to the result while hashing the troops. Equal hashes show that speed, cameras and
 * health bars leave the battle alone. The fast run is then taken back to the menu to see that the
 * watch is removed.
 */
using Warhold.Harness;
using Warhold.Platform;
using Warhold.Screens;
using Warhold.Shared;
using Warhold.Tests.Screens;
using Warhold.Troops;
using Warhold.Watch;

namespace Warhold.Tests.Watch;

/// <summary>Watching the game's own battle, from the battle screen of the main scene.</summary>
public sealed class GameWatchTests
{
    /// <summary>
    /// Placing takes just a position, so the kind has to be selected first. A refused spot fails at
    /// once rather than leaving a smaller battle.
    /// </summary>
    private static void Place(Ui_Manager ui, Army kind, float x, float z)
    {
        ui.level_Manager.SetValuesArmyInspector(ui.level_Manager.Entry(kind)!);
        Assert.True(ui.level_Manager.PlaceArmyFromAbove(x, z), $"{kind} not placed at {x}, {z}");
    }

    /// <summary>Fights one sandbox battle on the screens, watched as <paramref name="watching"/> sets; its hash each second and result.</summary>
    private static (string hash, BattleResult? result, MainSceneKit kit) Fight(Action<BattleWatch, GameWatch> watching)
    {
        var kit = new MainSceneKit();
        Ui_Manager ui = kit.Ui;
        ui.PlayCustom();
        kit.Until(WhichGuiIsOpen.SetUpArmy_Gui);
        Place(ui, Army.AK47, -10f, 0f);
        Place(ui, Army.Sniper, -12f, 4f);
        Place(ui, Army.AK47, 10f, 0f);
        Place(ui, Army.AK47, 11f, -4f);
        ui.CheckCanStartGame();
        kit.Until(WhichGuiIsOpen.Game_Gui);
        GameWatch game = ui.gc.watching!;
        BattleWatch watch = game.Current!;
        // The watch settings are applied once the game screen is open and before the first step
        // counted here.
        watching(watch, game);
        var hash = new BattleHash();
        // Samples are taken by step count, not by clock time, so a pace of 8 or 0.25 doesn't shift
        // them. The loop gives up after 120 seconds' worth of frames.
        for (int frame = 1; frame <= 60 * 120 && ui.gc.Controller.LastResult == null; frame++)
        {
            kit.Host.Step();
            if (frame % 60 == 0) hash.Sample(watch.Troops);
        }
        Assert.NotNull(ui.gc.Controller.LastResult);
        return (hash.ToString(), ui.gc.Controller.LastResult, kit);
    }

    [Fact]
    public void The_game_battle_ends_the_same_however_it_is_watched_and_leaves_nothing_behind()
    {
        var plain = Fight((_, _) => { });
        var fast = Fight((w, _) =>
        {
            w.SetSpeed(8f);
            w.HealthBars = true;
            w.CameraMode = WatchCameraMode.Director;
        });
        var slow = Fight((w, _) =>
        {
            w.SetSpeed(0.25f);
            w.HealthBars = true;
            w.Followed = w.Troops[0];
            w.CameraMode = WatchCameraMode.Follow;
            w.Hovered = w.Troops[^1];
        });
        Assert.Equal(plain.hash, fast.hash);
        Assert.Equal(plain.hash, slow.hash);
        Assert.Equal(plain.result, fast.result);

        // The watched battle paced the host while it lasted and not after; leaving it removes the watch.
        Ui_Manager ui = fast.kit.Ui;
        Runtime runtime = fast.kit.Host.Runtime;
        fast.kit.Host.Step();
        // The host is back at normal pace although the watch, still present, keeps its chosen
        // speed of 8.
        Assert.Equal(1f, FramePace.Of(runtime));
        Assert.Equal(8f, ui.gc.watching!.Current!.Speed);
        // Counted while the watch still exists; leaving for the menu must take exactly three
        // overlays away.
        int overlays = runtime.GetSystem<RenderWorld>()!.Overlays.Count;
        ui.MainMenu();
        fast.kit.Host.Step(2);
        Assert.Null(ui.gc.watching.Current);
        Assert.Equal(overlays - 3, runtime.GetSystem<RenderWorld>()!.Overlays.Count);
        Assert.Null(BattleShared.Of(runtime).watcher);
        Assert.Null(ui.cameras.Best.Entity.GetComponent<WatchCamera>());
    }
}
