namespace Warhold.Platform;

/// <summary>
/// How many fixed logic frames a host runs per frame of real time, when a game asks for other than one (a
/// battle watched faster or slower). The game sets it in <see cref="Runtime.Services"/>; the hosts read it
/// every frame. The logic frame and the physics step never change, so no result depends on it.
/// </summary>
public sealed class FramePace
{
    /// <summary>The paces a game may ask for.</summary>
    public static readonly IReadOnlyList<float> Speeds = new[] { 0.25f, 0.5f, 1f, 2f, 4f, 8f };

    private float _speed = 1f;

    public float Speed
    {
        get => _speed;
        set => _speed = Speeds.Contains(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), $"Speed {value} is not one of {string.Join(", ", Speeds)}.");
    }

    /// <summary>The pace of <paramref name="runtime"/>: its own when the game set one, else one logic frame per frame.</summary>
    public static float Of(Runtime runtime) => runtime.Services.Get<FramePace>()?.Speed ?? 1f;

    /// <summary>The runtime's pace object, made on first use.</summary>
    public static FramePace For(Runtime runtime)
    {
        if (runtime.Services.Get<FramePace>() is { } pace) return pace;
        pace = new FramePace();
        runtime.Services.Set(pace);
        return pace;
    }
}
