namespace Warhold.Platform.Synth;

/// <summary>
/// Something that plays notes: one or more tone layers (each at the note's pitch times its ratio, or at its own
/// pitch for drums), an optional low-pass on each note, a gain and a place in the stereo field.
/// </summary>
public sealed class Instrument
{
    public Instrument(string name, params Tone[] layers)
    {
        if (layers.Length == 0) throw new ArgumentException("An instrument needs at least one tone.", nameof(layers));
        Name = name;
        Layers = layers;
    }

    public string Name { get; }

    public IReadOnlyList<Tone> Layers { get; }

    /// <summary>Layers sound at their own <see cref="Tone.Frequency"/> whatever note is asked (drums, effects).</summary>
    public bool FixedPitch { get; init; }

    public float Gain { get; init; } = 1f;

    /// <summary>−1 left … 1 right.</summary>
    public float Pan { get; init; }

    /// <summary>Cut-off of a one-pole low-pass run on each note; 0 = none.</summary>
    public float LowPass { get; init; }

    /// <summary>Cut-off of a one-pole high-pass run on each note; 0 = none.</summary>
    public float HighPass { get; init; }

    /// <summary>Seconds a note held <paramref name="gate"/> seconds sounds for.</summary>
    public float Length(float gate)
    {
        float longest = 0f;
        foreach (Tone t in Layers) longest = Math.Max(longest, t.Length(gate));
        return longest;
    }

    /// <summary>Adds one note (MIDI pitch, held <paramref name="gate"/> s) into <paramref name="target"/> from its first sample.</summary>
    public void Play(Span<float> target, int sampleRate, int midi, float gate, float velocity, int seed)
    {
        float pitch = Notes.Frequency(midi);
        int n = Math.Min(target.Length, (int)MathF.Ceiling(Length(gate) * sampleRate));
        Span<float> note = target[..n];
        if (LowPass <= 0f && HighPass <= 0f)
        {
            Render(note, sampleRate, pitch, gate, velocity, seed);
            return;
        }
        // Filtering needs the note on its own, or the filter would also run over the notes already there.
        Span<float> scratch = Scratch.Get(n);
        Render(scratch, sampleRate, pitch, gate, velocity, seed);
        if (LowPass > 0f) new OnePole(LowPass, sampleRate).Process(scratch);
        if (HighPass > 0f) new OnePole(HighPass, sampleRate, highPass: true).Process(scratch);
        for (int i = 0; i < n; i++) note[i] += scratch[i];
    }

    private void Render(Span<float> target, int sampleRate, float pitch, float gate, float velocity, int seed)
    {
        for (int k = 0; k < Layers.Count; k++)
        {
            Tone t = Layers[k];
            float f = FixedPitch ? t.Frequency : pitch * t.Ratio;
            t.RenderInto(target, sampleRate, gate, f, Gain * velocity, seed * 31 + k);
        }
    }
}
