using System.Numerics;

namespace Warhold.Platform;

/// <summary>
/// Triangles with per-vertex position, normal, texture coordinate and colour. Front faces wind clockwise as seen
/// from outside, in the game's left-handed frame, so the plain cross product (b − a) × (c − a) points outwards.
/// The drawing backend uploads a mesh on first use and again whenever <see cref="Version"/> changes; keep one
/// mesh per shape and share it between renderers (the backend batches renderers of the same mesh and material).
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Color[] colors, int[] indices)
    {
        int n = vertices.Length;
        if (normals.Length != n || uvs.Length != n || colors.Length != n)
            throw new ArgumentException($"Mesh '{name}': every vertex needs a normal, a texture coordinate and a colour.");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': the index count must be a multiple of 3.");
        foreach (int i in indices)
            if ((uint)i >= (uint)n) throw new ArgumentException($"Mesh '{name}': index {i} is outside the {n} vertices.");
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
        RecalculateBounds();
    }

    public string Name { get; }

    public Vector3[] Vertices { get; private set; }

    public Vector3[] Normals { get; private set; }

    public Vector2[] Uvs { get; private set; }

    /// <summary>Multiplied with the material colour: white parts take the material (team) colour, others keep their own.</summary>
    public Color[] Colors { get; private set; }

    /// <summary>Triangle list.</summary>
    public int[] Indices { get; private set; }

    public int VertexCount => Vertices.Length;

    /// <summary>
    /// Lit with one normal per face, taken from the surface's slope at each pixel, so faces of different directions
    /// may share corners: a box needs 8 vertices instead of 24. The normals are then not used for lighting.
    /// </summary>
    public bool Faceted { get; set; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Local-space box around all vertices.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = Vertices[0], max = Vertices[0];
        foreach (Vector3 v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = new Bounds(min, max);
    }

    /// <summary>Every vertex colour set to <paramref name="color"/> (a part of a composed model).</summary>
    public Mesh Tinted(Color color)
    {
        var colors = new Color[VertexCount];
        Array.Fill(colors, color);
        return new Mesh(Name, (Vector3[])Vertices.Clone(), (Vector3[])Normals.Clone(), (Vector2[])Uvs.Clone(), colors, (int[])Indices.Clone());
    }

    /// <summary>A copy moved by <paramref name="m"/> (row-vector convention); normals follow, mirrored transforms keep faces outwards.</summary>
    public Mesh Transformed(in Matrix4x4 m)
    {
        var b = new MeshBuilder(Name);
        b.Add(this, m);
        return b.Build();
    }
}
