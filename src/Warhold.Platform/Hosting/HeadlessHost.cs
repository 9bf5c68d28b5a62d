namespace Warhold.Platform;

/// <summary>
/// Runs a game with no window and no sound on a clock that advances exactly one logic frame per step:
/// what tests and command-line tools use. A window host steps the same runtime the same way.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(RuntimeOptions? options = null)
    {
        Runtime = new Runtime(options);
    }

    /// <summary>Steps a runtime someone else made (its storage and scenes installed first).</summary>
    public HeadlessHost(Runtime runtime)
    {
        Runtime = runtime;
    }

    public Runtime Runtime { get; }

    public Time Time => Runtime.Time;

    public SceneManager Scenes => Runtime.Scenes;

    public Input Input => Runtime.Input;

    /// <summary>Creates an empty scene that becomes active when none is.</summary>
    public Scene CreateScene(string name = "Test") => Runtime.Scenes.CreateScene(name);

    /// <summary>Steps <paramref name="frames"/> logic frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.StepFrame();
    }

    /// <summary>Steps until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Runtime.FrameDelta - 1e-4f);
        Step(frames);
    }

    /// <summary>Steps until the condition holds or <paramref name="maxFrames"/> have run; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.StepFrame();
        }
        return condition();
    }
}
