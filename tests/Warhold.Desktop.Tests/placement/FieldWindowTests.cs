/*
 * Loads a campaign level as a set-up field in a real window, with two blue troops already placed,
 * and checks the level, its environment and the troop counts. A bash process then presses Enter
 * through xdotool while the test itself keeps drawing frames, and the battle that follows is
 * checked by its camera and troops.
 */
using System.Diagnostics;
using Warhold.Armies;
using Warhold.Catalogue;
using Warhold.Desktop.Commands;
using Warhold.Desktop.Tests.UI;
using Warhold.Kinds;
using Warhold.Placement;
using Warhold.Platform;
using Warhold.Platform.Raylib;
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Desktop.Tests.Placement;

/// <summary>The set-up field in the window: a campaign level in its environment, and Enter starting the battle of what stands.</summary>
[Collection(WindowCollection.Name)]
public sealed class FieldWindowTests
{
    [WindowFact(needsXdotool: true)]
    public void Enter_hands_the_placed_armies_to_a_battle_watched_through_the_orbit_camera()
    {
        XServerHold.Keep();
        string title = "Warhold field " + Guid.NewGuid().ToString("N")[..8];
        TroopCatalogue catalogue = KindDescriptions.Load().Catalogue;
        var runtime = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        SetupField.RegisterEnvironmentScenes(runtime);
        // Filled by the scene factory below when the main scene is built, so it is read only after
        // the load and the first frames.
        SetupField? field = null;
        var blue = new List<RecordedBotTroop> { new(Army.TankMedium, 0, -12f, 0f), new(Army.AK47, 0, -8f, 4f) };
        runtime.Scenes.Register(Level_Manager.MAIN_SCENE, s => field = FieldCommand.Build(s, catalogue, KindTraitsTable.Load(), sandbox: false, levelIndex: 13, blue));
        runtime.Scenes.LoadScene(Level_Manager.MAIN_SCENE);
        using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Title = title }, runtime);
        host.Open();
        for (int i = 0; i < 12; i++) host.Frame();
        Level_Manager lm = field!.Manager;
        Assert.Equal(13, lm.levelIndex);
        Assert.Equal(LevelDesign.Icy, lm.LevelsValues[13].design);
        // The design's root must have exactly one child, or Single throws, and that child must be
        // active.
        Assert.True(lm.LevelsDesignValues[1].levelDesignGO!.Transform.Children.Single().Entity.ActiveInHierarchy);
        Assert.Equal(2, lm.PlayerBotValues.Count);
        // Counted before the battle, so the totals below follow the level's data.
        int enemy = lm.PlaceLevelArmyValues.Count;

        // The search waits until a window with this unique title exists. Activation may fail, as
        // without a window manager, and the script goes on.
        string script = $"""
            W=$(xdotool search --sync --name '{title}' | head -1)
            xdotool windowactivate --sync $W 2>/dev/null || true
            sleep 0.3; xdotool key --window $W Return; sleep 0.6
            """;
        using var xdo = Process.Start(new ProcessStartInfo("bash", new[] { "-c", script }) { UseShellExecute = false, RedirectStandardError = true })!;
        // Frames must keep running while the script does, or the window would not take the key.
        // The time limit stops a stuck script from hanging the loop.
        var clock = Stopwatch.StartNew();
        while (!xdo.HasExited && clock.Elapsed < TimeSpan.FromSeconds(20)) host.Frame();
        for (int i = 0; i < 5; i++) host.Frame();

        Assert.Equal(CameraType.Best, field.Cameras.Live);
        Assert.Equal(2 + enemy, lm.bots.Count);
        // The pooled troops stepped aside for the battle's own, made from the set-up.
        Assert.All(lm.bots.Values, b => Assert.False(b.troopEntity.ActiveSelf));
        // Matches root names such as "Tank B0" or "Tank R12" and counts the active ones: both blue
        // troops plus the enemies.
        Assert.Equal(2 + enemy, runtime.Scenes.ActiveScene!.Roots.Count(e => System.Text.RegularExpressions.Regex.IsMatch(e.Name, @"^\w+ [BR]\d+$") && e.ActiveSelf));
    }
}
