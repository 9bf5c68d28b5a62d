using System.Numerics;

namespace Warhold.Platform.Animation;

/// <summary>How values between two keys are made.</summary>
public enum Interpolation
{
    /// <summary>Straight lines between keys (lerp for vectors, slerp for rotations).</summary>
    Linear,

    /// <summary>A Catmull-Rom curve through the keys: no visible corner at each key, good for walk cycles.</summary>
    Smooth,

    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

/// <summary>One keyframe of a position or scale channel.</summary>
public readonly record struct VectorKey(float Time, Vector3 Value);

/// <summary>One keyframe of a rotation channel.</summary>
public readonly record struct RotationKey(float Time, Quaternion Value);

/// <summary>
/// The keyed channels of one bone, found by its path under the animator's entity ("Hips/Spine/Head"; the empty
/// path is the animator's own entity). A channel with no keys leaves that part of the bone alone.
/// </summary>
public sealed class BoneCurve
{
    internal BoneCurve(string path, VectorKey[] position, RotationKey[] rotation, VectorKey[] scale, Interpolation interpolation)
    {
        Path = path;
        Position = position;
        Rotation = rotation;
        Scale = scale;
        Interpolation = interpolation;
    }

    public string Path { get; }

    /// <summary>Keys in time order.</summary>
    public IReadOnlyList<VectorKey> Position { get; }

    public IReadOnlyList<RotationKey> Rotation { get; }

    public IReadOnlyList<VectorKey> Scale { get; }

    public Interpolation Interpolation { get; }

    internal VectorKey[] PositionKeys => (VectorKey[])Position;

    internal RotationKey[] RotationKeys => (RotationKey[])Rotation;

    internal VectorKey[] ScaleKeys => (VectorKey[])Scale;

    internal PoseChannels Channels =>
        (PositionKeys.Length > 0 ? PoseChannels.Position : 0)
        | (RotationKeys.Length > 0 ? PoseChannels.Rotation : 0)
        | (ScaleKeys.Length > 0 ? PoseChannels.Scale : 0);

    internal static Vector3 Sample(VectorKey[] keys, float time, Interpolation mode)
    {
        int i = Segment(keys, time, out float t);
        if (t <= 0f || i + 1 >= keys.Length) return keys[i].Value;
        Vector3 a = keys[i].Value, b = keys[i + 1].Value;
        switch (mode)
        {
            case Interpolation.Step:
                return a;
            case Interpolation.Smooth:
                // Missing neighbours at the ends are mirrored, so a straight ramp stays straight.
                Vector3 p0 = i > 0 ? keys[i - 1].Value : 2f * a - b;
                Vector3 p3 = i + 2 < keys.Length ? keys[i + 2].Value : 2f * b - a;
                return CatmullRom(p0, a, b, p3, t);
            default:
                return Vector3.Lerp(a, b, t);
        }
    }

    internal static Quaternion Sample(RotationKey[] keys, float time, Interpolation mode)
    {
        int i = Segment(keys, time, out float t);
        if (t <= 0f || i + 1 >= keys.Length) return keys[i].Value;
        Quaternion a = keys[i].Value, b = keys[i + 1].Value;
        switch (mode)
        {
            case Interpolation.Step:
                return a;
            case Interpolation.Smooth:
                // Component-wise spline on one hemisphere, then normalised: close to a true spherical spline
                // for the modest angles between keys of a troop clip, and far cheaper.
                Quaternion p0 = i > 0 ? keys[i - 1].Value : a;
                Quaternion p3 = i + 2 < keys.Length ? keys[i + 2].Value : b;
                b = SameHemisphere(a, b);
                p0 = SameHemisphere(a, p0);
                p3 = SameHemisphere(b, p3);
                var v = CatmullRom(new Vector4(p0.X, p0.Y, p0.Z, p0.W), new Vector4(a.X, a.Y, a.Z, a.W),
                    new Vector4(b.X, b.Y, b.Z, b.W), new Vector4(p3.X, p3.Y, p3.Z, p3.W), t);
                return Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
            default:
                return Quaternion.Slerp(a, b, t);
        }
    }

    private static Quaternion SameHemisphere(Quaternion reference, Quaternion q) =>
        Quaternion.Dot(reference, q) < 0f ? new Quaternion(-q.X, -q.Y, -q.Z, -q.W) : q;

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private static Vector4 CatmullRom(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    // Index of the key at or before time (clamped to the first and last key) and the fraction towards the next.
    private static int Segment(VectorKey[] keys, float time, out float t)
    {
        int lo = 0, hi = keys.Length - 1;
        if (time <= keys[0].Time) { t = 0f; return 0; }
        if (time >= keys[hi].Time) { t = 0f; return hi; }
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        float span = keys[hi].Time - keys[lo].Time;
        t = span > 0f ? (time - keys[lo].Time) / span : 0f;
        return lo;
    }

    private static int Segment(RotationKey[] keys, float time, out float t)
    {
        int lo = 0, hi = keys.Length - 1;
        if (time <= keys[0].Time) { t = 0f; return 0; }
        if (time >= keys[hi].Time) { t = 0f; return hi; }
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        float span = keys[hi].Time - keys[lo].Time;
        t = span > 0f ? (time - keys[lo].Time) / span : 0f;
        return lo;
    }
}

/// <summary>Which parts of a bone's local pose a clip or layer writes.</summary>
[Flags]
internal enum PoseChannels : byte
{
    Position = 1,
    Rotation = 2,
    Scale = 4,
}
