using System.Numerics;

namespace Warhold.Platform.UI;

/// <summary>
/// Interface pictures made in code: discs, rings and rounded panels (nine-sliced), with soft one-pixel edges so they
/// stay clean when scaled. All our art is ours; nothing is loaded from files.
/// </summary>
public static class SpriteFactory
{
    /// <summary>A filled disc of <paramref name="size"/> pixels.</summary>
    public static Sprite Circle(string name, int size, Color color) => Ring(name, size, color, size * 0.5f);

    /// <summary>A ring <paramref name="thickness"/> pixels wide (a disc when it reaches the centre).</summary>
    public static Sprite Ring(string name, int size, Color color, float thickness)
    {
        var tex = new Texture(name, size, size);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                float outer = Mathf.Clamp01(r - d);
                float inner = thickness >= r ? 1f : Mathf.Clamp01(d - (r - thickness));
                tex.SetPixel(x, y, color.WithAlpha(color.A * outer * inner));
            }
        }
        tex.MarkChanged();
        return new Sprite(tex);
    }

    /// <summary>A rounded rectangle with a darker outline, nine-sliced so it stretches to any panel.</summary>
    public static Sprite RoundedPanel(string name, int size, int cornerRadius, Color fill, Color outline, int outlineWidth = 2)
    {
        var tex = new Texture(name, size, size);
        float cr = cornerRadius;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance outside the rounded shape's core rectangle.
                float cx = Math.Clamp(x + 0.5f, cr, size - cr), cy = Math.Clamp(y + 0.5f, cr, size - cr);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                float alpha = Mathf.Clamp01(cr - d + 0.5f);
                bool edge = d > cr - outlineWidth || x < outlineWidth || y < outlineWidth || x >= size - outlineWidth || y >= size - outlineWidth;
                Color c = edge ? outline : fill;
                tex.SetPixel(x, y, c.WithAlpha(c.A * alpha));
            }
        }
        tex.MarkChanged();
        float b = cornerRadius + outlineWidth;
        return new Sprite(tex, null, new Vector4(b, b, b, b));
    }

    /// <summary>A five-pointed star (level stars, the epic badge).</summary>
    public static Sprite Star(string name, int size, Color color)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        float r = size * 0.5f;
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI * i / 5f;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = new Vector2(r + MathF.Sin(a) * rr, r - MathF.Cos(a) * rr);
        }
        return Polygon(name, size, color, pts);
    }

    /// <summary>A triangle pointing right (next), or left when <paramref name="left"/> is set (previous).</summary>
    public static Sprite Arrow(string name, int size, Color color, bool left = false)
    {
        Span<Vector2> pts = stackalloc Vector2[3];
        float m = size * 0.15f;
        pts[0] = new Vector2(left ? size - m : m, m);
        pts[1] = new Vector2(left ? m : size - m, size * 0.5f);
        pts[2] = new Vector2(left ? size - m : m, size - m);
        return Polygon(name, size, color, pts);
    }

    /// <summary>A filled polygon (texture pixels, top-left), four samples per pixel for soft edges.</summary>
    public static Sprite Polygon(string name, int size, Color color, ReadOnlySpan<Vector2> points)
    {
        var tex = new Texture(name, size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int inside = 0;
                for (int s = 0; s < 4; s++)
                    if (Inside(points, new Vector2(x + 0.25f + 0.5f * (s & 1), y + 0.25f + 0.5f * (s >> 1)))) inside++;
                tex.SetPixel(x, y, color.WithAlpha(color.A * inside / 4f));
            }
        }
        tex.MarkChanged();
        return new Sprite(tex);
    }

    private static bool Inside(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        // Even-odd rule: count edge crossings of a ray to the right.
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 a = poly[i], b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
