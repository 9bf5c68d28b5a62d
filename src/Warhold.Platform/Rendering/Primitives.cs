using System.Numerics;

namespace Warhold.Platform;

/// <summary>
/// Procedural meshes, each centred on the origin with y up: the building blocks of troops, props and terrain.
/// Every shape is closed (except the plane) and its normals are unit length.
/// </summary>
public static class Primitives
{
    /// <summary>A box of the given full size, flat-shaded.</summary>
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var b = new MeshBuilder("Box");
        Color c = color ?? Color.White;
        Vector3 h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (Vector3 n in axes)
        {
            // Two directions spanning the face, so its four corners are centre ± u ± v.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 v = Vector3.Cross(n, u);
            Vector3 centre = n * h;
            Vector3 du = u * h, dv = v * h;
            int i0 = b.AddVertex(centre - du - dv, n, new Vector2(0f, 0f), c);
            int i1 = b.AddVertex(centre + du - dv, n, new Vector2(1f, 0f), c);
            int i2 = b.AddVertex(centre + du + dv, n, new Vector2(1f, 1f), c);
            int i3 = b.AddVertex(centre - du + dv, n, new Vector2(0f, 1f), c);
            AddFacing(b, i0, i1, i2, n, centre - du - dv, centre + du - dv, centre + du + dv);
            AddFacing(b, i0, i2, i3, n, centre - du - dv, centre + du + dv, centre - du + dv);
        }
        return b.Build();
    }

    public static Mesh Box(float x, float y, float z, Color? color = null) => Box(new Vector3(x, y, z), color);

    /// <summary>A flat rectangle in the xz plane facing up, split into <paramref name="subdivisions"/>² cells.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1, Color? color = null)
    {
        subdivisions = Math.Max(1, subdivisions);
        var b = new MeshBuilder("Plane");
        Color c = color ?? Color.White;
        int row = subdivisions + 1;
        for (int z = 0; z <= subdivisions; z++)
            for (int x = 0; x <= subdivisions; x++)
            {
                float u = (float)x / subdivisions, v = (float)z / subdivisions;
                b.AddVertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v), c);
            }
        for (int z = 0; z < subdivisions; z++)
            for (int x = 0; x < subdivisions; x++)
            {
                int i0 = z * row + x, i1 = i0 + 1, i2 = i0 + row + 1, i3 = i0 + row;
                // (i3 − i0) × (i2 − i0) points up: the front faces the sky.
                b.AddTriangle(i0, i3, i2);
                b.AddTriangle(i0, i2, i1);
            }
        return b.Build();
    }

    /// <summary>A cylinder along y, from −height/2 to +height/2, with smooth sides and flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, Color? color = null)
    {
        var b = new MeshBuilder("Cylinder");
        Color c = color ?? Color.White;
        float h = height * 0.5f;
        var rows = new List<(Vector3 P, Vector3 N)[]> { Ring(segments, radius, h, 0f), Ring(segments, radius, -h, 0f) };
        AddRows(b, rows, c);
        AddCap(b, segments, radius, h, Vector3.UnitY, c);
        AddCap(b, segments, radius, -h, -Vector3.UnitY, c);
        return b.Build();
    }

    /// <summary>A cone along y: base of <paramref name="radius"/> at −height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 16, Color? color = null)
    {
        var b = new MeshBuilder("Cone");
        Color c = color ?? Color.White;
        float h = height * 0.5f;
        // Side normals lean up by the slope so the shading follows the surface.
        float slope = radius / MathF.Max(height, 1e-6f);
        (Vector3 P, Vector3 N)[] apex = Ring(segments, 0f, h, slope);
        (Vector3 P, Vector3 N)[] rim = Ring(segments, radius, -h, slope);
        AddRows(b, new List<(Vector3, Vector3)[]> { apex, rim }, c);
        AddCap(b, segments, radius, -h, -Vector3.UnitY, c);
        return b.Build();
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 10, Color? color = null)
    {
        var b = new MeshBuilder("Sphere");
        rings = Math.Max(2, rings);
        var rows = new List<(Vector3, Vector3)[]>();
        for (int i = 0; i <= rings; i++) rows.Add(LatitudeRing(segments, radius, MathF.PI * i / rings, 0f));
        AddRows(b, rows, color ?? Color.White);
        return b.Build();
    }

    /// <summary>A capsule along y of full <paramref name="height"/> (at least 2 × radius): two half spheres joined by a cylinder.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 16, int rings = 8, Color? color = null)
    {
        var b = new MeshBuilder("Capsule");
        float shift = MathF.Max(0f, height * 0.5f - radius);
        int half = Math.Max(1, rings / 2);
        var rows = new List<(Vector3, Vector3)[]>();
        for (int i = 0; i <= half; i++) rows.Add(LatitudeRing(segments, radius, MathF.PI * 0.5f * i / half, shift));
        for (int i = 0; i <= half; i++) rows.Add(LatitudeRing(segments, radius, MathF.PI * 0.5f * (1f + (float)i / half), -shift));
        AddRows(b, rows, color ?? Color.White);
        return b.Build();
    }

    private static (Vector3 P, Vector3 N)[] Ring(int segments, float radius, float y, float normalY)
    {
        segments = Math.Max(3, segments);
        var ring = new (Vector3, Vector3)[segments + 1];
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            ring[s] = (dir * radius + new Vector3(0f, y, 0f), Vector3.Normalize(dir + new Vector3(0f, normalY, 0f)));
        }
        return ring;
    }

    /// <summary>A ring at polar angle <paramref name="theta"/> from the top, moved up by <paramref name="shift"/>.</summary>
    private static (Vector3 P, Vector3 N)[] LatitudeRing(int segments, float radius, float theta, float shift)
    {
        segments = Math.Max(3, segments);
        var ring = new (Vector3, Vector3)[segments + 1];
        float y = MathF.Cos(theta), r = MathF.Sin(theta);
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            var n = new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            ring[s] = (n * radius + new Vector3(0f, shift, 0f), n);
        }
        return ring;
    }

    /// <summary>Joins consecutive rings with quads, dropping the zero-area halves at poles and apexes.</summary>
    private static void AddRows(MeshBuilder b, List<(Vector3 P, Vector3 N)[]> rows, Color c)
    {
        var idx = new int[rows.Count][];
        for (int r = 0; r < rows.Count; r++)
        {
            idx[r] = new int[rows[r].Length];
            for (int s = 0; s < rows[r].Length; s++)
                idx[r][s] = b.AddVertex(rows[r][s].P, rows[r][s].N, new Vector2((float)s / (rows[r].Length - 1), 1f - (float)r / (rows.Count - 1)), c);
        }
        for (int r = 0; r + 1 < rows.Count; r++)
            for (int s = 0; s + 1 < rows[r].Length; s++)
            {
                var (p0, n0) = rows[r][s];
                var (p1, n1) = rows[r][s + 1];
                var (p2, n2) = rows[r + 1][s + 1];
                var (p3, n3) = rows[r + 1][s];
                Vector3 outward = n0 + n1 + n2 + n3;
                AddFacing(b, idx[r][s], idx[r][s + 1], idx[r + 1][s + 1], outward, p0, p1, p2);
                AddFacing(b, idx[r][s], idx[r + 1][s + 1], idx[r + 1][s], outward, p0, p2, p3);
            }
    }

    private static void AddCap(MeshBuilder b, int segments, float radius, float y, Vector3 normal, Color c)
    {
        (Vector3 P, Vector3 N)[] ring = Ring(segments, radius, y, 0f);
        var centre = new Vector3(0f, y, 0f);
        int ci = b.AddVertex(centre, normal, new Vector2(0.5f, 0.5f), c);
        var ids = new int[ring.Length];
        for (int s = 0; s < ring.Length; s++)
            ids[s] = b.AddVertex(ring[s].P, normal, new Vector2(0.5f + ring[s].P.X / (2f * radius), 0.5f + ring[s].P.Z / (2f * radius)), c);
        for (int s = 0; s + 1 < ring.Length; s++) AddFacing(b, ci, ids[s], ids[s + 1], normal, centre, ring[s].P, ring[s + 1].P);
    }

    /// <summary>Adds a triangle wound so its front faces <paramref name="outward"/>; skips degenerate ones.</summary>
    private static void AddFacing(MeshBuilder b, int i0, int i1, int i2, Vector3 outward, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        Vector3 cross = Vector3.Cross(p1 - p0, p2 - p0);
        if (cross.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(cross, outward) >= 0f) b.AddTriangle(i0, i1, i2);
        else b.AddTriangle(i0, i2, i1);
    }
}
