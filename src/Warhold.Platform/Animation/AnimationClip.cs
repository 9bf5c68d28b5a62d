namespace Warhold.Platform.Animation;

/// <summary>
/// Keyed bone curves over a length of time, looping or played once, with events at clip times. Clips are
/// authored data, shared by every animator that plays them; build them with <see cref="AnimationClipBuilder"/>
/// or read them from JSON with <see cref="AnimationClipJson"/>.
/// </summary>
public sealed class AnimationClip
{
    private readonly BoneCurve[] _curves;
    private readonly AnimationEvent[] _events;

    internal AnimationClip(string name, float length, bool loop, BoneCurve[] curves, AnimationEvent[] events)
    {
        Name = name;
        Length = length;
        Loop = loop;
        _curves = curves;
        _events = events;
    }

    public string Name { get; }

    /// <summary>Seconds per pass; always above zero.</summary>
    public float Length { get; }

    /// <summary>Whether the clip starts again at its end (otherwise it holds its last pose).</summary>
    public bool Loop { get; }

    public IReadOnlyList<BoneCurve> Curves => _curves;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    internal BoneCurve[] CurveArray => _curves;

    internal AnimationEvent[] EventArray => _events;

    /// <summary>
    /// The time inside one pass for a play time measured from the state's start: wrapped for a loop, held at
    /// the end otherwise.
    /// </summary>
    public float ClipTime(double playTime, bool loop)
    {
        if (playTime <= 0) return 0f;
        if (!loop) return playTime >= Length ? Length : (float)playTime;
        double r = playTime % Length;
        return (float)r;
    }

    /// <summary>Writes the keyed channels at one clip time into a pose; curves with no bound bone are skipped.</summary>
    /// <summary>Writes the clip's curves at <paramref name="time"/> into their bones (with <paramref name="only"/>, the bones it marks).</summary>
    internal void Sample(float time, int[] curveBones, PoseBuffer pose, bool[]? only = null)
    {
        for (int c = 0; c < _curves.Length; c++)
        {
            int bone = curveBones[c];
            if (bone < 0 || (only != null && !only[bone])) continue;
            BoneCurve curve = _curves[c];
            if (curve.PositionKeys.Length > 0)
            {
                pose.Positions[bone] = BoneCurve.Sample(curve.PositionKeys, time, curve.Interpolation);
                pose.Touched[bone] |= PoseChannels.Position;
            }
            if (curve.RotationKeys.Length > 0)
            {
                pose.Rotations[bone] = BoneCurve.Sample(curve.RotationKeys, time, curve.Interpolation);
                pose.Touched[bone] |= PoseChannels.Rotation;
            }
            if (curve.ScaleKeys.Length > 0)
            {
                pose.Scales[bone] = BoneCurve.Sample(curve.ScaleKeys, time, curve.Interpolation);
                pose.Touched[bone] |= PoseChannels.Scale;
            }
        }
    }

    /// <summary>
    /// Adds to <paramref name="fired"/> every event whose moment lies in the play-time window (from, to]
    /// (and [0, to] when <paramref name="includeStart"/>), once per pass: a big step over several loops fires
    /// each event once for every pass it covered, up to <paramref name="maxPasses"/> passes.
    /// </summary>
    internal void CollectEvents(double from, double to, bool loop, bool includeStart, List<AnimationEvent> fired, int maxPasses = 64)
    {
        if (_events.Length == 0 || to < from) return;
        if (!loop)
        {
            double a = Math.Min(from, Length), b = Math.Min(to, Length);
            if (b <= a && !(includeStart && a == 0)) return;
            foreach (AnimationEvent e in _events)
                if ((e.Time > a || (includeStart && e.Time >= a)) && e.Time <= b) fired.Add(e);
            return;
        }
        long firstPass = (long)Math.Floor(from / Length);
        long lastPass = (long)Math.Floor(to / Length);
        // A frame longer than many passes (a stalled device with a fast clip) fires the most recent ones only.
        if (lastPass - firstPass >= maxPasses) firstPass = lastPass - maxPasses + 1;
        for (long pass = firstPass; pass <= lastPass; pass++)
        {
            double start = pass * (double)Length;
            foreach (AnimationEvent e in _events)
            {
                double at = start + e.Time;
                if ((at > from || (includeStart && at >= from)) && at <= to) fired.Add(e);
            }
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s{(Loop ? ", loop" : "")})";
}
