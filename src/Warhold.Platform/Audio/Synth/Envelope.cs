namespace Warhold.Platform.Synth;

/// <summary>
/// Attack–decay–sustain–release amplitude shape. The note is held for a gate time: it rises over
/// <see cref="Attack"/>, falls over <see cref="Decay"/> to <see cref="Sustain"/>, stays there until the gate
/// closes, then fades to silence over <see cref="Release"/> from wherever it was.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Organ-like: on, held, off, with a few milliseconds at each end so nothing clicks.</summary>
    public static readonly Envelope Gate = new(0.005f, 0f, 1f, 0.01f);

    /// <summary>Struck or plucked: instant attack, fall to nothing.</summary>
    public static readonly Envelope Pluck = new(0.002f, 0.3f, 0f, 0.05f);

    /// <summary>Slow in and out, for pads.</summary>
    public static readonly Envelope Pad = new(0.4f, 0.3f, 0.7f, 0.8f);

    /// <summary>Seconds until silence for a note held <paramref name="gate"/> seconds.</summary>
    public float Length(float gate) => Math.Max(0f, gate) + Math.Max(0f, Release);

    /// <summary>Level 0–1 at <paramref name="t"/> seconds after the note began.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0f) return 0f;
        gate = Math.Max(0f, gate);
        if (t <= gate) return Held(t);
        float release = Math.Max(0f, Release);
        float from = Held(gate);
        if (release <= 0f) return 0f;
        float r = (t - gate) / release;
        return r >= 1f ? 0f : from * (1f - r);
    }

    private float Held(float t)
    {
        float attack = Math.Max(0f, Attack);
        if (t < attack) return t / attack;
        t -= attack;
        float sustain = Math.Clamp(Sustain, 0f, 1f);
        float decay = Math.Max(0f, Decay);
        if (t < decay) return 1f + (sustain - 1f) * (t / decay);
        return sustain;
    }

    /// <summary>Multiplies <paramref name="samples"/> (starting at the note's beginning) by the envelope.</summary>
    public void Apply(Span<float> samples, int sampleRate, float gate)
    {
        float dt = 1f / sampleRate;
        for (int i = 0; i < samples.Length; i++) samples[i] *= Level(i * dt, gate);
    }
}
