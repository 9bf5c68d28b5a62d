using System.Numerics;

namespace Warhold.Platform.UI;

/// <summary>
/// The rectangle of an interface element, laid out inside its parent's rectangle the way screen designers think:
/// anchors (fractions of the parent), a pivot (fraction of the own rectangle), an anchored position (pivot offset
/// from the anchor point) and a size delta (size beyond the anchors' span). Layout space is screen pixels with the
/// origin at the bottom-left and y up, the same frame as pointer positions; the entity's local scale (x, y) scales
/// the element and its children, which is how a canvas scales from its reference resolution.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The parent's rectangle, or null at the top of an interface tree.</summary>
    public RectTransform? ParentRect => Transform.Parent?.Entity.GetComponent<RectTransform>();

    /// <summary>The own rectangle in own units, relative to the pivot (what a width or a radius is measured on).</summary>
    public Rect Rect
    {
        get
        {
            Layout l = ComputeLayout();
            return new Rect(-l.Size.X * Pivot.X, -l.Size.Y * Pivot.Y, l.Size.X, l.Size.Y);
        }
    }

    /// <summary>The rectangle on screen in pixels (bottom-left origin, y up).</summary>
    public Rect WorldRect => ComputeLayout().WorldRect(Pivot);

    /// <summary>Product of the local scales up to the top of the tree (the canvas's scale factor included).</summary>
    public Vector2 LossyScale => ComputeLayout().Scale;

    /// <summary>The pivot's place on screen in pixels; setting it moves the anchored position.</summary>
    public Vector2 Position
    {
        get => ComputeLayout().Pivot;
        set
        {
            Layout l = ComputeLayout();
            Vector2 parentScale = ParentRect?.ComputeLayout().Scale ?? Vector2.One;
            Vector2 delta = value - l.Pivot;
            AnchoredPosition += new Vector2(SafeDiv(delta.X, parentScale.X), SafeDiv(delta.Y, parentScale.Y));
        }
    }

    /// <summary>Anchors at the parent's corners with no margin: the element covers its parent.</summary>
    public void FillParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Anchors and pivot at one point of the parent, with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
    }

    /// <summary>Whether a screen point (bottom-left pixels) lies inside the rectangle.</summary>
    public bool Contains(Vector2 screenPoint) => WorldRect.Contains(screenPoint);

    internal Layout ComputeLayout()
    {
        Canvas? canvas = Entity.GetComponent<Canvas>();
        if (canvas != null) return canvas.RootLayout(Pivot);
        RectTransform? parent = ParentRect;
        Vector2 ownScale = new(Transform.LocalScale.X, Transform.LocalScale.Y);
        if (parent == null) return new Layout(AnchoredPosition, ownScale, SizeDelta);
        return ComputeChild(parent.ComputeLayout(), parent.Pivot);
    }

    /// <summary>Lays this element out inside an already computed parent (the drawing walk passes it down).</summary>
    internal Layout ComputeChild(in Layout parent, Vector2 parentPivot)
    {
        Vector2 parentMin = -parent.Size * parentPivot;
        Vector2 aMin = parentMin + AnchorMin * parent.Size;
        Vector2 aMax = parentMin + AnchorMax * parent.Size;
        Vector2 size = aMax - aMin + SizeDelta;
        // The transform's own offset adds to the anchored position, so a position tween or shake moves an element.
        Vector3 offset = Transform.LocalPosition;
        Vector2 localPivot = aMin + (aMax - aMin) * Pivot + AnchoredPosition + new Vector2(offset.X, offset.Y);
        Vector2 ownScale = new(Transform.LocalScale.X, Transform.LocalScale.Y);
        return new Layout(parent.Pivot + parent.Scale * localPivot, parent.Scale * ownScale, size);
    }

    private static float SafeDiv(float a, float b) => b == 0f ? a : a / b;
}

/// <summary>A laid-out element: its pivot on screen, its accumulated scale and its size in own units.</summary>
internal readonly record struct Layout(Vector2 Pivot, Vector2 Scale, Vector2 Size)
{
    public Rect WorldRect(Vector2 pivot)
    {
        Vector2 size = Size * Scale;
        Vector2 min = Pivot - size * pivot;
        // A negative scale mirrors the element; keep the rectangle's size positive.
        return Rect.FromMinMax(Vector2.Min(min, min + size), Vector2.Max(min, min + size));
    }
}
