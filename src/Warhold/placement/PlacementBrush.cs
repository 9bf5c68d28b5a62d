using System.Numerics;
using Warhold.Armies;

namespace Warhold.Placement;

/// <summary>
/// Brushes that place many troops of the selected kind in one stroke, each through the usual rules (surface, box
/// test, budget), so a stroke stops placing where the budget ends and skips spots that are taken: a row from one
/// point to another, or a rectangle filled row by row. The spacing is the kind's placement box plus a margin.
/// </summary>
public static class PlacementBrush
{
    public const float MARGIN = 0.6f;

    /// <summary>Distance between neighbours of the selected kind along x and along z.</summary>
    public static Vector2 Spacing(Level_Manager lm)
    {
        Troops.BotInfo? probe = lm.ReturnBotInfo(lm.armyValue);
        Vector3 half = probe?.boxSize ?? new Vector3(0.5f, 0.5f, 0.5f);
        return new Vector2(half.X * 2f + MARGIN, half.Z * 2f + MARGIN);
    }

    /// <summary>A row from <paramref name="from"/> to <paramref name="to"/> (world x, z); returns how many troops were placed.</summary>
    public static int Line(Level_Manager lm, Vector2 from, Vector2 to)
    {
        Vector2 spacing = Spacing(lm);
        Vector2 d = to - from;
        float length = d.Length();
        Vector2 dir = length > 1e-4f ? d / length : Vector2.UnitY;
        // The step along the row is the box's extent in the row's direction.
        float step = MathF.Abs(dir.X) * spacing.X + MathF.Abs(dir.Y) * spacing.Y;
        int n = (int)MathF.Floor(length / step) + 1;
        int placed = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = from + dir * (i * step);
            if (lm.PlaceArmyFromAbove(p.X, p.Y)) placed++;
        }
        return placed;
    }

    /// <summary>The rectangle between two corners filled row by row from the first corner; returns how many were placed.</summary>
    public static int Area(Level_Manager lm, Vector2 a, Vector2 b)
    {
        Vector2 spacing = Spacing(lm);
        float sx = MathF.Sign(b.X - a.X) is 0 ? 1f : MathF.Sign(b.X - a.X), sz = MathF.Sign(b.Y - a.Y) is 0 ? 1f : MathF.Sign(b.Y - a.Y);
        int nx = (int)MathF.Floor(MathF.Abs(b.X - a.X) / spacing.X) + 1, nz = (int)MathF.Floor(MathF.Abs(b.Y - a.Y) / spacing.Y) + 1;
        int placed = 0;
        for (int ix = 0; ix < nx; ix++)
            for (int iz = 0; iz < nz; iz++)
                if (lm.PlaceArmyFromAbove(a.X + sx * ix * spacing.X, a.Y + sz * iz * spacing.Y)) placed++;
        return placed;
    }
}
