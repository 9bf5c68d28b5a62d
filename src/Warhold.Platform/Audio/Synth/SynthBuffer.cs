namespace Warhold.Platform.Synth;

/// <summary>
/// A sound being made: one or two channels of float samples with the operations sound design needs — add tones
/// and other buffers, filter, distort, echo, reverberate, shape, normalise — each working in place and returning
/// the buffer so a sound reads as one chain. <see cref="ToClip"/> turns the result into a playable clip.
/// Everything is deterministic: the same calls with the same seeds give the same samples.
/// </summary>
public sealed class SynthBuffer
{
    public const int DefaultRate = 44100;

    private readonly float[][] _channels;

    public SynthBuffer(float seconds, int channels = 1, int sampleRate = DefaultRate)
        : this(Math.Max(0, (int)MathF.Ceiling(Math.Max(0f, seconds) * sampleRate - 1e-3f)), channels, sampleRate)
    {
    }

    public SynthBuffer(int frames, int channels, int sampleRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "One or two channels.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        SampleRate = sampleRate;
        Frames = frames;
        _channels = new float[channels][];
        for (int c = 0; c < channels; c++) _channels[c] = new float[frames];
    }

    public int SampleRate { get; }

    public int Channels => _channels.Length;

    public int Frames { get; }

    public float Seconds => (float)Frames / SampleRate;

    public Span<float> Channel(int channel) => _channels[channel];

    /// <summary>Adds <paramref name="tone"/> at its own pitch, starting <paramref name="start"/> s in, held <paramref name="gate"/> s (negative: to the end).</summary>
    public SynthBuffer Add(Tone tone, float start = 0f, float gate = -1f, int seed = 1, float pan = 0f)
        => AddNote(tone, tone.Frequency, start, gate, 1f, seed, pan);

    /// <summary>Adds <paramref name="tone"/> played at <paramref name="frequency"/> Hz.</summary>
    public SynthBuffer AddNote(Tone tone, float frequency, float start, float gate, float gain = 1f, int seed = 1, float pan = 0f)
    {
        ArgumentNullException.ThrowIfNull(tone);
        int at = ToFrame(start);
        if (at >= Frames) return this;
        if (gate < 0f) gate = Math.Max(0f, Seconds - Math.Max(0f, start) - Math.Max(0f, tone.Envelope.Release));
        if (Channels == 1)
        {
            tone.RenderInto(_channels[0].AsSpan(at), SampleRate, gate, frequency, gain, seed);
            return this;
        }
        int n = Math.Min(Frames - at, (int)MathF.Ceiling(tone.Length(gate) * SampleRate));
        Span<float> scratch = Scratch.Get(n);
        tone.RenderInto(scratch, SampleRate, gate, frequency, gain, seed);
        MixMono(scratch, at, 1f, pan);
        return this;
    }

