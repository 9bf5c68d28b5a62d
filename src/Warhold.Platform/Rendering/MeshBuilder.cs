using System.Numerics;

namespace Warhold.Platform;

/// <summary>
/// Composes one mesh from parts (a troop of boxes and cylinders), so a model costs one draw instead of one per part.
/// </summary>
public sealed class MeshBuilder
{
    private readonly string _name;
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();

    public MeshBuilder(string name) => _name = name;

    public int VertexCount => _vertices.Count;

    /// <summary>Adds a part moved by <paramref name="transform"/>, optionally tinting its vertex colours.</summary>
    public MeshBuilder Add(Mesh part, in Matrix4x4 transform, Color? tint = null)
    {
        int start = _vertices.Count;
        Matrix4x4.Invert(transform, out Matrix4x4 inverse);
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
        for (int i = 0; i < part.VertexCount; i++)
        {
            _vertices.Add(Vector3.Transform(part.Vertices[i], transform));
            Vector3 n = Vector3.TransformNormal(part.Normals[i], normalMatrix);
            float len = n.Length();
            _normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
            _uvs.Add(part.Uvs[i]);
            _colors.Add(tint is { } t ? part.Colors[i] * t : part.Colors[i]);
        }
        // A mirroring transform turns the winding inside out; swap two corners to keep front faces outwards.
        bool flip = transform.GetDeterminant() < 0f;
        for (int i = 0; i < part.Indices.Length; i += 3)
        {
            _indices.Add(start + part.Indices[i]);
            _indices.Add(start + part.Indices[flip ? i + 2 : i + 1]);
            _indices.Add(start + part.Indices[flip ? i + 1 : i + 2]);
        }
        return this;
    }

    /// <summary>Adds a part placed at <paramref name="position"/>, turned by <paramref name="rotation"/> and scaled.</summary>
    public MeshBuilder Add(Mesh part, Vector3 position, Quaternion rotation, Vector3 scale, Color? tint = null)
        => Add(part, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint);

    public MeshBuilder Add(Mesh part, Vector3 position, Color? tint = null) => Add(part, Matrix4x4.CreateTranslation(position), tint);

    /// <summary>Adds one raw vertex and returns its index (for custom shapes).</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color);
        return _vertices.Count - 1;
    }

    /// <summary>Adds a triangle; corners clockwise as seen from its front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    public Mesh Build() => new(_name, _vertices.ToArray(), _normals.ToArray(), _uvs.ToArray(), _colors.ToArray(), _indices.ToArray());
}
