/*
 * Turns the interface's immediate drawing calls into raylib calls, made between Begin and End of a
 * frame. Begin stores the frame size and empties the clip stack, and End switches off a scissor
 * that is still open. Images, nine-slices and radials get their GPU texture from the shared
 * GpuCache. The font is chosen once, in the constructor, by asking fc-match for a file; text
 * drawing and measuring then share it. Clips nest through a stack whose top is the active scissor
 * rectangle.
 */
using System.Diagnostics;
using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Warhold.Platform.Raylib;

/// <summary>
/// The interface's 2D layer drawn with raylib: top-left pixel coordinates, textures uploaded on first use and when
/// their version changes, text in the system's sans TTF (raylib's built-in font when there is none).
/// </summary>
internal sealed class RaylibPainter2D : IPainter2D, Warhold.Platform.UI.IRotatingPainter2D, IDisposable
{
    /// <summary>
    /// Glyphs are rasterized at this pixel height once and scaled to the size each text asks for.
    /// </summary>
    private const int FontBaseSize = 64;

    private readonly GpuCache _gpu;
    /// <summary>
    /// Each entry is already intersected with the ones below it, so the top alone describes the
    /// active scissor.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    private readonly Rl.Font _font;
    /// <summary>
    /// True when the font was loaded here: it then has to be unloaded in Dispose, and its text
    /// needs no extra letter spacing.
    /// </summary>
    private readonly bool _ownFont;
    private readonly Log _log;

    /// <summary>
    /// Needs an open window, because loading the font uploads its glyph atlas as a texture.
    /// </summary>
    public RaylibPainter2D(GpuCache gpu, Log log)
    {
        _gpu = gpu;
        _log = log;
        (_font, _ownFont) = LoadFont(log);
    }

    public Vector2 Size { get; private set; }

    /// <summary>Whether text uses a TTF from fontconfig (false: raylib's built-in bitmap font).</summary>
    public bool HasSystemFont => _ownFont;

    public void Begin(int width, int height)
    {
        Size = new Vector2(width, height);
        _clips.Clear();
    }

    public void End()
    {
        // A push without its pop would otherwise leave the scissor on and cut whatever is drawn
        // after the interface.
        if (_clips.Count > 0) RL.EndScissorMode();
        _clips.Clear();
    }

    public void FillRect(Rect rect, Color color) => RL.DrawRectangleRec(Convert.ToRl(rect), Convert.ToRl(color));

    public void DrawRectOutline(Rect rect, float thickness, Color color)
        => RL.DrawRectangleLinesEx(Convert.ToRl(rect), thickness, Convert.ToRl(color));

    public void DrawImage(Texture texture, Rect dest, Rect? source, Color tint)
    {
        Rl.Texture2D tex = _gpu.Get(texture);
        // Without a source rectangle the whole texture is drawn.
        Rect src = source ?? new Rect(0f, 0f, texture.Width, texture.Height);
        RL.DrawTexturePro(tex, Convert.ToRl(src), Convert.ToRl(dest), Vector2.Zero, 0f, Convert.ToRl(tint));
    }

    public void DrawImageTurned(Texture texture, Vector2 centre, Vector2 size, Rect source, float degrees, Color tint)
    {
        // Raylib turns clockwise on a y-down screen; the interface's angles are counter-clockwise as seen.
        var dest = new Rl.Rectangle(centre.X, centre.Y, size.X, size.Y);
        // Raylib places the origin point at the destination's X and Y and turns around it; half
        // the size as origin makes both the centre.
        RL.DrawTexturePro(_gpu.Get(texture), Convert.ToRl(source), dest, size * 0.5f, -degrees, Convert.ToRl(tint));
    }

