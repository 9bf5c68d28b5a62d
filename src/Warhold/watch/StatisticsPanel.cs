/*
 * Lays out one large panel and redraws it on every Draw from the BattleStatistics, keeping no copy
 * of the figures. Draw works out the geometry, then calls Table and Chart twice each: blue's table
 * left of red's, troops standing left of damage. Table hands its lines to Row, which places the
 * cells, and Chart reads its samples through Value, so one routine serves both charts.
 */
using System.Globalization;
using System.Numerics;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Watch;

/// <summary>
/// The battle's statistics over the view: per kind and side — placed, lost, kills, damage dealt and taken, gold
/// lost — with the side totals, and two charts over battle time, troops standing per side and damage dealt per
/// side each second. Drawn with the game's own painter: bars of plain rectangles stay crisp at any size, use the
/// interface's colours and need no second drawing stack beside the window's.
/// </summary>
public sealed class StatisticsPanel : IOverlay
{
    private static readonly Color Back = new(0.05f, 0.06f, 0.09f, 0.9f);
    private static readonly Color Frame = new(1f, 1f, 1f, 0.12f);
    private static readonly Color Dim = new(0.75f, 0.77f, 0.82f, 1f);

    private static readonly string[] Columns = { "Kind", "Placed", "Lost", "Kills", "Dealt", "Taken", "Gold lost" };
    /// <summary>
    /// Left edge of each column as a fraction of the table's width. Entries pair by index with
    /// Columns and with the cells built in Row, so a new column has to be added in all three.
    /// </summary>
    private static readonly float[] ColumnAt = { 0f, 0.34f, 0.46f, 0.57f, 0.68f, 0.8f, 0.91f };

    private readonly BattleWatch _watch;

    public StatisticsPanel(BattleWatch watch) => _watch = watch;

    public int Order => 80;

    public void Draw(IPainter2D painter)
    {
        if (!_watch.StatisticsShown) return;
        BattleStatistics stats = _watch.Statistics;
        Vector2 size = painter.Size;
        var panel = new Rect(size.X * 0.04f, 56f, size.X * 0.92f, size.Y - 56f - size.Y * 0.03f);
        painter.FillRect(panel, Back);
        painter.DrawRectOutline(panel, 1f, Frame);
        float pad = 16f;
        string title = _watch.Controller.LastResult switch
        {
            BattleResult.Win => "Blue wins",
            BattleResult.Defeat => "Red wins",
            BattleResult.Draw => "Draw",
            _ => "Battle under way",
        };
        painter.DrawText($"{title} - {Seconds(stats.Seconds)}", new Vector2(panel.X + pad, panel.Y + pad), 26f, Color.White);
        string hint = _watch.StatisticsCloseHint;
        painter.DrawText(hint, new Vector2(panel.XMax - pad - painter.MeasureText(hint, 16f).X, panel.Y + pad + 6f), 16f, Dim);

        float tableTop = panel.Y + pad + 40f;
        float half = (panel.Width - pad * 3f) * 0.5f;
        // The title strip's 40 and three pads (above, between and below) come off first; the
        // tables get 52% of the rest and the charts what remains.
        float tableHeight = (panel.Height - 40f - pad * 3f) * 0.52f;
        Table(painter, stats, true, new Rect(panel.X + pad, tableTop, half, tableHeight));
        Table(painter, stats, false, new Rect(panel.X + pad * 2f + half, tableTop, half, tableHeight));

        float chartTop = tableTop + tableHeight + pad;
        var chartArea = new Rect(panel.X + pad, chartTop, half, panel.YMax - pad - chartTop);
        Chart(painter, stats, "Troops standing", chartArea, damage: false);
        Chart(painter, stats, "Damage dealt per second", chartArea with { X = panel.X + pad * 2f + half }, damage: true);
    }

    /// <summary>
    /// The cast binds before the division, so this is whole-number arithmetic: 125.9 gives 125 / 60
    /// = 2 and 125 % 60 = 5, shown as 2:05.
    /// </summary>
    private static string Seconds(float s) => $"{(int)s / 60}:{(int)s % 60:00}";

    private static string N(float v) => v.ToString("0", CultureInfo.InvariantCulture);

