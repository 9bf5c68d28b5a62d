using System.Numerics;

namespace Warhold.Platform.Tweens;

/// <summary>
/// The path of a shake: offsets from the rest pose at evenly spaced waypoints, first and last zero, each leg
/// turning back from the previous one by up to the randomness in degrees, shrinking towards the end when the
/// shake fades out. The path is drawn once from a seed when the shake starts, so it replays exactly.
/// </summary>
internal static class ShakeMotion
{
    /// <summary>Upper bound of legs, so an absurd vibrato cannot claim unbounded memory.</summary>
    internal const int MaxSegments = 512;

    /// <summary>Legs of the path: one per vibration (vibrato per second), at least two so it leaves and returns.</summary>
    internal static int Segments(float duration, int vibrato)
    {
        float legs = MathF.Round(MathF.Max(vibrato, 0) * MathF.Max(duration, 0f));
        return legs >= MaxSegments ? MaxSegments : Math.Max(2, (int)legs);
    }

    internal static void Generate(Vector3[] points, int segments, Vector3 strength, float randomness, bool fadeOut, SeededRandom random)
    {
        points[0] = Vector3.Zero;
        points[segments] = Vector3.Zero;
        var mask = new Vector3(strength.X != 0f ? 1f : 0f, strength.Y != 0f ? 1f : 0f, strength.Z != 0f ? 1f : 0f);
        if (mask == Vector3.Zero || float.IsNaN(randomness))
        {
            for (int i = 1; i < segments; i++) points[i] = Vector3.Zero;
            return;
        }
        randomness = Math.Clamp(randomness, 0f, 180f);
        Vector3 direction = RandomDirection(random, mask);
        for (int i = 1; i < segments; i++)
        {
            if (i > 1) direction = TurnBack(direction, randomness, random, mask);
            float fade = fadeOut ? (segments - i) / (float)segments : 1f;
            points[i] = direction * strength * fade;
        }
    }

    /// <summary>The offset at eased progress <paramref name="u"/>, smooth between waypoints.</summary>
    internal static Vector3 Evaluate(Vector3[] points, int segments, float u)
    {
        if (segments <= 0) return Vector3.Zero;
        float s = Math.Clamp(u, 0f, 1f) * segments;
        int i = Math.Min((int)s, segments - 1);
        float f = s - i;
        float smooth = f * f * (3f - 2f * f);
        return Vector3.Lerp(points[i], points[i + 1], smooth);
    }

    private static Vector3 RandomDirection(SeededRandom random, Vector3 mask)
    {
        for (int tries = 0; tries < 16; tries++)
        {
            Vector3 d = random.OnUnitSphere() * mask;
            if (d.LengthSquared() > 1e-4f) return Vector3.Normalize(d);
        }
        return Vector3.Normalize(mask);
    }

    private static Vector3 TurnBack(Vector3 previous, float randomness, SeededRandom random, Vector3 mask)
    {
        Vector3 back = -previous;
        int axes = (int)(mask.X + mask.Y + mask.Z);
        Vector3 axis;
        if (axes == 1) return back;
        if (axes == 2)
        {
            // A flat shake (one strength axis zero) turns within its plane, about the missing axis.
            axis = Vector3.One - mask;
        }
        else
        {
            axis = Vector3.Cross(back, random.OnUnitSphere());
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(back, MathF.Abs(back.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            axis = Vector3.Normalize(axis);
        }
        float angle = random.Range(-randomness, randomness) * Mathf.Deg2Rad;
        Vector3 turned = Vector3.Transform(back, Quaternion.CreateFromAxisAngle(axis, angle)) * mask;
        return turned.LengthSquared() > 1e-6f ? Vector3.Normalize(turned) : back;
    }
}
