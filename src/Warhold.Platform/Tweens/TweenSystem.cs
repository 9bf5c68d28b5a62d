using System.Numerics;

namespace Warhold.Platform.Tweens;

/// <summary>
/// The tweens of one runtime: advances every playing tween and sequence once per frame after the components' Update
/// (on game time, or on unscaled time for interface tweens that must run while the game is paused), pools them, and
/// enforces the capacity. Tweens are created through the extension methods of <see cref="TweenExtensions"/> or the
/// factories here; each runtime has its own system, so tests never share tween state.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    public const int DefaultCapacity = 2500;

    /// <summary>Runs after other per-frame systems (animators), so what a tween sets is what LateUpdate sees.</summary>
    public const int SystemOrder = 100;

    private readonly List<TweenBase> _running = new(2 * DefaultCapacity);
    // Room for a busy frame's finished tweens from the start: the first tween to finish must not grow it mid-battle.
    private readonly List<TweenBase> _retired = new(64);
    private readonly Stack<Tweener> _freeTweeners = new();
    private readonly Stack<SequenceState> _freeSequences = new();
    private int _liveTweens;
    private int _liveSequences;
    private bool _dirty;
    private bool _warnedTweens;
    private bool _warnedSequences;
    private SeededRandom? _seeds;
    private SeededRandom? _shakeRandom;

    public override int Order => SystemOrder;

    /// <summary>Tweens (nested ones included) that may be alive at once; more are refused with one warning.</summary>
    public int TweenCapacity { get; private set; } = DefaultCapacity;

    /// <summary>Sequences that may be alive at once.</summary>
    public int SequenceCapacity { get; private set; } = DefaultCapacity;

    /// <summary>The ease a new tween gets unless told otherwise (shakes start linear: the shake is the motion).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    public int ActiveTweenCount => _liveTweens;

    public int ActiveSequenceCount => _liveSequences;

    /// <summary>Tweens and sequences refused because the capacity was reached.</summary>
    public int RefusedCount { get; private set; }

    /// <summary>The runtime's tween system, added on first use.</summary>
    public static TweenSystem Install(Runtime runtime) => runtime.GetOrAddSystem<TweenSystem>();

    /// <summary>The tween system of the runtime running on this thread.</summary>
    public static TweenSystem Current =>
        Install(Runtime.Current ?? throw new InvalidOperationException("No runtime is running on this thread."));

    /// <summary>Sets the capacities and makes the pooled objects now, so a battle never allocates them.</summary>
    public void SetCapacity(int tweens, int sequences)
    {
        TweenCapacity = Math.Max(1, tweens);
        SequenceCapacity = Math.Max(1, sequences);
        while (_freeTweeners.Count + _liveTweens < TweenCapacity) _freeTweeners.Push(new Tweener());
        while (_freeSequences.Count + _liveSequences < SequenceCapacity) _freeSequences.Push(new SequenceState());
        if (_running.Capacity < TweenCapacity + SequenceCapacity) _running.Capacity = TweenCapacity + SequenceCapacity;
    }

    public Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        Tweener? t = Create(TweenKind.Float, duration);
        if (t == null) return default;
        t.FloatGetter = getter;
        t.FloatSetter = setter;
        t.To = new Vector4(to, 0f, 0f, 0f);
        return new Tween(t);
    }

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
    {
        Tweener? t = Create(TweenKind.Vector2, duration);
        if (t == null) return default;
        t.Vector2Getter = getter;
        t.Vector2Setter = setter;
        t.To = new Vector4(to, 0f, 0f);
        return new Tween(t);
    }

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        Tweener? t = Create(TweenKind.Vector3, duration);
        if (t == null) return default;
        t.Vector3Getter = getter;
        t.Vector3Setter = setter;
        t.To = Tweener.V4(to);
        return new Tween(t);
    }

    public Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration)
    {
        Tweener? t = Create(TweenKind.Color, duration);
        if (t == null) return default;
        t.ColorGetter = getter;
        t.ColorSetter = setter;
        t.To = new Vector4(to.R, to.G, to.B, to.A);
        return new Tween(t);
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="seconds"/> (game time unless set otherwise).</summary>
    public Tween DelayedCall(float seconds, Action callback)
    {
        Tweener? t = Create(TweenKind.Interval, seconds);
        if (t == null) return default;
        t.OnCompleteAction = callback;
        return new Tween(t);
    }

    /// <summary>An empty sequence to fill with Append, Join, Insert and callbacks before it first plays.</summary>
    public Sequence Sequence()
    {
        if (_liveSequences >= SequenceCapacity)
        {
            Refuse(ref _warnedSequences, "sequences", SequenceCapacity);
            return default;
        }
        SequenceState s = _freeSequences.Count > 0 ? _freeSequences.Pop() : new SequenceState();
        s.Begin(this);
        _liveSequences++;
        _running.Add(s);
        return new Sequence(s);
    }

    /// <summary>
    /// Kills the playing tweens and sequences whose target (or linked entity) is <paramref name="target"/>; with
    /// <paramref name="complete"/> they first jump to their end. Tweens inside sequences belong to their sequence and
    /// are left alone. Returns how many were killed.
    /// </summary>
    public int KillTweensOf(object target, bool complete = false)
    {
        if (target == null) return 0;
        int killed = 0;
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            TweenBase t = _running[i];
            if (!t.Alive || t.Parent != null || !Targets(t, target)) continue;
            Kill(t, complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Whether a tween or sequence of <paramref name="target"/> is alive (playing, paused or waiting out its delay).</summary>
    public bool IsTweening(object target)
    {
        foreach (TweenBase t in _running)
            if (t.Alive && t.Parent == null && Targets(t, target)) return true;
        return false;
    }

    public void KillAll(bool complete = false)
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
            if (_running[i].Alive && _running[i].Parent == null) Kill(_running[i], complete);
    }

    public override void AfterUpdate()
    {
        Compact();
        float delta = Runtime.Time.DeltaTime;
        float unscaled = Runtime.Time.UnscaledDeltaTime;
        // Tweens created by callbacks during this pass start next frame.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            TweenBase t = _running[i];
            if (!t.Alive || t.Parent != null || t.Paused) continue;
            if (t.LinkDestroyed)
            {
                // The target is gone: the tween ends quietly, no callback touches what was destroyed.
                Retire(t);
                continue;
            }
            float d = t.Unscaled ? unscaled : delta;
            if (!(d > 0f)) continue;
            try
            {
                t.Goto(t.Position + d);
                if (t.Alive && t.Completed) Kill(t, false);
            }
            catch (Exception e)
            {
                Fail(t, e);
            }
        }
        Compact();
    }

    internal Tweener? Create(TweenKind kind, float duration)
    {
        if (_liveTweens >= TweenCapacity)
        {
            Refuse(ref _warnedTweens, "tweens", TweenCapacity);
            return null;
        }
        Tweener t = _freeTweeners.Count > 0 ? _freeTweeners.Pop() : new Tweener();
        t.Begin(this);
        t.Kind = kind;
        t.Duration = Seconds(duration);
        t.Ease = t.IsShake ? Ease.Linear : DefaultEase;
        if (t.IsShake) t.Seed = unchecked((int)Seeds.NextUInt());
        _liveTweens++;
        _running.Add(t);
        return t;
    }

    internal static float Seconds(float value) => value > 0f && float.IsFinite(value) ? value : 0f;

    /// <summary>Adds <paramref name="child"/> to a sequence being built; refused entries are reported, never half-added.</summary>
    internal void Adopt(SequenceState? sequence, TweenBase? child, double at, bool setsJoinPoint)
    {
        if (child == null) return;
        if (sequence == null || !sequence.CanBuild)
        {
            // The sequence was refused or already plays: its tween must not play on its own, out of order.
            if (sequence != null) Runtime.Log.Warning("A sequence that already started cannot take more tweens; the tween is dropped.");
            if (child.Fresh) child.System.Kill(child, false);
            return;
        }
        if (child == sequence || !child.Fresh || child.System != this)
        {
            Runtime.Log.Warning("Only a tween that has not started and belongs to no sequence can join a sequence; ignored.");
            return;
        }
        if (child.IsInfinite)
        {
            Runtime.Log.Warning("A tween with endless loops cannot sit in a sequence; it plays one round there.");
            child.Loops = 1;
        }
        sequence.Add(Math.Max(0, at), child, setsJoinPoint);
        _dirty = true;
    }

    internal void Kill(TweenBase t, bool complete)
    {
        if (!t.Alive || t.Parent != null) return;
        if (complete && !t.Completed)
        {
            try
            {
                if (t.IsInfinite)
                {
                    // Endless loops complete at the end of the round they are in.
                    double round = t.LoopDuration;
                    double done = round > 0 ? Math.Floor(Math.Max(0, t.Position - t.Delay) / round) : 0;
                    t.Loops = (int)Math.Min(done + 1, int.MaxValue);
                }
                t.Goto(Math.Max(t.Position, t.Span));
            }
            catch (Exception e)
            {
                Fail(t, e);
            }
        }
        if (!t.Alive) return;
        Action? onKill = t.OnKillAction;
        Retire(t);
        if (onKill == null) return;
        try { onKill(); }
        catch (Exception e) { Runtime.Log.Error($"A tween's kill callback failed: {e}"); }
    }

    /// <summary>Jumps to the end (completion callback included), then ends as a finished tween does.</summary>
    internal void Complete(TweenBase t) => Kill(t, true);

    /// <summary>A new shake of a transform takes over from a running shake of the same kind there.</summary>
    internal void TakeOverShake(Tweener shake)
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            if (_running[i] is not Tweener other || other == shake || !other.Alive || other.Parent != null || !other.Started) continue;
            if (other.Kind != shake.Kind || other.Transform != shake.Transform) continue;
            other.RestoreRest();
            Kill(other, false);
        }
    }

    internal SeededRandom ShakeRandom(int seed)
    {
        _shakeRandom ??= new SeededRandom(seed);
        _shakeRandom.Reseed(seed);
        return _shakeRandom;
    }

    // Shakes draw their seeds from a source of their own, so a camera shake never shifts the battle's random draws.
    private SeededRandom Seeds => _seeds ??= new SeededRandom(Runtime.Seed ^ SeededRandom.StableHash("tweens"));

    private static bool Targets(TweenBase t, object target) =>
        ReferenceEquals(t.Target, target) || ReferenceEquals(t.LinkEntity, target) || ReferenceEquals(t.LinkComponent, target);

    private void Fail(TweenBase t, Exception e)
    {
        string of = t.Target switch
        {
            Transform tr => $"'{tr.Name}'",
            Component c when c.IsAttached => $"'{c.Name}'",
            null => "a target",
            _ => t.Target.GetType().Name,
        };
        Runtime.Log.Error($"A tween of {of} failed and was stopped: {e}");
        if (t.Parent == null) Retire(t);
    }

    private void Refuse(ref bool warned, string what, int capacity)
    {
        RefusedCount++;
        if (warned) return;
        warned = true;
        Runtime.Log.Warning($"Tween capacity reached: {capacity} {what} are alive; further {what} are refused.");
    }

    /// <summary>Ends a tween at once: handles go inert now, the object returns to its pool at the next compaction.</summary>
    private void Retire(TweenBase t)
    {
        if (!t.Alive) return;
        t.Alive = false;
        t.Version++;
        if (t is SequenceState s)
        {
            _liveSequences--;
            foreach (SequenceState.Entry e in s.Entries)
                if (e.Tween != null) Retire(e.Tween);
        }
        else _liveTweens--;
        _dirty = true;
    }

    private void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            TweenBase t = _running[i];
            if (t.Parent != null) continue; // now played by its sequence (and pooled with it)
            if (!t.Alive) { _retired.Add(t); continue; }
            _running[w++] = t;
        }
        _running.RemoveRange(w, _running.Count - w);
        // Pooled only after the sweep, so an object never shows up twice in the list it is being removed from.
        foreach (TweenBase t in _retired) Recycle(t);
        _retired.Clear();
    }

    private void Recycle(TweenBase t)
    {
        if (t is SequenceState s)
        {
            foreach (SequenceState.Entry e in s.Entries)
                if (e.Tween != null) Recycle(e.Tween);
            s.Clear();
            _freeSequences.Push(s);
        }
        else
        {
            var tw = (Tweener)t;
            tw.Clear();
            _freeTweeners.Push(tw);
        }
    }
}
