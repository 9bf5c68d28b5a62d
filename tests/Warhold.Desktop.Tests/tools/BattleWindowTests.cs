/*
 * Tests the battle tool where it draws: one battle is hosted in this process so that camera,
 * troops and pixels can be inspected, and the others run as commands judged by their output. The
 * in-process test projects each troop's position with Vector3Check and counts army colours with
 * Count. The comparison tests run one battle with and without a window and compare the values that
 * Hash takes from the two outputs, so drawing must not change how a battle goes.
 */
using Warhold.Battle;
using Warhold.Cameras;
using Warhold.Catalogue;
using Warhold.Desktop.Commands;
using Warhold.Harness;
using Warhold.Kinds;
using Warhold.Platform;
using Warhold.Platform.Raylib;
using Warhold.Platform.UI;
using Warhold.Setup;
using Warhold.Troops;

namespace Warhold.Desktop.Tests.Tools;

/// <summary>The battle tool in the real window (Xvfb in CI): watched through the orbit camera, both armies in view.</summary>
[Collection(WindowCollection.Name)]
public sealed class BattleWindowTests
{
    /// <summary>
    /// Lies beside the test assembly, not in a temporary folder, so the picture named in a failure
    /// message can still be opened afterwards.
    /// </summary>
    private static string OutDir => Path.Combine(AppContext.BaseDirectory, "screenshots");

