using System.Diagnostics;
using System.Numerics;
using Warhold.Cameras;
using Warhold.Platform;
using Warhold.Platform.Raylib;
using Warhold.Platform.UI;
using Warhold.Shared;

namespace Warhold.Desktop.Tests.UI;

/// <summary>The desktop camera habits with the real mouse (Xvfb and xdotool in CI).</summary>
[Collection(WindowCollection.Name)]
public class CameraHabitWindowTests
{
    [WindowFact(needsXdotool: true)]
    public void A_right_button_drag_up_and_right_tilts_the_orbit_camera_up_and_turns_it_right()
    {
        XServerHold.Keep();
        string title = "Warhold habits " + Guid.NewGuid().ToString("N")[..8];
        using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Title = title });
        Scene scene = host.Runtime.Scenes.CreateScene("battle");
        host.Open();
        Canvas canvas = UiFactory.CreateCanvas(scene, "Canvas");
        BattleCameras cams = BattleCameras.Create(scene, canvas, CameraSettings.Load());
        cams.Show(CameraType.Best);
        for (int i = 0; i < 5; i++) host.Frame();
        Vector3 before = cams.Best.Transform.Forward;

        // From the middle of the screen (the drag area, away from the fly stick), 60 px up and 40 px right.
        string script = $"""
            W=$(xdotool search --sync --name '{title}' | head -1)
            xdotool windowactivate --sync $W 2>/dev/null || true
            xdotool mousemove --window $W 640 360; sleep 0.2
            xdotool mousedown 3; sleep 0.1
            for i in 1 2 3 4; do xdotool mousemove --window $W $((640 + i * 10)) $((360 - i * 15)); sleep 0.05; done
            sleep 0.2
            xdotool mouseup 3
            """;
        using var xdo = Process.Start(new ProcessStartInfo("bash", new[] { "-c", script }) { UseShellExecute = false, RedirectStandardError = true })!;
        var clock = Stopwatch.StartNew();
        while (!xdo.HasExited && clock.Elapsed < TimeSpan.FromSeconds(20)) host.Frame();
        for (int i = 0; i < 5; i++) host.Frame();

        Vector3 after = cams.Best.Transform.Forward;
        string why = $"forward {before} -> {after}; xdotool: {xdo.StandardError.ReadToEnd()}";
        Assert.True(after.Y > before.Y + 0.05f, "not tilted up: " + why);
        // Turned right: the new forward lies to the right of the old one (left-handed, y up).
        Assert.True(Vector3.Cross(before with { Y = 0f }, after with { Y = 0f }).Y > 0.01f, "not turned right: " + why);
    }
}
