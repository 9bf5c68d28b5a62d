namespace Warhold.Platform;

/// <summary>
/// One playing instance of a clip inside the mixer: a read position (in clip frames, fractional so pitch and
/// rate conversion can step between frames), its loop and pause state, and the left and right gains the device
/// sets every frame. A source reuses its own voice for every Play; one-shots borrow pooled voices.
/// </summary>
internal sealed class AudioVoice
{
    public AudioClip? Clip;

    /// <summary>Read position in frames of the clip.</summary>
    public double Position;

    public bool Loop;

    public bool Paused;

    /// <summary>In the mixer's list; false once stopped or finished.</summary>
    public bool Active;

    /// <summary>Playback rate: 1 plays the clip as made, 2 an octave up and twice as fast.</summary>
    public float Pitch = 1f;

    /// <summary>Gains the device asks for; the mixer ramps to them across one block so changes do not click.</summary>
    public float TargetLeft, TargetRight;

    /// <summary>Gains reached at the end of the last mixed block.</summary>
    public float CurrentLeft, CurrentRight;

    /// <summary>Volume factor of a one-shot relative to its source.</summary>
    public float Scale = 1f;

    public bool Pooled;

    public float Seconds => Clip == null ? 0f : (float)(Position / Clip.SampleRate);

    public void Reset()
    {
        Clip = null;
        Position = 0;
        Loop = false;
        Paused = false;
        Active = false;
        Pitch = 1f;
        TargetLeft = TargetRight = CurrentLeft = CurrentRight = 0f;
        Scale = 1f;
    }
}
