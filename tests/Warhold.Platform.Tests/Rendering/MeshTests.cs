/*
 * Checks the geometry of generated meshes and the validation of hand-made ones. Make turns a shape
 * name from Shapes into a mesh, and one theory tests each for unit normals, a closed surface and
 * outward faces. The remaining tests pin down sizes, vertex counts, part colours and the argument
 * errors for inconsistent arrays.
 */
using System.Numerics;
using Warhold.Platform;

namespace Warhold.Platform.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "box", "cylinder", "cone", "sphere", "capsule", "merged-mirrored" };

    /// <summary>
    /// The last arm catches any name without its own, so a new entry in Shapes needs an arm here or
    /// it will test the composed model. Scaling X by -1 reverses the winding of the cone's
    /// triangles, which is why that part can show whether the builder corrects it.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => Primitives.Box(1f, 2f, 3f),
        "cylinder" => Primitives.Cylinder(0.5f, 2f, 12),
        "cone" => Primitives.Cone(0.5f, 1f, 10),
        "sphere" => Primitives.Sphere(1f, 14, 9),
        "capsule" => Primitives.Capsule(0.4f, 2f, 12, 6),
        // A composed model with a mirrored part: the builder must keep its faces pointing out.
        _ => new MeshBuilder("m")
            .Add(Primitives.Box(1f, 1f, 1f), Vector3.Zero)
            .Add(Primitives.Cone(0.3f, 0.6f, 8), Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(3f, 0f, 0f))
            .Build(),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitive_is_closed_with_unit_normals_and_outward_faces(string shape)
    {
        Mesh mesh = Make(shape);
        Assert.True(mesh.TriangleCount > 0);
        foreach (Vector3 n in mesh.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);

        // Weld by position: every directed edge must be matched by exactly one opposite edge (closed, consistently wound).
        var weld = new Dictionary<(int, int, int), int>();
        // Vertices at one place may be stored several times, with different normals on either side
        // of a hard edge, so indices alone would show gaps. Positions rounded to 0.0001 share one
        // id; ids count up from 0 as new positions appear.
        int Id(int v)
        {
            Vector3 p = mesh.Vertices[v];
            var key = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
            if (!weld.TryGetValue(key, out int id)) weld[key] = id = weld.Count;
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        // A triangle with ids 0, 1, 2 adds the directed edges 0->1, 1->2 and 2->0; the remainder
        // by 3 closes the loop.
        for (int t = 0; t < mesh.Indices.Length; t += 3)
            for (int e = 0; e < 3; e++)
            {
                var edge = (Id(mesh.Indices[t + e]), Id(mesh.Indices[t + (e + 1) % 3]));
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        foreach (var ((a, b), count) in edges)
        {
            // A count of 2 would mean two triangles run along the edge in the same direction, so
            // one is wound the wrong way or the surface overlaps itself.
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((b, a)), $"{shape}: edge {a}->{b} has no neighbour");
        }

        // The face normal from the winding agrees with the vertex normals (front faces point out).
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int i0 = mesh.Indices[t], i1 = mesh.Indices[t + 1], i2 = mesh.Indices[t + 2];
            // The cross product is left at its own length, since just the sign of the dot product
            // matters. A triangle with no area gives 0 and fails too.
            Vector3 face = Vector3.Cross(mesh.Vertices[i1] - mesh.Vertices[i0], mesh.Vertices[i2] - mesh.Vertices[i0]);
            Vector3 avg = mesh.Normals[i0] + mesh.Normals[i1] + mesh.Normals[i2];
            Assert.True(Vector3.Dot(face, avg) > 0f, $"{shape}: triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void Bounds_follow_size_and_plane_faces_up()
    {
        Assert.Equal(new Bounds(new Vector3(-0.5f, -1f, -1.5f), new Vector3(0.5f, 1f, 1.5f)), Primitives.Box(1f, 2f, 3f).Bounds);
        // The second argument is the capsule's whole height with its caps, not the length between
        // them: radius 0.5 and height 3 give bounds 1 wide and 3 high.
        Bounds cap = Primitives.Capsule(0.5f, 3f).Bounds;
        Assert.Equal(3f, cap.Size.Y, 3);
        Assert.Equal(1f, cap.Size.X, 3);

        Mesh plane = Primitives.Plane(10f, 4f, 3);
        // Three divisions a side give 4 x 4 = 16 vertices and 3 x 3 x 2 = 18 triangles.
        Assert.Equal(16, plane.VertexCount);
        Assert.Equal(18, plane.TriangleCount);
        for (int t = 0; t < plane.Indices.Length; t += 3)
        {
            Vector3 a = plane.Vertices[plane.Indices[t]], b = plane.Vertices[plane.Indices[t + 1]], c = plane.Vertices[plane.Indices[t + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f);
        }
    }

    [Fact]
    public void Builder_tints_parts_and_rejects_bad_meshes()
    {
        Mesh merged = new MeshBuilder("troop")
            .Add(Primitives.Box(1f, 1f, 1f), Vector3.Zero)
            .Add(Primitives.Box(1f, 1f, 1f), new Vector3(0f, 2f, 0f), Color.Gray)
            .Build();
        // Each box has 24 vertices, four for each of six faces. Parts keep the order they were
        // added in, so the first colour belongs to the untinted box and the last to the grey one,
        // whose top is at 2 + 0.5.
        Assert.Equal(48, merged.VertexCount);
        Assert.Equal(Color.White, merged.Colors[0]);
        Assert.Equal(Color.Gray, merged.Colors[^1]);
        Assert.Equal(2.5f, merged.Bounds.Max.Y, 4);

        // Index 3 is out of range for three vertices; the next case has valid indices but one
        // normal too few.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", new Vector3[3], new Vector3[3], new Vector2[3], new Color[3], new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", new Vector3[3], new Vector3[2], new Vector2[3], new Color[3], new[] { 0, 1, 2 }));
    }
}
