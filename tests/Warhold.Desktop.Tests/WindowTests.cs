/*
 * Exercises the window from outside and inside. Some tests start the desktop program as a child
 * process and check its exit code, output and screenshot; others open a WindowHost in the test
 * process on a scene they build, step it with Frame, and check pixels or state. The input test
 * lets xdotool send real mouse and key events while it pumps frames, and an InputRecorder
 * component in the scene keeps what the runtime reports for the checks afterwards. The display
 * test needs no window and so runs everywhere.
 */
using System.Diagnostics;
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.Raylib;

namespace Warhold.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class WindowTests
{
    // raylib's own blue and red: exact bytes an unlit, fog-free surface must reproduce.
    private static readonly (byte R, byte G, byte B) RaylibBlue = (0, 121, 241);
    private static readonly (byte R, byte G, byte B) RaylibRed = (230, 41, 55);

    [WindowFact]
    public void Demo_run_saves_a_screenshot_with_the_blue_army_left_and_the_red_army_right()
    {
        // TempDir creates only its own folder, so the run has to create "nested" itself before it
        // can save.
        string path = Path.Combine(Window.TempDir(), "nested", "demo.png");
        var (exit, output, error) = DesktopProcess.Run(new[] { "demo", "--still", "--frames", "20", "--screenshot", path });
        Assert.True(exit == 0, $"exit {exit}\n{output}\n{error}");
        Texture shot = ImageFiles.Load(path) ?? throw new Xunit.Sdk.XunitException($"no screenshot at {path}\n{output}\n{error}");
        Assert.Equal(1280, shot.Width);
        Assert.Equal(720, shot.Height);

        int blueLeft = 0, blueRight = 0, redLeft = 0, redRight = 0;
        // Rows 150 to 598 and all columns are sampled at every second pixel, 144,000 samples in
        // all, so the floor of 1500 below is about one percent of them.
        for (int y = 150; y < 600; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
            {
                var (r, g, b, _) = shot.GetPixel(x, y).ToBytes();
                // The bytes widen to int in the sums, so adding 60 cannot wrap. (0, 121, 241)
                // passes as blue and (230, 41, 55) as red.
                bool blue = b > r + 60 && b > g + 30;
                bool red = r > b + 60 && r > g + 60;
                if (x < shot.Width / 2) { blueLeft += blue ? 1 : 0; redLeft += red ? 1 : 0; }
                else { blueRight += blue ? 1 : 0; redRight += red ? 1 : 0; }
            }
        // The floor proves the army is there, the ratio that it is on its own side. Adding 1 keeps
        // the ratio meaningful when the other half has none; with 100 stray pixels on the right,
        // the left needs more than 2020.
        Assert.True(blueLeft > 1500 && blueLeft > 20 * (blueRight + 1), $"blue pixels left {blueLeft}, right {blueRight}");
        Assert.True(redRight > 1500 && redRight > 20 * (redLeft + 1), $"red pixels left {redLeft}, right {redRight}");
    }

    [WindowFact]
    public void One_frame_run_draws_one_frame_and_exits()
    {
        // One frame is the smallest run; it once read as "no limit" and never returned.
        var (exit, output, error) = DesktopProcess.Run(new[] { "demo", "--still", "--frames", "1" }, timeoutMs: 60_000);
        Assert.True(exit == 0, $"exit {exit}\n{output}\n{error}");
        Assert.Contains("Ran 1 frames", output);
    }

    [WindowFact]
    public void A_visible_window_after_a_hidden_one_is_shown()
    {
        // The block closes the hidden window before the next opens, as raylib holds one per
        // process. The hidden flag set for the first must not carry over to the second.
        using (var hidden = new WindowHost(new WindowOptions { LockStep = true, Hidden = true, Title = "Warhold hidden" }, new Runtime()))
        {
            hidden.Open();
            // Without this check the last assertion could pass even if hiding had no effect at
            // all.
            Assert.True(Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.HiddenWindow));
        }
        using var shown = new WindowHost(new WindowOptions { LockStep = true, Title = "Warhold shown" }, new Runtime());
        shown.Open();
        Assert.False(Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.HiddenWindow));
    }

    [WindowFact]
    public void Known_scene_keeps_exact_unlit_colours_and_reports_what_was_drawn()
    {
        var runtime = new Runtime();
        Scene scene = runtime.Scenes.CreateScene("Known");
        scene.CreateEntity("Look").AddComponent<RenderSettings>().FogEnabled = false;
        Entity camEntity = scene.CreateEntity("Main Camera");
        camEntity.Tag = Camera.MainCameraTag;
        camEntity.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camEntity.AddComponent<Camera>();
        // A solid black clear gives the background an exact value, so the pixel checks can ask for
        // equality.
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = Color.Black;
        MeshRenderer left = Box(scene, new Vector3(-3f, 0f, 0f), Color.FromBytes(RaylibBlue.R, RaylibBlue.G, RaylibBlue.B));
        MeshRenderer right = Box(scene, new Vector3(3f, 0f, 0f), Color.FromBytes(RaylibRed.R, RaylibRed.G, RaylibRed.B));
        // The camera stands at z = -10 and looks towards +z, so this box is behind it. It lies on
        // the view axis and is white, so drawing it by mistake could show at the black centre
        // pixel.
        MeshRenderer behind = Box(scene, new Vector3(0f, 0f, -20f), Color.White);

        string path = Path.Combine(Window.TempDir(), "a", "b", "known.png");
        // Drawn at 100 by 100 without smoothing, each of the four texels becomes a plain 50-pixel
        // square that can be checked exactly.
        var image = new Texture("checker", 2, 2) { Smooth = false };
        image.SetPixel(0, 0, Color.White);
        image.SetPixel(1, 0, Color.Green);
        image.SetPixel(0, 1, Color.Green);
        image.SetPixel(1, 1, Color.White);
        image.MarkChanged();
        using (var host = new WindowHost(new WindowOptions { LockStep = true, Title = "Warhold known scene" }, runtime))
        {
            // The 2D layer: top-left origin, drawn over the scene, clipped by the scissor stack.
            host.AddDrawHook(p =>
            {
                p.FillRect(new Rect(0f, 0f, 100f, 40f), Color.Yellow);
                p.DrawImage(image, new Rect(1180f, 0f, 100f, 100f), null, Color.White);
                // The clip is 50 wide and the fill 200, so x = 40 must come out white and x = 60
                // stay black.
                p.PushClip(new Rect(0f, 600f, 50f, 50f));
                p.FillRect(new Rect(0f, 600f, 200f, 100f), Color.White);
                p.PopClip();
            });
            host.Open();
            for (int i = 0; i < 3; i++) host.Frame();
            // The request comes before the frame it is meant to capture; the three frames before
            // it are not saved.
            host.RequestScreenshot(path);
            host.Frame();
            runtime.StepFrame();
            Assert.True(left.IsVisible);
            Assert.True(right.IsVisible);
            Assert.False(behind.IsVisible);
            Assert.True(host.HasSystemFont);
        }

        Texture shot = ImageFiles.Load(path) ?? throw new Xunit.Sdk.XunitException("the screenshot was not written where asked");
        // The boxes project to about x = 320 and x = 960 on a 1280-wide screen; the middle is background.
        Assert.Equal((RaylibBlue.R, RaylibBlue.G, RaylibBlue.B, (byte)255), shot.GetPixel(330, 360).ToBytes());
        Assert.Equal((RaylibRed.R, RaylibRed.G, RaylibRed.B, (byte)255), shot.GetPixel(950, 360).ToBytes());
        Assert.Equal((0, 0, 0, 255), shot.GetPixel(640, 360).ToBytes());
        Assert.Equal(Color.Yellow.ToBytes(), shot.GetPixel(10, 10).ToBytes());
        // Just below the 40-pixel yellow bar: black here shows that the bar hangs from the top
        // edge and ends where asked.
        Assert.Equal((0, 0, 0, 255), shot.GetPixel(10, 60).ToBytes());
        Assert.Equal(Color.White.ToBytes(), shot.GetPixel(1200, 20).ToBytes());
        // White at the left and green at the right of the upper half match image row 0, so an
        // image drawn upside down would fail.
        Assert.Equal(Color.Green.ToBytes(), shot.GetPixel(1260, 20).ToBytes());
        Assert.Equal(Color.White.ToBytes(), shot.GetPixel(40, 640).ToBytes());
        Assert.Equal((0, 0, 0, 255), shot.GetPixel(60, 640).ToBytes());
    }

    [WindowFact(needsXdotool: true)]
    public void Mouse_and_escape_from_xdotool_arrive_as_pointer_and_back_key()
    {
        var runtime = new Runtime();
        Scene scene = runtime.Scenes.CreateScene("Input");
        scene.CreateEntity("Main Camera").AddComponent<Camera>();
        var recorder = scene.CreateEntity("Recorder").AddComponent<InputRecorder>();
        // The random suffix lets xdotool's search by name find this window and no other.
        string title = "Warhold input " + Guid.NewGuid().ToString("N")[..8];
        using var host = new WindowHost(new WindowOptions { Title = title }, runtime);
        host.Open();
        host.Frame();

        // Arguments go in one by one without a shell, so the title keeps its spaces as a single
        // argument. xdotool replaces %1 with the first window found. The sleeps leave time for
        // frames between press, move and release, which could otherwise fall into one frame.
        // Escape is sent last because it ends the loop below.
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[]
        {
            "search", "--sync", "--name", title, "windowfocus", "--sync", "%1",
            "mousemove", "--window", "%1", "200", "150", "sleep", "0.2",
            "mousedown", "1", "sleep", "0.15", "mousemove", "--window", "%1", "260", "170", "sleep", "0.15", "mouseup", "1",
            "sleep", "0.1", "click", "4", "sleep", "0.1",
            "mousemove", "--window", "%1", "640", "360", "sleep", "0.1",
            "mousedown", "3", "sleep", "0.15", "mousemove", "--window", "%1", "700", "360", "sleep", "0.15", "mouseup", "3",
            "sleep", "0.1", "mousemove", "--window", "%1", "640", "300", "sleep", "0.1",
            "mousedown", "3", "sleep", "0.15", "mousemove", "--window", "%1", "600", "200", "sleep", "0.15", "mouseup", "3",
            "sleep", "0.1", "mousemove", "--window", "%1", "640", "360", "sleep", "0.1",
            "keydown", "ctrl", "mousedown", "3", "sleep", "0.15", "mousemove", "--window", "%1", "700", "360", "sleep", "0.15", "mouseup", "3", "keyup", "ctrl",
            "sleep", "0.1", "keydown", "Escape", "sleep", "0.1", "keyup", "Escape",
        }) psi.ArgumentList.Add(a);
        using Process xdo = Process.Start(psi)!;
        // Frames must be pumped here while xdotool runs, or its events would not be read. The loop
        // stops at Escape or after 15 seconds; after a timeout the assertions tell which input was
        // missing.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(15) && !recorder.BackPressed) host.Frame();
        xdo.WaitForExit(5000);
        // Reading to the end blocks until the stream closes, so it is tried only once the process
        // has exited.
        string xdoErr = xdo.HasExited ? xdo.StandardError.ReadToEnd() : "(still running)";

        Assert.True(recorder.Began != null, "no pointer down arrived; xdotool: " + xdoErr);
        Pointer down = recorder.Began!.Value;
        Assert.Equal(0, down.Id);
        // Bottom-left origin: 150 px from the top of a 720 px window is y = 570.
        Assert.InRange(down.Position.X, 198f, 202f);
        Assert.InRange(down.Position.Y, 568f, 572f);
        Assert.True(recorder.Moved, "no drag arrived");
        Assert.NotNull(recorder.Ended);
        Assert.InRange(recorder.Ended!.Value.Position.X, 258f, 262f);
        // The release was 170 px from the top, and 720 - 170 = 550, with 2 px of tolerance either
        // way.
        Assert.InRange(recorder.Ended!.Value.Position.Y, 548f, 552f);
        Assert.True(recorder.WheelSteps > 0f, "the wheel did not arrive");
        // Plain right-button drags are secondary drags (no finger): 60 px right, then 40 px left and 100 px up (y up).
        Assert.Equal(new Vector2(20f, 100f), recorder.SecondaryDrag);
        // The two plain right drags must not start a pinch. Nor may the Ctrl drag count as a
        // secondary one: its 60 px would have made the sum above 80 instead of 20.
        Assert.Equal(1, recorder.PinchCount);
        // Ctrl + right-button drag is a pinch: fingers 0 and 1 mirrored around the press point, spreading with the drag.
        Assert.NotNull(recorder.PinchStart);
        Assert.NotNull(recorder.PinchEnd);
        // The drag is 60 px; with the mirrored finger moving as far the other way the gap grows by
        // about 120, which clears the 100 asked for.
        Assert.True(recorder.PinchEnd!.Value > recorder.PinchStart!.Value + 100f, $"pinch {recorder.PinchStart} -> {recorder.PinchEnd}");
        Assert.True(recorder.BackPressed, "Escape did not arrive as the back key; xdotool: " + xdoErr);
        // Escape is raylib's default key for closing a window; here it must reach the game as the
        // back key without asking the runtime to quit.
        Assert.False(runtime.QuitRequested);
    }

    [Fact]
    public void Without_a_display_window_commands_fail_with_a_message_and_the_game_runs_headless()
    {
        // Changes only the child's environment, so the test process and other tests keep their
        // display.
        static void NoDisplay(ProcessStartInfo p)
        {
            p.Environment.Remove("DISPLAY");
            p.Environment.Remove("WAYLAND_DISPLAY");
        }
        var (exit, _, error) = DesktopProcess.Run(new[] { "demo", "--frames", "5" }, NoDisplay);
        Assert.Equal(1, exit);
        Assert.Contains("No display", error);

        // The same lack of a display is no error for the game when no window option is given: it
        // falls back to headless and exits with 0.
        var (gameExit, gameOut, gameErr) = DesktopProcess.Run(new[] { "game" }, NoDisplay);
        Assert.True(gameExit == 0, gameErr);
        Assert.Contains("headless", gameOut);

        // A malformed number gives exit code 2, distinct from the 1 for a missing display, so the
        // option error is the one reported even here.
        var (badExit, _, badErr) = DesktopProcess.Run(new[] { "game", "--frames", "x" }, NoDisplay);
        Assert.Equal(2, badExit);
        Assert.Contains("--frames", badErr);
    }

    private static MeshRenderer Box(Scene scene, Vector3 position, Color color)
    {
        Entity e = scene.CreateEntity("Box");
        e.Transform.Position = position;
        var r = e.AddComponent<MeshRenderer>();
        // The face towards the camera is 4 by 4, large enough that the sampled pixels fall well
        // inside it. Unlit keeps the material's colour unchanged on screen.
        r.Mesh = Primitives.Box(4f, 4f, 1f);
        r.Material = new Material("Flat", color) { Unlit = true };
        return r;
    }

    /// <summary>
    /// Gathers input over the whole run, since the test looks only after its loop has ended. Single
    /// events keep their first occurrence, movement and wheel are summed, and flags stay set once
    /// raised.
    /// </summary>
    private sealed class InputRecorder : Component
    {
        public Pointer? Began { get; private set; }

        public Pointer? Ended { get; private set; }

        public bool Moved { get; private set; }

        public bool BackPressed { get; private set; }

        public float WheelSteps { get; private set; }

        /// <summary>Distance between fingers 0 and 1 when the second finger went down, and when it lifted.</summary>
        public float? PinchStart { get; private set; }

        public float? PinchEnd { get; private set; }

        public int PinchCount { get; private set; }

        public Vector2 SecondaryDrag { get; private set; }

        /// <summary>
        /// Latest position by pointer id, kept between updates; ids other than 0 and 1 are not
        /// stored, which keeps the index in range.
        /// </summary>
        private readonly Vector2[] _fingers = new Vector2[2];

        protected override void Update()
        {
            WheelSteps += Runtime.Input.WheelDelta;
            SecondaryDrag += Runtime.Input.SecondaryDragDelta;
            // Both positions are stored before any distance is measured; in a single pass, finger
            // 1 listed first would be measured against finger 0's old position.
            foreach (Pointer p in Runtime.Input.Pointers)
                if (p.Id is 0 or 1) _fingers[p.Id] = p.Position;
            foreach (Pointer p in Runtime.Input.Pointers)
            {
                if (p.Id == 1 && p.Phase == PointerPhase.Began)
                {
                    // Only the first pinch sets the distance, but every one is counted, so an
                    // unwanted second pinch still shows.
                    PinchStart ??= Vector2.Distance(_fingers[0], _fingers[1]);
                    PinchCount++;
                }
                if (p.Id == 1 && p.Phase == PointerPhase.Ended) PinchEnd ??= Vector2.Distance(_fingers[0], _fingers[1]);
            }
            foreach (Pointer p in Runtime.Input.Pointers)
            {
                // The left drag is sent first, so it claims Began and Ended, and the pinch fingers
                // later cannot overwrite them. Moves and releases before any press are ignored.
                if (p.Phase == PointerPhase.Began) Began ??= p;
                if (p.Phase == PointerPhase.Moved && Began != null) Moved = true;
                if (p.Phase == PointerPhase.Ended && Began != null) Ended ??= p;
            }
            if (Runtime.Input.BackPressed) BackPressed = true;
        }
    }
}
