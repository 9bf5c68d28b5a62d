namespace Warhold.Platform.Synth;

public enum SweepCurve
{
    /// <summary>Equal steps in hertz.</summary>
    Linear,

    /// <summary>Equal steps in pitch (octaves per second): what a falling whistle or a kick drum does.</summary>
    Exponential,
}

/// <summary>
/// One layer of a sound: an oscillator with its pitch (optionally sweeping and wobbling), an envelope and a
/// gain. Sounds are built from a few tones mixed, then filtered and shaped in a <see cref="SynthBuffer"/>.
/// </summary>
public sealed record Tone
{
    public Waveform Wave { get; init; } = Waveform.Sine;

    /// <summary>Start pitch in hertz (unused by the noises).</summary>
    public float Frequency { get; init; } = 440f;

    /// <summary>End pitch as a multiple of the start pitch (0.25 = two octaves down); 1 = no sweep.</summary>
    public float SweepTo { get; init; } = 1f;

    /// <summary>Seconds the sweep takes; 0 = the whole gate.</summary>
    public float SweepTime { get; init; }

    public SweepCurve Curve { get; init; } = SweepCurve.Exponential;

    /// <summary>Vibrato speed in hertz and depth in semitones.</summary>
    public float VibratoRate { get; init; }

    public float VibratoDepth { get; init; }

    /// <summary>Pulse width of <see cref="Waveform.Square"/>.</summary>
    public float Duty { get; init; } = 0.5f;

    public Envelope Envelope { get; init; } = Envelope.Gate;

    public float Gain { get; init; } = 1f;

    /// <summary>When an instrument plays the tone: its pitch as a multiple of the note's (2 = an octave up).</summary>
    public float Ratio { get; init; } = 1f;

    /// <summary>Pitch offset in cents (a slightly detuned layer thickens a sound).</summary>
    public float Detune { get; init; }

    /// <summary>Seconds until silence when held for <paramref name="gate"/> seconds.</summary>
    public float Length(float gate) => Envelope.Length(gate);

    /// <summary>Frequency at <paramref name="t"/> seconds for a note held <paramref name="gate"/> seconds.</summary>
    public float FrequencyAt(float t, float gate, float baseFrequency)
    {
        float f = baseFrequency;
        if (SweepTo != 1f && SweepTo > 0f)
        {
            float span = SweepTime > 0f ? SweepTime : Math.Max(gate, 1e-3f);
            float u = Math.Clamp(t / span, 0f, 1f);
            f = Curve == SweepCurve.Linear ? f * (1f + (SweepTo - 1f) * u) : f * MathF.Pow(SweepTo, u);
        }
        if (VibratoDepth != 0f && VibratoRate > 0f)
            f *= MathF.Pow(2f, VibratoDepth / 12f * MathF.Sin(2f * MathF.PI * VibratoRate * t));
        return f;
    }

    /// <summary>
    /// Adds the tone, held <paramref name="gate"/> seconds and played at <paramref name="frequency"/> Hz, into
    /// <paramref name="target"/> (which starts at the note's beginning) at <paramref name="gain"/>.
    /// </summary>
    public void RenderInto(Span<float> target, int sampleRate, float gate, float frequency, float gain, int seed)
    {
        var osc = new Oscillator(Wave, seed, Duty);
        float g = Gain * gain;
        if (Detune != 0f) frequency *= MathF.Pow(2f, Detune / 1200f);
        int n = Math.Min(target.Length, (int)MathF.Ceiling(Length(gate) * sampleRate));
        float dt = 1f / sampleRate;
        bool steady = SweepTo == 1f && VibratoDepth == 0f;
        // PERF: pitch and level change at a control rate of one value per short block (under a millisecond, far
        // below hearing); within a block the level moves in a straight line, which is exact for the linear
        // envelope segments except where a segment ends mid-block.
        float level = Envelope.Level(0f, gate) * g;
        for (int i = 0; i < n; i += ControlBlock)
        {
            int m = Math.Min(ControlBlock, n - i);
            float t = i * dt;
            float next = Envelope.Level((i + m) * dt, gate) * g;
            float f = steady ? frequency : FrequencyAt(t + 0.5f * m * dt, gate, frequency);
            osc.AddBlock(target.Slice(i, m), f, sampleRate, level, next);
            level = next;
        }
    }

    private const int ControlBlock = 32;

    /// <summary>The tone made at its own pitch as a buffer of its full length.</summary>
    public SynthBuffer Render(float gate, int seed = 1, int sampleRate = SynthBuffer.DefaultRate)
    {
        var buffer = new SynthBuffer(Length(gate), 1, sampleRate);
        RenderInto(buffer.Channel(0), sampleRate, gate, Frequency, 1f, seed);
        return buffer;
    }
}
