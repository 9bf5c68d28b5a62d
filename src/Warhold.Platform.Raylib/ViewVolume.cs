using System.Numerics;

namespace Warhold.Platform.Raylib;

/// <summary>
/// The six clip planes of a view-projection, to cull boxes by their centre and half size: a box is outside when
/// its nearest corner to some plane is behind it, the same answer as testing all eight corners against each plane
/// (<see cref="Camera.CanSee"/>), at a fraction of the work for the tens of thousands of parts a big battle has.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <param name="viewProjection">Row-vector convention, as System.Numerics composes: clip = (p, 1) × M.</param>
    public ViewVolume(in Matrix4x4 viewProjection)
    {
        Matrix4x4 m = viewProjection;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = w + x;
        _right = w - x;
        _bottom = w + y;
        _top = w - y;
        _near = w + z;
        _far = w - z;
    }

    public bool Overlaps(in Bounds box)
    {
        Vector3 c = box.Center, e = box.Extents;
        return Reaches(_left, c, e) && Reaches(_right, c, e) && Reaches(_bottom, c, e) && Reaches(_top, c, e) && Reaches(_near, c, e) && Reaches(_far, c, e);
    }

    private static bool Reaches(in Vector4 p, Vector3 c, Vector3 e)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        return Vector3.Dot(n, c) + p.W + Vector3.Dot(Vector3.Abs(n), e) >= 0f;
    }
}
