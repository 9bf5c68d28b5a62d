using System.Diagnostics;
using System.Numerics;
using Warhold.Cameras;
using Warhold.Platform;
using Warhold.Platform.Raylib;
using Warhold.Platform.UI;
using Warhold.Shared;

namespace Warhold.Desktop.Tests.UI;

/// <summary>
/// The interface and the touch controls in the real window (Xvfb in CI). Without a display these tests return early
/// with a reason on the console, unless WARHOLD_REQUIRE_WINDOW=1 makes that a failure.
/// </summary>
[Collection(WindowCollection.Name)]
public class UiWindowTests
{
    /// <summary>Screenshots stay next to the test binaries, where a person can look at them after a run.</summary>
    private static string OutDir => Path.Combine(AppContext.BaseDirectory, "screenshots");

    [WindowFact]
    public void Every_element_type_draws_in_the_window_at_two_sizes()
    {
        XServerHold.Keep();
        Showcase(1280, 720);
        Showcase(1024, 768);
    }

    private static void Showcase(int w, int h)
    {
        using var host = new WindowHost(new WindowOptions { Width = w, Height = h, LockStep = true, Title = "Warhold UI" });
        Scene scene = host.Runtime.Scenes.CreateScene("ui");
        host.Open();
        Canvas canvas = UiShowcase.Build(scene);
        for (int i = 0; i < 10; i++) host.Frame();
        // Focus the plain input so its caret shows.
        canvas.Entity.FindDeep("Name_Input")!.GetComponent<InputField>()!.ActivateInputField();
        host.Frame();
        string path = Path.Combine(OutDir, $"ui-showcase-{w}x{h}.png");
        if (File.Exists(path)) File.Delete(path);
        host.RequestScreenshot(path);
        host.Frame();
        Assert.True(File.Exists(path), path);
        Console.WriteLine($"screenshot: {path}");

        Texture shot = ImageFiles.Load(path) ?? throw new Xunit.Sdk.XunitException($"no screenshot at {path}");
        Assert.Equal(w, shot.Width);
        // Layout space is bottom-left, the picture top-left: the play button's right end must carry its green.
        RectTransform play = canvas.Entity.FindDeep("Play_Btn")!.GetComponent<RectTransform>()!;
        Vector2 c = play.WorldRect.Center;
        var (r, g, _, _) = shot.GetPixel((int)(c.X + play.WorldRect.Width * 0.4f), h - (int)c.Y).ToBytes();
        Assert.True(g > 120 && r < 100, $"play button pixel {r},{g}");
        // The radial timer is a slice of its disc: the rectangle's top-right corner (inside the swept part) stays clear.
        Rect timer = canvas.Entity.FindDeep("timer_Img")!.GetComponent<RectTransform>()!.WorldRect;
        var (tr, tg, tb, _) = shot.GetPixel((int)timer.XMax - 3, h - (int)timer.YMax + 3).ToBytes();
        Assert.False(tb > 200 && tg > 150, $"timer corner pixel {tr},{tg},{tb}: the fill ignored its sprite");
        var (cr, cg, cb, _) = shot.GetPixel((int)(timer.Center.X + timer.Width * 0.3f), h - (int)timer.Center.Y).ToBytes();
        Assert.True(cb > 200 && cg > 150, $"timer right pixel {cr},{cg},{cb}: not filled");
        // The masked input's label is its stars, never the password.
        Text passLabel = canvas.Entity.FindDeep("Password_Input")!.Transform.Find("Text")!.Entity.GetComponent<Text>()!;
        Assert.Equal("*******", passLabel.Value);
    }

    [WindowFact(needsXdotool: true)]
    public void Dragging_the_on_screen_joystick_with_the_real_mouse_moves_the_camera()
    {
        XServerHold.Keep();
        const string title = "Warhold joystick e2e";
        using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Title = title });
        Scene scene = host.Runtime.Scenes.CreateScene("battle");
        host.Open();
        Canvas canvas = UiFactory.CreateCanvas(scene, "Canvas");
        var ground = scene.CreateEntity("Ground");
        Entity sun = scene.CreateEntity("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(50f, 30f, 0f);
        MeshRenderer field = ground.AddComponent<MeshRenderer>();
        field.Mesh = Primitives.Box(new Vector3(60f, 0.2f, 40f));
        field.Material = new Material("Field", new Color(0.3f, 0.55f, 0.25f));
        for (int i = -2; i <= 2; i++)
        {
            Entity post = scene.CreateEntity("Post" + i);
            MeshRenderer r = post.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Box(new Vector3(1f, 3f, 1f));
            r.Material = new Material("Post", i < 0 ? Color.Blue : Color.Red);
            post.Transform.Position = new Vector3(i * 8f, 1.5f, 0f);
        }
        BattleCameras cams = BattleCameras.Create(scene, canvas, CameraSettings.Load());
        cams.Show(CameraType.Setup);
        for (int i = 0; i < 5; i++) host.Frame();
        cams.SetupJoystick.Init();
        Vector3 before = cams.Setup.Transform.Position;
        Vector2 stick = cams.SetupJoystick.startPos;
        int sx = (int)stick.X, sy = 720 - (int)stick.Y; // window pixels, top-left

        string script = $"""
            W=$(xdotool search --sync --name '{title}' | head -1)
            xdotool windowactivate --sync $W 2>/dev/null || true
            xdotool mousemove --window $W {sx} {sy}; sleep 0.2
            xdotool mousedown 1; sleep 0.1
            for i in 1 2 3 4 5 6 7 8; do xdotool mousemove --window $W $(({sx} + i * 25)) {sy}; sleep 0.05; done
            sleep 1.0
            xdotool mouseup 1
            """;
        using var xdo = Process.Start(new ProcessStartInfo("bash", new[] { "-c", script }) { UseShellExecute = false, RedirectStandardError = true })!;
        var clock = Stopwatch.StartNew();
        bool held = false;
        while (!xdo.HasExited && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Frame();
            held |= cams.SetupJoystick.isDraging;
        }
        for (int i = 0; i < 10; i++) host.Frame();
        string path = Path.Combine(OutDir, "joystick-after-drag.png");
        host.RequestScreenshot(path);
        host.Frame();
        Assert.True(held, "the joystick never saw the finger: " + xdo.StandardError.ReadToEnd());
        Vector3 moved = cams.Setup.Transform.Position - before;
        Assert.True(moved.X > 1f, $"the set-up camera should have panned right, moved {moved}");
        Assert.False(cams.SetupJoystick.isDraging); // released with the button
    }
}

/// <summary>
/// Keeps one connection to the X server open for the rest of the test process. An X server resets itself when its
/// last client leaves; a window closed and another opened right after can hit that reset and fail to connect,
/// which takes the whole test host down.
/// </summary>
internal static class XServerHold
{
    private static IntPtr _display;

    public static void Keep()
    {
        if (_display != IntPtr.Zero || !OperatingSystem.IsLinux()) return;
        try { _display = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

#pragma warning disable SYSLIB1054 // one call at start-up; not worth unsafe code in a test project
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);
#pragma warning restore SYSLIB1054
}
