using Warhold.Platform.Synth;

namespace Warhold.Music;

/// <summary>How a part reads what the arrangement gives it.</summary>
public enum MusicPartKind
{
    /// <summary>One-bar drum figures.</summary>
    Drum,

    /// <summary>One-bar chord figures, played on each bar's chord.</summary>
    Chord,

    /// <summary>A section's melodic line.</summary>
    Melody,
}

/// <summary>
/// The band: every part's instrument, made with the synthesiser. Tones are kept round (saws under low-pass
/// filters, noise only in the drums) so ten minutes of them do not tire the ear.
/// </summary>
public static class MusicInstruments
{
    private sealed record Voice(MusicPartKind Kind, int Low, Func<Instrument> Make, Action<SynthBuffer>? Effects = null);

    private static readonly Dictionary<string, Voice> Voices = new(StringComparer.Ordinal)
    {
        ["kick"] = new(MusicPartKind.Drum, 0, () => Drums.Kick(110f)),
        ["snare"] = new(MusicPartKind.Drum, 0, Snare),
        ["hat"] = new(MusicPartKind.Drum, 0, Hat),
        ["tom"] = new(MusicPartKind.Drum, 0, () => Drums.Tom(82f)),
        // Chord roots sit from A1, D3 and G3 up: bass, pad and arpeggio each keep their own octave.
        ["bass"] = new(MusicPartKind.Chord, 33, Bass),
        ["pad"] = new(MusicPartKind.Chord, 50, Pad),
        ["arp"] = new(MusicPartKind.Chord, 55, Arp, b => b.Delay(0.375f, 0.3f, 0.22f)),
        ["lead"] = new(MusicPartKind.Melody, 0, Brass, b => b.Filter(BiquadKind.LowPass, 4500f)),
        ["horn"] = new(MusicPartKind.Melody, 0, Horn, b => b.Filter(BiquadKind.LowPass, 1800f)),
        ["flute"] = new(MusicPartKind.Melody, 0, Flute, b => b.Delay(0.375f, 0.25f, 0.2f)),
        ["bell"] = new(MusicPartKind.Melody, 0, Bell, b => b.Delay(0.5f, 0.3f, 0.25f)),
    };

    public static IEnumerable<string> Names => Voices.Keys;

    public static bool Knows(string part) => Voices.ContainsKey(part);

    public static MusicPartKind Kind(string part) => Voices[part].Kind;

    /// <summary>The lowest pitch a chord part's root is placed at.</summary>
    public static int Low(string part) => Voices[part].Low;

    public static Action<SynthBuffer>? Effects(string part) => Voices[part].Effects;

    /// <summary>A new instrument for <paramref name="part"/> at its level and stereo place.</summary>
    public static Instrument Make(string part, float gain, float pan)
    {
        Instrument i = Voices[part].Make();
        return new Instrument(i.Name, i.Layers.ToArray())
        {
            FixedPitch = i.FixedPitch,
            LowPass = i.LowPass,
            HighPass = i.HighPass,
            Gain = i.Gain * gain,
            Pan = pan,
        };
    }

    /// <summary>Every part's kind, register and instrument settings as text: what the music cache's name follows from.</summary>
    public static string Describe()
    {
        var text = new System.Text.StringBuilder();
        foreach (var (name, voice) in Voices.OrderBy(v => v.Key, StringComparer.Ordinal))
        {
            Instrument i = voice.Make();
            text.Append(name).Append(':').Append(voice.Kind).Append(',').Append(voice.Low).Append(',').Append(i.FixedPitch)
                .Append(',').Append(i.Gain).Append(',').Append(i.LowPass).Append(',').Append(i.HighPass);
            foreach (Tone t in i.Layers) text.Append(';').Append(t);
            text.Append('\n');
        }
        return text.ToString();
    }

    // The kit's snare with its wires kept below the hiss.
    private static Instrument Snare() => new("Snare",
        new Tone { Wave = Waveform.Triangle, Frequency = 185f, SweepTo = 0.7f, SweepTime = 0.06f, Envelope = new Envelope(0.001f, 0.09f, 0f, 0.02f), Gain = 0.7f },
        new Tone { Wave = Waveform.WhiteNoise, Envelope = new Envelope(0.001f, 0.16f, 0f, 0.03f), Gain = 0.5f })
    { FixedPitch = true, HighPass = 150f, LowPass = 6000f };

