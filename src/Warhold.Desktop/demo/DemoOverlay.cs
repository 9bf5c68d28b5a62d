using System.Numerics;
using Warhold.Platform;

namespace Warhold.Desktop.Demo;

/// <summary>Title, a panel and a radial cooldown drawn through the 2D layer, so the demo shows every kind of 2D drawing; Escape leaves.</summary>
public sealed class DemoOverlay : Component, IOverlay
{
    private Texture? _panel;
    private Texture? _icon;

    public int Order => 0;

    protected override void OnEnable()
    {
        _panel ??= MakePanel();
        _icon ??= MakeIcon();
        Runtime.GetOrAddSystem<RenderWorld>().AddOverlay(this);
    }

    protected override void OnDisable() => Runtime.GetSystem<RenderWorld>()?.RemoveOverlay(this);

    // The demo has no screen to go back to: the back key (Escape) leaves it.
    protected override void Update()
    {
        if (Runtime.Input.BackPressed) Runtime.Quit();
    }

    public void Draw(IPainter2D painter)
    {
        var panel = new Rect(16f, 16f, 360f, 92f);
        painter.DrawNineSlice(_panel!, panel, new Vector4(12f, 12f, 12f, 12f), 1f, new Color(1f, 1f, 1f, 0.9f));
        painter.DrawText("WARHOLD", new Vector2(32f, 26f), 34f, Color.White);
        painter.DrawText("Demo battlefield  ·  Esc leaves", new Vector2(32f, 66f), 20f, new Color(0.85f, 0.9f, 1f));

        float cooldown = Time.UnscaledTime * 0.35f % 1f;
        var icon = new Rect(painter.Size.X - 96f, 20f, 72f, 72f);
        painter.FillRect(icon, new Color(0f, 0f, 0f, 0.45f));
        painter.DrawRadial(_icon, icon, cooldown, RadialOrigin.Top, true, Color.White);
        painter.DrawRectOutline(icon, 2f, new Color(1f, 1f, 1f, 0.8f));
        painter.PushClip(new Rect(icon.X, icon.YMax + 4f, icon.Width, 24f));
        painter.DrawText($"{cooldown * 100f:0}%", new Vector2(icon.X + 14f, icon.YMax + 4f), 20f, Color.White);
        painter.PopClip();
    }

    /// <summary>A dark rounded panel with a light rim, made in code.</summary>
    private static Texture MakePanel()
    {
        const int size = 32;
        var t = new Texture("demo-panel", size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Max(MathF.Max(8f - x, x - (size - 9f)), 0f), dy = MathF.Max(MathF.Max(8f - y, y - (size - 9f)), 0f);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float alpha = Math.Clamp(8.5f - d, 0f, 1f);
                bool rim = d > 6.5f || x == 0 || y == 0;
                t.SetPixel(x, y, rim ? new Color(0.8f, 0.85f, 1f, alpha) : new Color(0.06f, 0.09f, 0.16f, alpha * 0.85f));
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>A shell icon: an orange disc with a bright core.</summary>
    private static Texture MakeIcon()
    {
        const int size = 64;
        var t = new Texture("demo-icon", size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32f, 32f)) / 32f;
                t.SetPixel(x, y, d > 1f ? Color.Clear : Color.Lerp(new Color(1f, 0.95f, 0.6f), new Color(0.9f, 0.35f, 0.05f), d));
            }
        t.MarkChanged();
        return t;
    }
}
