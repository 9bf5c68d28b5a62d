using System.Numerics;
using Rl = Raylib_cs;

namespace Warhold.Platform.Raylib;

/// <summary>
/// Plain-coloured faceted surfaces (every troop part) moved into world space on the CPU and drawn as a few big
/// meshes, the material colour folded into the vertex colours. The software renderer spends some 25 µs on every
/// draw call before it shades a single vertex, so a battle's five hundred part batches cost more than all their
/// corners do; moving a corner here costs a few nanoseconds. Faceted surfaces take their normals from the screen, so
/// a corner needs only its position and colour.
/// </summary>
internal sealed class MergedLitBatch : IDisposable
{
    private readonly List<MergedChunk> _chunks = new();
    private readonly Dictionary<(Mesh, Material), ColorEntry> _colors = new();
    private readonly int _chunkVertices;
    private int _used;

    /// <param name="chunkVertices">Corners per GPU mesh (at most 65535, raylib's 16-bit indices): each chunk is one draw and can go to the rasterizer on its own.</param>
    public MergedLitBatch(int chunkVertices)
    {
        _chunkVertices = Math.Clamp(chunkVertices, 1024, ushort.MaxValue);
    }

    /// <summary>
    /// Whether a surface can go into a merged mesh: lit, plain-coloured, faceted and not glowing. See-through ones go
    /// into a batch of their own, drawn after the opaque surfaces; their alpha rides in the vertex colours too.
    /// </summary>
    public static bool Accepts(Mesh mesh, Material material)
        => mesh.Faceted && !material.Unlit && material.Texture == null && material.Emission == Color.Black
           && mesh.VertexCount > 0 && mesh.VertexCount <= ushort.MaxValue;

    public void Begin()
    {
        _used = 0;
        foreach (MergedChunk c in _chunks) c.Clear();
    }

    /// <summary>
    /// Appends one surface known to be accepted (see <see cref="Accepts"/>); with <paramref name="eye"/>, only its
    /// triangles facing that point (for surfaces drawn with back faces culled).
    /// </summary>
    public void Add(Mesh mesh, Material material, in Matrix4x4 world, Vector3? eye = null)
    {
        if (_used < _chunks.Count && _chunks[_used].VertexCount + mesh.VertexCount > _chunkVertices && _chunks[_used].VertexCount > 0) _used++;
        if (_used == _chunks.Count) _chunks.Add(new MergedChunk(4096, colored: true));
        if (eye is { } e) _chunks[_used].AppendFacing(mesh.Vertices, mesh.VertexCount, ColorsOf(mesh, material), mesh.Indices, world, e);
        else _chunks[_used].Append(mesh.Vertices, mesh.VertexCount, ColorsOf(mesh, material), mesh.Indices, world);
    }

    /// <summary>Chunks that are full: later surfaces go to a later chunk, so these no longer change until <see cref="Begin"/>.</summary>
    public int FinishedChunks => _used;

    /// <summary>Chunks filled since <see cref="Begin"/>.</summary>
    public int ChunkCount => _chunks.Count == 0 || _chunks[0].VertexCount == 0 ? 0 : _used + 1;

    public int VerticesIn(int chunk) => _chunks[chunk].VertexCount;

    /// <summary>Draws one chunk filled since <see cref="Begin"/> with <paramref name="material"/>.</summary>
    public void Draw(int chunk, Rl.Material material) => _chunks[chunk].Draw(material);

    /// <summary>
    /// The mesh's vertex colours times the material colour, as the shader would multiply them, kept per pair and
    /// made again when either changes (a wreck's burnt team colour, a mesh edited in place).
    /// </summary>
    private uint[] ColorsOf(Mesh mesh, Material material)
    {
        if (_colors.TryGetValue((mesh, material), out ColorEntry? e) && e.Version == mesh.Version && e.Tint == material.Color) return e.Colors;
        e ??= new ColorEntry();
        if (e.Colors.Length != mesh.VertexCount) e.Colors = new uint[mesh.VertexCount];
        Color tint = material.Color;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Color c = mesh.Colors[i];
            var (r, g, b, a) = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A).ToBytes();
            e.Colors[i] = r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
        }
        e.Version = mesh.Version;
        e.Tint = tint;
        _colors[(mesh, material)] = e;
        return e.Colors;
    }

    public void Dispose()
    {
        foreach (MergedChunk c in _chunks) c.Dispose();
        _chunks.Clear();
    }

    private sealed class ColorEntry
    {
        public uint[] Colors = Array.Empty<uint>();
        public int Version;
        public Color Tint;
    }
}
