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
}
