using System.Numerics;

namespace Warhold.Platform.UI;

/// <summary>
/// The one pointer router of a runtime. After the frame's updates it turns this frame's pointers (Input) into
/// down, drag, up, click, enter and exit events on the topmost element under each pointer, each with its
/// pointer id. "Topmost" is the last hit in drawing order: higher canvases first, then later siblings. Inactive
/// entities, disabled components and subtrees under a canvas group that does not block raycasts are passed through.
/// A press belongs to the element that took the down: drags and the up go there even when the pointer leaves it.
/// </summary>
public sealed class EventSystem : EngineSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<Entity> _chainScratch = new();
    private ISelectHandler? _selected;
    private UiOverlay? _overlay;
    private Vector2? _firstMouse;

    /// <summary>The runtime's router, created on first use.</summary>
    public static EventSystem For(Runtime runtime) => runtime.GetOrAddSystem<EventSystem>();

    /// <summary>
    /// Also move hover (enter/exit of pointer 0) with the mouse while no button is held, so buttons light up under
    /// the desktop cursor. It switches itself on the first time the mouse moves (never, headless).
    /// </summary>
    public bool HoverWithMouse { get; set; }

    /// <summary>Pointer id the mouse hover uses: the mouse is finger 0.</summary>
    public const int MousePointerId = 0;

    /// <summary>The element holding the keyboard focus (a text input), or null.</summary>
    public ISelectHandler? Selected => _selected is Component { IsActiveAndEnabled: true } ? _selected : null;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        if (_overlay == null)
        {
            _overlay = new UiOverlay(Runtime);
            Runtime.GetOrAddSystem<RenderWorld>().AddOverlay(_overlay);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Canvases in drawing order (ascending sort order, then the order they were switched on).</summary>
    internal List<Canvas> SortedCanvases()
    {
        _sorted.Clear();
        _sorted.AddRange(_canvases);
        // Insertion sort: stable and allocation-free for the handful of canvases a game has.
        for (int i = 1; i < _sorted.Count; i++)
        {
            Canvas c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].SortOrder > c.SortOrder) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
        return _sorted;
    }

    /// <summary>The topmost graphic under a screen point that takes pointers, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Graphic? hit = null;
        foreach (Canvas c in SortedCanvases())
        {
            if (!c.IsActiveAndEnabled) continue;
            Walk(c.Entity, screenPoint, true, ref hit);
        }
        return hit;
    }

    /// <summary>Whether the point is over an element that takes pointers (the battlefield must not see that touch).</summary>
    public bool IsOverUi(Vector2 screenPoint) => Raycast(screenPoint) != null;

    /// <summary>Whether the pointer with that id is held down on an element.</summary>
    public bool IsPointerCaptured(int pointerId) => _pointers.TryGetValue(pointerId, out PointerState? s) && s.Pressed && s.PressHit != null;

    private static void Walk(Entity e, Vector2 p, bool blocks, ref Graphic? hit)
    {
        if (!e.ActiveInHierarchy) return;
        CanvasGroup? group = e.GetComponent<CanvasGroup>();
        if (group is { Enabled: true })
        {
            blocks = (group.IgnoreParentGroups || blocks) && group.BlocksRaycasts;
        }
        RectMask? mask = e.GetComponent<RectMask>();
        if (mask is { Enabled: true } && e.GetComponent<RectTransform>() is { } mr && !mr.WorldRect.Contains(p)) return;
        if (blocks)
        {
            IReadOnlyList<Component> comps = e.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } g && g.HitTest(p)) hit = g;
        }
        // Even a subtree that does not block may hold a group that ignores its parents and blocks again.
        Transform t = e.Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).Entity, p, blocks, ref hit);
    }

    /// <summary>The nearest live component of type T on the entity or above it.</summary>
    public static T? FindHandler<T>(Entity? from) where T : class, IEventHandler
    {
        for (Transform? t = from?.Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.Entity.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i].IsActiveAndEnabled) return h;
        }
        return null;
    }

    /// <summary>Gives or takes the keyboard focus.</summary>
    public void SetSelected(ISelectHandler? target)
    {
        if (ReferenceEquals(_selected, target)) return;
        ISelectHandler? old = _selected;
        _selected = target;
        if (old is Component { IsDestroyed: false }) old.OnDeselect();
        target?.OnSelect();
    }

    public override void AfterUpdate() => Process(Runtime.Input);

    public override void OnEntityDestroyed(Entity entity)
    {
        if (_selected is Component c && c.IsAttached && c.Entity == entity) _selected = null;
    }

    /// <summary>Routes one frame of input; the frame loop calls it after the updates.</summary>
    internal void Process(Input input)
    {
        bool mouseSeen = false;
        _firstMouse ??= input.MousePosition;
        if (input.MousePosition != _firstMouse.Value) HoverWithMouse = true;
        IReadOnlyList<Pointer> pointers = input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            Pointer p = pointers[i];
            if (p.Id == MousePointerId) mouseSeen = true;
            Route(p.Id, p.Position, p.Phase);
        }
        // Hover follows the free mouse only; a held finger 0 not reported this frame keeps its press where it was.
        bool held = _pointers.TryGetValue(MousePointerId, out PointerState? m) && m.Pressed;
        if (HoverWithMouse && !mouseSeen && !held) Route(MousePointerId, input.MousePosition, PointerPhase.Stationary);
        if (input.WheelDelta != 0f) Scroll(input.MousePosition, input.WheelDelta);
    }

    private void Route(int id, Vector2 position, PointerPhase phase)
    {
        if (!_pointers.TryGetValue(id, out PointerState? s))
        {
            s = new PointerState();
            _pointers[id] = s;
        }
        PointerEventData data = s.Data;
        data.PointerId = id;
        Graphic? hit = Raycast(position);
        Entity? hitEntity = hit?.Entity;
        data.Hovered = hitEntity;

        if (phase == PointerPhase.Began)
        {
            // A press we never saw end (lost focus, a host that dropped the up) is ended first.
            if (s.Pressed) Release(s, position, hitEntity);
            UpdateHover(s, hitEntity, position);
            Press(s, position, hitEntity);
            return;
        }

        if (s.Pressed && position != s.LastPosition)
        {
            data.Position = position;
            data.Delta = position - s.LastPosition;
            data.IsPressed = true;
            s.LastPosition = position;
            if (s.Drag is Component { IsActiveAndEnabled: true }) s.Drag.OnDrag(data);
        }
        UpdateHover(s, hitEntity, position);

        if (phase == PointerPhase.Ended)
        {
            if (s.Pressed) Release(s, position, hitEntity);
            // A lifted finger hovers nothing; the mouse keeps hovering where it is.
            if (!(HoverWithMouse && id == MousePointerId)) UpdateHover(s, null, position);
        }
    }

    private void Press(PointerState s, Vector2 position, Entity? hit)
    {
        PointerEventData data = s.Data;
        s.Pressed = true;
        s.PressHit = hit;
        s.LastPosition = position;
        data.Position = position;
        data.PressPosition = position;
        data.Delta = Vector2.Zero;
        data.IsPressed = true;
        ISelectHandler? select = FindHandler<ISelectHandler>(hit);
        if (!ReferenceEquals(select, _selected)) SetSelected(select);
        s.Down = FindHandler<IPointerDownHandler>(hit);
        s.Click = FindHandler<IPointerClickHandler>(hit);
        s.Drag = FindHandler<IDragHandler>(hit);
        s.Down?.OnPointerDown(data);
    }

    private static void Release(PointerState s, Vector2 position, Entity? hit)
    {
        PointerEventData data = s.Data;
        data.Position = position;
        data.Delta = Vector2.Zero;
        data.IsPressed = false;
        s.Pressed = false;
        IPointerUpHandler? up = s.Down as IPointerUpHandler ?? FindHandler<IPointerUpHandler>(s.PressHit);
        if (up is Component { IsActiveAndEnabled: true }) up.OnPointerUp(data);
        IPointerClickHandler? click = FindHandler<IPointerClickHandler>(hit);
        if (click != null && ReferenceEquals(click, s.Click)) click.OnPointerClick(data);
        s.Down = null;
        s.Click = null;
        s.Drag = null;
        s.PressHit = null;
    }

    private void UpdateHover(PointerState s, Entity? hit, Vector2 position)
    {
        // Enter and exit go to every element of the hovered chain (the hit and its parents) that changed.
        List<Entity> now = _chainScratch;
        now.Clear();
        for (Transform? t = hit?.Transform; t != null; t = t.Parent) now.Add(t.Entity);
        PointerEventData data = s.Data;
        data.Position = position;
        for (int i = 0; i < s.Hovered.Count; i++)
        {
            Entity old = s.Hovered[i];
            if (now.Contains(old) || old.IsDestroyed) continue;
            Send<IPointerExitHandler>(old, data, static (h, d) => h.OnPointerExit(d));
        }
        for (int i = now.Count - 1; i >= 0; i--)
        {
            if (s.Hovered.Contains(now[i])) continue;
            Send<IPointerEnterHandler>(now[i], data, static (h, d) => h.OnPointerEnter(d));
        }
        s.Hovered.Clear();
        s.Hovered.AddRange(now);
    }

    private static void Send<T>(Entity e, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        IReadOnlyList<Component> comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T h && comps[i].IsActiveAndEnabled) call(h, data);
    }

    private void Scroll(Vector2 position, float delta)
    {
        Graphic? hit = Raycast(position);
        IScrollHandler? h = FindHandler<IScrollHandler>(hit?.Entity);
        if (h == null) return;
        var data = new PointerEventData { PointerId = MousePointerId, Position = position, ScrollDelta = delta, Hovered = hit?.Entity };
        h.OnScroll(data);
    }

    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public readonly List<Entity> Hovered = new();
        public bool Pressed;
        public Entity? PressHit;
        public Vector2 LastPosition;
        public IPointerDownHandler? Down;
        public IPointerClickHandler? Click;
        public IDragHandler? Drag;
    }
}
