using System.Collections.Concurrent;
using System.Reflection;

namespace Warhold.Platform;

/// <summary>
/// Drives the component hooks. Each per-step hook has its own list holding only the components whose
/// class overrides it, so a thousand troops with no LateUpdate cost nothing there.
/// </summary>
public sealed class Lifecycle
{
    internal const int UpdatePhase = 0, FixedPhase = 1, LatePhase = 2;

    // Which hooks a component class overrides never changes while the process runs.
    private static readonly ConcurrentDictionary<Type, bool[]> OverrideCache = new();

    private readonly PhaseList[] _phases = { new(UpdatePhase), new(FixedPhase), new(LatePhase) };
    private readonly List<Component> _pendingStart = new();
    private readonly Log _log;

    internal Lifecycle(Log log) => _log = log;

    /// <summary>Components currently receiving each per-step hook (for diagnostics and tests).</summary>
    public int CountUpdating => _phases[UpdatePhase].Count;

    internal void OnComponentAdded(Component c)
    {
        Reserve(c, +1);
        if (!c.Entity.ActiveInHierarchy) return;
        Wake(c);
        if (c.Enabled && c.Entity.ActiveInHierarchy && !c.Destroyed) Enable(c);
    }

    internal void OnEntityActivated(Component c)
    {
        if (c.Destroyed) return;
        Wake(c);
        if (c.Enabled && !c.Live && c.Entity.ActiveInHierarchy) Enable(c);
    }

    internal void OnEntityDeactivated(Component c)
    {
        if (c.Live) Disable(c);
        // An engine stops the routines of a switched-off entity; pools rely on this to cancel pending work.
        c.Runtime.Coroutines.StopAll(c);
    }

    internal void OnEnabledChanged(Component c)
    {
        if (!c.Awakened || c.Destroyed || !c.Entity.ActiveInHierarchy) return;
        if (c.Enabled && !c.Live) Enable(c);
        else if (!c.Enabled && c.Live) Disable(c);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.Destroyed) return;
        if (c.Live) Disable(c);
        c.Destroyed = true;
        Reserve(c, -1);
        c.Runtime.Coroutines.Forget(c);
        if (c.Awakened) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.Entity.RemoveComponent(c);
    }

    // PERF: each hook list keeps room for every existing component that overrides the hook, so pooled copies
    // switched on mid-battle (a volley larger than any before it) never grow a list: the room is made when
    // the copies are made, before the first frame.
    private void Reserve(Component c, int delta)
    {
        bool[] o = Overrides(c.GetType());
        for (int p = 0; p < 3; p++)
            if (o[p]) _phases[p].Reserve(delta);
    }

    private void Wake(Component c)
    {
        if (c.Awakened) return;
        c.Awakened = true;
        Call(c, static x => x.Awake(), "Awake");
    }

    private void Enable(Component c)
    {
        c.Live = true;
        Call(c, static x => x.OnEnable(), "OnEnable");
        // OnEnable may have switched the entity off again.
        if (!c.Live) return;
        bool[] o = Overrides(c.GetType());
        for (int p = 0; p < 3; p++)
            if (o[p]) _phases[p].Add(c);
        if (!c.Started && !c.PendingStart)
        {
            c.PendingStart = true;
            _pendingStart.Add(c);
        }
    }

    private void Disable(Component c)
    {
        c.Live = false;
        for (int p = 0; p < 3; p++) _phases[p].Remove(c);
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>Runs Start for every component enabled since the last call, once each.</summary>
    internal void RunPendingStarts()
    {
        // Start may enable more components; they start in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            Component c = _pendingStart[i];
            c.PendingStart = false;
            if (!c.Live || c.Started) continue;
            c.Started = true;
            Call(c, static x => x.Start(), "Start");
        }
        _pendingStart.Clear();
    }

    internal void RunPhase(int phase)
    {
        PhaseList list = _phases[phase];
        list.BeginIteration();
        int count = list.IterationCount;
        for (int i = 0; i < count; i++)
        {
            Component? c = list.At(i);
            // Not yet started (enabled this frame after the start pass): wait for its Start first.
            if (c == null || !c.Started) continue;
            try
            {
                switch (phase)
                {
                    case UpdatePhase: c.Update(); break;
                    case FixedPhase: c.FixedUpdate(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                _log.Error($"{c}: {PhaseName(phase)} failed: {e}");
            }
        }
        list.EndIteration();
    }

    private static string PhaseName(int phase) => phase switch { UpdatePhase => "Update", FixedPhase => "FixedUpdate", _ => "LateUpdate" };

    private void Call(Component c, Action<Component> hook, string what)
    {
        try { hook(c); }
        catch (Exception e) { _log.Error($"{c}: {what} failed: {e}"); }
    }

    private static bool[] Overrides(Type t) => OverrideCache.GetOrAdd(t, static type => new[]
    {
        Overridden(type, nameof(Component.Update)),
        Overridden(type, nameof(Component.FixedUpdate)),
        Overridden(type, nameof(Component.LateUpdate)),
    });

    private static bool Overridden(Type type, string method)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    /// <summary>
    /// A list that tolerates adds and removes while it is being walked: removal leaves a hole
    /// that is squeezed out after the walk, and adds land past the walked range.
    /// </summary>
    private sealed class PhaseList
    {
        private readonly int _phase;
        private readonly List<Component?> _items = new();
        private int _holes;
        private bool _iterating;
        private int _existing;

        public PhaseList(int phase) => _phase = phase;

        public int Count => _items.Count - _holes;

        public int IterationCount { get; private set; }

        public Component? At(int i) => _items[i];

        /// <summary>
        /// One component overriding this hook was made (+1) or destroyed (-1). Holes are squeezed out once they
        /// reach a quarter of the list, so the list stays under 4/3 of its live entries; half again is room enough.
        /// </summary>
        public void Reserve(int delta)
        {
            _existing += delta;
            int room = _existing + _existing / 2 + 8;
            if (_items.Capacity < room) _items.EnsureCapacity(room);
        }

        public void Add(Component c)
        {
            if (c.PhaseSlots[_phase] >= 0) return;
            c.PhaseSlots[_phase] = _items.Count;
            _items.Add(c);
        }

        public void Remove(Component c)
        {
            int slot = c.PhaseSlots[_phase];
            if (slot < 0) return;
            c.PhaseSlots[_phase] = -1;
            _items[slot] = null;
            _holes++;
            if (!_iterating && _holes * 4 >= _items.Count) Compact();
        }

        public void BeginIteration()
        {
            _iterating = true;
            IterationCount = _items.Count;
        }

        public void EndIteration()
        {
            _iterating = false;
            // PERF: squeeze holes only when they pile up, keeping order stable.
            if (_holes > 0 && _holes * 4 >= _items.Count) Compact();
        }

        private void Compact()
        {
            int w = 0;
            for (int r = 0; r < _items.Count; r++)
            {
                Component? c = _items[r];
                if (c == null) continue;
                _items[w] = c;
                c.PhaseSlots[_phase] = w;
                w++;
            }
            _items.RemoveRange(w, _items.Count - w);
            _holes = 0;
        }
    }
}
