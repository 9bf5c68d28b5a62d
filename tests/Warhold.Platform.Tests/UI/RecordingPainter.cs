/*
 * Implements the 2D painter interface by appending one record per call to a list, so a test can
 * check what was drawn, where, in which colour and in what order. Nothing is rendered, and clip
 * rectangles are merely noted, not applied. Text is measured by a fixed formula, which makes
 * wrapping and fitting results exact.
 */
using System.Numerics;
using Warhold.Platform;

namespace Warhold.Platform.Tests.UI;

/// <summary>Stands in for the window's 2D layer: keeps every call in order; text is 0.5 × size wide per character.</summary>
internal sealed class RecordingPainter : IPainter2D
{
    /// <summary>
    /// Being a record struct, it compares by value. The text field also carries the fill amount of
    /// radial calls.
    /// </summary>
    public readonly record struct Op(string Kind, Rect Rect, Color Color, string? Text = null, Texture? Texture = null);

    public List<Op> Ops { get; } = new();

    public Vector2 Size { get; set; } = new(1280, 720);

    public void FillRect(Rect rect, Color color) => Ops.Add(new Op("fill", rect, color));

    public void DrawRectOutline(Rect rect, float thickness, Color color) => Ops.Add(new Op("outline", rect, color));

    public void DrawImage(Texture texture, Rect dest, Rect? source, Color tint) => Ops.Add(new Op("image", dest, tint, null, texture));

    /// <summary>
    /// The amount is kept as text with at most two decimals and a dot in any culture, so 0.25 is
    /// found as "0.25".
    /// </summary>
    public void DrawRadial(Texture? texture, Rect dest, float amount, RadialOrigin origin, bool clockwise, Color tint)
        => Ops.Add(new Op("radial", dest, tint, amount.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture), texture));

    public void DrawNineSlice(Texture texture, Rect dest, Vector4 borders, float borderScale, Color tint) => Ops.Add(new Op("nine", dest, tint, null, texture));

    /// <summary>
    /// The position becomes the rectangle's minimum corner, the measured width its width and the
    /// font size its height: "cc" at size 20 is 20 by 20.
    /// </summary>
    public void DrawText(string text, Vector2 position, float size, Color color)
        => Ops.Add(new Op("text", new Rect(position.X, position.Y, MeasureText(text, size).X, size), color, text));

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

    /// <summary>
    /// Pushes and pops are entries as well, so they count towards the list's length and shift the
    /// indexes after them.
    /// </summary>
    public void PushClip(Rect rect) => Ops.Add(new Op("clip", rect, Color.Clear));

    public void PopClip() => Ops.Add(new Op("unclip", default, Color.Clear));

    public IEnumerable<string> Texts => Ops.Where(o => o.Kind == "text").Select(o => o.Text!);
}
