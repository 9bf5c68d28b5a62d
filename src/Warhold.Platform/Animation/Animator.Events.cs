/*
 * Delivers the clip events that Advance gathers in _pendingEvents to methods of the components on
 * the same entity. DispatchEvents runs last in Advance, after any pose is written, and passes the
 * events one by one to Fire, which calls ready-made delegates found by event name. FindReceivers
 * builds those delegates per animator, and Lookup does the reflection behind them once per class
 * and name. BindBones calls WarmReceivers to fill the cache early, and RefreshReceivers empties it
 * when the entity's component list changes.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Warhold.Platform.Animation;

public sealed partial class Animator
{
    // Which method of a class answers an event name never changes while the process runs.
    private static readonly ConcurrentDictionary<(Type, string), EventMethod> MethodCache = new();

    /// <summary>
    /// Holds empty arrays too, so a name nobody answers is not searched again until the component
    /// list changes.
    /// </summary>
    [NotCloned] private readonly Dictionary<string, Receiver[]> _receivers = new(StringComparer.Ordinal);
    [NotCloned] private Component[] _receiverSnapshot = Array.Empty<Component>();
    /// <summary>
    /// Outlives cache refreshes and Rebind, which keeps the warning to one per name.
    /// </summary>
    [NotCloned] private HashSet<string>? _unanswered;

    /// <summary>
    /// The order is the overload preference: Lookup compares these values with &lt;, so moving a
    /// member changes which overload wins.
    /// </summary>
    private enum EventArgument { None, Int, Float, String, Event }

    /// <summary>
    /// A null Method records that the class has no fitting method, and that answer is cached as
    /// well.
    /// </summary>
    private readonly record struct EventMethod(MethodInfo? Method, EventArgument Argument);

    /// <summary>
    /// Argument must match the delegate type FindReceivers gave Call, because Fire casts by it.
    /// </summary>
    private readonly record struct Receiver(Component Target, EventArgument Argument, Delegate Call);

    private void DispatchEvents()
    {
        if (_pendingEvents.Count == 0) return;
        // Rebind raises _generation. If the first of three events leads to a Rebind, the loop
        // stops and the other two are never fired.
        int generation = _generation;
        RefreshReceivers();
        // Receivers may rebind this animator (a troop reset from an event); the rest of its events are stale then.
        for (int i = 0; i < _pendingEvents.Count && generation == _generation; i++) Fire(_pendingEvents[i]);
        // After a Rebind the list was already emptied there, so whatever it holds now belongs to
        // the new run.
        if (generation == _generation) _pendingEvents.Clear();
    }

    private void Fire(AnimationEvent e)
    {
        if (!_receivers.TryGetValue(e.FunctionName, out Receiver[]? receivers))
        {
            receivers = FindReceivers(e.FunctionName);
            _receivers[e.FunctionName] = receivers;
        }
        bool answered = false;
        for (int i = 0; i < receivers.Length; i++)
        {
            Receiver r = receivers[i];
            // Tested at each call, since switching a component on or off leaves the component
            // list, and so the cache, unchanged.
            if (!r.Target.IsActiveAndEnabled) continue;
            // Set before the call, so a method that throws still counts as an answer and only its
            // error is logged.
            answered = true;
            try
            {
                switch (r.Argument)
                {
                    case EventArgument.None: ((Action)r.Call)(); break;
                    case EventArgument.Int: ((Action<int>)r.Call)(e.IntParameter); break;
                    case EventArgument.Float: ((Action<float>)r.Call)(e.FloatParameter); break;
                    case EventArgument.String: ((Action<string>)r.Call)(e.StringParameter); break;
                    default: ((Action<AnimationEvent>)r.Call)(e); break;
                }
            }
            catch (Exception ex)
            {
                LogOf().Error($"Animator on '{Entity.Name}': event {e.FunctionName} failed in {r.Target.GetType().Name}: {ex}");
            }
        }
        Action<Animator, AnimationEvent>? listeners = EventFired;
        if (listeners != null)
        {
            // A listener alone is enough to suppress the warning below.
            answered = true;
            try { listeners(this, e); }
            catch (Exception ex) { LogOf().Error($"Animator on '{Entity.Name}': a listener of event {e.FunctionName} failed: {ex}"); }
        }
        if (!answered)
        {
            _unanswered ??= new HashSet<string>(StringComparer.Ordinal);
            if (_unanswered.Add(e.FunctionName))
                LogOf().Warning($"Animator on '{Entity.Name}': event {e.FunctionName} has no receiver among the components of its entity.");
        }
    }

    /// <summary>
    /// Looks up the receivers of every event the controller's clips hold, so the first attack of a battle costs no
    /// reflection, and makes room for a frame's events: two clips a layer (a fade) each passing all its events once.
    /// </summary>
    private void WarmReceivers()
    {
        // Must come first: FindReceivers searches the snapshot, not the live component list.
        RefreshReceivers();
        int room = 0;
        foreach (RuntimeLayer layer in _graph!.Layers)
        {
            int most = 0;
            foreach (RuntimeState s in layer.States)
            {
                if (s.Def.Clip == null) continue;
                AnimationEvent[] events = s.Def.Clip.EventArray;
                most = Math.Max(most, events.Length);
                foreach (AnimationEvent e in events)
                    if (!_receivers.ContainsKey(e.FunctionName)) _receivers[e.FunctionName] = FindReceivers(e.FunctionName);
            }
            // Layers whose fullest clips hold 3 and 2 events give 6 + 4 = 10 places.
            room += 2 * most;
        }
        if (room > 0) _pendingEvents.EnsureCapacity(room);
    }

    /// <summary>Drops the receiver cache when components were added to or removed from the entity.</summary>
    private void RefreshReceivers()
    {
        IReadOnlyList<Component> now = Entity.Components;
        bool same = now.Count == _receiverSnapshot.Length;
        // Compares by position, so a mere reordering also counts as a change; calls follow
        // component order.
        for (int i = 0; same && i < now.Count; i++) same = ReferenceEquals(now[i], _receiverSnapshot[i]);
        if (same) return;
        _receiverSnapshot = new Component[now.Count];
        for (int i = 0; i < now.Count; i++) _receiverSnapshot[i] = now[i];
        _receivers.Clear();
    }

    private Receiver[] FindReceivers(string name)
    {
        var list = new List<Receiver>();
        foreach (Component c in _receiverSnapshot)
        {
            // Without this an event named "Rebind" would call this animator's own public method.
            if (ReferenceEquals(c, this)) continue;
            EventMethod m = MethodCache.GetOrAdd((c.GetType(), name), static key => Lookup(key.Item1, key.Item2));
            if (m.Method == null) continue;
            // Binding the delegate to its component here lets Fire make a plain typed call, with
            // no reflection or boxed argument.
            Delegate call = m.Argument switch
            {
                EventArgument.None => m.Method.CreateDelegate<Action>(c),
                EventArgument.Int => m.Method.CreateDelegate<Action<int>>(c),
                EventArgument.Float => m.Method.CreateDelegate<Action<float>>(c),
                EventArgument.String => m.Method.CreateDelegate<Action<string>>(c),
                _ => m.Method.CreateDelegate<Action<AnimationEvent>>(c),
            };
            list.Add(new Receiver(c, m.Argument, call));
        }
        return list.ToArray();
    }

    /// <summary>
    /// The public instance method of that name returning nothing and taking nothing, or one int, float, string or
    /// <see cref="AnimationEvent"/>; with several such overloads, the one earliest in that order.
    /// </summary>
    private static EventMethod Lookup(Type type, string name)
    {
        EventMethod best = default;
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            // An open generic method has no type arguments to build a delegate from.
            if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
            ParameterInfo[] ps = m.GetParameters();
            // Types must match exactly: a double or object parameter gives null and the overload
            // is passed over.
            EventArgument? arg = ps.Length switch
            {
                0 => EventArgument.None,
                1 when ps[0].ParameterType == typeof(int) => EventArgument.Int,
                1 when ps[0].ParameterType == typeof(float) => EventArgument.Float,
                1 when ps[0].ParameterType == typeof(string) => EventArgument.String,
                1 when ps[0].ParameterType == typeof(AnimationEvent) => EventArgument.Event,
                _ => null,
            };
            if (arg == null) continue;
            // The null test is needed because an empty best already reads as None, which nothing
            // is below. If the string overload (3) is met before the int one (1), the int one
            // replaces it.
            if (best.Method == null || arg.Value < best.Argument) best = new EventMethod(m, arg.Value);
        }
        return best;
    }
}
