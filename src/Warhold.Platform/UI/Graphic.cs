using System.Numerics;

namespace Warhold.Platform.UI;

/// <summary>
/// Something an interface element draws (an image, a text, a skeleton). Graphics are drawn in tree order (parents
/// before children, siblings in order), so a later sibling is on top; a graphic with <see cref="RaycastTarget"/> set
/// is what a pointer hits.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour a button or toggle lays over its target graphic for its current look (normal, pressed…).</summary>
    public Color StateTint { get; set; } = Color.White;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? Entity.AddComponent<RectTransform>();

    /// <summary>Whether a screen point hits this graphic; the rectangle by default.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransform.WorldRect.Contains(screenPoint);

    /// <summary>The colour to draw with: own colour, look tint and the canvas groups' alpha.</summary>
    protected Color FinalColor(float groupAlpha)
    {
        Color c = Color * StateTint;
        return c with { A = c.A * groupAlpha };
    }

    /// <summary>Draws the graphic; <paramref name="layout"/> is the element laid out for this frame.</summary>
    internal abstract void Paint(UiPaintContext ctx, in Layout layout, float groupAlpha);

    protected internal override void Awake() => _ = RectTransform;
}

/// <summary>What a graphic needs while the tree is drawn: the painter and the flip to its top-left frame.</summary>
public sealed class UiPaintContext
{
    internal UiPaintContext(IPainter2D painter, float screenHeight, float unscaledTime) => Reset(painter, screenHeight, unscaledTime);

    public IPainter2D Painter { get; private set; } = null!;

    public float ScreenHeight { get; private set; }

    public float UnscaledTime { get; private set; }

    internal void Reset(IPainter2D painter, float screenHeight, float unscaledTime)
    {
        Painter = painter;
        ScreenHeight = screenHeight;
        UnscaledTime = unscaledTime;
    }

    /// <summary>A layout rectangle (bottom-left origin) in the painter's top-left frame.</summary>
    public Rect ToPainter(Rect r) => new(r.X, ScreenHeight - r.YMax, r.Width, r.Height);

    public Vector2 ToPainter(Vector2 p) => new(p.X, ScreenHeight - p.Y);
}

/// <summary>Part of a component's drawing that must come after its children (a caret over its text).</summary>
internal interface IPaintAfterChildren
{
    void PaintAfterChildren(UiPaintContext ctx, in Layout layout, float groupAlpha);
}
