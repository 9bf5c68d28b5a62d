using System.Numerics;
using Rl = Raylib_cs;

namespace Warhold.Platform.Raylib;

/// <summary>
/// Shadow casters with few vertices, moved into world space on the CPU and drawn as a few big meshes. The software
/// renderer pays a fixed cost per drawn instance that outweighs the eight corners of a box, so two thousand parts
/// drawn one instance each cost more than the same corners sent as one mesh; bigger meshes stay instanced.
/// </summary>
internal sealed class MergedDepthBatch : IDisposable
{
    /// <summary>Meshes up to this many welded corners are merged; bigger ones are cheaper as instances.</summary>
    public const int MaxMergedVertices = 64;

    // raylib indexes with 16 bits: each chunk holds at most this many vertices.
    private const int ChunkVertices = 65535;

    private readonly Dictionary<Mesh, (Vector3[] Positions, ushort[] Indices, int Version)> _welded = new(ReferenceEqualityComparer.Instance);
    private readonly List<MergedChunk> _chunks = new();
    private int _used;

    /// <summary>The welded positions and indices of <paramref name="mesh"/>, or false when it is too big to merge.</summary>
    public bool TryWelded(Mesh mesh, out Vector3[] positions, out ushort[] indices)
    {
        if (!_welded.TryGetValue(mesh, out var entry) || entry.Version != mesh.Version)
        {
            (positions, indices) = Weld(mesh);
            entry = (positions, indices, mesh.Version);
            _welded[mesh] = entry;
        }
        positions = entry.Positions;
        indices = entry.Indices;
        return positions.Length > 0 && positions.Length <= MaxMergedVertices;
    }

    public void Begin()
    {
        _used = 0;
        foreach (MergedChunk c in _chunks) c.Clear();
    }

    /// <summary>
    /// Appends one caster already known to be mergeable (see <see cref="TryWelded"/>); with <paramref name="along"/>,
    /// only its triangles facing along that direction.
    /// </summary>
    public void Add(Vector3[] positions, ushort[] indices, in Matrix4x4 world, Vector3? along = null)
    {
        if (_used == _chunks.Count || _chunks[_used].VertexCount + positions.Length > ChunkVertices)
        {
            if (_used < _chunks.Count && _chunks[_used].VertexCount > 0) _used++;
            if (_used == _chunks.Count) _chunks.Add(new MergedChunk(1024, colored: false));
        }
        if (along is { } d) _chunks[_used].AppendFacingAlong(positions, indices, world, d);
        else _chunks[_used].Append(positions, indices, world);
    }

    /// <summary>Vertices appended since <see cref="Begin"/>.</summary>
    public int VertexCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i <= _used && i < _chunks.Count; i++) n += _chunks[i].VertexCount;
            return n;
        }
    }

    /// <summary>Draws every chunk filled since <see cref="Begin"/> with the depth material; returns the draw calls.</summary>
    public int Draw(Rl.Material material)
    {
        int calls = 0;
        for (int i = 0; i <= _used && i < _chunks.Count; i++)
        {
            MergedChunk c = _chunks[i];
            if (c.IndexCount == 0) continue;
            c.Draw(material);
            calls++;
        }
        return calls;
    }

    private static (Vector3[], ushort[]) Weld(Mesh mesh)
    {
        var index = new Dictionary<Vector3, int>();
        var positions = new List<Vector3>();
        var remap = new int[mesh.VertexCount];
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            if (!index.TryGetValue(mesh.Vertices[i], out int j))
            {
                j = positions.Count;
                index[mesh.Vertices[i]] = j;
                positions.Add(mesh.Vertices[i]);
            }
            remap[i] = j;
        }
        if (positions.Count > MaxMergedVertices) return (positions.ToArray(), Array.Empty<ushort>());
        var indices = new ushort[mesh.Indices.Length];
        for (int i = 0; i < indices.Length; i++) indices[i] = (ushort)remap[mesh.Indices[i]];
        return (positions.ToArray(), indices);
    }

    public void Dispose()
    {
        foreach (MergedChunk c in _chunks) c.Dispose();
        _chunks.Clear();
    }
}
