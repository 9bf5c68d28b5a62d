/*
 * Tests the synthesiser from single tones and envelopes through buffer effects to whole songs and
 * the note text they are written in. Sound is judged by measurement: Rms gives loudness,
 * ZeroCrossings gives pitch, and peaks show the limits. Many tones use an envelope with no attack,
 * decay or release and a sustain of 1, so that the raw waveform is measured and its length equals
 * the gate. Random waveforms depend on a seed, which makes renders repeatable.
 */
using Warhold.Platform;
using Warhold.Platform.Synth;

namespace Warhold.Platform.Tests.Audio;

public sealed class SynthTests
{
    private const int Rate = 44100;

    private static float[] Render(Tone tone, float gate, int seed = 1) => tone.Render(gate, seed).Channel(0).ToArray();

    /// <summary>
    /// Sums in double so that tens of thousands of small squares keep their precision. An empty
    /// span gives 0, as the divisor is at least 1.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float x in s) sum += x * x;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    /// <summary>
    /// Counts sign changes, with zero taken as positive, so a periodic wave gives two per cycle.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if (s[i - 1] < 0f != s[i] < 0f) n++;
        return n;
    }

    /// <summary>
    /// The levels are those of full-scale waves: 1 / √2 for a sine, 1 for a square and 1 / √3 for a
    /// saw or triangle.
    /// </summary>
    [Theory]
    [InlineData(Waveform.Sine, 0.707f)]
    [InlineData(Waveform.Square, 1f)]
    [InlineData(Waveform.Saw, 0.577f)]
    [InlineData(Waveform.Triangle, 0.577f)]
    public void PeriodicWavesHaveTheirPitchAndLevel(Waveform wave, float rms)
    {
        float[] s = Render(new Tone { Wave = wave, Frequency = 441f, Envelope = new Envelope(0f, 0f, 1f, 0f) }, 1f);
        Assert.Equal(Rate, s.Length);
        // 441 cycles in one second cross zero 882 times; the margin covers the first and last
        // sample.
        Assert.InRange(ZeroCrossings(s), 880, 884);
        Assert.Equal(rms, Rms(s), 1);
        Assert.InRange(s.Max(), 0.95f, 1.1f);
        Assert.InRange(s.Min(), -1.1f, -0.95f);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.1f)]
    public void NarrowPulsesCarryNoOffset(float duty)
    {
        float[] s = Render(new Tone { Wave = Waveform.Square, Duty = duty, Frequency = 441f, Envelope = new Envelope(0f, 0f, 1f, 0f) }, 1f);
        // A plain pulse between -1 and 1 with a duty of 0.25 would average 0.25 - 0.75 = -0.5, so
        // the mean is near zero only when that offset is removed.
        Assert.Equal(0f, s.Average(), 2);
    }

    [Fact]
    public void NoiseColoursDarkenFromWhiteToBrown()
    {
        // The share of energy in sample-to-sample change is high for white noise and falls with each colour.
        float Roughness(Waveform w)
        {
            float[] s = Render(new Tone { Wave = w, Envelope = new Envelope(0f, 0f, 1f, 0f) }, 1f);
            var diff = new float[s.Length - 1];
            for (int i = 0; i < diff.Length; i++) diff[i] = s[i + 1] - s[i];
            Assert.InRange(s.Max(), 0.3f, 1.05f);
            // Dividing by the signal's own level makes the colours comparable whatever their
            // loudness. Independent samples give about √2, which is why white noise is expected
            // above 1.2.
            return Rms(diff) / Rms(s);
        }
        float white = Roughness(Waveform.WhiteNoise), pink = Roughness(Waveform.PinkNoise), brown = Roughness(Waveform.BrownNoise);
        Assert.True(white > 1.2f, $"white {white}");
        Assert.True(pink < white * 0.7f, $"pink {pink} white {white}");
        Assert.True(brown < pink * 0.5f, $"brown {brown} pink {pink}");
    }

    [Fact]
    public void EnvelopeRisesFallsHoldsAndReleasesToSilence()
    {
        // Attack 0.1 s, decay 0.2 s, sustain level 0.5 and release 0.4 s. Level takes the time and
        // the gate, the moment of release. At 0.2 s the decay is half done, giving 0.75; at 1.2 s
        // half the release is over, giving 0.25.
        var e = new Envelope(0.1f, 0.2f, 0.5f, 0.4f);
        Assert.Equal(0f, e.Level(-1f, 1f));
        Assert.Equal(0.5f, e.Level(0.05f, 1f), 5);
        Assert.Equal(1f, e.Level(0.1f, 1f), 5);
        Assert.Equal(0.75f, e.Level(0.2f, 1f), 5);
        Assert.Equal(0.5f, e.Level(0.8f, 1f), 5);
        Assert.Equal(0.25f, e.Level(1.2f, 1f), 5);
        Assert.Equal(0f, e.Level(1.4f, 1f), 5);
        // The length is the gate plus the release, 1 + 0.4 s; attack and decay fall inside the
        // gate.
        Assert.Equal(1.4f, e.Length(1f), 5);
        // Released during the attack: the fall starts from where the rise had got to.
        Assert.Equal(0.25f, e.Level(0.05f + 0.2f, 0.05f), 5);

        float[] s = Render(new Tone { Wave = Waveform.Square, Frequency = 100f, Envelope = e }, 1f);
        Assert.InRange(s.Length, (int)(1.4f * Rate), (int)(1.4f * Rate) + 1);
        Assert.True(Math.Abs(s[^1]) < 0.01f);
        // The stretch from 0.5 to 0.75 s lies in the sustain, where a square wave at half level
        // has an RMS of 0.5.
        Assert.InRange(Rms(s.AsSpan((int)(0.5f * Rate), Rate / 4)), 0.45f, 0.55f);
    }

    [Fact]
    public void SweepsEndAtTheirTargetPitch()
    {
        // SweepTo is a factor: 800 * 0.25 = 200 Hz, reached after 0.5 s and held from then on.
        var tone = new Tone { Wave = Waveform.Sine, Frequency = 800f, SweepTo = 0.25f, SweepTime = 0.5f, Envelope = new Envelope(0f, 0f, 1f, 0f) };
        // Half way through the sweep the pitch is 800 * √0.25 = 400 Hz, so it falls by equal
        // ratios; an even fall in hertz would give 500.
        Assert.Equal(400f, tone.FrequencyAt(0.25f, 1f, 800f), 1);
        Assert.Equal(200f, tone.FrequencyAt(0.9f, 1f, 800f), 1);
        float[] s = Render(tone, 1f);
        int early = ZeroCrossings(s.AsSpan(0, Rate / 20));
        int late = ZeroCrossings(s.AsSpan(Rate / 2, Rate / 2));
        // In the first 0.05 s the pitch drops from 800 to about 696 Hz, which makes some 75
        // crossings. The last half second holds 200 Hz and gives 200.
        Assert.InRange(early, 70, 80);
        Assert.InRange(late, 198, 202);
    }

    [Theory]
    [InlineData(BiquadKind.LowPass, 200f, 0.95f, 8000f, 0.05f)]
    [InlineData(BiquadKind.HighPass, 8000f, 0.95f, 200f, 0.05f)]
    [InlineData(BiquadKind.BandPass, 1000f, 0.9f, 8000f, 0.2f)]
    public void FiltersPassTheirBandAndCutTheRest(BiquadKind kind, float passed, float passedGain, float cut, float cutGain)
    {
        float centre = kind == BiquadKind.BandPass ? 1000f : 1500f;
        float Gain(float frequency)
        {
            var b = new SynthBuffer(0.5f).Add(new Tone { Frequency = frequency, Envelope = new Envelope(0f, 0f, 1f, 0f) });
            b.Filter(kind, centre, kind == BiquadKind.BandPass ? 2f : 0.707f);
            // The first tenth of a second is skipped while the filter settles. Dividing by the RMS
            // of a sine turns the result into a gain, where 1 means unchanged.
            return Rms(b.Channel(0)[(Rate / 10)..]) / 0.7071f;
        }
        Assert.True(Gain(passed) > passedGain, $"{kind} passes {passed} Hz at {Gain(passed)}");
        Assert.True(Gain(cut) < cutGain, $"{kind} cuts {cut} Hz to {Gain(cut)}");

        var onePole = new SynthBuffer(0.5f).Add(new Tone { Frequency = 10000f, Envelope = new Envelope(0f, 0f, 1f, 0f) }).LowPass(300f);
        Assert.True(Rms(onePole.Channel(0)) < 0.05f);
    }

    [Fact]
    public void ShapingKeepsLevelsInCheck()
    {
        var loud = new SynthBuffer(0.2f).Add(new Tone { Wave = Waveform.Saw, Frequency = 110f, Gain = 4f });
        Assert.True(loud.Peak() > 3f);
        // Normalize scales in both directions of interest here: the loud saw comes down to 0.5,
        // while the silent buffer below stays at 0 although it has no peak to divide by.
        Assert.Equal(0.5f, loud.Normalize(0.5f).Peak(), 4);
        Assert.True(new SynthBuffer(0.2f).Add(new Tone { Gain = 3f }).Distort(4f).Peak() <= 1.01f);
        Assert.Equal(0.3f, new SynthBuffer(0.2f).Add(new Tone { Gain = 2f }).Clip(0.3f).Peak(), 5);
        Assert.Equal(0f, new SynthBuffer(0.2f).Normalize().Peak());

        // An echo of a click lands one delay later at the feedback-weighted level; reverb rings on after the dry sound ends.
        var click = new SynthBuffer(1f);
        click.Channel(0)[0] = 1f;
        click.Delay(0.25f, 0.5f, 0.5f);
        // The click's first echo arrives after 0.25 s at 0.5, and the second after 0.5 s at half
        // of that.
        Assert.Equal(0.5f, click.Channel(0)[Rate / 4], 5);
        Assert.Equal(0.25f, click.Channel(0)[Rate / 2], 5);
        var room = new SynthBuffer(1.5f).Add(new Tone { Wave = Waveform.WhiteNoise }, gate: 0.1f).Reverb(0.8f, 0.3f, 0.5f);
        // The window from 0.5 to 1 s opens 0.4 s after the gate closed, so what is measured there
        // is the reverb's tail.
        Assert.True(Rms(room.Channel(0)[(int)(0.5f * Rate)..Rate]) > 0.001f);
    }

    [Fact]
    public void ClipsKeepTheBufferLengthAndChannels()
    {
        var stereo = new SynthBuffer(0.75f, 2).Add(new Tone { Wave = Waveform.Triangle }, pan: -1f);
        AudioClip clip = stereo.ToClip("pad");
        Assert.Equal(0.75f, clip.Length, 4);
        Assert.Equal(2, clip.Channels);
        // Even indices are the left channel. Two neighbouring frames are looked at because one
        // sample alone could fall on a zero crossing.
        Assert.True(Math.Abs(clip.Samples[2000]) > 0f || Math.Abs(clip.Samples[2002]) > 0f);
        // Panned fully left, the tone must leave the right channel, the odd indices, silent.
        for (int i = 1; i < clip.Samples.Length; i += 2) Assert.Equal(0f, clip.Samples[i], 6);

        var bad = new float[] { 0.1f, float.NaN, float.PositiveInfinity, -0.2f };
        var fixedClip = new AudioClip("bad", bad, 2, 44100);
        // Samples that are not finite become 0 and the others pass unchanged, so one bad value
        // cannot spread into a mix.
        Assert.Equal(new[] { 0.1f, 0f, 0f, -0.2f }, fixedClip.Samples.ToArray());
    }

    private static Song SmallSong(Waveform noise = Waveform.WhiteNoise, bool loop = true)
    {
        var song = new Song("Test", bpm: 120) { Loop = loop };
        var hiss = new Instrument("Hiss", new Tone { Wave = noise, Envelope = Envelope.Pluck }) { FixedPitch = true };
        var lead = new Instrument("Lead", new Tone { Wave = Waveform.Square, Envelope = new Envelope(0.01f, 0.1f, 0.6f, 0.3f) }) { Pan = 0.5f };
        // The null entry is a silent turn of RestSteps steps, which keeps this track's third
        // pattern in place. The lead track has only two patterns, so the hiss decides the song's
        // length.
        song.Add(new Track(hiss, Pattern.Parse("x . x . x . x ."), null, Pattern.Parse("x x x x x x x x")) { RestSteps = 8 });
        song.Add(new Track(lead, Pattern.Parse("C4 - E4 . G4+C5 - - ."), Pattern.Parse("A3 - - - . . . .")));
        return song;
    }

    [Fact]
    public void SongsRenderTheSameForASeedAndDifferentlyForAnother()
    {
        Song song = SmallSong();
        // Three patterns of 8 steps at 0.125 s each; at 120 beats per minute a step is a quarter
        // of a beat.
        Assert.Equal(3 * 8 * 0.125f, song.Length, 5);
        AudioClip a = song.ToClip(seed: 5), b = song.ToClip(seed: 5), c = song.ToClip(seed: 6);
        Assert.Equal(3f, a.Length, 3);
        Assert.True(a.Samples.SequenceEqual(b.Samples));
        // The noise instrument is what makes the seed audible in this song.
        Assert.False(a.Samples.SequenceEqual(c.Samples));
        Assert.Equal(song.Peak, a.Samples.ToArray().Max(Math.Abs), 4);

        // A jingle that does not loop keeps its tail; a loop is exactly its bars long.
        Assert.Equal(3f + 2f, SmallSong(loop: false).ToClip().Length, 3);
    }

    /// <summary>
    /// Numbers follow 12 * (octave + 1) plus the semitone above C, so Bb2 is 36 + 10 = 46. In C-1
    /// the minus sign belongs to the octave and gives 0.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("C-1", 0)]
    public void NoteNamesMapToMidiAndHertz(string name, int midi)
    {
        Assert.Equal(midi, Notes.Midi(name));
        Assert.Equal(440f * MathF.Pow(2f, (midi - 69) / 12f), Notes.Frequency(name), 3);
    }

    [Fact]
    public void PatternsReadHoldsRestsChordsAndAccentsAndRefuseSlips()
    {
        Pattern p = Pattern.Parse("C4 - - . E4+G4! - x .");
        Assert.Equal(8, p.Steps);
        // Notes are listed as start step, length in steps, pitch and velocity. Each dash lengthens
        // the note before it, so C4 lasts 3 steps. The accent written after G4 raises the whole
        // chord to 1, and the dash holds both of its notes.
        Assert.Equal(new[]
        {
            new PatternNote(0, 3, 60, Pattern.NormalVelocity),
            new PatternNote(4, 2, 64, 1f),
            new PatternNote(4, 2, 67, 1f),
            new PatternNote(6, 1, Pattern.HitMidi, Pattern.NormalVelocity),
        }, p.Notes);
        Assert.Equal(62, p.Transpose(2).Notes[0].Midi);

        // Refused in turn: an empty text, a hold with no note before it, an unknown note letter, a
        // hold after a rest, and a pitch that would be 132, above MIDI's top of 127.
        foreach (string bad in new[] { "", "- C4", "C4 H4", "C4 . -", "C10" })
            Assert.Throws<FormatException>(() => Pattern.Parse(bad));
    }
}
