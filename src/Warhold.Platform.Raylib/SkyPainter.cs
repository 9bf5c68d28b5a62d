using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Warhold.Platform.Raylib;

/// <summary>
/// The procedural sky: a gradient from the zenith colour to the horizon colour above the horizon line and
/// the ground colour below it, drawn behind the scene. Exact for cameras without roll, which is all we use.
/// </summary>
internal static class SkyPainter
{
    public static void Draw(Camera cam, RenderSettings s, int width, int height)
    {
        Color horizon = HorizonColor(s);
        RL.ClearBackground(Convert.ToRl(horizon));
        Vector3 fwd = cam.Transform.Forward;
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        float horizonY;
        if (flat.LengthSquared() < 1e-6f) horizonY = fwd.Y < 0f ? -1f : height + 1f;
        else
        {
            // The horizon is where directions with zero elevation land on screen.
            Vector3 far = cam.Transform.Position + Vector3.Normalize(flat) * cam.FarClipPlane * 0.5f;
            Vector3 screen = cam.WorldToScreenPoint(far);
            horizonY = height - screen.Y;
        }
        Color top = SkyAt(cam, s, new Vector2(width * 0.5f, height));
        int hy = (int)MathF.Round(Math.Clamp(horizonY, -1f, height + 1f));
        if (hy > 0) RL.DrawRectangleGradientV(0, 0, width, hy, Convert.ToRl(top), Convert.ToRl(horizon));
        // Below the horizon the clear colour (the horizon's) stands for the far ground: the battlefield covers it
        // almost everywhere, and on a software renderer every full-screen layer costs milliseconds.
    }

    /// <summary>Where sky meets fog: the far ground fades into it too.</summary>
    public static Color HorizonColor(RenderSettings s) => s.FogEnabled ? Color.Lerp(s.SkyHorizonColor, s.FogColor, 0.5f) : s.SkyHorizonColor;

    /// <summary>Sky colour seen through a screen point (bottom-left pixels): brighter and paler near the horizon.</summary>
    private static Color SkyAt(Camera cam, RenderSettings s, Vector2 screen)
    {
        float elevation = MathF.Asin(Math.Clamp(cam.ScreenPointToRay(screen).Direction.Y, -1f, 1f));
        float t = MathF.Sqrt(Math.Clamp(elevation / (MathF.PI * 0.5f), 0f, 1f));
        return Color.Lerp(s.SkyHorizonColor, s.SkyTopColor, t);
    }
}
