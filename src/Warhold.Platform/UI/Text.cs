using System.Numerics;

namespace Warhold.Platform.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text label: size (line height in canvas units), colour, alignment in its rectangle, word wrapping, an optional
/// best fit that shrinks the size until the text fits, and rich styles &lt;b&gt;…&lt;/b&gt; and &lt;color=#RRGGBB&gt;…&lt;/color&gt;.
/// The line layout is cached until the text, the size or the rectangle changes.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private readonly RichText _rich = new();
    private readonly List<TextLine> _lines = new();
    private readonly List<Segment> _segments = new();
    private (string Value, bool Rich, float Size, float Width, float Height, bool Wrap, bool Fit, float Min, float Max, IPainter2D? Painter) _cacheKey;
    private float _fittedSize;

    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    public float FontSize { get; set; } = 32f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Wrap { get; set; } = true;

    public bool BestFit { get; set; }

    public float MinSize { get; set; } = 10f;

    public float MaxSize { get; set; } = 60f;

    /// <summary>Multiplies the line height between lines.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Whether style tags are read; text typed by a user is shown with it off, tags and all.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>The text without style tags.</summary>
    public string PlainText
    {
        get
        {
            _rich.Parse(_value, RichText);
            return _rich.Plain;
        }
    }

    /// <summary>Size in canvas units the last drawing used (after best fit).</summary>
    public float ResolvedFontSize => _fittedSize > 0f ? _fittedSize : FontSize;

    /// <summary>Number of lines in the last layout.</summary>
    public int LineCount => _lines.Count;

    /// <summary>Top-left of the first line in the painter's frame and the pixel size, as last drawn (caret placement).</summary>
    internal Vector2 LastOrigin { get; private set; }

    internal float LastPixelSize { get; private set; }

    public Text() => RaycastTarget = false;

    internal override void Paint(UiPaintContext ctx, in Layout layout, float groupAlpha)
    {
        Color tint = FinalColor(groupAlpha);
        Rect area = ctx.ToPainter(layout.WorldRect(RectTransform.Pivot));
        float scale = MathF.Abs(layout.Scale.Y) > 0f ? MathF.Abs(layout.Scale.Y) : 1f;
        EnsureLayout(ctx.Painter, area.Width / scale, area.Height / scale);
        float px = ResolvedFontSize * scale;
        float lineH = px * LineSpacing;
        float blockH = _lines.Count == 0 ? 0f : lineH * (_lines.Count - 1) + px;
        int row = (int)Alignment / 3, col = (int)Alignment % 3;
        float y = row switch
        {
            0 => area.Y,
            1 => area.Y + (area.Height - blockH) * 0.5f,
            _ => area.YMax - blockH,
        };
        LastPixelSize = px;
        LastOrigin = new Vector2(area.X, y);
        int seg = 0;
        for (int li = 0; li < _lines.Count; li++)
        {
            TextLine line = _lines[li];
            float w = line.Width * scale;
            float x = col switch { 0 => area.X, 1 => area.X + (area.Width - w) * 0.5f, _ => area.XMax - w };
            if (li == 0) LastOrigin = new Vector2(x, y);
            for (; seg < _segments.Count && _segments[seg].Line == li; seg++)
            {
                Segment sg = _segments[seg];
                TextStyle style = sg.Style;
                Color c = style.Color is { } sc ? (sc * StateTint) with { A = sc.A * StateTint.A * Color.A * groupAlpha } : tint;
                if (c.A <= 0f) continue;
                var at = new Vector2(x + sg.X * scale, y);
                ctx.Painter.DrawText(sg.Text, at, px, c);
                // The painter has one weight: bold is the same text again, a pixel or so to the right.
                if (style.Bold) ctx.Painter.DrawText(sg.Text, at + new Vector2(MathF.Max(1f, px / 24f), 0f), px, c);
            }
            y += lineH;
        }
    }

    /// <summary>Cuts the lines into styled pieces once per layout, so drawing a frame allocates nothing.</summary>
    private void BuildSegments(IPainter2D painter, float size)
    {
        _segments.Clear();
        string plain = _rich.Plain;
        for (int li = 0; li < _lines.Count; li++)
        {
            TextLine line = _lines[li];
            int i = line.Start, end = line.Start + line.Length;
            float x = 0f;
            while (i < end)
            {
                int runEnd = Math.Min(end, _rich.StyleEnd(i));
                string piece = plain.Substring(i, runEnd - i);
                _segments.Add(new Segment(li, piece, x, _rich.StyleAt(i)));
                x += painter.MeasureText(piece, size).X;
                i = runEnd;
            }
        }
    }

    private void EnsureLayout(IPainter2D painter, float width, float height)
    {
        var key = (_value, RichText, FontSize, width, height, Wrap, BestFit, MinSize, MaxSize, (IPainter2D?)painter);
        if (key == _cacheKey && _lines.Count > 0) return;
        _cacheKey = key;
        _rich.Parse(_value, RichText);
        if (!BestFit)
        {
            _fittedSize = FontSize;
            BreakLines(painter, FontSize, width);
            BuildSegments(painter, _fittedSize);
            return;
        }
        float max = MathF.Max(MaxSize, MinSize), min = MathF.Max(1f, MathF.Min(MaxSize, MinSize));
        for (float size = MathF.Floor(max); size >= min; size -= 1f)
        {
            float widest = BreakLines(painter, size, width);
            float h = size * LineSpacing * (_lines.Count - 1) + size;
            if (h <= height && (Wrap || widest <= width))
            {
                _fittedSize = size;
                BuildSegments(painter, size);
                return;
            }
        }
        _fittedSize = min;
        BreakLines(painter, min, width);
        BuildSegments(painter, min);
    }

    /// <summary>Greedy word wrap in canvas units; returns the widest line.</summary>
    private float BreakLines(IPainter2D painter, float size, float width)
    {
        _lines.Clear();
        string s = _rich.Plain;
        float widest = 0f;
        int lineStart = 0;
        while (lineStart <= s.Length)
        {
            int nl = s.IndexOf('\n', lineStart);
            int paraEnd = nl < 0 ? s.Length : nl;
            int start = lineStart;
            while (true)
            {
                int end = Wrap ? FitEnd(painter, s, start, paraEnd, size, width) : paraEnd;
                float w = painter.MeasureText(s.Substring(start, end - start).TrimEnd(' '), size).X;
                _lines.Add(new TextLine(start, end - start, w));
                widest = MathF.Max(widest, w);
                if (end >= paraEnd) break;
                start = end;
                while (start < paraEnd && s[start] == ' ') start++;
                if (start >= paraEnd) break;
            }
            if (nl < 0) break;
            lineStart = nl + 1;
        }
        return widest;
    }

    /// <summary>End of the longest run of whole words from <paramref name="start"/> that fits; one word at least.</summary>
    private static int FitEnd(IPainter2D painter, string s, int start, int paraEnd, float size, float width)
    {
        if (painter.MeasureText(s.Substring(start, paraEnd - start), size).X <= width) return paraEnd;
        int best = -1;
        for (int i = start + 1; i <= paraEnd; i++)
        {
            if (i < paraEnd && s[i] != ' ') continue;
            if (painter.MeasureText(s.Substring(start, i - start), size).X > width) break;
            best = i;
        }
        if (best > start) return best;
        // A single word wider than the box: break it by characters so nothing runs far outside.
        int j = start + 1;
        while (j < paraEnd && s[j] != ' ' && painter.MeasureText(s.Substring(start, j + 1 - start), size).X <= width) j++;
        return j;
    }

    private readonly record struct TextLine(int Start, int Length, float Width);

    private readonly record struct Segment(int Line, string Text, float X, TextStyle Style);
}
