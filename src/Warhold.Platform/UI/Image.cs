using System.Numerics;

namespace Warhold.Platform.UI;

/// <summary>A picture cut from a texture: the source rectangle (texture pixels, top-left) and nine-slice borders.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? source = null, Vector4 border = default)
    {
        Texture = texture;
        Source = source ?? new Rect(0f, 0f, texture.Width, texture.Height);
        Border = border;
    }

    public Texture Texture { get; }

    public Rect Source { get; }

    /// <summary>Left, top, right and bottom borders in texture pixels that keep their size when the sprite stretches.</summary>
    public Vector4 Border { get; }

    public string Name => Texture.Name;

    public float Aspect => Source.Height <= 0f ? 1f : Source.Width / Source.Height;
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite or a plain colour filling the element's rectangle, tinted; optionally keeping the sprite's aspect,
/// stretched as a nine-slice panel, or filled partly (left to right, bottom to top, or radially like a timer).
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public bool PreserveAspect { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public RadialOrigin FillOrigin { get; set; } = RadialOrigin.Top;

    public bool FillClockwise { get; set; } = true;

    /// <summary>Linear fills grow from the right (horizontal) or the top (vertical) instead.</summary>
    public bool FillFromEnd { get; set; }

    /// <summary>Scale of the nine-slice borders on screen (1 = texture pixels per canvas unit).</summary>
    public float BorderScale { get; set; } = 1f;

    internal override void Paint(UiPaintContext ctx, in Layout layout, float groupAlpha)
    {
        Color tint = FinalColor(groupAlpha);
        if (tint.A <= 0f) return;
        Rect r = layout.WorldRect(RectTransform.Pivot);
        if (PreserveAspect && Sprite != null) r = FitAspect(r, Sprite.Aspect);
        Rect dest = ctx.ToPainter(r);
        IPainter2D p = ctx.Painter;
        switch (Type)
        {
            case ImageType.Sliced when Sprite != null:
                p.DrawNineSlice(Sprite.Texture, dest, Sprite.Border, BorderScale * layout.Scale.X, tint);
                break;
            case ImageType.Filled:
                PaintFilled(p, dest, tint);
                break;
            default:
                if (Sprite != null) p.DrawImage(Sprite.Texture, dest, Sprite.Source, tint);
                else p.FillRect(dest, tint);
                break;
        }
    }

    private void PaintFilled(IPainter2D p, Rect dest, Color tint)
    {
        if (_fillAmount <= 0f) return;
        if (FillMethod == FillMethod.Radial360)
        {
            p.DrawRadial(Sprite?.Texture, dest, _fillAmount, FillOrigin, FillClockwise, tint);
            return;
        }
        Rect src = Sprite?.Source ?? default;
        Rect part;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = dest.Width * _fillAmount, sw = src.Width * _fillAmount;
            part = FillFromEnd ? dest with { X = dest.XMax - w, Width = w } : dest with { Width = w };
            src = FillFromEnd ? src with { X = src.XMax - sw, Width = sw } : src with { Width = sw };
        }
        else
        {
            // Painter frame is y down: a fill from the bottom keeps the lower part of both rectangles.
            float h = dest.Height * _fillAmount, sh = src.Height * _fillAmount;
            part = FillFromEnd ? dest with { Height = h } : dest with { Y = dest.YMax - h, Height = h };
            src = FillFromEnd ? src with { Height = sh } : src with { Y = src.YMax - sh, Height = sh };
        }
        if (Sprite != null) p.DrawImage(Sprite.Texture, part, src, tint);
        else p.FillRect(part, tint);
    }

    /// <summary>The largest rectangle of that aspect centred in <paramref name="r"/>.</summary>
    public static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Height <= 0f || aspect <= 0f) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }
}
