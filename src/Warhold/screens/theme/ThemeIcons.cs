/*
 * Draws the theme's icon set in code, so the sprites need no image files. The constructor fills
 * each property once, and screens then share those sprites through the theme. Straight-edged
 * shapes go through Poly as corner lists, the coin, note and pause bars are tested pixel by pixel
 * through Paint, and stars and arrows come straight from SpriteFactory. Shapes given here use 0..1
 * coordinates with y growing downwards.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>The game's icons, each drawn once as a small texture: gold, gems, troops, trophies, sound, music, pause.</summary>
public sealed class ThemeIcons
{
    /// <summary>
    /// Side of each square icon texture in pixels; shapes written in 0..1 coordinates scale with
    /// it.
    /// </summary>
    private const int S = 64;

    public ThemeIcons()
    {
        Gold = Coin();
        Gem = Poly("Icon Gem", Color.FromBytes(90, 220, 240),
            new[] { new Vector2(0.5f, 0.04f), new Vector2(0.94f, 0.38f), new Vector2(0.5f, 0.96f), new Vector2(0.06f, 0.38f) });
        Troops = Poly("Icon Troops", ScreenTheme.Ink,
            new[] { new Vector2(0.5f, 0.05f), new Vector2(0.9f, 0.2f), new Vector2(0.85f, 0.6f), new Vector2(0.5f, 0.95f), new Vector2(0.15f, 0.6f), new Vector2(0.1f, 0.2f) });
        Trophy = Poly("Icon Trophy", ScreenTheme.Brass,
            new[] { new Vector2(0.15f, 0.1f), new Vector2(0.85f, 0.1f), new Vector2(0.7f, 0.55f), new Vector2(0.58f, 0.62f), new Vector2(0.58f, 0.8f),
                new Vector2(0.75f, 0.92f), new Vector2(0.25f, 0.92f), new Vector2(0.42f, 0.8f), new Vector2(0.42f, 0.62f), new Vector2(0.3f, 0.55f) });
        Sound = Poly("Icon Sound", ScreenTheme.Ink,
            new[] { new Vector2(0.1f, 0.35f), new Vector2(0.35f, 0.35f), new Vector2(0.7f, 0.08f), new Vector2(0.7f, 0.92f), new Vector2(0.35f, 0.65f), new Vector2(0.1f, 0.65f) });
        Music = Note();
        Pause = Bars();
        // White so that a tint shows true: the theme's switch colours its check mark brass, while
        // the information panel uses the sprite as its can-hit icon.
        Tick = Poly("Icon Tick", Color.White,
            new[] { new Vector2(0.08f, 0.52f), new Vector2(0.22f, 0.38f), new Vector2(0.4f, 0.58f), new Vector2(0.8f, 0.12f), new Vector2(0.94f, 0.26f), new Vector2(0.4f, 0.86f) });
        // One outline traces body and shackle together, so the shackle is a solid hump without a
        // hole.
        Lock = Poly("Icon Lock", ScreenTheme.Muted,
            new[] { new Vector2(0.18f, 0.42f), new Vector2(0.3f, 0.42f), new Vector2(0.3f, 0.22f), new Vector2(0.5f, 0.08f), new Vector2(0.7f, 0.22f),
                new Vector2(0.7f, 0.42f), new Vector2(0.82f, 0.42f), new Vector2(0.82f, 0.92f), new Vector2(0.18f, 0.92f) });
        Star = SpriteFactory.Star("Icon Star", S, ScreenTheme.Brass);
        StarOff = SpriteFactory.Star("Icon Star Off", S, Color.FromBytes(80, 84, 92));
        Next = SpriteFactory.Arrow("Icon Next", S, ScreenTheme.Ink);
        Previous = SpriteFactory.Arrow("Icon Previous", S, ScreenTheme.Ink, left: true);
        // A plus sign traced as twelve corners, with arms 0.2 thick; the Remove icon is its
        // horizontal arm alone.
        Place = Poly("Icon Place", ScreenTheme.Go,
            new[] { new Vector2(0.4f, 0.1f), new Vector2(0.6f, 0.1f), new Vector2(0.6f, 0.4f), new Vector2(0.9f, 0.4f), new Vector2(0.9f, 0.6f), new Vector2(0.6f, 0.6f),
                new Vector2(0.6f, 0.9f), new Vector2(0.4f, 0.9f), new Vector2(0.4f, 0.6f), new Vector2(0.1f, 0.6f), new Vector2(0.1f, 0.4f), new Vector2(0.4f, 0.4f) });
        Remove = Poly("Icon Remove", ScreenTheme.Danger,
            new[] { new Vector2(0.1f, 0.4f), new Vector2(0.9f, 0.4f), new Vector2(0.9f, 0.6f), new Vector2(0.1f, 0.6f) });
        // A single diagonal bar from top left to bottom right, not a cross. It serves as the off
        // picture for music and sound and as the cannot-hit icon.
        Off = Poly("Icon Off", ScreenTheme.Danger,
            new[] { new Vector2(0.15f, 0.25f), new Vector2(0.25f, 0.15f), new Vector2(0.85f, 0.75f), new Vector2(0.75f, 0.85f) });
    }

    public Sprite Gold { get; }
    public Sprite Gem { get; }
    public Sprite Troops { get; }
    public Sprite Trophy { get; }
    public Sprite Sound { get; }
    public Sprite Music { get; }
    public Sprite Pause { get; }
    public Sprite Tick { get; }
    public Sprite Lock { get; }
    public Sprite Star { get; }
    public Sprite StarOff { get; }
    public Sprite Next { get; }
    public Sprite Previous { get; }
    public Sprite Place { get; }
    public Sprite Remove { get; }
    public Sprite Off { get; }

    /// <summary>A polygon given in 0..1 coordinates of the icon (top-left origin).</summary>
    private static Sprite Poly(string name, Color color, Vector2[] unit)
    {
        // Corners are scaled into a new array in the order given, which must follow the outline.
        // For example, the gem's top (0.5, 0.04) becomes (32, 2.56), so corners may fall between
        // pixels.
        var pts = new Vector2[unit.Length];
        for (int i = 0; i < unit.Length; i++) pts[i] = unit[i] * S;
        return SpriteFactory.Polygon(name, S, color, pts);
    }

    private static Sprite Coin()
    {
        var tex = new Texture("Icon Gold", S, S);
        Paint(tex, (x, y) =>
        {
            // Distance from the centre picks the colour: beyond 0.46 is transparent, 0.36 to 0.46
            // is the darker rim, about 6 pixels wide, and the rest is the face.
            float d = Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, 0.5f));
            if (d > 0.46f) return Color.Clear;
            return d > 0.36f ? Color.FromBytes(190, 140, 30) : Color.FromBytes(250, 200, 60);
        });
        return new Sprite(tex);
    }

    private static Sprite Note()
    {
        var tex = new Texture("Icon Music", S, S);
        Paint(tex, (x, y) =>
        {
            // The head's circle reaches x = 0.50 at its middle, past the stem's left edge at 0.44,
            // so the two join without a gap.
            bool head = Vector2.Distance(new Vector2(x, y), new Vector2(0.34f, 0.76f)) < 0.16f;
            bool stem = x > 0.44f && x < 0.52f && y > 0.12f && y < 0.76f;
            // The flag's right edge moves left as y grows, from 0.82 at the top to 0.68 at y =
            // 0.26, which gives it a slanted end.
            bool flag = y > 0.12f && y < 0.26f && x > 0.44f && x < 0.82f - (y - 0.12f);
            return head || stem || flag ? ScreenTheme.Ink : Color.Clear;
        });
        return new Sprite(tex);
    }

    private static Sprite Bars()
    {
        var tex = new Texture("Icon Pause", S, S);
        // The bars mirror each other about x = 0.5. At 64 pixels they cover columns 14 to 26 and
        // 37 to 49, 13 each.
        Paint(tex, (x, y) => y > 0.15f && y < 0.85f && ((x > 0.22f && x < 0.42f) || (x > 0.58f && x < 0.78f)) ? ScreenTheme.Ink : Color.Clear);
        return new Sprite(tex);
    }

    /// <summary>Fills a texture from a shape given in 0..1 coordinates (top-left origin).</summary>
    private static void Paint(Texture tex, Func<float, float, Color> shape)
    {
        // Sampling at pixel centres keeps shapes symmetric: across 64 pixels x runs from 0.5 / 64
        // = 0.0078 to 63.5 / 64 = 0.9922, never exactly 0 or 1.
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
                tex.SetPixel(x, y, shape((x + 0.5f) / tex.Width, (y + 0.5f) / tex.Height));
        // Called once after all pixels are set, so the texture is flagged as changed only when the
        // picture is complete.
        tex.MarkChanged();
    }
}
