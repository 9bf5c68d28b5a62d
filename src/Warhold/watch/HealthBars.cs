/*
 * Projects a point above each damaged troop to the screen on every Draw and paints a dark backing,
 * a fill as wide as the share of health left, and a strip in the side's colour. No state is kept
 * between calls; the switches and the troops come from the BattleWatch. HoverCard and
 * StatisticsPanel paint the sides with the same two colours.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Watch;

/// <summary>Small health bars over every standing troop that has taken damage, while the viewer has them on.</summary>
public sealed class HealthBars : IOverlay
{
    public static readonly Color Blue = new(0.3f, 0.6f, 1f, 1f);
    public static readonly Color Red = new(1f, 0.35f, 0.3f, 1f);

    private const float WIDTH = 30f, HEIGHT = 5f;

    private readonly BattleWatch _watch;
    private readonly Camera _camera;

    public HealthBars(BattleWatch watch, Camera camera)
    {
        _watch = watch;
        _camera = camera;
    }

    public int Order => 10;

    public void Draw(IPainter2D painter)
    {
        if (!_watch.HealthBars || _watch.StatisticsShown || !_watch.OnScreen) return;
        foreach (BotInfo b in _watch.Troops)
        {
            BotMovement? bot = b.referencesManager?.botMovement;
            // Here health is the maximum and m_health what is left; a maximum of 0 must be skipped
            // because share divides by it.
            if (bot == null || bot.isDead || bot.health <= 0f || bot.m_health >= bot.health) continue;
            float height = MathF.Max(1.2f, b.boxSize.Y) + 0.6f;
            Vector2? p = _camera.WorldToGuiPoint(bot.BattlePosition + Vector3.UnitY * height);
            if (p is not { } at || at.X < -WIDTH || at.Y < -HEIGHT || at.X > painter.Size.X + WIDTH || at.Y > painter.Size.Y) continue;
            // At 0.75 the fill has red 0.5 and green 1; at 0.5 both are 1; at 0.25 green falls to
            // 0.5.
            float share = Math.Clamp(bot.m_health / bot.health, 0f, 1f);
            var back = new Rect(at.X - WIDTH * 0.5f - 1f, at.Y - 1f, WIDTH + 2f, HEIGHT + 2f);
            painter.FillRect(back, new Color(0f, 0f, 0f, 0.7f));
            // Green to red as health runs out; the side's colour edges it.
            var fill = new Color(Math.Clamp(2f - share * 2f, 0f, 1f), Math.Clamp(share * 2f, 0f, 1f), 0.15f, 1f);
            painter.FillRect(new Rect(at.X - WIDTH * 0.5f, at.Y, WIDTH * share, HEIGHT), fill);
            painter.FillRect(new Rect(back.X, back.YMax, back.Width, 1.5f), b.isPlayer ? Blue : Red);
        }
    }
}
