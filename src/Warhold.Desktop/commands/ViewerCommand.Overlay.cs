/*
 * Draws the viewer's on-screen text straight from a ViewerControl, which it reads afresh on each
 * draw and doesn't change. Enabling the component registers it as an overlay with the RenderWorld
 * and disabling it removes it, so Draw depends on that pairing. Draw runs from the clip panel at
 * top left to the event panel at top right, then the help bar and any note at the bottom.
 */
using System.Numerics;
using Warhold.Platform;

namespace Warhold.Desktop.Commands;

/// <summary>The viewer's text: the template, the clip keys with the one playing marked, and the events as they fire.</summary>
public sealed class ViewerOverlay : Component, IOverlay
{
    public ViewerControl? control;

    public int Order => 10;

    protected override void OnEnable() => Runtime.GetOrAddSystem<RenderWorld>().AddOverlay(this);

    protected override void OnDisable() => Runtime.GetSystem<RenderWorld>()?.RemoveOverlay(this);

    /// <summary>
    /// Labels a zero-based clip index with its key: 0 gives "1", 8 gives "9", 9 gives "0". Clips
    /// from index 12 on are still listed, with a blank in place of a key.
    /// </summary>
    private static string KeyOf(int i) => i switch { < 9 => (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 9 => "0", 10 => "-", 11 => "=", _ => " " };

    public void Draw(IPainter2D painter)
    {
        // The control sits on the troop's entity and this overlay on another, so the control can
        // be gone while the overlay still draws.
        ViewerControl? c = control;
        if (c == null || c.IsDestroyed) return;
        var shade = new Color(0f, 0f, 0f, 0.5f);
        float y = 16f;
        painter.FillRect(new Rect(12f, 12f, 300f, 60f + c.clips.Count * 24f), shade);
        painter.DrawText($"{c.templateName}   {(c.isPlayer ? "blue" : "red")}   LVL {c.level + 1}", new Vector2(22f, y), 24f, Color.White);
        y += 34f;
        for (int i = 0; i < c.clips.Count; i++)
        {
            // Once the troop is dead no row is highlighted, even though selected keeps its index.
            bool on = i == c.selected && !c.dead;
            painter.DrawText($"{KeyOf(i)}  {c.clips[i].Label}", new Vector2(26f, y), 20f, on ? new Color(1f, 0.85f, 0.3f) : new Color(0.9f, 0.92f, 1f));
            y += 24f;
        }

        float w = 420f, x = painter.Size.X - w - 12f;
        // Height counts at least one row, so with no events the panel is still 62 high; three
        // events make it 106.
        painter.FillRect(new Rect(x, 12f, w, 40f + Math.Max(1, c.events.Count) * 22f), shade);
        painter.DrawText("Events", new Vector2(x + 10f, 16f), 22f, Color.White);
        float ey = 44f;
        foreach ((string name, float time) in c.events)
        {
            painter.DrawText($"{time,6:0.00}s  {name}", new Vector2(x + 10f, ey), 18f, new Color(0.75f, 1f, 0.75f));
            ey += 22f;
        }

        string help = "Up/Down or keys: clip   T turntable   Left/Right turn   C team   L level   D die   R reset   PgUp/PgDn zoom   Esc quit";
        painter.FillRect(new Rect(0f, painter.Size.Y - 34f, painter.Size.X, 34f), shade);
        painter.DrawText(help, new Vector2(14f, painter.Size.Y - 28f), 18f, new Color(0.9f, 0.9f, 0.9f));
        if (c.note.Length > 0) painter.DrawText(c.note, new Vector2(14f, painter.Size.Y - 62f), 20f, new Color(1f, 0.6f, 0.5f));
    }
}
