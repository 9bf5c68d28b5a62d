namespace Warhold.Platform.Tweens;

/// <summary>
/// A handle to a sequence: tweens and callbacks placed on one timeline, built before it first plays (it starts on
/// the frame after it is made, like any tween). <c>Append</c> places after everything so far, <c>Join</c> at the start
/// of the last placed tween, <c>Insert</c> at a time. A sequence plays its tweens linearly in time; ease the tweens.
/// It converts to <see cref="Tween"/> for the controls it shares (and to sit inside another sequence).
/// </summary>
public readonly struct Sequence
{
    private readonly SequenceState? _core;
    private readonly int _version;

    internal Sequence(SequenceState core)
    {
        _core = core;
        _version = core.Version;
    }

    private SequenceState? Core => _core != null && _core.Alive && _core.Version == _version ? _core : null;

    public static implicit operator Tween(Sequence s) => s.Core is { } core ? new Tween(core) : default;

    private Tween Handle => (Tween)this;

    public bool IsActive => Core != null;

    public bool IsPlaying => Handle.IsPlaying;

    /// <summary>Seconds of one round of the timeline.</summary>
    public float Duration => (float)(Core?.Duration ?? 0);

    public float Elapsed => Handle.Elapsed;

    public Sequence Append(Tween tween)
    {
        SequenceState? s = Core;
        TweenBase? t = Resolve(tween);
        t?.System.Adopt(s, t, s?.Duration ?? 0, true);
        return this;
    }

    public Sequence Join(Tween tween)
    {
        SequenceState? s = Core;
        TweenBase? t = Resolve(tween);
        t?.System.Adopt(s, t, s?.LastStart ?? 0, true);
        return this;
    }

    public Sequence Insert(float atSeconds, Tween tween)
    {
        TweenBase? t = Resolve(tween);
        t?.System.Adopt(Core, t, TweenSystem.Seconds(atSeconds), true);
        return this;
    }

    /// <summary>Places the tween at the start, pushing everything already placed later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        TweenBase? t = Resolve(tween);
        if (t == null) return this;
        SequenceState? s = Core;
        if (s != null && s.CanBuild && t.Fresh && t != s && t.System == s.System)
        {
            if (t.IsInfinite) t.Loops = 1;
            s.Shift(t.Span);
        }
        t.System.Adopt(s, t, 0, false);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Core is { CanBuild: true } s) s.Extend(TweenSystem.Seconds(seconds));
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (Core is { CanBuild: true } s) s.Shift(TweenSystem.Seconds(seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (Core is { CanBuild: true } s) s.AddCallback(s.Duration, callback);
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        if (Core is { CanBuild: true } s) s.AddCallback(TweenSystem.Seconds(atSeconds), callback);
        return this;
    }

    public Sequence SetDelay(float seconds) { Handle.SetDelay(seconds); return this; }

    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { Handle.SetLoops(loops, type); return this; }

    public Sequence SetUpdate(bool unscaled) { Handle.SetUpdate(unscaled); return this; }

    public Sequence SetTarget(object? target) { Handle.SetTarget(target); return this; }

    public Sequence SetLink(Entity? entity) { Handle.SetLink(entity); return this; }

    public Sequence OnStart(Action action) { Handle.OnStart(action); return this; }

    public Sequence OnUpdate(Action action) { Handle.OnUpdate(action); return this; }

    public Sequence OnComplete(Action action) { Handle.OnComplete(action); return this; }

    public Sequence OnKill(Action action) { Handle.OnKill(action); return this; }

    public Sequence Pause() { Handle.Pause(); return this; }

    public Sequence Play() { Handle.Play(); return this; }

    public void Kill(bool complete = false) => Handle.Kill(complete);

    public void Complete() => Handle.Complete();

    private static TweenBase? Resolve(Tween tween) => tween.Core;
}
