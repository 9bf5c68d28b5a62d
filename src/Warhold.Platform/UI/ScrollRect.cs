using System.Numerics;

namespace Warhold.Platform.UI;

/// <summary>
/// A scrolling list: <see cref="Content"/> (taller or wider than the viewport) moves under a drag or the mouse wheel
/// and stays within the viewport's bounds. Give the viewport a <see cref="RectMask"/> so rows outside are clipped and
/// cannot be pressed, and a graphic (a clear colour will do) so drags between rows reach the scroll view.
/// </summary>
public sealed class ScrollRect : Component, IPointerDownHandler, IDragHandler, IScrollHandler
{
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when null.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    [field: NotCloned]
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>0 at the top (or left) of the content, 1 at the bottom (or right).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            (Vector2 min, Vector2 max) = Limits();
            Vector2 p = Content?.AnchoredPosition ?? Vector2.Zero;
            return new Vector2(Frac(p.X, max.X, min.X), Frac(p.Y, min.Y, max.Y));
        }
        set
        {
            if (Content == null) return;
            (Vector2 min, Vector2 max) = Limits();
            Vector2 p = Content.AnchoredPosition;
            if (Horizontal) p.X = Mathf.Lerp(max.X, min.X, value.X);
            if (Vertical) p.Y = Mathf.Lerp(min.Y, max.Y, value.Y);
            Content.AnchoredPosition = p;
        }
    }

    public void OnPointerDown(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (Content == null) return;
        Vector2 scale = Content.ParentRect?.LossyScale ?? Vector2.One;
        Move(new Vector2(e.Delta.X / NonZero(scale.X), e.Delta.Y / NonZero(scale.Y)));
    }

    public void OnScroll(PointerEventData e) => Move(new Vector2(0f, -e.ScrollDelta * ScrollSensitivity));

    /// <summary>Moves the content by canvas units (positive y shows rows further down), clamped.</summary>
    public void Move(Vector2 delta)
    {
        if (Content == null) return;
        if (!Horizontal) delta.X = 0f;
        if (!Vertical) delta.Y = 0f;
        (Vector2 min, Vector2 max) = Limits();
        Vector2 p = Content.AnchoredPosition + delta;
        p = Vector2.Clamp(p, min, max);
        if (p == Content.AnchoredPosition) return;
        Content.AnchoredPosition = p;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Anchored positions between which the content covers the viewport as far as it can.</summary>
    private (Vector2 Min, Vector2 Max) Limits()
    {
        if (Content == null) return (Vector2.Zero, Vector2.Zero);
        RectTransform view = Viewport ?? GetComponent<RectTransform>() ?? Content;
        Rect v = view.WorldRect, c = Content.WorldRect;
        Vector2 scale = Content.ParentRect?.LossyScale ?? Vector2.One;
        Vector2 p = Content.AnchoredPosition;
        // Content offsets that line its top with the viewport's top and its bottom with the viewport's bottom.
        float topAligned = p.Y + (v.YMax - c.YMax) / NonZero(scale.Y);
        float bottomAligned = p.Y + (v.Y - c.Y) / NonZero(scale.Y);
        float leftAligned = p.X + (v.X - c.X) / NonZero(scale.X);
        float rightAligned = p.X + (v.XMax - c.XMax) / NonZero(scale.X);
        float minY = topAligned, maxY = MathF.Max(topAligned, bottomAligned);
        float maxX = leftAligned, minX = MathF.Min(leftAligned, rightAligned);
        return (new Vector2(minX, minY), new Vector2(maxX, maxY));
    }

    private static float Frac(float v, float a, float b) => MathF.Abs(b - a) < 1e-4f ? 0f : Mathf.Clamp01((v - a) / (b - a));

    private static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;
}