    [WindowFact]
    public void The_orbit_camera_draws_the_battle_with_both_armies_in_view()
    {
        UI.XServerHold.Keep();
        KindDescriptions kinds = KindDescriptions.Load();
        TroopCatalogue catalogue = kinds.Catalogue;
        KindTraitsTable traits = kinds.Traits;
        var runtime = new Runtime(new RuntimeOptions { Seed = 2, Log = new Log { WriteToConsole = false } });
        // Both sides get the same mixed army of 30, so a difference between the halves of the
        // picture comes from side and colour, not from the troops chosen.
        runtime.Scenes.Register(BattleCommand.SceneName, s => BattleCommand.Build(s, catalogue, traits, MixedArmy.Of(30), MixedArmy.Of(30)));
        runtime.Scenes.LoadScene(BattleCommand.SceneName);
        Directory.CreateDirectory(OutDir);
        string path = Path.Combine(OutDir, "battle-orbit-camera.png");
        using (var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, LockStep = true, Title = "Warhold battle" }, runtime))
        {
            host.Open();
            for (int i = 0; i < 20; i++) host.Frame();
            // The request comes before one more Frame, which is the frame that gets captured; the
            // file is read only after the host has been disposed.
            host.RequestScreenshot(path);
            host.Frame();

            Camera main = runtime.GetSystem<RenderWorld>()!.MainCamera!;
            // The scene could be drawn by some other main camera and still look right, so the test
            // insists on the one carrying Camera_Best and names the camera it found instead.
            Camera_Best best = main.Entity.GetComponent<Camera_Best>() ?? throw new Xunit.Sdk.XunitException($"the main camera is {main.Entity.Name}, not the orbit camera");
            Assert.True(best.canPlay);
            Assert.True(runtime.Scenes.ActiveScene!.Find("Canvas/BattleControls")!.ActiveInHierarchy, "the orbit controls are hidden");
            GameController gc = runtime.FindWithTag("GameController")!.GetComponent<GameController>()!;
            Assert.Equal((30, 30), (gc.allPlayerBots, gc.allEnemyBots));
            // Every troop of both sides stands inside the picture, in front of the camera.
            foreach (BotInfo bot in gc.player_bots.Concat(gc.enemy_bots))
            {
                Vector3Check(main.WorldToScreenPoint(bot.troopEntity.Transform.Position), bot.troopEntity.Name);
            }
        }
        // Counting pixels catches what the position checks above cannot: troops that stand in view
        // but are not drawn, or are drawn in the wrong colour.
        Texture shot = ImageFiles.Load(path) ?? throw new Xunit.Sdk.XunitException("no screenshot at " + path);
        // Each army is a big patch of its own colour on its own half: blue left of the middle line, red right.
        (int blueLeft, int redLeft) = Count(shot, 0, 640);
        (int blueRight, int redRight) = Count(shot, 640, 1280);
        string why = $"blue {blueLeft}|{blueRight}, red {redLeft}|{redRight} pixels (left|right); see {path}";
        // 8,000 pixels are under one percent of the 1280 by 720 picture, enough to rule out a few
        // stray dots of colour.
        Assert.True(blueLeft > 8_000 && redRight > 8_000, "an army is missing or tiny: " + why);
        // A little of each colour may cross the middle line, but less than a tenth: with 9,000
        // blue pixels on the left, at most 899 may lie on the right.
        Assert.True(blueRight < blueLeft / 10 && redLeft < redRight / 10, "the armies are not on their own halves: " + why);
    }

    /// <summary>
    /// Seed, size, frame count and screenshot are passed together, and the size is checked on the
    /// saved picture itself, so an option that is accepted but ignored would be noticed.
    /// </summary>
    [WindowFact]
    public void The_command_keeps_its_window_options()
    {
        string army = BotArmyRecording.Format(MixedArmy.Of(8));
        string path = Path.Combine(Window.TempDir(), "battle.png");
        (int exit, string output, string error) = DesktopProcess.Run(new[] { "battle", "--blue", army, "--red", army, "--seed", "3", "--size", "960x540", "--frames", "12", "--screenshot", path });
        Assert.True(exit == 0, $"exit {exit}: {error}");
        Assert.Contains("Ran 12 frames", output);
        Texture shot = ImageFiles.Load(path) ?? throw new Xunit.Sdk.XunitException("no screenshot: " + output + error);
        Assert.Equal((960, 540), (shot.Width, shot.Height));
    }

    [WindowFact]
    public void A_battle_watched_by_a_circling_camera_ends_as_it_does_without_a_window()
    {
        // Aircraft, vehicles and soldiers die in view and out of it; the Dominator's guns hang from its animated body.
        string[] battle =
        {
            "battle", "--seed", "5", "--frames", "600", "--hash",
            "--blue", "1000,0,20,0|10,0,14,-3|10,0,14,3|1,0,22,-6|16,0,24,6|23,0,12,0",
            "--red", "4,0,18,0|11,0,16,4|15,0,16,-4|9,0,14,-2|9,0,14,2|13,0,22,0|14,0,20,6",
        };
        // The two runs share seed, armies and frame count and differ in the window and its
        // circling camera, so unequal hashes mean that drawing or the view reached into the
        // battle.
        string path = Path.Combine(Window.TempDir(), "sweep.png");
        (int exit, string output, string error) headless = DesktopProcess.Run(battle.Append("--headless"));
        (int exit, string output, string error) window = DesktopProcess.Run(battle.Concat(new[] { "--sweep", "30", "--size", "320x180", "--screenshot", path }));
        Assert.True(headless.exit == 0, $"exit {headless.exit}: {headless.output}{headless.error}");
        Assert.True(window.exit == 0, $"exit {window.exit}: {window.output}{window.error}");
        // These lines prove that one run really had no window and the other did; otherwise equal
        // hashes could come from two runs of the same sort.
        Assert.Contains("Ran 600 frames without a window", headless.output);
        Assert.Contains("Ran 600 frames in the window", window.output);
        Assert.Equal(Hash(headless.output), Hash(window.output));
        Assert.True(File.Exists(path), "no screenshot");
    }

    /// <summary>
    /// Drawn frames and logic frames are counted apart here: the fast run reports 75 frames in the
    /// window, yet its hash line must say 600, because 75 times 8 logic frames were played.
    /// </summary>
    [WindowFact]
    public void A_battle_watched_at_eight_times_speed_ends_as_it_does_at_real_time()
    {
        string[] battle =
        {
            "battle", "--seed", "2", "--hash",
            "--blue", "10,0,14,-3|10,0,14,3|4,0,22,0|21,0,26,6|1,0,22,-6",
            "--red", "9,0,14,-2|9,0,14,2|17,0,20,0|11,0,16,4|14,0,20,6",
        };
        (int exit, string output, string error) headless = DesktopProcess.Run(battle.Concat(new[] { "--frames", "600", "--headless" }));
        // Eight logic frames to every drawn one: 75 drawn frames are the same 600 logic frames.
        (int exit, string output, string error) fast = DesktopProcess.Run(battle.Concat(new[] { "--frames", "75", "--speed", "8", "--size", "320x180" }));
        Assert.True(headless.exit == 0 && fast.exit == 0, $"{headless.output}{headless.error}\n{fast.output}{fast.error}");
        Assert.Contains("Ran 75 frames in the window", fast.output);
        Assert.Equal(Hash(headless.output), Hash(fast.output));
        // A speed of 3 is refused with exit code 2, though 8 is accepted.
        Assert.Equal(2, DesktopProcess.Run(battle.Concat(new[] { "--speed", "3" })).Exit);
    }

    /// <summary>
    /// Takes the sixteen hex digits from the output. The pattern fixes the count at 600, so a
    /// battle hashed after any other number of frames fails here rather than being compared.
    /// </summary>
    private static string Hash(string output)
    {
        System.Text.RegularExpressions.Match m = System.Text.RegularExpressions.Regex.Match(output, "Battle hash ([0-9a-f]{16}) after 600 frames");
        Assert.True(m.Success, "no battle hash in: " + output);
        return m.Groups[1].Value;
    }

    [WindowFact]
    public void The_battle_render_bench_reports_median_and_p95()
    {
        (int exit, string output, string error) = DesktopProcess.Run(new[] { "bench", "battle-render", "--per-side", "12", "--frames", "10", "--warmup", "2", "--size", "640x360", "--json" });
        Assert.True(exit == 0, $"exit {exit}: {error}");
        // The dot does not match a line break, so the median and p95 figures must stand on the
        // line directly below the one naming the two sides.
        Assert.Matches(@"12 against 12.*\n\s+median \d+\.\d\d ms, p95 \d+\.\d\d ms", output);
        // The last line is one JSON object with the figures scripts compare.
        using var json = System.Text.Json.JsonDocument.Parse(output.TrimEnd().Split('\n')[^1]);
        Assert.Equal(12, json.RootElement.GetProperty("perSide").GetInt32());
        // Zero is allowed, since a frame may well allocate nothing.
        foreach (string key in new[] { "medianMs", "p95Ms", "bytesPerFrame" })
            Assert.True(json.RootElement.GetProperty(key).GetDouble() >= 0, key);
    }

    /// <summary>
    /// Counts clearly blue and clearly red pixels in the columns from x0 up to but not including
    /// x1, so 0 to 640 and 640 to 1280 share no column.
    /// </summary>
    private static (int Blue, int Red) Count(Texture shot, int x0, int x1)
    {
        int blue = 0, red = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = x0; x < x1; x++)
            {
                (byte r, byte g, byte b, _) = shot.GetPixel(x, y).ToBytes();
                // One channel must be strong and the others weak, which leaves out greys and
                // white: (60, 100, 200) is blue, (200, 60, 60) is red, and (200, 200, 200) is
                // neither.
                if (b > 140 && r < 90 && g < 120) blue++;
                else if (r > 140 && g < 90 && b < 90) red++;
            }
        return (blue, red);
    }

    /// <summary>
    /// Z is tested as well because a point behind the camera can still project to X and Y inside
    /// the picture. The limits are the 1280 by 720 of the window opened above.
    /// </summary>
    private static void Vector3Check(System.Numerics.Vector3 s, string name)
        => Assert.True(s.Z > 0f && s.X is > 0f and < 1280f && s.Y is > 0f and < 720f, $"{name} is off screen at {s}");
}
