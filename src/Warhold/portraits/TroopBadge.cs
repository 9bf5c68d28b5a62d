using System.Numerics;
using Warhold.Models;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Portraits;

/// <summary>
/// The code-drawn stand-in for a troop portrait, used where nothing can draw the 3D model (headless runs, tools,
/// a broken template): a rounded badge in the player's blue with a white silhouette of the troop's family.
/// </summary>
public static class TroopBadge
{
    public static readonly Color Fill = Color.FromBytes(38, 104, 255);
    public static readonly Color Outline = Color.FromBytes(18, 44, 120);
    public static readonly Color Mark = Color.FromBytes(245, 247, 255);

    public static Sprite Draw(string name, int size, ModelKind family)
    {
        Sprite panel = SpriteFactory.RoundedPanel(name, size, Math.Max(2, size / 6), Fill, Outline, Math.Max(1, size / 32));
        Texture tex = panel.Texture;
        foreach (Vector2[] shape in Silhouette(family))
        {
            var points = new Vector2[shape.Length];
            for (int i = 0; i < shape.Length; i++) points[i] = shape[i] * size;
            Over(tex, SpriteFactory.Polygon(name, size, Mark, points).Texture);
        }
        tex.MarkChanged();
        return new Sprite(tex);
    }

    /// <summary>Polygons in badge units (0..1, top-left origin), side views that read at icon size.</summary>
    private static Vector2[][] Silhouette(ModelKind family) => family switch
    {
        ModelKind.Tank => new[]
        {
            Poly(0.14f, 0.62f, 0.86f, 0.62f, 0.78f, 0.76f, 0.22f, 0.76f),  // hull and tracks
            Poly(0.34f, 0.46f, 0.64f, 0.46f, 0.68f, 0.6f, 0.3f, 0.6f),     // turret
            Poly(0.62f, 0.5f, 0.9f, 0.5f, 0.9f, 0.55f, 0.62f, 0.55f),      // barrel
        },
        ModelKind.Helicopter => new[]
        {
            Poly(0.26f, 0.46f, 0.6f, 0.46f, 0.66f, 0.62f, 0.3f, 0.64f),    // cabin
            Poly(0.6f, 0.5f, 0.88f, 0.48f, 0.88f, 0.54f, 0.62f, 0.58f),    // tail
            Poly(0.14f, 0.36f, 0.86f, 0.36f, 0.86f, 0.4f, 0.14f, 0.4f),    // rotor
            Poly(0.42f, 0.38f, 0.46f, 0.38f, 0.46f, 0.47f, 0.42f, 0.47f),  // mast
        },
        ModelKind.Plane => new[]
        {
            Poly(0.12f, 0.5f, 0.88f, 0.47f, 0.88f, 0.55f, 0.12f, 0.54f),   // fuselage
            Poly(0.4f, 0.24f, 0.5f, 0.24f, 0.56f, 0.76f, 0.46f, 0.76f),    // wings
            Poly(0.8f, 0.34f, 0.86f, 0.34f, 0.88f, 0.66f, 0.82f, 0.66f),   // tail plane
        },
        _ => new[]
        {
            Circle(0.5f, 0.28f, 0.09f),                                     // head
            Poly(0.36f, 0.4f, 0.64f, 0.4f, 0.6f, 0.62f, 0.4f, 0.62f),      // body
            Poly(0.4f, 0.62f, 0.6f, 0.62f, 0.62f, 0.82f, 0.38f, 0.82f),    // legs
            Poly(0.3f, 0.46f, 0.82f, 0.42f, 0.82f, 0.47f, 0.3f, 0.51f),    // rifle
        },
    };

    private static Vector2[] Poly(params float[] xy)
    {
        var p = new Vector2[xy.Length / 2];
        for (int i = 0; i < p.Length; i++) p[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
        return p;
    }

    private static Vector2[] Circle(float cx, float cy, float r)
    {
        var p = new Vector2[16];
        for (int i = 0; i < p.Length; i++)
        {
            float a = MathF.Tau * i / p.Length;
            p[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return p;
    }

    /// <summary>Lays <paramref name="top"/> over <paramref name="under"/> by its alpha (same size).</summary>
    private static void Over(Texture under, Texture top)
    {
        byte[] d = under.Pixels, s = top.Pixels;
        for (int i = 0; i < d.Length; i += 4)
        {
            int a = s[i + 3];
            if (a == 0) continue;
            for (int c = 0; c < 3; c++) d[i + c] = (byte)((s[i + c] * a + d[i + c] * (255 - a)) / 255);
            d[i + 3] = (byte)Math.Max(d[i + 3], a);
        }
    }
}
