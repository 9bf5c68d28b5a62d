namespace Warhold.Platform.Tweens;

/// <summary>
/// A timeline of tweens and callbacks placed at fixed times. Playing forwards, entries are visited in time order, so
/// when one frame jumps over several of them each still starts (reading where the previous one left its target),
/// ends and calls back in order. Playing backwards (a yoyo round, or a restart rewinding) visits them in reverse and
/// calls nothing back.
/// </summary>
internal sealed class SequenceState : TweenBase
{
    internal struct Entry
    {
        public double At;
        public TweenBase? Tween;
        public Action? Callback;
    }

    internal readonly List<Entry> Entries = new();
    private double _duration;
    private double _lastStart;

    // Where the timeline stands inside the current round; below zero before the first visit, so entries at 0 fire.
    private double _time = -1;
    private int _round;

    internal override double LoopDuration => _duration;

    internal override void Clear()
    {
        base.Clear();
        Entries.Clear();
        _duration = 0;
        _lastStart = 0;
        _time = -1;
        _round = 0;
    }

    internal bool CanBuild => Fresh;

    internal void Add(double at, TweenBase tween, bool setsJoinPoint = true)
    {
        tween.Parent = this;
        Place(new Entry { At = at, Tween = tween });
        _duration = Math.Max(_duration, at + tween.Span);
        if (setsJoinPoint) _lastStart = at;
    }

    internal void AddCallback(double at, Action callback)
    {
        Place(new Entry { At = at, Callback = callback });
        _duration = Math.Max(_duration, at);
    }

    internal double Duration => _duration;

    internal double LastStart => _lastStart;

    internal void Extend(double seconds) => _duration += seconds;

    /// <summary>Pushes everything later by <paramref name="seconds"/> (room made at the start).</summary>
    internal void Shift(double seconds)
    {
        for (int i = 0; i < Entries.Count; i++)
        {
            Entry e = Entries[i];
            e.At += seconds;
            Entries[i] = e;
        }
        _duration += seconds;
        _lastStart += seconds;
    }

    private void Place(Entry entry)
    {
        // Stable by time: among entries at the same time, the one added first plays first.
        int i = Entries.Count;
        while (i > 0 && Entries[i - 1].At > entry.At) i--;
        Entries.Insert(i, entry);
    }

    protected override void OnStarted() { }

    protected override void Render(double time, bool backwards, int loop)
    {
        double target = backwards ? _duration - time : time;
        if (loop > _round)
        {
            // Finish the round that is ending; a frame spanning whole rounds skips them rather than replay each.
            Finish();
            if (!Alive) return;
            _round = loop;
            if (LoopType == LoopType.Restart) Rewind();
        }
        else if (loop < _round)
        {
            _round = loop;
        }
        MoveTo(target);
    }

    protected override void RenderEnd(bool atStart)
    {
        int last = Math.Max(Loops, 1) - 1;
        if (last > _round)
        {
            Render(_duration, atStart, last);
            return;
        }
        MoveTo(atStart ? 0 : _duration);
    }

    private void Finish()
    {
        bool backwards = LoopType == LoopType.Yoyo && (_round & 1) == 1;
        MoveTo(backwards ? 0 : _duration);
    }

    private void Rewind()
    {
        MoveTo(0);
        _time = -1;
    }

    private void MoveTo(double to)
    {
        double from = _time;
        _time = to;
        if (to >= from)
        {
            for (int i = 0; i < Entries.Count && Alive; i++)
            {
                Entry e = Entries[i];
                if (e.Callback != null)
                {
                    if (e.At > from && e.At <= to) e.Callback();
                }
                else if (to >= e.At)
                {
                    e.Tween!.Goto(to - e.At);
                }
            }
        }
        else
        {
            for (int i = Entries.Count - 1; i >= 0 && Alive; i--)
            {
                Entry e = Entries[i];
                if (e.Tween is { Started: true }) e.Tween.Goto(Math.Max(0, to - e.At));
            }
        }
    }
}
