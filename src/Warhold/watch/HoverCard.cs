/*
 * Builds four lines of text about one troop, sizes a plate to the widest, places it by the pointer
 * and finally outlines the troop itself on screen. Draw does this in one pass from the current
 * values and stores nothing, so the text is made anew on each call. A troop without a movement
 * component gets no card.
 */
using System.Globalization;
using System.Numerics;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Watch;

/// <summary>The card beside the pointer naming the troop under it: kind, level, health, target, kills and its damage dealt and taken.</summary>
public static class HoverCard
{
    private static readonly Color Plate = new(0.06f, 0.07f, 0.1f, 0.85f);

    public static void Draw(IPainter2D painter, BattleWatch watch, BotInfo troop, Camera camera)
    {
        BotMovement? bot = troop.referencesManager?.botMovement;
        if (bot == null) return;
        watch.Statistics.TryGet(troop, out TroopStatistics s);
        // A dead target is shown as "none", even while targetEnemy still refers to it.
        BotInfo? target = bot.targetEnemy is { isDead: false } t ? t.thisBotInfo : null;
        string[] lines =
        {
            $"{TroopNames.Kind(troop)} - level {troop.statsLvL + 1} - {(troop.isPlayer ? "blue" : "red")}",
            $"Health {MathF.Max(0f, bot.m_health).ToString("0", CultureInfo.InvariantCulture)} / {bot.health.ToString("0", CultureInfo.InvariantCulture)}",
            $"Target {(target != null ? TroopNames.Of(target) : "none")}",
            $"Kills {s.kills} - dealt {s.dealt.ToString("0", CultureInfo.InvariantCulture)}, taken {s.taken.ToString("0", CultureInfo.InvariantCulture)}",
        };
        const float size = 16f, pad = 8f;
        float w = 0f;
        foreach (string l in lines) w = MathF.Max(w, painter.MeasureText(l, size).X);
        Vector2 at = watch.MouseGui + new Vector2(18f, 12f);
        // Each line takes 20 and the last drops its 4 of spacing, so four lines give 4 * 20 + 16 -
        // 4 = 92.
        var box = new Rect(at.X, at.Y, w + pad * 2f, lines.Length * (size + 4f) + pad * 2f - 4f);
        // Kept on screen near the edges.
        if (box.XMax > painter.Size.X) box = box with { X = watch.MouseGui.X - box.Width - 12f };
        // Past the bottom the card slides up, whereas past the right edge it flips to the
        // pointer's left.
        if (box.YMax > painter.Size.Y) box = box with { Y = painter.Size.Y - box.Height - 4f };
        painter.FillRect(box, Plate);
        painter.FillRect(new Rect(box.X, box.Y, 4f, box.Height), troop.isPlayer ? HealthBars.Blue : HealthBars.Red);
        for (int i = 0; i < lines.Length; i++)
            painter.DrawText(lines[i], new Vector2(box.X + pad + 2f, box.Y + pad + i * (size + 4f)), size, Color.White);
        Vector2? p = camera.WorldToGuiPoint(bot.BodyPosition);
        if (p is { } c) painter.DrawRectOutline(new Rect(c.X - 14f, c.Y - 14f, 28f, 28f), 2f, new Color(1f, 1f, 1f, 0.8f));
    }
}
