using Warhold.Platform;
using Warhold.Platform.Synth;

namespace Warhold.Music;

/// <summary>
/// The interface's one-shot sounds, made in code: short, dry and bright so they read as the interface and not as
/// the battle. The same call always gives the same samples.
/// </summary>
public static class InterfaceSounds
{
    /// <summary>A soft wooden tick with a little pitch on top.</summary>
    public static AudioClip MenuClick() => new SynthBuffer(0.09f)
        .Add(new Tone { Wave = Waveform.Sine, Frequency = 1400f, SweepTo = 0.6f, SweepTime = 0.04f, Envelope = new Envelope(0.0008f, 0.05f, 0f, 0.02f) })
        .Add(new Tone { Wave = Waveform.WhiteNoise, Gain = 0.25f, Envelope = new Envelope(0.0005f, 0.008f, 0f, 0.002f) }, seed: 3)
        .HighPass(300f).Normalize(0.7f).ToClip("MenuClick");

    /// <summary>The click's lower, falling twin: going back sounds like going down.</summary>
    public static AudioClip MenuBack() => new SynthBuffer(0.12f)
        .Add(new Tone { Wave = Waveform.Sine, Frequency = 900f, SweepTo = 0.5f, SweepTime = 0.08f, Envelope = new Envelope(0.0008f, 0.08f, 0f, 0.02f) })
        .Add(new Tone { Wave = Waveform.WhiteNoise, Gain = 0.2f, Envelope = new Envelope(0.0005f, 0.008f, 0f, 0.002f) }, seed: 4)
        .HighPass(200f).Normalize(0.7f).ToClip("MenuBack");

    /// <summary>A placed troop: a low thud with a metallic knock, like a piece set on a board.</summary>
    public static AudioClip AddTroop() => new SynthBuffer(0.2f)
        .Add(new Tone { Wave = Waveform.Sine, Frequency = 220f, SweepTo = 0.5f, SweepTime = 0.1f, Envelope = new Envelope(0.001f, 0.14f, 0f, 0.03f) })
        .Add(new Tone { Wave = Waveform.Triangle, Frequency = 880f, Gain = 0.3f, Envelope = new Envelope(0.001f, 0.05f, 0f, 0.02f) })
        .Normalize(0.75f).ToClip("AddTroop");

    /// <summary>A removed troop: a quick upward swish.</summary>
    public static AudioClip RemoveTroop() => new SynthBuffer(0.18f)
        .Add(new Tone { Wave = Waveform.WhiteNoise, Envelope = new Envelope(0.01f, 0.12f, 0f, 0.03f) }, seed: 7)
        .Add(new Tone { Wave = Waveform.Sine, Frequency = 300f, SweepTo = 2f, SweepTime = 0.12f, Gain = 0.5f, Envelope = new Envelope(0.005f, 0.12f, 0f, 0.03f) })
        .BandPass(1800f, 0.8f).Normalize(0.65f).ToClip("RemoveTroop");

    /// <summary>A refusal: two low buzzy blips.</summary>
    public static AudioClip FailAddTroop() => Refusal("FailAddTroop", 196f);

    /// <summary>Gems paid: a rising sparkle of a major arpeggio.</summary>
    public static AudioClip Reward()
    {
        var b = new SynthBuffer(0.9f, 2);
        int[] notes = { 72, 76, 79, 84, 88 };
        for (int i = 0; i < notes.Length; i++)
        {
            var bell = new Tone { Wave = Waveform.Sine, Envelope = new Envelope(0.002f, 0.45f, 0f, 0.1f) };
            var shine = bell with { Ratio = 3f, Gain = 0.25f, Envelope = new Envelope(0.001f, 0.15f, 0f, 0.05f) };
            float f = Notes.Frequency(notes[i]);
            b.AddNote(bell, f, i * 0.07f, 0.05f, 0.5f, pan: -0.4f + i * 0.2f);
            b.AddNote(shine, f * shine.Ratio, i * 0.07f, 0.03f, 0.5f, pan: -0.4f + i * 0.2f);
        }
        return b.Reverb(0.5f, 0.4f, 0.2f).FadeOut(0.2f).Normalize(0.75f).ToClip("Reward");
    }

    /// <summary>An upgrade bought: a bright rising fifth with a chord under it.</summary>
    public static AudioClip UpgradeSucceed()
    {
        var b = new SynthBuffer(0.8f, 2);
        var brass = new Tone { Wave = Waveform.Saw, Gain = 0.4f, Envelope = new Envelope(0.01f, 0.2f, 0.5f, 0.2f) };
        b.AddNote(brass, Notes.Frequency(67), 0f, 0.1f);
        b.AddNote(brass, Notes.Frequency(74), 0.1f, 0.35f, pan: 0.2f);
        b.AddNote(brass, Notes.Frequency(79), 0.1f, 0.35f, 0.7f, pan: -0.2f);
        return b.LowPass(3000f).Reverb(0.4f, 0.4f, 0.2f).FadeOut(0.15f).Normalize(0.7f).ToClip("UpgradeSucceed");
    }

    /// <summary>An upgrade refused: the refusal blips, a little higher.</summary>
    public static AudioClip UpgradeFailed() => Refusal("UpgradeFailed", 233f);

    private static AudioClip Refusal(string name, float pitch)
    {
        var b = new SynthBuffer(0.3f);
        var buzz = new Tone { Wave = Waveform.Square, Duty = 0.3f, Gain = 0.5f, Envelope = new Envelope(0.003f, 0.05f, 0.6f, 0.02f) };
        b.AddNote(buzz, pitch, 0f, 0.08f);
        b.AddNote(buzz, pitch * 0.94f, 0.12f, 0.1f);
        return b.LowPass(1500f).Normalize(0.6f).ToClip(name);
    }
}
