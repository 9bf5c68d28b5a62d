using System.Collections;

namespace Warhold.Platform;

/// <summary>Wait this many seconds of game time (frozen while the time scale is 0). Safe to cache and reuse.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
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

    internal Coroutine(Component owner, string? name)
    {
        Owner = owner;
        Name = name;
    }

    internal enum Wait { NextFrame, GameTime, RealTime, Condition, Routine, FixedStep, EndOfFrame }

    public Component Owner { get; }

    public string? Name { get; }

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
    private readonly Dictionary<Component, List<Coroutine>> _byOwner = new(ReferenceEqualityComparer.Instance);

    internal Coroutines(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    public static IEnumerator DelayedCall(float delay, Action action)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    internal Coroutine Start(Component owner, string? name, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, name);
        if (!owner.Entity.ActiveInHierarchy || owner.Destroyed)
        {
            // An engine refuses to run routines on a switched-off entity; say so rather than throw.
            _runtime.Log.Warning($"{owner}: routine '{name ?? "(unnamed)"}' not started because the entity is inactive.");
            co.IsRunning = false;
            return co;
        }
        co.Stack.Push(routine);
        _running.Add(co);
        if (!_byOwner.TryGetValue(owner, out List<Coroutine>? list))
            _byOwner[owner] = list = new List<Coroutine>(2);
        list.Add(co);
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        if (!co.IsRunning) return;
        co.IsRunning = false;
        if (_byOwner.TryGetValue(co.Owner, out List<Coroutine>? list)) list.Remove(co);
        // Removal from _running happens on the next pass; a stopped routine is simply skipped.
    }

    internal void StopByName(Component owner, string name)
    {
        if (!_byOwner.TryGetValue(owner, out List<Coroutine>? list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Name == name) Stop(list[i]);
    }

    internal void StopAll(Component owner)
    {
        if (!_byOwner.TryGetValue(owner, out List<Coroutine>? list)) return;
        for (int i = list.Count - 1; i >= 0; i--) Stop(list[i]);
    }

    /// <summary>Drops the bookkeeping of a destroyed component.</summary>
    internal void Forget(Component owner)
    {
        StopAll(owner);
        _byOwner.Remove(owner);
    }

    internal bool IsRunning(Component owner, string name)
    {
        if (!_byOwner.TryGetValue(owner, out List<Coroutine>? list)) return false;
        foreach (Coroutine c in list)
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
        _running.RemoveAll(static c => !c.IsRunning);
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
        if (finished) _running.RemoveAll(static c => !c.IsRunning);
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