    private static Instrument Hat() => new("HiHat",
        new Tone { Wave = Waveform.WhiteNoise, Envelope = new Envelope(0.001f, 0.04f, 0f, 0.01f) })
    { FixedPitch = true, HighPass = 6000f, LowPass = 11000f };

    // A filtered saw for the edge and a sine an octave down for the weight.
    private static Instrument Bass() => new("Bass",
        new Tone { Wave = Waveform.Saw, Gain = 0.55f, Envelope = new Envelope(0.004f, 0.25f, 0.6f, 0.06f) },
        new Tone { Wave = Waveform.Sine, Ratio = 1f, Envelope = new Envelope(0.004f, 0.3f, 0.8f, 0.06f) })
    { LowPass = 420f };

    // Two detuned saws and a triangle an octave down: a soft string section.
    private static Instrument Pad()
    {
        var env = new Envelope(0.35f, 0.5f, 0.75f, 0.9f);
        return new Instrument("Pad",
            new Tone { Wave = Waveform.Saw, Detune = -7f, Gain = 0.5f, Envelope = env },
            new Tone { Wave = Waveform.Saw, Detune = 7f, Gain = 0.5f, Envelope = env },
            new Tone { Wave = Waveform.Triangle, Ratio = 0.5f, Gain = 0.6f, Envelope = env })
        { LowPass = 1100f };
    }

    private static Instrument Arp() => new("Arp",
        new Tone { Wave = Waveform.Triangle, Envelope = new Envelope(0.002f, 0.22f, 0f, 0.12f) },
        new Tone { Wave = Waveform.Square, Duty = 0.25f, Gain = 0.25f, Envelope = new Envelope(0.002f, 0.12f, 0f, 0.08f) })
    { LowPass = 2600f };

    // Brass: saws that swell in a little and sing with a slow vibrato.
    private static Instrument Brass() => new("Brass",
        new Tone { Wave = Waveform.Saw, Gain = 0.5f, VibratoRate = 5f, VibratoDepth = 0.1f, Envelope = new Envelope(0.035f, 0.2f, 0.75f, 0.16f) },
        new Tone { Wave = Waveform.Saw, Detune = 6f, Gain = 0.4f, VibratoRate = 5f, VibratoDepth = 0.1f, Envelope = new Envelope(0.04f, 0.2f, 0.7f, 0.16f) },
        new Tone { Wave = Waveform.Sine, Gain = 0.5f, Envelope = new Envelope(0.03f, 0.2f, 0.8f, 0.16f) })
    { LowPass = 2800f };

    private static Instrument Horn() => new("Horn",
        new Tone { Wave = Waveform.Saw, Gain = 0.5f, Envelope = new Envelope(0.06f, 0.3f, 0.8f, 0.2f) },
        new Tone { Wave = Waveform.Triangle, Gain = 0.6f, Envelope = new Envelope(0.05f, 0.3f, 0.85f, 0.2f) })
    { LowPass = 1200f };

    private static Instrument Flute() => new("Flute",
        new Tone { Wave = Waveform.Sine, VibratoRate = 4.5f, VibratoDepth = 0.08f, Envelope = new Envelope(0.06f, 0.1f, 0.85f, 0.18f) },
        new Tone { Wave = Waveform.Triangle, Ratio = 2f, Gain = 0.12f, Envelope = new Envelope(0.08f, 0.1f, 0.8f, 0.15f) },
        new Tone { Wave = Waveform.PinkNoise, Gain = 0.025f, Envelope = new Envelope(0.04f, 0.1f, 0.5f, 0.1f) })
    { LowPass = 4000f };

    // Struck: a fundamental that rings and two overtones that fade first.
    private static Instrument Bell() => new("Bell",
        new Tone { Wave = Waveform.Sine, Envelope = new Envelope(0.002f, 1.4f, 0f, 0.4f) },
        new Tone { Wave = Waveform.Sine, Ratio = 2f, Gain = 0.3f, Envelope = new Envelope(0.002f, 0.6f, 0f, 0.3f) },
        new Tone { Wave = Waveform.Sine, Ratio = 3f, Gain = 0.12f, Envelope = new Envelope(0.002f, 0.25f, 0f, 0.2f) });
}