    public void DrawRadial(Texture? texture, Rect dest, float amount, RadialOrigin origin, bool clockwise, Color tint)
    {
        amount = Mathf.Clamp01(amount);
        // Besides having nothing to show, an empty rectangle would make Corner divide by zero.
        if (amount <= 0f || dest.Width <= 0f || dest.Height <= 0f) return;
        if (amount >= 1f)
        {
            if (texture != null) DrawImage(texture, dest, null, tint);
            else FillRect(dest, tint);
            return;
        }
        // Angles on screen: 0 = up, growing clockwise (y points down in this space).
        float start = origin switch { RadialOrigin.Top => 0f, RadialOrigin.Right => 90f, RadialOrigin.Bottom => 180f, _ => 270f };
        // A positive sweep runs clockwise: an amount of 0.25 gives 90 degrees, or −90 when
        // counter-clockwise.
        float sweep = amount * 360f * (clockwise ? 1f : -1f);
        // One triangle covers at most 6 degrees, so a quarter sweep of 90 degrees takes 15 steps;
        // tiny sweeps still get 2.
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 6f));
        Vector2 c = dest.Center;
        // Raylib's default texture is plain white, so without an image the tint alone gives the
        // colour.
        uint texId = texture != null ? _gpu.Get(texture).Id : Rlgl.GetTextureIdDefault();
        var (r, g, b, a) = tint.ToBytes();
        // Shapes already queued are drawn now, before the culling state changes under them.
        Rlgl.DrawRenderBatchActive();
        // The sweep's direction decides the triangles' winding, so with culling on one of the two
        // directions would vanish.
        Rlgl.DisableBackfaceCulling();
        // Begin with a new draw mode opens a draw call on the default texture: bind ours after it.
        Rlgl.Begin(Rl.DrawMode.Triangles);
        Rlgl.SetTexture(texId);
        Rlgl.Color4ub(r, g, b, a);
        Vector2 prev = EdgePoint(dest, start);
        for (int i = 1; i <= steps; i++)
        {
            Vector2 next = EdgePoint(dest, start + sweep * i / steps);
            // Checked before a triangle's first vertex, so a full buffer is drawn between
            // triangles and not in the middle of one.
            Rlgl.CheckRenderBatchLimit(3);
            Corner(dest, c);
            Corner(dest, prev);
            Corner(dest, next);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    private static void Corner(Rect dest, Vector2 p)
    {
        // The texture coordinate is the point's place within the rectangle, from 0 to 1, so the
        // sweep uncovers a still image instead of bending it.
        Rlgl.TexCoord2f((p.X - dest.X) / dest.Width, (p.Y - dest.Y) / dest.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Where a ray from the rectangle's centre at a screen angle (0 = up, clockwise) leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Rect r, float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float hx = r.Width * 0.5f, hy = r.Height * 0.5f;
        // Distance along the ray to the left or right side; a ray nearly parallel to those sides
        // never meets them, hence the huge value.
        float tx = MathF.Abs(dir.X) > 1e-6f ? hx / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? hy / MathF.Abs(dir.Y) : float.MaxValue;
        // The nearer side is where the ray leaves. In a 100×50 rectangle at 45 degrees, tx is
        // about 70.7 and ty about 35.4, so the point lies 25 right of and 25 above the centre, on
        // the top edge.
        return r.Center + dir * MathF.Min(tx, ty);
    }

    public void DrawNineSlice(Texture texture, Rect dest, Vector4 borders, float borderScale, Color tint)
    {
        Rl.Texture2D tex = _gpu.Get(texture);
        float w = texture.Width, h = texture.Height;
        // Source columns and rows in texture pixels; destination ones with the corners scaled, the middle stretched.
        float sl = borders.X, st = borders.Y, sr = borders.Z, sb = borders.W;
        float dl = sl * borderScale, dt = st * borderScale, dr = sr * borderScale, db = sb * borderScale;
        // A panel smaller than its corners shrinks the corners instead of turning them inside out.
        float kx = dl + dr > dest.Width && dl + dr > 0f ? dest.Width / (dl + dr) : 1f;
        float ky = dt + db > dest.Height && dt + db > 0f ? dest.Height / (dt + db) : 1f;
        // With left and right corners of 20 each in a panel 30 wide, kx is 0.75: both become 15
        // and the middle column has no width left.
        dl *= kx; dr *= kx; dt *= ky; db *= ky;
        // Four cuts per axis bound three cells: cell i runs from cut i to cut i + 1, in the source
        // and the destination alike.
        Span<float> sx = stackalloc float[] { 0f, sl, w - sr, w };
        Span<float> sy = stackalloc float[] { 0f, st, h - sb, h };
        Span<float> dx = stackalloc float[] { dest.X, dest.X + dl, dest.XMax - dr, dest.XMax };
        Span<float> dy = stackalloc float[] { dest.Y, dest.Y + dt, dest.YMax - db, dest.YMax };
        Rl.Color c = Convert.ToRl(tint);
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                // Skips cells without area, such as the side of a zero border or a middle squeezed
                // away by the corners.
                if (dx[i + 1] - dx[i] <= 0f || dy[j + 1] - dy[j] <= 0f || sx[i + 1] - sx[i] <= 0f || sy[j + 1] - sy[j] <= 0f) continue;
                var src = new Rl.Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                var dst = new Rl.Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                RL.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, c);
            }
    }

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return;
        RL.DrawTextEx(_font, text, position, size, Spacing(size), Convert.ToRl(color));
    }

    public Vector2 MeasureText(string text, float size)
    {
        // Empty text has no width but keeps the line's height, so a layout does not collapse; a
        // negative size counts as 0.
        if (string.IsNullOrEmpty(text) || size <= 0f) return new Vector2(0f, MathF.Max(size, 0f));
        return RL.MeasureTextEx(_font, text, size, Spacing(size));
    }

    /// <summary>
    /// DrawText and MeasureText must both use this, or measured widths would not match what is
    /// drawn. The built-in font gets a tenth of the size between letters: 2 pixels at size 20.
    /// </summary>
    private float Spacing(float size) => _ownFont ? 0f : size / 10f;

    public void PushClip(Rect rect)
    {
        // Intersecting with the current clip keeps a child from drawing outside its parent's area.
        Rect clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        // Raylib holds one scissor rectangle and does not nest them, so the outer clip has to be
        // set again.
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else RL.EndScissorMode();
    }

    private static void ApplyClip(Rect clip)
    {
        RL.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), Math.Max(0, (int)MathF.Ceiling(clip.Width)), Math.Max(0, (int)MathF.Ceiling(clip.Height)));
    }

    private static (Rl.Font Font, bool Own) LoadFont(Log log)
    {
        string? path = FindSansFont();
        if (path != null)
        {
            int[] codepoints = Codepoints();
            Rl.Font font = RL.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            if (RL.IsFontValid(font) && font.Texture.Id != 0)
            {
                // Text is often drawn far below the base size; trilinear filtering needs these
                // smaller levels to keep it smooth.
                RL.GenTextureMipmaps(ref font.Texture);
                RL.SetTextureFilter(font.Texture, Rl.TextureFilter.Trilinear);
                return (font, true);
            }
            log.Warning($"Could not load the font {path}; using raylib's built-in font.");
        }
        else log.Warning("fontconfig found no sans font; using raylib's built-in font.");
        return (RL.GetFontDefault(), false);
    }

    /// <summary>Printable ASCII, Latin-1 and Latin Extended-A, and the typographic marks our texts use.</summary>
    private static int[] Codepoints()
    {
        // Only characters listed here get a glyph from the TTF; a text that uses a new one needs
        // its code point added, or raylib draws its fallback glyph.
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2605 });
        return list.ToArray();
    }

    private static string? FindSansFont()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", "sans" })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using Process? p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) return null;
            // The path counts only if fc-match succeeded and the file exists; otherwise null sends
            // LoadFont to the built-in font.
            return p.ExitCode == 0 && output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Process.Start throws a Win32Exception where fc-match is not installed; that is
            // treated like finding no font.
            return null;
        }
    }

    public void Dispose()
    {
        // The built-in font belongs to raylib, which frees it with the window.
        if (_ownFont) RL.UnloadFont(_font);
    }
}
