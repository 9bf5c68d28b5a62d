namespace Warhold.Platform.Animation;

/// <summary>
/// What one layer of one animator is doing: the current state and its play time, and during a crossfade the
/// state fading in. Each update first looks for a transition (unless one is running — a crossfade is not
/// interrupted), then advances the playing states and collects the events their clips passed.
/// </summary>
internal sealed class LayerPlayback
{
    private const int MaxEntryDepth = 8;

    public LayerPlayback(RuntimeLayer layer)
    {
        Layer = layer;
        Reset();
    }

    public RuntimeLayer Layer { get; }

    public RuntimeState? Current { get; private set; }

    /// <summary>Seconds of clip time played since the current state started (not wrapped).</summary>
    public double Time { get; private set; }

    public RuntimeState? Next { get; private set; }

    public double NextTime { get; private set; }

    public float Weight { get; set; }

    /// <summary>How far the crossfade has come, 0 to 1.</summary>
    public float FadeWeight => Next == null ? 0f : _fadeDuration <= 0f ? 1f : Math.Min(1f, _fadeElapsed / _fadeDuration);

    private double _prevTime, _nextPrevTime;
    private bool _fresh, _nextFresh, _enterPending;
    private float _fadeElapsed, _fadeDuration;

    public void Reset()
    {
        Weight = Layer.Index == 0 ? 1f : Mathf.Clamp01(Layer.Def.DefaultWeight);
        Next = null;
        RuntimeMachine m = Layer.Root;
        for (int i = 0; i < MaxEntryDepth && m.Default == null && m.DefaultMachine != null; i++) m = m.DefaultMachine;
        Current = m.Default;
        Time = _prevTime = 0;
        _fresh = true;
        _quietState = null;
        _enterPending = Current != null;
    }

