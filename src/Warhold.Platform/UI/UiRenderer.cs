namespace Warhold.Platform.UI;

/// <summary>
/// Draws every active canvas of a runtime through a 2D painter, once per displayed frame after the 3D scene:
/// canvases by sort order, each tree parents first and siblings in order, with canvas-group alpha multiplied down
/// and rectangle masks clipping their subtree. Layout is computed on the way down, once per element.
/// </summary>
public sealed class UiRenderer
{
    private UiPaintContext? _ctx;

    /// <summary>Elements drawn in the last call (tests and the debug overlay read it).</summary>
    public int DrawnGraphics { get; private set; }

    public void Draw(Runtime runtime, IPainter2D painter)
    {
        DrawnGraphics = 0;
        // PERF: one context reused frame after frame; drawing the interface allocates nothing of its own.
        UiPaintContext ctx = _ctx ??= new UiPaintContext(painter, 0f, 0f);
        ctx.Reset(painter, runtime.Screen.Height, runtime.Time.UnscaledTime);
        foreach (Canvas c in EventSystem.For(runtime).SortedCanvases())
        {
            if (!c.IsActiveAndEnabled) continue;
            RectTransform rt = c.RectTransform;
            Visit(ctx, c.Entity, rt.ComputeLayout(), 1f);
        }
    }

    private void Visit(UiPaintContext ctx, Entity e, in Layout layout, float alpha)
    {
        CanvasGroup? group = e.GetComponent<CanvasGroup>();
        if (group is { Enabled: true }) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (alpha <= 0f) return;
        RectTransform? rt = e.GetComponent<RectTransform>();
        bool clip = rt != null && e.GetComponent<RectMask>() is { Enabled: true };
        if (clip) ctx.Painter.PushClip(ctx.ToPainter(layout.WorldRect(rt!.Pivot)));

        IReadOnlyList<Component> comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { IsActiveAndEnabled: true } g)
            {
                g.Paint(ctx, layout, alpha);
                DrawnGraphics++;
            }
        }

        Transform t = e.Transform;
        Layout parent = layout;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Entity child = t.GetChild(i).Entity;
            if (!child.ActiveInHierarchy) continue;
            RectTransform? crt = child.GetComponent<RectTransform>();
            // A child without a rectangle of its own takes its parent's.
            Layout cl = crt == null || rt == null ? parent : crt.ComputeChild(parent, rt.Pivot);
            Visit(ctx, child, cl, alpha);
        }

        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPaintAfterChildren p && comps[i].IsActiveAndEnabled) p.PaintAfterChildren(ctx, layout, alpha);

        if (clip) ctx.Painter.PopClip();
    }
}
