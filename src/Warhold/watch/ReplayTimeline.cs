namespace Warhold.Watch;

/// <summary>
/// A replay's playback state beside the battle: its length once known (found by re-fighting it headless beside the
/// window), whether it is paused (Space), and a second the viewer asked to jump to by clicking the timeline.
/// Jumping re-simulates forward from where the battle stands; a second already passed needs the replay opened
/// again with "--seek", since the battle cannot be stepped backwards.
/// </summary>
public sealed class ReplayTimeline
{
    private float _length = -1f;
    private float _seekTo = -1f;

    /// <summary>The battle's length in seconds, or below 0 while it is still being found.</summary>
    public float Length
    {
        get => Volatile.Read(ref _length);
        set => Volatile.Write(ref _length, value);
    }

    public bool Paused { get; set; }

    /// <summary>The second asked for, or below 0 when none is.</summary>
    public float SeekTo
    {
        get => _seekTo;
        set => _seekTo = value;
    }

    /// <summary>Why the last jump asked for could not be made; empty when it could.</summary>
    public string Note { get; set; } = "";
}
