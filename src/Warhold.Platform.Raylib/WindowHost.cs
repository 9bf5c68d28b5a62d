using System.Diagnostics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Warhold.Platform.Raylib;

/// <summary>
/// Runs a game in a native window: real time is accumulated and spent in logic frames at the runtime's fixed
/// rate (at most <see cref="WindowOptions.MaxCatchUpFrames"/> per displayed frame), then the scene and the 2D
/// overlays are drawn once. F11 switches to a borderless full-screen window; Escape is the back key, not quit.
/// Only one window can be open per process (raylib holds one), and all calls belong to the thread that opened it.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly WindowOptions _options;
    private readonly List<Action<IPainter2D>> _drawHooks = new();
    private readonly RaylibInput _input = new();
    private GpuCache? _gpu;
    private SceneRenderer? _scene;
    private RaylibPainter2D? _painter;
    private double _lastTime;
    private double _accumulator;
    private float _lockStepCredit;
    private float _speed = 1f;

    /// <summary>The speeds a player can choose while watching.</summary>
    public static readonly IReadOnlyList<float> Speeds = new[] { 0.25f, 0.5f, 1f, 2f, 4f, 8f };

    /// <summary>
    /// Game speed while watching: logic frames run per unit of real time, 1 being real time. The physics step and
    /// the logic frame stay as they are, so a battle ends the same at every speed.
    /// </summary>
    public float Speed
    {
        get => _speed;
        set => _speed = Speeds.Contains(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), $"Speed {value} is not one of {string.Join(", ", Speeds)}.");
    }

    /// <summary>
    /// While set no logic frame runs and the clock does not run on; the window keeps drawing, and the modules still
    /// see each drawn frame's keys (in <see cref="Runtime"/>'s input, cleared after them), so one can resume.
    /// </summary>
    public bool Paused { get; set; }

    private string? _screenshotPath;
    private bool _open;
    // A drawn frame waiting for its buffer swap (see Present).
    private bool _presentPending;
    private double _lastPresent;
    private bool _modulesInstalled;

    public WindowHost(WindowOptions? options = null, Runtime? runtime = null)
    {
        _options = options ?? new WindowOptions();
        Runtime = runtime ?? new Runtime();
    }

    public Runtime Runtime { get; private set; }

    /// <summary>
    /// Shows <paramref name="next"/> from the next frame on instead of the runtime shown so far (a replay jumping back
    /// re-fights its battle in a runtime of its own): the modules move over to it, the clock starts afresh.
    /// </summary>
    public void Replace(Runtime next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (next == Runtime) return;
        bool installed = _modulesInstalled;
        if (installed)
            foreach (IWindowModule m in Modules)
            {
                try { m.Uninstall(this); }
                catch (Exception e) { Runtime.Log.Error($"{m.GetType().Name} could not uninstall: {e.Message}"); }
            }
        Runtime = next;
        _accumulator = 0;
        _lockStepCredit = 0f;
        if (!_open) return;
        if (_scene != null) Runtime.Services.Set<IOffscreenRenderer>(new RaylibOffscreenRenderer(_scene, Runtime.Log));
        UpdateScreen();
        if (!installed) return;
        foreach (IWindowModule m in Modules)
        {
            try { m.Install(this); }
            catch (Exception e) { Runtime.Log.Error($"{m.GetType().Name} could not install: {e.Message}"); }
        }
    }

    /// <summary>Device backends that come with the window: standard ones, plus any the caller adds before <see cref="Open"/>.</summary>
    public List<IWindowModule> Modules { get; } = StandardModules();

    /// <summary>Frames drawn so far.</summary>
    public long DisplayedFrames { get; private set; }

    /// <summary>Logic frames dropped because drawing fell behind by more than the catch-up cap.</summary>
    public long DroppedFrames { get; private set; }

    /// <summary>Mesh draw calls in the last displayed frame.</summary>
    public int DrawCalls => _scene?.DrawCalls ?? 0;

    /// <summary>Vertices of the last frame's camera passes, for benchmarks.</summary>
    public int LitVertices => _scene?.LitVertices ?? 0;

    /// <summary>Vertices of the last shadow map, for benchmarks.</summary>
    public int ShadowVertices => _scene?.ShadowVertices ?? 0;

    /// <summary>Shadow maps drawn since the window opened, for benchmarks.</summary>
    public long ShadowPasses => _scene?.ShadowPasses ?? 0;

    /// <summary>
    /// Where the last displayed frame's time went on this thread, for benchmarks: logic frames and modules, handing
    /// the scene and overlays to the driver, and the buffer swap (where a software renderer finishes the pixels).
    /// </summary>
    public FramePhases LastPhases { get; private set; }

    public bool IsOpen => _open;

    public bool HasSystemFont => _painter?.HasSystemFont ?? false;

    // Device backends every window installs, one line each.
    private static List<IWindowModule> StandardModules() => new()
    {
        new AudioWindowModule(),
    };

    /// <summary>The largest window side: X11 stops at 32767 and OpenGL drivers commonly at 16384 (beyond, window creation aborts the process).</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>Why no window can open here, or null when a display server is reachable.</summary>
    public static string? DisplayProblem()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                return "No display: DISPLAY is not set. Run under a desktop session or xvfb-run, or pass --headless.";
            // A DISPLAY naming no running server makes the window's own start crash the process: try it first.
            if (!string.IsNullOrEmpty(display) && !X11.CanOpen())
                return $"No display: the X server of DISPLAY={display} cannot be reached. Start it, fix DISPLAY, run under xvfb-run, or pass --headless.";
        }
        return null;
    }

    // A connection held across the window's start (see X11), or zero where there is no X server to hold.
    private static IntPtr HoldDisplay()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return IntPtr.Zero;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return IntPtr.Zero;
        IntPtr held = X11.Hold();
        if (held == IntPtr.Zero)
            throw new WindowUnavailableException($"No display: the X server of DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")} stopped answering. Start it, run under xvfb-run, or pass --headless.");
        return held;
    }

    /// <summary>Adds a 2D drawing step after the runtime's overlays (debug text, tools).</summary>
    public void AddDrawHook(Action<IPainter2D> draw) => _drawHooks.Add(draw);

    public void Open()
    {
        if (_open) return;
        string? problem = DisplayProblem();
        if (problem != null) throw new WindowUnavailableException(problem);
        RL.SetTraceLogLevel(_options.VerboseNativeLog ? Rl.TraceLogLevel.Info : Rl.TraceLogLevel.Warning);
        Rl.ConfigFlags flags = Rl.ConfigFlags.ResizableWindow;
        if (_options.Hidden) flags |= Rl.ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        if (_options.Width is < 1 or > MaxWindowSide || _options.Height is < 1 or > MaxWindowSide)
            throw new WindowUnavailableException($"A window of {_options.Width}x{_options.Height} cannot be made: each side must be 1 to {MaxWindowSide} pixels.");
        IntPtr held = HoldDisplay();
        try { RL.InitWindow(_options.Width, _options.Height, _options.Title); }
        finally { X11.Release(held); }
        if (!RL.IsWindowReady()) throw new WindowUnavailableException("The window could not be created (no OpenGL 3.3 context?).");
        _open = true;
        // raylib keeps its configuration flags across windows of one process: a visible window must not stay
        // hidden because an earlier one (an offscreen test, a portrait pass) was.
        if (!_options.Hidden && RL.IsWindowState(Rl.ConfigFlags.HiddenWindow)) RL.ClearWindowState(Rl.ConfigFlags.HiddenWindow);
        RL.SetExitKey(Rl.KeyboardKey.Null);
        _gpu = new GpuCache();
        try
        {
            _scene = new SceneRenderer(_gpu, Math.Max(256, _options.ShadowMapSize)) { ShadowsEnabled = _options.ShadowMapSize > 0, ShadowInterval = _options.ShadowInterval };
        }
        catch (InvalidOperationException e)
        {
            // A driver without what the renderer needs: say so and close, rather than crash in the first frame.
            Dispose();
            throw new WindowUnavailableException("The renderer cannot start on this OpenGL driver: " + e.Message);
        }
        _painter = new RaylibPainter2D(_gpu, Runtime.Log);
        Runtime.Services.Set<IOffscreenRenderer>(new RaylibOffscreenRenderer(_scene, Runtime.Log));
        UpdateScreen();
        _lastTime = RL.GetTime();
        _lastPresent = _lastTime;
        _modulesInstalled = true;
        foreach (IWindowModule m in Modules)
        {
            try { m.Install(this); }
            catch (Exception e) { Runtime.Log.Error($"{m.GetType().Name} could not install: {e.Message}"); }
        }
    }

    /// <summary>Opens the window and runs until it is closed, the game quits or <paramref name="maxFrames"/> displayed frames have run.</summary>
    public void Run(int maxFrames = 0)
    {
        Open();
        while (!RL.WindowShouldClose() && !Runtime.QuitRequested)
        {
            if (maxFrames > 0 && DisplayedFrames >= maxFrames) break;
            Frame();
        }
        Present();
    }

    /// <summary>One displayed frame: input, due logic frames, modules, drawing.</summary>
    public void Frame()
    {
        if (!_open) Open();
        long start = Stopwatch.GetTimestamp();
        RL.PollInputEvents();
        UpdateScreen();
        _input.Poll(Runtime.Input, Runtime.Screen.Height);
        if (RL.IsKeyPressed(Rl.KeyboardKey.F11)) ToggleFullScreen();
        if (RL.WindowShouldClose()) Runtime.Quit();
        // A minimised window is the desktop's "app in the background".
        Runtime.SetApplicationPaused(RL.IsWindowMinimized());

        double now = RL.GetTime();
        // A game that paces its own frames (a battle watched faster) wins over the host's speed.
        float speed = Runtime.Services.Get<FramePace>()?.Speed ?? Speed;
        // A stall (debugger, window drag) must not turn into seconds of catch-up. Faster speeds spend more logic
        // frames per drawn frame, never a longer physics step.
        _accumulator += Math.Min(now - _lastTime, 0.25) * speed;
        _lastTime = now;
        bool paused = Paused;
        if (paused)
        {
            _accumulator = 0;
            _lockStepCredit = 0f;
            _input.Flush(Runtime.Input);
        }
        else if (_options.LockStep)
        {
            // A fixed number of logic frames per drawn frame: the speed's share of one, carried over.
            _lockStepCredit += speed;
            while (_lockStepCredit >= 1f)
            {
                StepLogic();
                _lockStepCredit -= 1f;
            }
        }
        else
        {
            int cap = _options.MaxCatchUpFrames * Math.Max(1, (int)MathF.Ceiling(speed));
            int ran = 0;
            while (_accumulator >= Runtime.FrameDelta && ran < cap)
            {
                StepLogic();
                _accumulator -= Runtime.FrameDelta;
                ran++;
            }
            if (_accumulator >= Runtime.FrameDelta)
            {
                DroppedFrames += (long)(_accumulator / Runtime.FrameDelta);
                _accumulator %= Runtime.FrameDelta;
            }
        }
        foreach (IWindowModule m in Modules) m.Update(this);
        // No logic frame took this frame's keys: they are dropped once the modules have seen them.
        if (paused) Runtime.Input.BeginFrame();
        long logic = Stopwatch.GetTimestamp();
        // The scene's surfaces are gathered on a worker while the last frame goes to the screen.
        _scene!.BeginFrame(Runtime, Runtime.GetOrAddSystem<RenderWorld>());
        Present();
        long presented = Stopwatch.GetTimestamp();
        Draw();
        long end = Stopwatch.GetTimestamp();
        LastPhases = new FramePhases(Stopwatch.GetElapsedTime(start, logic).TotalMilliseconds, Stopwatch.GetElapsedTime(presented, end).TotalMilliseconds,
            Stopwatch.GetElapsedTime(logic, presented).TotalMilliseconds);
    }

    /// <summary>
    /// Shows the frame drawn last, then waits out the rest of the frame time when the frame rate is capped. The swap
    /// comes after the next frame's logic rather than straight after drawing: a software renderer finishes the pixels
    /// at the swap, and this way its threads fill them while this thread runs the logic instead of waiting for them.
    /// </summary>
    private void Present()
    {
        if (!_presentPending) return;
        _presentPending = false;
        RL.SwapScreenBuffer();
        if (_options.TargetFps > 0)
        {
            double rest = 1.0 / _options.TargetFps - (RL.GetTime() - _lastPresent);
            if (rest > 0) RL.WaitTime(rest);
        }
        _lastPresent = RL.GetTime();
    }

    /// <summary>Saves the next drawn frame as PNG at <paramref name="path"/> (folders are kept, unlike raylib's TakeScreenshot).</summary>
    public void RequestScreenshot(string path)
    {
        _screenshotPath = path;
        ScreenshotSaved = null;
    }

    /// <summary>Whether the last requested screenshot was written, by the export's own result (a file already there proves nothing); null until it was attempted.</summary>
    public bool? ScreenshotSaved { get; private set; }

    private void StepLogic()
    {
        _input.Flush(Runtime.Input);
        Runtime.StepFrame();
        Runtime.Input.BeginFrame();
    }

    private void Draw()
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        RenderWorld world = Runtime.GetOrAddSystem<RenderWorld>();
        RL.BeginDrawing();
        _scene!.Render(Runtime, world, w, h);
        _painter!.Begin(w, h);
        foreach (IOverlay overlay in world.Overlays)
        {
            try { overlay.Draw(_painter); }
            catch (Exception e) { Runtime.Log.Error($"Overlay {overlay.GetType().Name} failed: {e}"); }
        }
        foreach (Action<IPainter2D> hook in _drawHooks) hook(_painter);
        _painter.End();
        if (_screenshotPath != null)
        {
            ScreenshotSaved = SaveScreen(_screenshotPath);
            _screenshotPath = null;
        }
        // The frame goes to the screen at the next Present; flushed now so its pixels are filled meanwhile.
        Rlgl.DrawRenderBatchActive();
        GlFlush.Now();
        _presentPending = true;
        _gpu!.EndFrame();
        DisplayedFrames++;
    }

    private bool SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Runtime.Log.Error($"Could not save the screenshot to {path}: {e.Message}");
            return false;
        }
        Rl.Image image = RL.LoadImageFromScreen();
        byte[]? png = EncodePng(image);
        RL.UnloadImage(image);
        if (png == null)
        {
            Runtime.Log.Error($"Could not save the screenshot to {path}: the frame could not be encoded.");
            return false;
        }
        // Written here rather than by raylib's export, which reports success when a write fails (a full disk)
        // as long as the file could be opened.
        try
        {
            File.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Runtime.Log.Error($"Could not save the screenshot to {path}: {e.Message}");
            return false;
        }
        Runtime.Log.Info($"Screenshot saved to {path}.");
        return true;
    }

    private static unsafe byte[]? EncodePng(Rl.Image image)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = RL.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null) return null;
        try
        {
            return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null;
        }
        finally
        {
            RL.MemFree(data);
        }
    }

    private void ToggleFullScreen()
    {
        RL.ToggleBorderlessWindowed();
        Runtime.Screen.FullScreen = RL.IsWindowState(Rl.ConfigFlags.BorderlessWindowMode);
    }

    private void UpdateScreen()
    {
        Runtime.Screen.Width = Math.Max(1, RL.GetScreenWidth());
        Runtime.Screen.Height = Math.Max(1, RL.GetScreenHeight());
        if (Runtime.Screen.CursorVisible == RL.IsCursorHidden())
        {
            if (Runtime.Screen.CursorVisible) RL.ShowCursor();
            else RL.HideCursor();
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        if (_modulesInstalled)
        {
            foreach (IWindowModule m in Modules)
            {
                try { m.Uninstall(this); }
                catch (Exception e) { Runtime.Log.Error($"{m.GetType().Name} could not uninstall: {e.Message}"); }
            }
            _modulesInstalled = false;
        }
        _painter?.Dispose();
        _scene?.Dispose();
        _gpu?.Dispose();
        RL.CloseWindow();
        _open = false;
        _presentPending = false;
    }
}

