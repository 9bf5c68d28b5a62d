/*
 * Builds a song and two sound effects entirely from synthesiser code, so no audio files are
 * needed. Make defines three instruments, parses one-bar patterns and lays them out as six tracks,
 * using Repeat for the drums and Alternate for bass, lead and pad. Gunshot and Explosion each
 * layer noise and a falling sine, then shape the mix through a chain of effects into a clip.
 */
using Warhold.Platform;
using Warhold.Platform.Synth;

namespace Warhold.Desktop.Commands;

/// <summary>A stand-in song and two battle sounds made with the synthesiser, for the benchmark and for listening.</summary>
internal static class DemoSong
{
    public static Song Make()
    {
        var bass = new Instrument("Bass",
            new Tone { Wave = Waveform.Saw, Envelope = new Envelope(0.005f, 0.2f, 0.6f, 0.08f) },
            new Tone { Wave = Waveform.Square, Ratio = 0.5f, Gain = 0.5f, Envelope = new Envelope(0.005f, 0.2f, 0.6f, 0.08f) })
        { LowPass = 600f, Gain = 0.7f };
        var lead = new Instrument("Lead",
            new Tone { Wave = Waveform.Square, Duty = 0.3f, VibratoRate = 5.5f, VibratoDepth = 0.15f, Envelope = new Envelope(0.01f, 0.1f, 0.7f, 0.15f) })
        { LowPass = 3500f, Gain = 0.35f, Pan = 0.25f };
        // Two saws, the second slightly detuned, beat against each other for a wider sound. The
        // pad is panned to the opposite side from the lead.
        var pad = new Instrument("Pad",
            new Tone { Wave = Waveform.Saw, Envelope = Envelope.Pad },
            new Tone { Wave = Waveform.Saw, Detune = 9f, Envelope = Envelope.Pad })
        { LowPass = 1200f, Gain = 0.18f, Pan = -0.3f };

        // Each pattern here has 16 steps; keep that count when editing, so the tracks stay aligned
        // bar by bar.
        Pattern kick = Pattern.Parse("x . . . x . . . x . . . x . x .");
        Pattern snare = Pattern.Parse(". . . . x . . . . . . . x . . x");
        Pattern hats = Pattern.Parse("x . x . x . x! . x . x . x . x! x");
        // The A and B patterns belong together across bass, lead and pad. In A the bass moves from
        // C to Bb at step 9, just where the pad changes chord; in B both go from Ab to F there.
        Pattern bassA = Pattern.Parse("C2 - . C2 . . G1 - Bb1 - . Bb1 . . F1 -");
        Pattern bassB = Pattern.Parse("Ab1 - . Ab1 . . Eb2 - F1 - . F1 . . G1 -");
        Pattern leadA = Pattern.Parse("G4 - - - Eb4 - F4 - G4 - Bb4 - Ab4 - G4 -");
        Pattern leadB = Pattern.Parse("F4 - - - Eb4 - D4 - Eb4 - - - C4 - - -");
        Pattern padA = Pattern.Parse("C3+Eb3+G3 - - - - - - - Bb2+D3+F3 - - - - - - -");
        Pattern padB = Pattern.Parse("Ab2+C3+Eb3 - - - - - - - F2+Ab2+C3 - - - G2+B2+D3 - - -");

        var song = new Song("DemoMarch", bpm: 120) { ReverbMix = 0.2f };
        // Shared by all six tracks so they end together. At four beats to a bar, 30 bars at 120
        // bpm last 60 s.
        const int bars = 30;
        song.Add(new Track(Drums.Kick(), Repeat(kick, bars)));
        song.Add(new Track(Drums.Snare(), Repeat(snare, bars)));
        song.Add(new Track(Drums.HiHat(), Repeat(hats, bars)) { Effects = b => b.Delay(0.375f, 0.3f, 0.2f) });
        song.Add(new Track(bass, Alternate(bassA, bassB, bars)));
        song.Add(new Track(lead, Alternate(leadA, leadB, bars)) { Effects = b => b.Delay(0.25f, 0.35f, 0.25f) });
        song.Add(new Track(pad, Alternate(padA, padB, bars)));
        return song;
    }

    /// <summary>
    /// The seed changes only the noise; the sine is the same in each shot. Normalize comes last, so
    /// filtering and distortion do not decide the final peak.
    /// </summary>
    public static AudioClip Gunshot(int seed) => new SynthBuffer(0.35f)
        .Add(new Tone { Wave = Waveform.WhiteNoise, Envelope = new Envelope(0.0005f, 0.12f, 0f, 0.1f) }, seed: seed)
        .Add(new Tone { Wave = Waveform.Sine, Frequency = 180f, SweepTo = 0.3f, SweepTime = 0.08f, Envelope = new Envelope(0.0005f, 0.1f, 0f, 0.02f), Gain = 0.8f }, gate: 0.05f)
        .LowPass(4500f).Distort(3f).Normalize(0.9f).ToClip("Gunshot");

    /// <summary>
    /// The second noise layer takes seed + 1, so the two layers do not share a seed.
    /// </summary>
    public static AudioClip Explosion(int seed) => new SynthBuffer(1.8f)
        .Add(new Tone { Wave = Waveform.BrownNoise, Envelope = new Envelope(0.005f, 1.2f, 0f, 0.5f) }, seed: seed)
        .Add(new Tone { Wave = Waveform.WhiteNoise, Envelope = new Envelope(0.001f, 0.15f, 0f, 0.05f), Gain = 0.5f }, gate: 0.05f, seed: seed + 1)
        .Add(new Tone { Wave = Waveform.Sine, Frequency = 70f, SweepTo = 0.5f, SweepTime = 0.5f, Envelope = new Envelope(0.002f, 0.7f, 0f, 0.1f) }, gate: 0.3f)
        .LowPass(1800f).HighPass(25f).Distort(2f).Reverb(0.5f, 0.5f, 0.2f).Normalize(0.95f).ToClip("Explosion");

    /// <summary>
    /// The array holds the same Pattern object n times, not copies.
    /// </summary>
    private static Pattern?[] Repeat(Pattern p, int n) => Enumerable.Repeat<Pattern?>(p, n).ToArray();

    /// <summary>
    /// Even bars, counted from 0, take a and odd bars b: 30 bars give 15 of each, and an odd count
    /// ends on a.
    /// </summary>
    private static Pattern?[] Alternate(Pattern a, Pattern b, int n)
        => Enumerable.Range(0, n).Select(i => (Pattern?)(i % 2 == 0 ? a : b)).ToArray();
}
