/*
 * Opens a custom-mode field with no levels and lets xdotool, in a bash process, move and click a
 * real mouse over it. World points are first turned into window pixels through the set-up camera.
 * While the script runs, the test draws frames and records each change in the number of blue and
 * red troops, so steps that later input undoes can still be checked at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Warhold.Armies;
using Warhold.Desktop.Tests.UI;
using Warhold.Placement;
using Warhold.Platform;
using Warhold.Platform.Raylib;
using Warhold.Shared;

namespace Warhold.Desktop.Tests.Placement;

/// <summary>Placing by mouse in the window (Xvfb and xdotool in CI): a click places, a drag paints, a right click removes.</summary>
[Collection(WindowCollection.Name)]
public class PlacementWindowTests
{
    [WindowFact(needsXdotool: true)]
    public void A_click_places_a_drag_paints_a_row_and_a_right_click_removes()
    {
        XServerHold.Keep();
        string title = "Warhold placement " + Guid.NewGuid().ToString("N")[..8];
        using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Title = title });
        Scene scene = host.Runtime.Scenes.CreateScene(Level_Manager.MAIN_SCENE);
        host.Open();
        SetupField field = SetupField.Create(scene, new SetupField.Options { levels = Array.Empty<Warhold.Campaign.LevelValues>(), environments = Array.Empty<Warhold.Environments.EnvironmentContent>(), troopsNumber = 1 });
        Level_Manager lm = field.Manager;
        lm.gameMode = GameMode.Custom;
        lm.SetEnemyQuad(true);
        lm.SetValuesArmyInspector(lm.AK47);
        // A few frames run before the camera is used to work out the pixels.
        for (int i = 0; i < 5; i++) host.Frame();
        Camera cam = field.Cameras.Setup.cameraTrans!.Entity.GetComponent<Camera>()!;
        (int x, int y) Px(float wx, float wz)
        {
            Vector3 s = cam.WorldToScreenPoint(new Vector3(wx, 0f, wz));
            // The camera's Y grows upwards and xdotool's downwards, so Y is turned over in the
            // 720-pixel window: 700 becomes 20.
            return ((int)s.X, 720 - (int)s.Y);
        }

        // Negative X is the blue half. The drag runs along X -16, six units away from this click,
        // so the right click at this point aims at the first rifleman and not at the painted row.
        var click = Px(-10f, 6f);
        var from = Px(-16f, -8f);
        var to = Px(-16f, 4f);
        var red = Px(12f, 0f);
        // The pauses hold each press over several frames. The drag moves in 12 steps about 0.08 s
        // apart so that the field sees points along the way, and step 12 lands exactly on the end
        // point.
        string script = $"""
            W=$(xdotool search --sync --name '{title}' | head -1)
            xdotool windowactivate --sync $W 2>/dev/null || true
            xdotool mousemove --window $W {click.x} {click.y}; sleep 0.2; xdotool mousedown 1; sleep 0.2; xdotool mouseup 1; sleep 0.4
            xdotool mousemove --window $W {red.x} {red.y}; sleep 0.2; xdotool mousedown 1; sleep 0.2; xdotool mouseup 1; sleep 0.4
            xdotool mousemove --window $W {from.x} {from.y}; sleep 0.2; xdotool mousedown 1; sleep 0.3
            for i in $(seq 1 12); do xdotool mousemove --window $W {from.x} $(({from.y} + ({to.y} - {from.y}) * i / 12)); sleep 0.08; done
            xdotool mouseup 1; sleep 0.4
            xdotool mousemove --window $W {click.x} {click.y}; sleep 0.2; xdotool mousedown 3; sleep 0.15; xdotool mouseup 3; sleep 0.4
            """;
        using var xdo = Process.Start(new ProcessStartInfo("bash", new[] { "-c", script }) { UseShellExecute = false, RedirectStandardError = true })!;
        var counts = new List<(int blue, int red)>();
        var trace = new List<string>();
        var clock = Stopwatch.StartNew();
        while (!xdo.HasExited && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Frame();
            (int, int) c = (lm.PlayerBotValues.Count, lm.EnemyBotValues.Count);
            // Only changes are kept, so a good run reads like (0, 0) (1, 0) (1, 1) (2, 1) and on
            // up, then one blue fewer.
            if (counts.Count == 0 || counts[^1] != c) counts.Add(c);
            // The finger and inside state goes into the failure message, to show whether the panel
            // noticed the mouse.
            string t = $"f{field.Panel.firstFingerID} in{field.Panel.inside}";
            if (trace.Count == 0 || trace[^1] != t) trace.Add(t);
        }
        for (int i = 0; i < 5; i++) host.Frame();
        string why = $"side counts {string.Join(" ", counts)}; trace {string.Join(" ", trace)}; xdotool: {xdo.StandardError.ReadToEnd()}";

        Assert.True(counts.Count > 0, why);
        Assert.Contains((1, 0), counts); // the click
        Assert.True(counts.Contains((1, 1)), why); // a click on the red half places red
        // The peak is the count before the right click. At least 4 means the clicked rifleman and
        // three or more from the drag.
        int painted = counts.Max(c => c.blue);
        Assert.True(painted >= 4, "the drag painted too few: " + why);
        // The right click took the first rifleman back: one fewer blue, red untouched.
        Assert.Equal((painted - 1, 1), (lm.PlayerBotValues.Count, lm.EnemyBotValues.Count));
        // The count alone would not show which troop went, so the clicked spot must also be empty
        // within one unit.
        Assert.DoesNotContain(lm.PlayerBotValues, b => Vector3.Distance(b.troopEntity.Transform.Position, new Vector3(-10f, 0f, 6f)) < 1f);
    }
}
