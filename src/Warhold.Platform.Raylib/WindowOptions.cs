namespace Warhold.Platform.Raylib;

/// <summary>How the desktop window opens and runs.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Warhold";

    /// <summary>Displayed frames per second to aim for; 0 draws as fast as possible (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>The most logic frames one displayed frame may catch up; beyond that the backlog is dropped, so a slow draw never spirals.</summary>
    public int MaxCatchUpFrames { get; init; } = 5;

    /// <summary>Exactly one logic frame per displayed frame, whatever the clock says (reproducible screenshots and tests).</summary>
    public bool LockStep { get; init; }

    /// <summary>Opens the window unmapped (tests that only need the drawing surface).</summary>
    public bool Hidden { get; init; }

    /// <summary>Side of the sun's shadow map in texels; 0 turns shadow maps off.</summary>
    public int ShadowMapSize { get; init; } = 1024;

    /// <summary>
    /// Drawn frames per shadow-map update while the sun's view stays put (3: every third frame, a third of the cost
    /// of the sun's pass, the drawing thread's biggest after the troops; at 60 frames a second a walking troop's
    /// shadow then follows it 20 times a second, a few shadow texels behind at most); a moving camera redraws it every
    /// frame.
    /// </summary>
    public int ShadowInterval { get; init; } = 3;

    /// <summary>raylib's own log lines: off unless asked for (they are noisy and go to stdout).</summary>
    public bool VerboseNativeLog { get; init; }
}

/// <summary>A device backend that lives as long as the window (audio, …): installed after the window opens, removed before it closes.</summary>
public interface IWindowModule
{
    void Install(WindowHost host);

    /// <summary>Once per displayed frame, after the logic frames and before drawing.</summary>
    void Update(WindowHost host) { }

    void Uninstall(WindowHost host);
}

/// <summary>The window cannot open here (no display server); the message says what to do.</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message) : base(message) { }
}
