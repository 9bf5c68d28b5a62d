namespace Warhold.Platform;

/// <summary>
/// The clocks of one runtime. Game time advances by the frame delta times the time scale; unscaled time
/// always advances, so interface fades and paused menus keep running at time scale 0. Inside a physics
/// step, <see cref="DeltaTime"/> and <see cref="GameTime"/> report the step's values, as engines do.
/// </summary>
public sealed class Time
{
    private float _timeScale = 1f;
    private float _deltaTime;
    private double _gameTime;
    private double _fixedTime;

    /// <summary>Seconds of game time per physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest game-time delta one frame may claim; a stall does not trigger a burst of physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Multiplier of game time; 0 pauses the game, the interface keeps running.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    public float GameTime => (float)(InFixedStep ? _fixedTime : _gameTime);

    public float UnscaledTime => (float)UnscaledTimeExact;

    /// <summary>Game time at the start of the current physics step.</summary>
    public float FixedTime => (float)_fixedTime;

    public int FrameCount { get; private set; }

    public int FixedStepCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal double GameTimeExact => InFixedStep ? _fixedTime : _gameTime;

    internal double UnscaledTimeExact { get; private set; }

    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTimeExact += unscaledDelta;
        _deltaTime = MathF.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        _gameTime += _deltaTime;
    }

    /// <summary>Whether another physics step is due before this frame's game time.</summary>
    internal bool FixedStepDue() => _fixedTime + FixedDeltaTime <= _gameTime + 1e-9;

    internal void BeginFixedStep()
    {
        _fixedTime += FixedDeltaTime;
        FixedStepCount++;
        InFixedStep = true;
    }

    internal void EndFixedStep() => InFixedStep = false;
}
