using Warhold.Platform;
using Warhold.Platform.Raylib;

namespace Warhold.Desktop.Commands;

/// <summary>
/// The window options shared by the commands that show a scene: "--size WxH", "--frames N" (run N frames, one
/// logic frame per drawn frame, then quit), "--screenshot PATH" (save the last frame as PNG), "--seed N",
/// "--shadow-map SIZE" (0 turns the sun's shadow map off), "--speed X" (0.25, 0.5, 1, 2, 4 or 8 times real time).
/// </summary>
public sealed class WindowRun
{
    public static readonly string[] ValueOptions = { "--size", "--frames", "--screenshot", "--seed", "--shadow-map", "--speed" };

    public WindowRun(Options options, int? seedOverride = null)
    {
        (int w, int h) = options.GetSize("--size", WindowHost.MaxWindowSide) ?? (1280, 720);
        Width = w;
        Height = h;
        Frames = options.GetInt("--frames", 0);
        if (Frames < 0) throw new UsageException("Option --frames needs a positive number.");
        Screenshot = options.Get("--screenshot");
        if (Screenshot != null && ScreenshotProblem(Screenshot) is { } problem) throw new UsageException($"Option --screenshot: {problem}");
        Seed = seedOverride ?? options.GetInt("--seed", 1);
        string speed = options.Get("--speed") ?? "1";
        if (!float.TryParse(speed, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float x) || !WindowHost.Speeds.Contains(x))
            throw new UsageException($"Option --speed needs one of {string.Join(", ", WindowHost.Speeds.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture)))}, not '{speed}'.");
        Speed = x;
        ShadowMap = options.GetInt("--shadow-map", 1024);
        if (ShadowMap is < 0 or > 8192) throw new UsageException("Option --shadow-map needs a size in texels up to 8192, or 0 for no shadow map.");
        if (Screenshot != null && Frames == 0) Frames = 60;
    }

    public int Width { get; }

    public int Height { get; }

    public int Frames { get; }

    public string? Screenshot { get; }

    public int Seed { get; }

    /// <summary>Logic frames per unit of real time while watching (see <see cref="WindowHost.Speed"/>).</summary>
    public float Speed { get; }

    /// <summary>Texels of the sun's shadow map; 0 leaves shadows to the models' own blob shadows (slow machines).</summary>
    public int ShadowMap { get; }

    /// <summary>
    /// What is wrong with a screenshot path, found before the run rather than after it: empty, not a PNG
    /// name, a folder, or in a folder that cannot be made or written. Null when it looks writable.
    /// </summary>
    public static string? ScreenshotProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "needs a file path, not empty text.";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"'{path}' is not a usable path ({e.Message})."; }
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"'{path}' needs to end in .png (the screenshot is a PNG).";
        if (Directory.Exists(full)) return $"'{path}' is a folder.";
        string folder = Path.GetDirectoryName(full)!;
        try
        {
            Directory.CreateDirectory(folder);
            // A probe file shows the folder takes new files (permissions, a read-only disk).
            string probe = Path.Combine(folder, $".warhold-probe-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the folder of '{path}' cannot be written ({e.Message}).";
        }
        return null;
    }

    /// <summary>Opens the window on a scene built by <paramref name="build"/> and runs it; returns the exit code.</summary>
    /// <remarks><paramref name="warmUp"/> steps the loaded scene before the window opens (a replay seeking forward);
    /// <paramref name="eachFrame"/> runs once per drawn frame, after its logic frames (the viewer's speed reaches the host there).</remarks>
    public int Run(string sceneName, Action<Scene> build, Action<Runtime>? install = null, Action<Runtime>? warmUp = null, Action<WindowHost>? eachFrame = null)
    {
        string? problem = WindowHost.DisplayProblem();
        if (problem != null)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        var runtime = new Runtime(new RuntimeOptions { Seed = Seed });
        install?.Invoke(runtime);
        runtime.Scenes.Register(sceneName, build);
        runtime.Scenes.LoadScene(sceneName);
        warmUp?.Invoke(runtime);
        var options = new WindowOptions { Width = Width, Height = Height, LockStep = Frames > 0, ShadowMapSize = ShadowMap };
        using var host = new WindowHost(options, runtime) { Speed = Speed };
        if (eachFrame != null) host.Modules.Add(new FrameModule(eachFrame));
        try
        {
            host.Open();
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        if (Frames > 0)
        {
            // Scene loads land at the end of a frame; the screenshot is of the last frame of the run.
            // Run(0) means no limit, so a one-frame run opens the window and goes straight to its last frame.
            if (Frames > 1) host.Run(Frames - 1);
            else host.Open();
            if (Screenshot != null) host.RequestScreenshot(Screenshot);
            if (!runtime.QuitRequested) host.Frame();
            if (Screenshot != null && host.ScreenshotSaved != true)
            {
                Console.Error.WriteLine($"The screenshot {Screenshot} was not written.");
                return 1;
            }
            Console.WriteLine($"Ran {host.DisplayedFrames} frames in the window{(Screenshot != null ? $", saved {Screenshot}" : "")}.");
        }
        else host.Run();
        return 0;
    }

    private sealed class FrameModule : IWindowModule
    {
        private readonly Action<WindowHost> _each;

        public FrameModule(Action<WindowHost> each) => _each = each;

        public void Install(WindowHost host) { }

        public void Update(WindowHost host) => _each(host);

        public void Uninstall(WindowHost host) { }
    }
}
