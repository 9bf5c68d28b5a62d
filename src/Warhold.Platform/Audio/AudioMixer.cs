using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Warhold.Platform;

/// <summary>
/// Mixes every active voice into one interleaved stereo float stream at the output rate, resampling each clip
/// (its own rate times the voice's pitch) with linear interpolation. Backends pull blocks from it: the desktop
/// as fast as the sound card consumes them, the headless backend by the length of each logic frame. A voice's
/// position moves only here, so a source's playback time is always what has been mixed.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Voices mixed at once at most; more plays are refused so a runaway caller cannot stall the frame.</summary>
    public const int MaxVoices = 256;

    private readonly List<AudioVoice> _voices = new(64);
    private readonly Stack<AudioVoice> _pool = new();
    private readonly Log _log;
    private bool _warnedFull;

    internal AudioMixer(Log log, int sampleRate)
    {
        _log = log;
        SampleRate = sampleRate;
    }

    /// <summary>Output frames per second (set by the backend that pulls the stream).</summary>
    public int SampleRate { get; internal set; }

    public int ActiveVoiceCount => _voices.Count;

    /// <summary>Output frames mixed or skipped since start: the device's own clock.</summary>
    public long FramesProcessed { get; private set; }

    internal AudioVoice RentVoice()
    {
        AudioVoice v = _pool.Count > 0 ? _pool.Pop() : new AudioVoice();
        v.Pooled = true;
        return v;
    }

    /// <summary>Starts mixing the voice (it must have a clip); false when the mixer is full.</summary>
    internal bool Start(AudioVoice voice)
    {
        if (voice.Active) return true;
        if (_voices.Count >= MaxVoices)
        {
            if (!_warnedFull)
            {
                _warnedFull = true;
                _log.Warning($"Audio: {MaxVoices} voices are playing; further sounds are dropped.");
            }
            return false;
        }
        voice.Active = true;
        voice.CurrentLeft = voice.TargetLeft;
        voice.CurrentRight = voice.TargetRight;
        _voices.Add(voice);
        return true;
    }

    internal void Stop(AudioVoice voice)
    {
        if (!voice.Active) return;
        int i = _voices.IndexOf(voice);
        if (i >= 0) RemoveAt(i);
        else voice.Active = false;
    }

    /// <summary>Moves every unpaused voice on by <paramref name="frames"/> output frames without making sound.</summary>
    public void Advance(int frames)
    {
        if (frames <= 0) return;
        FramesProcessed += frames;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            AudioVoice v = _voices[i];
            if (v.Paused) continue;
            AudioClip clip = v.Clip!;
            v.Position += Step(v) * frames;
            if (v.Position >= clip.FrameCount)
            {
                if (v.Loop && clip.FrameCount > 0) v.Position %= clip.FrameCount;
                else RemoveAt(i);
            }
            v.CurrentLeft = v.TargetLeft;
            v.CurrentRight = v.TargetRight;
        }
    }

    /// <summary>Overwrites <paramref name="stereo"/> (left, right, left, …) with the next block of the mix.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        FramesProcessed += frames;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            AudioVoice v = _voices[i];
            if (v.Paused) continue;
            if (!Mix(v, stereo, frames)) RemoveAt(i);
        }
    }

    private const double FixedOne = 4294967296.0;

    private double Step(AudioVoice v) => (double)v.Clip!.SampleRate / SampleRate * v.Pitch;

    // PERF: the inner loops run per output frame for every voice; no allocation, no virtual calls.
    private bool Mix(AudioVoice v, Span<float> output, int frames)
    {
        AudioClip clip = v.Clip!;
        ReadOnlySpan<float> s = clip.Samples;
        int count = clip.FrameCount;
        if (count == 0) return false;
        double step = Step(v);
        double pos = v.Position;
        bool loop = v.Loop;
        // A play or seek may leave the position at the very end; the loops below index without checks.
        if (!(pos >= 0)) pos = 0;
        if (pos >= count)
        {
            if (!loop) return false;
            pos %= count;
        }
        float gl = v.CurrentLeft, gr = v.CurrentRight;
        float dl = (v.TargetLeft - gl) / frames, dr = (v.TargetRight - gr) / frames;
        bool alive = true;
        int n = 0;
        if (step == 1.0 && pos == Math.Floor(pos))
        {
            // PERF: the common case (clip at the output rate, pitch 1) copies frames without interpolating.
            alive = MixStraight(clip, (int)pos, loop, output, frames, ref gl, ref gr, dl, dr, out int end);
            v.Position = end;
            v.CurrentLeft = v.TargetLeft;
            v.CurrentRight = v.TargetRight;
            return alive;
        }
        // PERF: the read position runs in 32.32 fixed point inside the block (integer adds instead of double
        // arithmetic); the double position is written back once at the end.
        long fp = (long)(pos * FixedOne);
        long fstep = (long)(step * FixedOne);
        long fend = (long)count << 32;
        ref float o = ref MemoryMarshal.GetReference(output);
        ref float src = ref MemoryMarshal.GetReference(s);
        if (clip.Channels == 1)
        {
            for (; n < frames; n++)
            {
                int a = (int)(fp >> 32);
                float f = (uint)fp * (1f / 4294967296f);
                float x0 = Unsafe.Add(ref src, a);
                float x1 = a + 1 < count ? Unsafe.Add(ref src, a + 1) : loop ? src : 0f;
                float x = x0 + (x1 - x0) * f;
                Unsafe.Add(ref o, 2 * n) += x * gl;
                Unsafe.Add(ref o, 2 * n + 1) += x * gr;
                gl += dl;
                gr += dr;
                fp += fstep;
                if (fp >= fend)
                {
                    if (!loop) { alive = false; break; }
                    fp %= fend;
                }
            }
        }
        else
        {
            for (; n < frames; n++)
            {
                int a = (int)(fp >> 32);
                float f = (uint)fp * (1f / 4294967296f);
                int b = a + 1 < count ? a + 1 : loop ? 0 : -1;
                float l0 = Unsafe.Add(ref src, 2 * a), r0 = Unsafe.Add(ref src, 2 * a + 1);
                float l1 = b >= 0 ? Unsafe.Add(ref src, 2 * b) : 0f, r1 = b >= 0 ? Unsafe.Add(ref src, 2 * b + 1) : 0f;
                Unsafe.Add(ref o, 2 * n) += (l0 + (l1 - l0) * f) * gl;
                Unsafe.Add(ref o, 2 * n + 1) += (r0 + (r1 - r0) * f) * gr;
                gl += dl;
                gr += dr;
                fp += fstep;
                if (fp >= fend)
                {
                    if (!loop) { alive = false; break; }
                    fp %= fend;
                }
            }
        }
        pos = fp / (double)FixedOne;
        v.Position = alive ? pos : count;
        v.CurrentLeft = v.TargetLeft;
        v.CurrentRight = v.TargetRight;
        return alive;
    }

    private static bool MixStraight(AudioClip clip, int pos, bool loop, Span<float> output, int frames,
        ref float gl, ref float gr, float dl, float dr, out int end)
    {
        ReadOnlySpan<float> s = clip.Samples;
        int count = clip.FrameCount;
        int channels = clip.Channels;
        int n = 0;
        while (n < frames)
        {
            int run = Math.Min(frames - n, count - pos);
            Span<float> o = output.Slice(2 * n, 2 * run);
            if (channels == 1)
            {
                ReadOnlySpan<float> src = s.Slice(pos, run);
                for (int i = 0; i < src.Length; i++)
                {
                    float x = src[i];
                    o[2 * i] += x * gl;
                    o[2 * i + 1] += x * gr;
                    gl += dl;
                    gr += dr;
                }
            }
            else
            {
                ReadOnlySpan<float> src = s.Slice(2 * pos, 2 * run);
                for (int i = 0; i < o.Length; i += 2)
                {
                    o[i] += src[i] * gl;
                    o[i + 1] += src[i + 1] * gr;
                    gl += dl;
                    gr += dr;
                }
            }
            n += run;
            pos += run;
            if (pos >= count)
            {
                if (!loop)
                {
                    end = count;
                    return false;
                }
                pos = 0;
            }
        }
        end = pos;
        return true;
    }

    private void RemoveAt(int i)
    {
        AudioVoice v = _voices[i];
        int last = _voices.Count - 1;
        _voices[i] = _voices[last];
        _voices.RemoveAt(last);
        v.Active = false;
    }

    /// <summary>Gives a finished one-shot voice back; only its owner does this, so a voice never has two owners.</summary>
    internal void ReturnVoice(AudioVoice v)
    {
        if (!v.Pooled) return;
        Stop(v);
        v.Reset();
        _pool.Push(v);
    }
}
