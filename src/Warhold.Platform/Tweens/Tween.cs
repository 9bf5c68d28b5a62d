namespace Warhold.Platform.Tweens;

/// <summary>
/// A handle to a tween or a sequence. Settings chain (<c>transform.MoveTo(p, 1f).SetEase(Ease.OutCirc).OnComplete(…)</c>).
/// A handle stays safe to keep: once its tween has ended (completed, killed, refused) every call on it does nothing,
/// even after the pooled object has been reused for another tween. The default handle is such an ended tween.
/// A tween inside a sequence is played by the sequence: control the sequence, not the tween.
/// </summary>
public readonly struct Tween
{
    private readonly TweenBase? _core;
    private readonly int _version;

    internal Tween(TweenBase core)
    {
        _core = core;
        _version = core.Version;
    }

    /// <summary>The pooled object, alive or not (tests check reuse with it).</summary>
    internal TweenBase? Raw => _core;

    internal TweenBase? Core => _core != null && _core.Alive && _core.Version == _version ? _core : null;

    // Settings that change timing or playback: only while the tween is free to be set up or played on its own.
    private TweenBase? Own => Core is { Parent: null } c ? c : null;

    /// <summary>Alive: waiting out its delay, playing or paused.</summary>
    public bool IsActive => Core != null;

    /// <summary>Alive and not paused (a tween inside a playing sequence counts as playing).</summary>
    public bool IsPlaying => Core is { } c && !c.Paused && (c.Parent == null || !c.Parent.Paused);

    public bool IsPaused => Core is { Paused: true };

    public bool IsInSequence => Core is { Parent: not null };

    /// <summary>Seconds of one round, without the delay.</summary>
    public float Duration => (float)(Core?.LoopDuration ?? 0);

    /// <summary>Seconds played since the delay ended.</summary>
    public float Elapsed => Core is { } c ? (float)Math.Max(0, c.Position - c.Delay) : 0f;

    public float Delay => Core?.Delay ?? 0f;

    public int Loops => Core?.Loops ?? 0;

    public Tween SetEase(Ease ease)
    {
        if (Core is Tweener t) t.Ease = ease;
        return this;
    }

    /// <summary>Seconds before the tween starts; it reads its start value when the delay ends.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Own is { Started: false } c) c.Delay = TweenSystem.Seconds(seconds);
        return this;
    }

    /// <summary>Rounds to play (-1 for endless) and how each new round begins.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Own is { } c)
        {
            c.Loops = loops < 0 ? -1 : Math.Max(loops, 1);
            c.LoopType = type;
        }
        return this;
    }

    /// <summary>With <paramref name="unscaled"/>, runs on unscaled time and keeps going while the game is paused.</summary>
    public Tween SetUpdate(bool unscaled)
    {
        if (Own is { } c) c.Unscaled = unscaled;
        return this;
    }

    /// <summary>The object <see cref="TweenSystem.KillTweensOf"/> finds this tween by.</summary>
    public Tween SetTarget(object? target)
    {
        if (Core is { } c) c.Target = target;
        return this;
    }

    /// <summary>Ties the tween to an entity: when the entity is destroyed the tween stops quietly.</summary>
    public Tween SetLink(Entity? entity)
    {
        if (Core is { } c) c.LinkEntity = entity;
        return this;
    }

    /// <summary>The seed of a shake's path (by default drawn from the runtime's seed); other tweens ignore it.</summary>
    public Tween SetSeed(int seed)
    {
        if (Core is Tweener { Started: false } t) t.Seed = seed;
        return this;
    }

    /// <summary>Called once when the delay ends and the tween reads its start value.</summary>
    public Tween OnStart(Action action)
    {
        if (Core is { } c) c.OnStartAction += action;
        return this;
    }

    /// <summary>Called after every step that changed the tween's values.</summary>
    public Tween OnUpdate(Action action)
    {
        if (Core is { } c) c.OnUpdateAction += action;
        return this;
    }

    /// <summary>Called once when the tween reaches its end (a tween in a restarting sequence: at each of its ends).</summary>
    public Tween OnComplete(Action action)
    {
        if (Core is { } c) c.OnCompleteAction += action;
        return this;
    }

    /// <summary>Called once when the tween is killed or ends, but not when its entity's destruction stops it.</summary>
    public Tween OnKill(Action action)
    {
        if (Core is { } c) c.OnKillAction += action;
        return this;
    }

    public Tween Pause()
    {
        if (Own is { } c) c.Paused = true;
        return this;
    }

    public Tween Play()
    {
        if (Own is { } c) c.Paused = false;
        return this;
    }

    /// <summary>Ends the tween where it stands, or first at its end with <paramref name="complete"/> (completion callback included).</summary>
    public void Kill(bool complete = false)
    {
        if (Own is { } c) c.System.Kill(c, complete);
    }

    /// <summary>Jumps to the end, calls the completion callback and ends (endless loops end with the current round).</summary>
    public void Complete()
    {
        if (Own is { } c) c.System.Complete(c);
    }
}