    public void Advance(Animator animator, float dt, List<AnimationEvent> events)
    {
        if (Current == null) return;
        if (_enterPending)
        {
            _enterPending = false;
            Enter(animator, Current);
        }
        if (Next == null) TryTransitions(animator);

        Time = Step(animator, Current, Time, ref _prevTime, ref _fresh, dt, events);
        if (Next != null)
        {
            NextTime = Step(animator, Next, NextTime, ref _nextPrevTime, ref _nextFresh, dt, events);
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeDuration) FinishFade(animator);
        }
        Call(animator, Current, Callback.Update);
        if (Next != null) Call(animator, Next, Callback.Update);
    }

    /// <summary>Play / CrossFade from code: no conditions, no exit time, no machine callbacks.</summary>
    public void Jump(Animator animator, RuntimeState state, float seconds, float normalizedTime)
    {
        // An earlier fade is settled first, so at most two states ever play.
        if (Next != null) FinishFade(animator);
        if (Current == null || _enterPending)
        {
            _enterPending = false;
            seconds = 0f;
        }
        else if (seconds <= 0f) Call(animator, Current, Callback.Exit);
        Begin(animator, state, seconds, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
    }

    public AnimatorStateInfo CurrentInfo(Animator animator) => Info(animator, Current, Time);

    public AnimatorStateInfo NextInfo(Animator animator) => Info(animator, Next, NextTime);

    private static AnimatorStateInfo Info(Animator animator, RuntimeState? s, double time)
    {
        if (s == null) return default;
        return new AnimatorStateInfo(s.FullPathHash, s.ShortNameHash, s.TagHash, (float)(time / s.Length), s.Length,
            s.Def.Speed, SpeedMultiplier(animator, s), s.Loop);
    }

    private static float SpeedMultiplier(Animator animator, RuntimeState s) => s.SpeedParameter >= 0 ? animator.ParameterValue(s.SpeedParameter) : 1f;

    private static double Step(Animator animator, RuntimeState s, double time, ref double prev, ref bool fresh, float dt, List<AnimationEvent> events)
    {
        float speed = s.Def.Speed * SpeedMultiplier(animator, s);
        // Clips do not play backwards here; a bad multiplier holds the pose instead.
        if (!(speed > 0f)) speed = 0f;
        prev = time;
        double next = time + (double)dt * speed;
        s.Def.Clip?.CollectEvents(prev, next, s.Loop, fresh, events);
        fresh = false;
        return next;
    }

    // PERF: the state and parameter version of the last look that found no transition. Until one of them changes,
    // a transition without an exit time cannot start to hold, so only those with one (in their order) are looked
    // at again, and none at all when the state has none.
    private RuntimeState? _quietState;
    private int _quietVersion;

    private void TryTransitions(Animator animator)
    {
        RuntimeState current = Current!;
        if (ReferenceEquals(current, _quietState) && _quietVersion == animator.ParameterVersion)
        {
            if (ExitTimed(current)) LookForTransition(animator, current, exitTimedOnly: true);
            return;
        }
        if (LookForTransition(animator, current, exitTimedOnly: false)) return;
        _quietState = current;
        _quietVersion = animator.ParameterVersion;
    }

    /// <summary>Whether a transition that <paramref name="s"/> may take waits for an exit time (cached per state).</summary>
    private bool ExitTimed(RuntimeState s)
    {
        if (s.ExitTimed == 0)
        {
            bool timed = false;
            foreach (RuntimeTransition t in Layer.AnyState) timed |= t.Valid && t.Def.HasExitTime;
            foreach (RuntimeTransition t in s.Transitions) timed |= t.Valid && t.Def.HasExitTime;
            s.ExitTimed = timed ? 2 : 1;
        }
        return s.ExitTimed == 2;
    }

    private bool LookForTransition(Animator animator, RuntimeState current, bool exitTimedOnly)
    {
        RuntimeTransition[] any = Layer.AnyState;
        for (int i = 0; i < any.Length; i++)
        {
            RuntimeTransition t = any[i];
            if (!t.Valid || (exitTimedOnly && !t.Def.HasExitTime)) continue;
            if (!t.Def.CanTransitionToSelf)
            {
                if (t.Destination == current) continue;
                if (t.DestinationMachine != null && current.Machine.IsInside(t.DestinationMachine)) continue;
            }
            if (Holds(animator, t, current)) { Fire(animator, t); return true; }
        }
        RuntimeTransition[] own = current.Transitions;
        for (int i = 0; i < own.Length; i++)
        {
            RuntimeTransition t = own[i];
            if (t.Valid && (!exitTimedOnly || t.Def.HasExitTime) && Holds(animator, t, current)) { Fire(animator, t); return true; }
        }
        return false;
    }

    private bool Holds(Animator animator, RuntimeTransition t, RuntimeState from)
    {
        if (t.Def.HasExitTime && !ExitReached(from, t.Def.ExitTime)) return false;
        return animator.ConditionsHold(t);
    }

    private bool ExitReached(RuntimeState s, float exit)
    {
        double n = Time / s.Length;
        if (!s.Loop || exit >= 1f) return n >= exit;
        double previous = _prevTime / s.Length;
        // Reached in this pass, or passed since the last look (the step wrapped over the loop's end).
        return n - Math.Floor(n) >= exit || Math.Floor(previous - exit) < Math.Floor(n - exit);
    }

    private void Fire(Animator animator, RuntimeTransition t)
    {
        RuntimeState current = Current!;
        // Machines left behind hear it first, innermost first; a machine re-entered counts as left and entered.
        for (RuntimeMachine? m = current.Machine; m != null && m != Layer.Root; m = m.Parent)
        {
            bool kept = t.Destination != null
                ? t.Destination.Machine.IsInside(m)
                : t.DestinationMachine!.Parent != null && t.DestinationMachine.Parent.IsInside(m);
            if (!kept) animator.CallMachine(m, exit: true);
        }
        animator.ConsumeTriggers(t);
        RuntimeState? dest = t.Destination ?? EnterMachine(animator, t.DestinationMachine!);
        if (dest == null)
        {
            animator.ReportEmptyMachine(t.DestinationMachine!);
            return;
        }
        if (t.Def.Duration <= 0f) Call(animator, current, Callback.Exit);
        Begin(animator, dest, t.Def.Duration, t.Def.Offset);
    }

    private RuntimeState? EnterMachine(Animator animator, RuntimeMachine machine)
    {
        RuntimeMachine m = machine;
        for (int depth = 0; depth < MaxEntryDepth; depth++)
        {
            animator.CallMachine(m, exit: false);
            RuntimeMachine? deeper = null;
            RuntimeTransition[] entry = m.Entry;
            for (int i = 0; i < entry.Length; i++)
            {
                RuntimeTransition e = entry[i];
                if (!e.ParametersKnown || !animator.ConditionsHold(e)) continue;
                animator.ConsumeTriggers(e);
                if (e.Destination != null) return e.Destination;
                deeper = e.DestinationMachine;
                break;
            }
            deeper ??= m.Default == null ? m.DefaultMachine : null;
            if (deeper == null) return m.Default;
            m = deeper;
        }
        return null;
    }

    private void Begin(Animator animator, RuntimeState dest, float seconds, float offset)
    {
        double start = Math.Max(0f, offset) * (double)dest.Length;
        if (seconds <= 0f)
        {
            Current = dest;
            Time = _prevTime = start;
            _fresh = true;
        }
        else
        {
            Next = dest;
            NextTime = _nextPrevTime = start;
            _nextFresh = true;
            _fadeElapsed = 0f;
            _fadeDuration = seconds;
        }
        Enter(animator, dest);
    }

    private void FinishFade(Animator animator)
    {
        Call(animator, Current!, Callback.Exit);
        Current = Next;
        Time = NextTime;
        _prevTime = _nextPrevTime;
        _fresh = _nextFresh;
        Next = null;
    }

    private void Enter(Animator animator, RuntimeState s) => Call(animator, s, Callback.Enter);

    private enum Callback { Enter, Update, Exit }

    private void Call(Animator animator, RuntimeState s, Callback which)
    {
        StateMachineBehaviour[] bs = s.Behaviours;
        if (bs.Length == 0) return;
        AnimatorStateInfo info = s == Next ? NextInfo(animator) : Info(animator, s, s == Current ? Time : 0);
        for (int i = 0; i < bs.Length; i++)
        {
            try
            {
                switch (which)
                {
                    case Callback.Enter: bs[i].OnStateEnter(animator, info, Layer.Index); break;
                    case Callback.Update: bs[i].OnStateUpdate(animator, info, Layer.Index); break;
                    default: bs[i].OnStateExit(animator, info, Layer.Index); break;
                }
            }
            catch (Exception e)
            {
                animator.ReportBehaviourFailure(bs[i], e);
            }
        }
    }
}
