namespace Warhold.Platform.Synth;

/// <summary>A small drum kit to start music from; each is an ordinary fixed-pitch instrument, so it can be tuned by copying.</summary>
public static class Drums
{
    /// <summary>A sine that falls two octaves in a tenth of a second, with a click on top.</summary>
    public static Instrument Kick(float pitch = 150f) => new(
        "Kick",
        new Tone { Wave = Waveform.Sine, Frequency = pitch, SweepTo = 0.3f, SweepTime = 0.12f, Envelope = new Envelope(0.001f, 0.35f, 0f, 0.02f) },
        new Tone { Wave = Waveform.WhiteNoise, Gain = 0.15f, Envelope = new Envelope(0f, 0.012f, 0f, 0.002f) })
    { FixedPitch = true, Gain = 1f };

    /// <summary>Noise for the wires over a short pitched body.</summary>
    public static Instrument Snare(float pitch = 190f) => new(
        "Snare",
        new Tone { Wave = Waveform.Triangle, Frequency = pitch, SweepTo = 0.7f, SweepTime = 0.06f, Envelope = new Envelope(0.001f, 0.09f, 0f, 0.02f), Gain = 0.6f },
        new Tone { Wave = Waveform.WhiteNoise, Envelope = new Envelope(0.001f, 0.18f, 0f, 0.03f), Gain = 0.5f })
    { FixedPitch = true, Gain = 0.8f, HighPass = 120f };

    /// <summary>Short bright noise; <paramref name="open"/> lets it ring.</summary>
    public static Instrument HiHat(bool open = false) => new(
        open ? "OpenHat" : "HiHat",
        new Tone { Wave = Waveform.WhiteNoise, Envelope = new Envelope(0.001f, open ? 0.3f : 0.045f, 0f, 0.01f) })
    { FixedPitch = true, Gain = 0.35f, HighPass = 7000f };

    /// <summary>A deep drum (war drum, timpani-like) with a slow fall.</summary>
    public static Instrument Tom(float pitch = 90f) => new(
        "Tom",
        new Tone { Wave = Waveform.Sine, Frequency = pitch, SweepTo = 0.6f, SweepTime = 0.3f, Envelope = new Envelope(0.002f, 0.6f, 0f, 0.05f) },
        new Tone { Wave = Waveform.BrownNoise, Envelope = new Envelope(0.001f, 0.08f, 0f, 0.02f), Gain = 0.3f })
    { FixedPitch = true, Gain = 0.9f };
}
