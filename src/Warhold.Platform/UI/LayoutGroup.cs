using System.Numerics;

namespace Warhold.Platform.UI;

/// <summary>
/// Lines up the active children of an element in sibling order, top to bottom (vertical) or left to right, with
/// padding and spacing, and optionally grows the element to hold them all (a scroll view's content). Children keep
/// their own sizes; only their anchors, pivots and positions are set. Runs every late update, so rows added or
/// switched on during a frame are in place before it is drawn; <see cref="Rebuild"/> arranges at once.
/// </summary>
public sealed class LayoutGroup : Component
{
    public bool Vertical { get; set; } = true;

    public float Spacing { get; set; }

    /// <summary>Left, top, right, bottom in canvas units.</summary>
    public Vector4 Padding { get; set; }

    /// <summary>Resize the element along the layout axis to fit its children and padding.</summary>
    public bool FitContent { get; set; }

    protected internal override void LateUpdate() => Rebuild();

    public void Rebuild()
    {
        RectTransform? own = GetComponent<RectTransform>();
        if (own == null) return;
        float cursor = Vertical ? Padding.Y : Padding.X;
        int placed = 0;
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Entity child = t.GetChild(i).Entity;
            if (!child.ActiveSelf) continue;
            RectTransform? rt = child.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (placed > 0) cursor += Spacing;
            Vector2 size = rt.SizeDelta;
            if (Vertical)
            {
                rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
                rt.Pivot = new Vector2(0.5f, 1f);
                rt.AnchoredPosition = new Vector2((Padding.X - Padding.Z) * 0.5f, -cursor);
                cursor += size.Y;
            }
            else
            {
                rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 0.5f);
                rt.Pivot = new Vector2(0f, 0.5f);
                rt.AnchoredPosition = new Vector2(cursor, (Padding.W - Padding.Y) * 0.5f);
                cursor += size.X;
            }
            placed++;
        }
        if (!FitContent) return;
        float total = cursor + (Vertical ? Padding.W : Padding.Z);
        // Only the span beyond the anchors grows; stretched anchors keep stretching.
        Vector2 sd = own.SizeDelta;
        Vector2 parentSize = own.ParentRect?.Rect.Size ?? Vector2.Zero;
        if (Vertical) sd.Y = total - (own.AnchorMax.Y - own.AnchorMin.Y) * parentSize.Y;
        else sd.X = total - (own.AnchorMax.X - own.AnchorMin.X) * parentSize.X;
        own.SizeDelta = sd;
    }
}
