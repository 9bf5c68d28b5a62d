using System.Numerics;

namespace Warhold.Platform;

/// <summary>Where a radial fill starts, as seen on screen.</summary>
public enum RadialOrigin
{
    Bottom,
    Right,
    Top,
    Left,
}

/// <summary>
/// The 2D layer the interface draws through, once per displayed frame after the 3D scene. Coordinates are screen
/// pixels with the origin at the top-left corner and y growing downwards (the drawing convention of the backend);
/// the interface toolkit converts from its own layout space. Textures are uploaded by the backend and re-uploaded
/// when their <see cref="Texture.Version"/> changes. Headless, a recording painter stands in for the window.
/// </summary>
public interface IPainter2D
{
    /// <summary>Width and height of the drawing surface in pixels.</summary>
    Vector2 Size { get; }

    void FillRect(Rect rect, Color color);

    void DrawRectOutline(Rect rect, float thickness, Color color);

    /// <summary>Draws <paramref name="source"/> (texture pixels, top-left origin; null = whole texture) into <paramref name="dest"/>, tinted.</summary>
    void DrawImage(Texture texture, Rect dest, Rect? source, Color tint);

    /// <summary>
    /// Draws the part of the image (or a plain rectangle when <paramref name="texture"/> is null) swept by a radial fill of
    /// <paramref name="amount"/> (0–1) around the centre of <paramref name="dest"/>, starting at <paramref name="origin"/>.
    /// </summary>
    void DrawRadial(Texture? texture, Rect dest, float amount, RadialOrigin origin, bool clockwise, Color tint);

    /// <summary>Draws a panel whose corners keep their size: <paramref name="borders"/> are left, top, right, bottom in texture pixels.</summary>
    void DrawNineSlice(Texture texture, Rect dest, Vector4 borders, float borderScale, Color tint);

    /// <summary>Draws text with its top-left corner at <paramref name="position"/>; <paramref name="size"/> is the line height in pixels.</summary>
    void DrawText(string text, Vector2 position, float size, Color color);

    /// <summary>Width and height of a single line of text at <paramref name="size"/>.</summary>
    Vector2 MeasureText(string text, float size);

    /// <summary>Restricts drawing to the intersection of <paramref name="rect"/> with the current clip until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Rect rect);

    void PopClip();
}