    private static void Table(IPainter2D painter, BattleStatistics stats, bool blue, Rect area)
    {
        Color side = blue ? HealthBars.Blue : HealthBars.Red;
        const float row = 20f, text = 15f;
        painter.FillRect(new Rect(area.X, area.Y, area.Width, 3f), side);
        painter.DrawText(blue ? "Blue" : "Red", new Vector2(area.X, area.Y + 6f), 20f, side);
        float y = area.Y + 32f;
        for (int c = 0; c < Columns.Length; c++) painter.DrawText(Columns[c], new Vector2(area.X + area.Width * ColumnAt[c], y), text, Dim);
        y += row + 2f;
        // Rows that fit, less one kept for the "All" line: with 234 of height left, 234 / 20 gives
        // 11, so fit is 10. A very low table still gets 1.
        int fit = Math.Max(1, (int)((area.YMax - y) / row) - 1);
        // The kinds that did the most first, so a big army's table still shows what decided the battle.
        int[] order = Enumerable.Range(0, stats.KindCount).Where(k => stats.Kind(k).blue == blue)
            .OrderByDescending(k => stats.Kind(k).dealt).ThenByDescending(k => stats.Kind(k).placed).ToArray();
        for (int i = 0; i < order.Length; i++)
        {
            // The last slot turns into a count only when two or more kinds remain. With fit 10 and
            // 14 kinds, nine are listed and the line reads "... 5 more kinds"; with exactly 10,
            // the tenth is drawn as usual.
            if (i == fit - 1 && order.Length - i > 1)
            {
                painter.DrawText($"... {order.Length - i} more kinds", new Vector2(area.X, y), text, Dim);
                y += row;
                break;
            }
            KindStatistics ks = stats.Kind(order[i]);
            Row(painter, area, y, TroopNames.Kind(ks.kind), ks, text, Color.White);
            y += row;
        }
        painter.FillRect(new Rect(area.X, y + 2f, area.Width, 1f), Frame);
        // The totals come from Side, not from adding up the rows above, so kinds left out of the
        // list do not alter them.
        Row(painter, area, y + 6f, "All", stats.Side(blue), text, side);
    }

    private static void Row(IPainter2D painter, Rect area, float y, string name, KindStatistics k, float size, Color ink)
    {
        string lost = k.selfInflicted > 0 ? $"{k.lost} ({k.selfInflicted} own)" : k.lost.ToString(CultureInfo.InvariantCulture);
        string[] cells = { name, k.placed.ToString(CultureInfo.InvariantCulture), lost, k.kills.ToString(CultureInfo.InvariantCulture), N(k.dealt), N(k.taken), k.goldLost.ToString(CultureInfo.InvariantCulture) };
        for (int c = 0; c < cells.Length; c++) painter.DrawText(cells[c], new Vector2(area.X + area.Width * ColumnAt[c], y), size, ink);
    }

    /// <summary>A bar per second of battle, blue and red side by side in each slot, scaled to the largest value.</summary>
    private static void Chart(IPainter2D painter, BattleStatistics stats, string title, Rect area, bool damage)
    {
        painter.DrawText(title, new Vector2(area.X, area.Y), 18f, Color.White);
        var plot = new Rect(area.X + 44f, area.Y + 28f, area.Width - 50f, area.Height - 50f);
        painter.FillRect(plot, new Color(1f, 1f, 1f, 0.04f));
        int n = stats.SampleCount;
        // With no samples the slot width below would divide by zero. The title and the empty plot
        // are already drawn by now.
        if (n == 0 || plot.Height <= 4f) return;
        // Starting at 1 keeps the divisions by max defined when every sample is 0. Both sides
        // share this maximum, so their bars compare directly.
        float max = 1f;
        for (int i = 0; i < n; i++)
        {
            max = MathF.Max(max, Value(stats, true, i, damage));
            max = MathF.Max(max, Value(stats, false, i, damage));
        }
        for (int g = 1; g <= 4; g++)
        {
            float gy = plot.YMax - plot.Height * g / 4f;
            painter.FillRect(new Rect(plot.X, gy, plot.Width, 1f), Frame);
            painter.DrawText(N(max * g / 4f), new Vector2(area.X, gy - 7f), 13f, Dim);
        }
        float slot = plot.Width / n;
        float bar = MathF.Max(1f, slot * 0.45f);
        for (int i = 0; i < n; i++)
        {
            float x = plot.X + i * slot;
            float b = Value(stats, true, i, damage) / max * plot.Height, r = Value(stats, false, i, damage) / max * plot.Height;
            painter.FillRect(new Rect(x, plot.YMax - b, bar, b), HealthBars.Blue);
            // Red starts where blue ends, or at half the slot when bars are held at their minimum
            // width: with a slot of 1 both are 1 wide and red begins at 0.5, covering half of
            // blue.
            painter.FillRect(new Rect(x + MathF.Min(bar, slot * 0.5f), plot.YMax - r, bar, r), HealthBars.Red);
        }
        painter.FillRect(new Rect(plot.X, plot.YMax, plot.Width, 1f), Dim);
        // Time marks every half minute (every ten seconds in a short battle).
        int step = n > 90 ? 30 : 10;
        // The sample index doubles as the battle second, so the label for s sits under the bars of
        // sample s.
        for (int s = 0; s < n; s += step)
            painter.DrawText(Seconds(s), new Vector2(plot.X + s * slot, plot.YMax + 4f), 13f, Dim);
    }

    private static float Value(BattleStatistics stats, bool blue, int i, bool damage) => damage ? stats.DamageAt(blue, i) : stats.StandingAt(blue, i);
}
