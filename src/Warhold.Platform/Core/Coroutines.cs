using System.Collections;

namespace Warhold.Platform;

/// <summary>
/// Wait this many seconds of game time (frozen while the time scale is 0). Safe to cache and reuse; the seconds
/// are read when it is yielded, so a routine may keep one and set a new length before each yield.
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}

/// <summary>Wait this many seconds of unscaled time (runs on while the game is paused).</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resume in the frame in which the condition first holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>Resume in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>Resume right after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume after every late update of this frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A running routine. Yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Coroutine? WaitingOn;
    internal Func<bool>? Condition;
    internal bool ConditionValue;
    internal double ResumeAt;
    internal bool Realtime;
    internal Wait Kind;

    /// <summary>The next routine of the same owner (each component keeps its routines as a chain).</summary>
    internal Coroutine? NextOfOwner;

    /// <summary>No handle was given out, so the scheduler takes this one back once it has left the running list.</summary>
    internal bool Recycled;

    /// <summary>The routine object it was started with, when that object is made to be started again.</summary>
    internal ReusableRoutine? Reusable;

    internal Coroutine(Component owner, string? name)
    {
        Owner = owner;
        Name = name;
    }

    internal enum Wait { NextFrame, GameTime, RealTime, Condition, Routine, FixedStep, EndOfFrame }

    public Component Owner { get; internal set; }

    public string? Name { get; internal set; }

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>
/// Runs the components' routines between frames, in the order they were started. A routine runs to its
/// first wait when it is started; afterwards it resumes after the frame's updates, or after a physics step
/// for <see cref="WaitForFixedUpdate"/>, or after the late updates for <see cref="WaitForEndOfFrame"/>.
/// </summary>
public sealed class Coroutines
{
    private readonly Runtime _runtime;
    private readonly List<Coroutine> _running = new();
    private readonly Stack<Coroutine> _free = new();

