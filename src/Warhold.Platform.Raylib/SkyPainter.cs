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
        Color horizon = s.FogEnabled ? Color.Lerp(s.SkyHorizonColor, s.FogColor, 0.5f) : s.SkyHorizonColor;
        int hy = (int)MathF.Round(Math.Clamp(horizonY, -1f, height + 1f));
        if (hy > 0) RL.DrawRectangleGradientV(0, 0, width, hy, Convert.ToRl(top), Convert.ToRl(horizon));
        if (hy < height)
        {
            Color ground = Color.Lerp(s.SkyGroundColor, horizon, 0.3f);
            RL.DrawRectangleGradientV(0, Math.Max(hy, 0), width, height - Math.Max(hy, 0), Convert.ToRl(horizon), Convert.ToRl(ground));
        }
    }

    /// <summary>Sky colour seen through a screen point (bottom-left pixels): brighter and paler near the horizon.</summary>
    private static Color SkyAt(Camera cam, RenderSettings s, Vector2 screen)
    {
        float elevation = MathF.Asin(Math.Clamp(cam.ScreenPointToRay(screen).Direction.Y, -1f, 1f));
        float t = MathF.Sqrt(Math.Clamp(elevation / (MathF.PI * 0.5f), 0f, 1f));
        return Color.Lerp(s.SkyHorizonColor, s.SkyTopColor, t);
    }
}