    /// <summary>Adds <paramref name="other"/> into this buffer from <paramref name="start"/> s (mono into stereo is panned).</summary>
    public SynthBuffer Mix(SynthBuffer other, float start = 0f, float gain = 1f, float pan = 0f)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.SampleRate != SampleRate) throw new ArgumentException("Sample rates differ.", nameof(other));
        int at = ToFrame(start);
        if (other.Channels == 1) return MixMono(other._channels[0], at, gain, pan);
        if (at >= Frames) return this;
        int n = Math.Min(Frames - at, other.Frames);
        if (Channels == 1)
        {
            float[] l = other._channels[0], r = other._channels[1];
            Span<float> dst = _channels[0].AsSpan(at, n);
            float g = gain * 0.5f;
            for (int i = 0; i < n; i++) dst[i] += (l[i] + r[i]) * g;
            return this;
        }
        for (int c = 0; c < 2; c++)
        {
            float[] src = other._channels[c];
            float g = gain * PanGain(pan, c);
            Span<float> dst = _channels[c].AsSpan(at, n);
            for (int i = 0; i < n; i++) dst[i] += src[i] * g;
        }
        return this;
    }

    internal SynthBuffer MixMono(ReadOnlySpan<float> src, int at, float gain, float pan)
    {
        if (at >= Frames) return this;
        int n = Math.Min(Frames - at, src.Length);
        for (int c = 0; c < Channels; c++)
        {
            float g = Channels == 1 ? gain : gain * PanGain(pan, c);
            Span<float> dst = _channels[c].AsSpan(at, n);
            for (int i = 0; i < n; i++) dst[i] += src[i] * g;
        }
        return this;
    }

    // Equal-power pan scaled so the centre keeps unit gain on both sides; the near side never exceeds unity.
    private static float PanGain(float pan, int channel)
    {
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        float g = (channel == 0 ? MathF.Cos(angle) : MathF.Sin(angle)) * MathF.Sqrt(2f);
        return Math.Min(1f, g);
    }

    public SynthBuffer LowPass(float cutoff)
    {
        foreach (float[] ch in _channels) new OnePole(cutoff, SampleRate).Process(ch);
        return this;
    }

    public SynthBuffer HighPass(float cutoff)
    {
        foreach (float[] ch in _channels) new OnePole(cutoff, SampleRate, highPass: true).Process(ch);
        return this;
    }

    public SynthBuffer Filter(BiquadKind kind, float frequency, float q = 0.707f)
    {
        foreach (float[] ch in _channels) new Biquad(kind, frequency, q, SampleRate).Process(ch);
        return this;
    }

    public SynthBuffer BandPass(float centre, float q = 1f) => Filter(BiquadKind.BandPass, centre, q);

    /// <summary>Soft saturation: <paramref name="drive"/> 1 is mild warmth, 10 is fuzz; the level stays about the same.</summary>
    public SynthBuffer Distort(float drive)
    {
        float d = Math.Max(0.01f, drive);
        float norm = 1f / MathF.Tanh(d);
        foreach (float[] ch in _channels)
            for (int i = 0; i < ch.Length; i++) ch[i] = MathF.Tanh(ch[i] * d) * norm;
        return this;
    }

    /// <summary>Hard clipping at ±<paramref name="limit"/>.</summary>
    public SynthBuffer Clip(float limit = 1f)
    {
        float l = Math.Abs(limit);
        foreach (float[] ch in _channels)
            for (int i = 0; i < ch.Length; i++) ch[i] = Math.Clamp(ch[i], -l, l);
        return this;
    }

    /// <summary>Coarser amplitude steps (retro grit): <paramref name="bits"/> 1–16.</summary>
    public SynthBuffer Crush(int bits)
    {
        float steps = MathF.Pow(2f, Math.Clamp(bits, 1, 16) - 1);
        foreach (float[] ch in _channels)
            for (int i = 0; i < ch.Length; i++) ch[i] = MathF.Round(ch[i] * steps) / steps;
        return this;
    }

    public SynthBuffer Gain(float gain)
    {
        foreach (float[] ch in _channels)
            for (int i = 0; i < ch.Length; i++) ch[i] *= gain;
        return this;
    }

    /// <summary>Shapes the whole buffer by an envelope held <paramref name="gate"/> seconds.</summary>
    public SynthBuffer Shape(Envelope envelope, float gate)
    {
        foreach (float[] ch in _channels) envelope.Apply(ch, SampleRate, gate);
        return this;
    }

    public SynthBuffer FadeIn(float seconds)
    {
        int n = Math.Min(Frames, ToFrame(seconds));
        foreach (float[] ch in _channels)
            for (int i = 0; i < n; i++) ch[i] *= (float)i / n;
        return this;
    }

    public SynthBuffer FadeOut(float seconds)
    {
        int n = Math.Min(Frames, ToFrame(seconds));
        foreach (float[] ch in _channels)
            for (int i = 0; i < n; i++) ch[Frames - 1 - i] *= (float)i / n;
        return this;
    }

    /// <summary>Feedback echo: repeats every <paramref name="time"/> s, each <paramref name="feedback"/> as loud, blended in by <paramref name="mix"/>.</summary>
    public SynthBuffer Delay(float time, float feedback = 0.4f, float mix = 0.3f)
    {
        int d = Math.Max(1, ToFrame(time));
        float fb = Math.Clamp(feedback, 0f, 0.95f);
        foreach (float[] ch in _channels)
        {
            var line = new float[d];
            int p = 0;
            for (int i = 0; i < ch.Length; i++)
            {
                float echo = line[p];
                line[p] = ch[i] + echo * fb;
                ch[i] += echo * mix;
                if (++p == d) p = 0;
            }
        }
        return this;
    }

    /// <summary>A small room or hall (<see cref="Reverb"/>); <paramref name="mix"/> is how much of it is heard.</summary>
    public SynthBuffer Reverb(float room = 0.6f, float damping = 0.4f, float mix = 0.25f)
    {
        if (Channels == 1) Synth.Reverb.Process(_channels[0], SampleRate, room, damping, mix, 0);
        else Parallel.For(0, Channels, c => Synth.Reverb.Process(_channels[c], SampleRate, room, damping, mix, c));
        return this;
    }

    public float Peak()
    {
        float peak = 0f;
        foreach (float[] ch in _channels)
            for (int i = 0; i < ch.Length; i++) peak = Math.Max(peak, Math.Abs(ch[i]));
        return peak;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>; silence stays silence.</summary>
    public SynthBuffer Normalize(float peak = 0.9f)
    {
        float p = Peak();
        return p < 1e-9f ? this : Gain(peak / p);
    }

    /// <summary>The buffer as an immutable clip (interleaved when stereo).</summary>
    public AudioClip ToClip(string name)
    {
        int ch = Channels;
        var samples = new float[Frames * ch];
        if (ch == 1) Array.Copy(_channels[0], samples, Frames);
        else
        {
            float[] l = _channels[0], r = _channels[1];
            for (int i = 0; i < Frames; i++)
            {
                samples[2 * i] = l[i];
                samples[2 * i + 1] = r[i];
            }
        }
        return new AudioClip(name, samples, ch, SampleRate);
    }

    private int ToFrame(float seconds) => seconds <= 0f ? 0 : (int)MathF.Round(seconds * SampleRate);
}