    internal Coroutines(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    public static IEnumerator DelayedCall(float delay, Action action)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    internal Coroutine Start(Component owner, string? name, IEnumerator routine) => Start(owner, name, routine, recycled: false);

    /// <summary>
    /// Makes room for <paramref name="routines"/> more routines run without a handle (see
    /// <see cref="Component.RunCoroutine"/>): spare handles and room in the running list, so the first evades and
    /// burials of a battle allocate nothing either.
    /// </summary>
    public void Reserve(int routines)
    {
        if (routines <= 0) return;
        _running.EnsureCapacity(_running.Count + routines);
        _free.EnsureCapacity(routines);
        while (_free.Count < routines)
        {
            var spare = new Coroutine(null!, null) { IsRunning = false, Recycled = true };
            spare.Stack.EnsureCapacity(4);
            _free.Push(spare);
        }
    }

    /// <summary>
    /// Starts a routine. With <paramref name="recycled"/> the caller keeps no handle, so the handle comes from
    /// (and later returns to) the scheduler's spares: a routine started all battle long costs no allocation.
    /// </summary>
    internal Coroutine Start(Component owner, string? name, IEnumerator routine, bool recycled)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.Entity.ActiveInHierarchy || owner.Destroyed)
        {
            // An engine refuses to run routines on a switched-off entity; say so rather than throw.
            _runtime.Log.Warning($"{owner}: routine '{name ?? "(unnamed)"}' not started because the entity is inactive.");
            return new Coroutine(owner, name) { IsRunning = false };
        }
        Coroutine co;
        if (recycled && _free.TryPop(out Coroutine? spare))
        {
            co = spare;
            co.Owner = owner;
            co.Name = name;
            co.IsRunning = true;
        }
        else co = new Coroutine(owner, name);
        co.Recycled = recycled;
        if (routine is ReusableRoutine reusable)
        {
            if (reusable.RunningIn != null) Stop(reusable.RunningIn);
            reusable.RunningIn = co;
            co.Reusable = reusable;
        }
        co.Stack.Push(routine);
        _running.Add(co);
        co.NextOfOwner = owner.Routines;
        owner.Routines = co;
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        if (!co.IsRunning) return;
        co.IsRunning = false;
        if (co.Reusable is { } reusable && reusable.RunningIn == co) reusable.RunningIn = null;
        Unlink(co);
        // Removal from _running happens on the next pass; a stopped routine is simply skipped.
    }

    private static void Unlink(Coroutine co)
    {
        Component owner = co.Owner;
        if (owner.Routines == co)
        {
            owner.Routines = co.NextOfOwner;
        }
        else
        {
            for (Coroutine? c = owner.Routines; c != null; c = c.NextOfOwner)
            {
                if (c.NextOfOwner != co) continue;
                c.NextOfOwner = co.NextOfOwner;
                break;
            }
        }
        co.NextOfOwner = null;
    }

    internal void StopByName(Component owner, string name)
    {
        for (Coroutine? c = owner.Routines; c != null;)
        {
            Coroutine? next = c.NextOfOwner;
            if (c.Name == name) Stop(c);
            c = next;
        }
    }

    internal void StopAll(Component owner)
    {
        while (owner.Routines is { } c) Stop(c);
    }

    /// <summary>Drops the bookkeeping of a destroyed component.</summary>
    internal void Forget(Component owner) => StopAll(owner);

    internal bool IsRunning(Component owner, string name)
    {
        for (Coroutine? c = owner.Routines; c != null; c = c.NextOfOwner)
            if (c.Name == name && c.IsRunning) return true;
        return false;
    }

    /// <summary>Resumes routines waiting for the given moment of the frame.</summary>
    internal void Resume(Coroutine.Wait moment)
    {
        // PERF: a step or a frame's end that no routine waits for costs one scan, not a copy of the list.
        if (moment != Coroutine.Wait.NextFrame && !AnyWaitingFor(moment)) return;
        // Routines started during this pass wait for the next one, as they already ran to their first wait:
        // they join the list's end, past the count taken here (nothing leaves the list until the pass is over).
        int count = _running.Count;
        Time time = _runtime.Time;
        for (int i = 0; i < count; i++)
        {
            Coroutine co = _running[i];
            if (!co.IsRunning) continue;
            bool ready = co.Kind switch
            {
                Coroutine.Wait.NextFrame => moment == Coroutine.Wait.NextFrame,
                Coroutine.Wait.GameTime => moment == Coroutine.Wait.NextFrame && time.GameTimeExact >= co.ResumeAt,
                Coroutine.Wait.RealTime => moment == Coroutine.Wait.NextFrame && time.UnscaledTimeExact >= co.ResumeAt,
                Coroutine.Wait.Condition => moment == Coroutine.Wait.NextFrame && SafeCondition(co) == co.ConditionValue,
                Coroutine.Wait.Routine => moment == Coroutine.Wait.NextFrame && !co.WaitingOn!.IsRunning,
                Coroutine.Wait.FixedStep => moment == Coroutine.Wait.FixedStep,
                Coroutine.Wait.EndOfFrame => moment == Coroutine.Wait.EndOfFrame,
                _ => false,
            };
            if (ready) Advance(co);
        }
        Sweep();
    }

    /// <summary>Drops ended routines from the running list, keeping the order; handles nobody holds become spares.</summary>
    private void Sweep()
    {
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            Coroutine co = _running[r];
            if (co.IsRunning)
            {
                _running[w++] = co;
                continue;
            }
            if (!co.Recycled) continue;
            co.Stack.Clear();
            co.WaitingOn = null;
            co.Condition = null;
            co.Reusable = null;
            co.Kind = Coroutine.Wait.NextFrame;
            _free.Push(co);
        }
        _running.RemoveRange(w, _running.Count - w);
    }

    /// <summary>Whether a running routine waits for <paramref name="moment"/>; finished routines found are swept.</summary>
    private bool AnyWaitingFor(Coroutine.Wait moment)
    {
        bool finished = false;
        foreach (Coroutine co in _running)
        {
            if (!co.IsRunning) finished = true;
            else if (co.Kind == moment) return true;
        }
        if (finished) Sweep();
        return false;
    }

    private bool SafeCondition(Coroutine co)
    {
        try { return co.Condition!(); }
        catch (Exception e)
        {
            _runtime.Log.Error($"{co.Owner}: wait condition of routine '{co.Name}' failed: {e}");
            Stop(co);
            return !co.ConditionValue;
        }
    }

    private void Advance(Coroutine co)
    {
        while (co.IsRunning)
        {
            IEnumerator top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _runtime.Log.Error($"{co.Owner}: routine '{co.Name ?? "(unnamed)"}' failed: {e}");
                Stop(co);
                return;
            }
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { Stop(co); return; }
                continue;
            }
            if (Schedule(co, top.Current)) return;
        }
    }

    /// <summary>Sets the wait for a yielded value; false when the routine should keep running now.</summary>
    private bool Schedule(Coroutine co, object? yielded)
    {
        Time time = _runtime.Time;
        switch (yielded)
        {
            case null:
                co.Kind = Coroutine.Wait.NextFrame;
                return true;
            case WaitForSeconds w:
                co.Kind = Coroutine.Wait.GameTime;
                co.ResumeAt = time.GameTimeExact + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                co.Kind = Coroutine.Wait.RealTime;
                co.ResumeAt = time.UnscaledTimeExact + w.Seconds;
                return true;
            case WaitUntil w:
                if (w.Condition()) return false;
                co.Kind = Coroutine.Wait.Condition;
                co.Condition = w.Condition;
                co.ConditionValue = true;
                return true;
            case WaitWhile w:
                if (!w.Condition()) return false;
                co.Kind = Coroutine.Wait.Condition;
                co.Condition = w.Condition;
                co.ConditionValue = false;
                return true;
            case WaitForFixedUpdate:
                co.Kind = Coroutine.Wait.FixedStep;
                return true;
            case WaitForEndOfFrame:
                co.Kind = Coroutine.Wait.EndOfFrame;
                return true;
            case Coroutine other:
                if (!other.IsRunning) return false;
                co.Kind = Coroutine.Wait.Routine;
                co.WaitingOn = other;
                return true;
            case IEnumerator nested:
                co.Stack.Push(nested);
                return false;
            default:
                // Any other value just means "next frame", as engines treat unknown yields.
                co.Kind = Coroutine.Wait.NextFrame;
                return true;
        }
    }
}