/// <summary>
/// Connections to the X server named by DISPLAY, the only sure test that one is there. An X server started without
/// -noreset (xvfb-run's default) resets when its last client leaves and refuses connections for that moment; a
/// window whose start meets that moment crashes the process instead of failing. So a probe retries through a reset,
/// and the window holds a connection of its own while it starts, which keeps the server from resetting under it.
/// </summary>
internal static class X11
{
    private const int Attempts = 40;
    private const int RetryMs = 50;

    public static bool CanOpen()
    {
        IntPtr display = Hold();
        if (display == IntPtr.Zero) return false;
        Release(display);
        return true;
    }

    /// <summary>A connection to the server (retried through a reset), or zero when none can be made; -1 when there is no Xlib to ask.</summary>
    public static IntPtr Hold()
    {
        try
        {
            for (int attempt = 0; attempt < Attempts; attempt++)
            {
                IntPtr display = NativeMethods.XOpenDisplay(IntPtr.Zero);
                if (display != IntPtr.Zero) return display;
                Thread.Sleep(RetryMs);
            }
            return IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib to ask: the window's own start decides.
            return NoXlib;
        }
    }

    public static readonly IntPtr NoXlib = new(-1);

    public static void Release(IntPtr display)
    {
        if (display == IntPtr.Zero || display == NoXlib) return;
        _ = NativeMethods.XCloseDisplay(display);
    }

    private static class NativeMethods
    {
        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        internal static extern IntPtr XOpenDisplay(IntPtr name);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        internal static extern int XCloseDisplay(IntPtr display);
    }
}
