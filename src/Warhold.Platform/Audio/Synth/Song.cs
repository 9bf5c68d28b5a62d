namespace Warhold.Platform.Synth;

/// <summary>One part of a song: an instrument playing patterns one after another (null = a silent pattern's length).</summary>
public sealed class Track
{
    public Track(Instrument instrument, params Pattern?[] sequence)
    {
        ArgumentNullException.ThrowIfNull(instrument);
        Instrument = instrument;
        Sequence = sequence;
    }

    public Instrument Instrument { get; }

    public IReadOnlyList<Pattern?> Sequence { get; }

    /// <summary>Steps a silent entry lasts (a bar of sixteenths by default).</summary>
    public int RestSteps { get; init; } = 16;

    public float Gain { get; init; } = 1f;

    /// <summary>Work done on the track's own mono buffer before it joins the mix (filters, echo, distortion).</summary>
    public Action<SynthBuffer>? Effects { get; init; }

    public int Steps => Sequence.Sum(p => p?.Steps ?? RestSteps);
}

/// <summary>
/// A piece of music made in code: tracks of patterns at a tempo, mixed to stereo with each instrument's pan,
/// a touch of reverb, and normalised. A looping song folds its ringing tail back onto its start, so the loop
/// point is seamless. The same song and seed always give the same samples.
/// </summary>
public sealed class Song
{
    private readonly List<Track> _tracks = new();

    public Song(string name, float bpm, int stepsPerBeat = 4)
    {
        if (!(bpm > 0f) || bpm > 1000f) throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "Tempo must be 1–1000 beats per minute.");
        if (stepsPerBeat <= 0) throw new ArgumentOutOfRangeException(nameof(stepsPerBeat));
        Name = name;
        Bpm = bpm;
        StepsPerBeat = stepsPerBeat;
    }

    public string Name { get; }

    public float Bpm { get; }

    public int StepsPerBeat { get; }

    public IReadOnlyList<Track> Tracks => _tracks;

    /// <summary>Seconds per step.</summary>
    public float StepSeconds => 60f / Bpm / StepsPerBeat;

    /// <summary>Seconds of music (without the tail): the longest track.</summary>
    public float Length => _tracks.Count == 0 ? 0f : _tracks.Max(t => t.Steps) * StepSeconds;

    /// <summary>Fold the tail onto the start for a seamless loop (music); off for a jingle that ends.</summary>
    public bool Loop { get; init; } = true;

    public float ReverbMix { get; init; } = 0.18f;

    public float ReverbRoom { get; init; } = 0.6f;

    /// <summary>Seconds after the last step that notes and reverb may ring on (kept only when not looping).</summary>
    public float Tail { get; init; } = 2f;

    /// <summary>Level the loudest sample is scaled to; 0 leaves the mix as it is (songs that share one gain).</summary>
    public float Peak { get; init; } = 0.85f;

    /// <summary>Most tracks rendered at once; −1 = as many as there are cores. A background render leaves cores to the frame loop.</summary>
    public int Parallelism { get; init; } = -1;

    public Song Add(Track track)
    {
        ArgumentNullException.ThrowIfNull(track);
        _tracks.Add(track);
        return this;
    }

    /// <summary>Renders the song to a stereo buffer.</summary>
    public SynthBuffer Render(int seed = 1, int sampleRate = SynthBuffer.DefaultRate)
    {
        float length = Length;
        var mix = new SynthBuffer(length + Tail, 2, sampleRate);
        // Tracks are independent until mixed, so they render on their own threads; the mix adds them in track
        // order afterwards, so the result does not depend on which thread finished first.
        var parts = new SynthBuffer[_tracks.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Parallelism > 0 ? Parallelism : -1 };
        Parallel.For(0, _tracks.Count, options, k => parts[k] = RenderTrack(k, mix.Frames, seed, sampleRate));
        for (int k = 0; k < parts.Length; k++) mix.MixMono(parts[k].Channel(0), 0, _tracks[k].Gain, _tracks[k].Instrument.Pan);
        if (ReverbMix > 0f) mix.Reverb(ReverbRoom, 0.4f, ReverbMix);
        SynthBuffer result = Loop ? FoldTail(mix, (int)MathF.Round(length * sampleRate)) : mix;
        return Peak > 0f ? result.Normalize(Peak) : result;
    }

    private SynthBuffer RenderTrack(int k, int frames, int seed, int sampleRate)
    {
        Track track = _tracks[k];
        var part = new SynthBuffer(frames, 1, sampleRate);
        Span<float> mono = part.Channel(0);
        float step = StepSeconds;
        int at = 0;
        int noteIndex = 0;
        foreach (Pattern? pattern in track.Sequence)
        {
            if (pattern == null) { at += track.RestSteps; continue; }
            foreach (PatternNote n in pattern.Notes)
            {
                int start = (int)MathF.Round((at + n.Step) * step * sampleRate);
                if (start >= mono.Length) continue;
                // Each note's noise gets its own seed from the song seed, the track and its place in the track.
                int noteSeed = seed * 7919 + k * 104729 + noteIndex++;
                track.Instrument.Play(mono[start..], sampleRate, n.Midi, n.Length * step, n.Velocity, noteSeed);
            }
            at += pattern.Steps;
        }
        track.Effects?.Invoke(part);
        return part;
    }

    public AudioClip ToClip(int seed = 1, int sampleRate = SynthBuffer.DefaultRate) => Render(seed, sampleRate).ToClip(Name);

    private static SynthBuffer FoldTail(SynthBuffer mix, int frames)
    {
        if (frames <= 0 || frames >= mix.Frames) return mix;
        var loop = new SynthBuffer(frames, mix.Channels, mix.SampleRate);
        for (int c = 0; c < mix.Channels; c++)
        {
            Span<float> src = mix.Channel(c), dst = loop.Channel(c);
            src[..frames].CopyTo(dst);
            for (int i = frames; i < src.Length; i++) dst[(i - frames) % frames] += src[i];
        }
        return loop;
    }
}
