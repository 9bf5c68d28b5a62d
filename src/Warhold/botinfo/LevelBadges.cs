using System.Numerics;
using Warhold.Platform;

namespace Warhold.Botinfo;

/// <summary>
/// The three level badges drawn in code: a dark disc with a brass rim and one, two or three brass chevrons, the
/// way ranks are read at a glance over a crowded field.
/// </summary>
public static class LevelBadges
{
    public const int SIZE = 64;

    private static readonly Color Rim = Color.FromBytes(232, 184, 72);
    private static readonly Color Fill = Color.FromBytes(24, 30, 40, 235);

    /// <summary>The badges of levels 0, 1 and 2.</summary>
    public static Texture[] Draw() => new[] { Draw(0), Draw(1), Draw(2) };

    public static Texture Draw(int level)
    {
        int chevrons = Math.Clamp(level, 0, 2) + 1;
        var tex = new Texture("Badge LVL " + chevrons, SIZE, SIZE);
        for (int y = 0; y < SIZE; y++)
            for (int x = 0; x < SIZE; x++)
                tex.SetPixel(x, y, Pixel((x + 0.5f) / SIZE, (y + 0.5f) / SIZE, chevrons));
        tex.MarkChanged();
        return tex;
    }

    // Unit coordinates, top-left origin; the chevrons point up and stack downwards from the middle.
    private static Color Pixel(float x, float y, int chevrons)
    {
        float d = Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, 0.5f));
        if (d > 0.48f) return Color.Clear;
        if (d > 0.41f) return Rim;
        float dx = MathF.Abs(x - 0.5f);
        if (dx < 0.24f)
        {
            float first = 0.5f - (chevrons - 1) * 0.085f - 0.06f;
            for (int i = 0; i < chevrons; i++)
            {
                float apex = first + i * 0.17f;
                float v = y - (apex + dx * 0.7f);
                if (v >= 0f && v <= 0.075f) return Rim;
            }
        }
        return Fill;
    }
}
