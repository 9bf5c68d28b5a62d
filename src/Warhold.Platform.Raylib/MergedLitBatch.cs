using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Warhold.Platform.Raylib;

/// <summary>
/// Plain-coloured faceted surfaces (every troop part) moved into world space on the CPU and drawn as a few big
/// meshes, the material colour folded into the vertex colours. The software renderer spends some 25 µs on every
/// draw call before it shades a single vertex, so a battle's five hundred part batches cost more than all their
/// corners do; moving a corner here costs a few nanoseconds. Faceted surfaces take their normals from the screen, so
/// a corner needs only its position and colour.
/// </summary>
internal sealed unsafe class MergedLitBatch : IDisposable
{
    private readonly List<Chunk> _chunks = new();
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
        foreach (Chunk c in _chunks) c.Clear();
    }

    /// <summary>Appends one surface known to be accepted (see <see cref="Accepts"/>).</summary>
    public void Add(Mesh mesh, Material material, in Matrix4x4 world)
    {
        if (_used < _chunks.Count && _chunks[_used].VertexCount + mesh.VertexCount > _chunkVertices && _chunks[_used].VertexCount > 0) _used++;
        if (_used == _chunks.Count) _chunks.Add(new Chunk());
        _chunks[_used].Append(mesh, ColorsOf(mesh, material), world);
    }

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
        foreach (Chunk c in _chunks) c.Dispose();
        _chunks.Clear();
    }

    private sealed class ColorEntry
    {
        public uint[] Colors = Array.Empty<uint>();
        public int Version;
        public Color Tint;
    }

    /// <summary>One dynamic GPU mesh (positions, colours, indices) and its CPU copy, regrown when a frame needs more room.</summary>
    private sealed class Chunk : IDisposable
    {
        private Vector3[] _positions = new Vector3[4096];
        private uint[] _colors = new uint[4096];
        private ushort[] _indices = new ushort[12288];
        private Rl.Mesh _gpu;
        private bool _uploaded;
        private int _gpuVertices, _gpuIndices;

        public int VertexCount { get; private set; }

        public int IndexCount { get; private set; }

        public void Clear()
        {
            VertexCount = 0;
            IndexCount = 0;
        }

        public void Append(Mesh mesh, uint[] colors, in Matrix4x4 world)
        {
            int n = mesh.VertexCount;
            int[] indices = mesh.Indices;
            if (VertexCount + n > _positions.Length)
            {
                int size = Math.Max(_positions.Length * 2, VertexCount + n);
                Array.Resize(ref _positions, size);
                Array.Resize(ref _colors, size);
            }
            if (IndexCount + indices.Length > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + indices.Length));
            int first = VertexCount;
            Vector3[] source = mesh.Vertices;
            Span<Vector3> positions = _positions.AsSpan(first, n);
            for (int i = 0; i < positions.Length; i++) positions[i] = Vector3.Transform(source[i], world);
            colors.AsSpan(0, n).CopyTo(_colors.AsSpan(first));
            Span<ushort> target = _indices.AsSpan(IndexCount, indices.Length);
            for (int i = 0; i < target.Length; i++) target[i] = (ushort)(first + indices[i]);
            VertexCount += n;
            IndexCount += indices.Length;
        }

        public void Draw(Rl.Material material)
        {
            if (!_uploaded || VertexCount > _gpuVertices || IndexCount > _gpuIndices) Recreate();
            fixed (Vector3* p = _positions) RL.UpdateMeshBuffer(_gpu, 0, p, VertexCount * sizeof(Vector3), 0);
            fixed (uint* p = _colors) RL.UpdateMeshBuffer(_gpu, 3, p, VertexCount * sizeof(uint), 0);
            fixed (ushort* p = _indices) RL.UpdateMeshBuffer(_gpu, 6, p, IndexCount * sizeof(ushort), 0);
            Rl.Mesh draw = _gpu;
            draw.TriangleCount = IndexCount / 3;
            draw.VertexCount = VertexCount;
            RL.DrawMesh(draw, material, Matrix4x4.Identity);
        }

        private void Recreate()
        {
            if (_uploaded) RL.UnloadMesh(_gpu);
            _gpuVertices = Math.Max(VertexCount, 4096);
            _gpuIndices = Math.Max(IndexCount, 12288);
            if (_positions.Length < _gpuVertices)
            {
                Array.Resize(ref _positions, _gpuVertices);
                Array.Resize(ref _colors, _gpuVertices);
            }
            if (_indices.Length < _gpuIndices) Array.Resize(ref _indices, _gpuIndices);
            _gpu = new Rl.Mesh(_gpuVertices, _gpuIndices / 3);
            _gpu.AllocVertices();
            _gpu.AllocColors();
            _gpu.AllocIndices();
            RL.UploadMesh(ref _gpu, true);
            _uploaded = true;
        }

        public void Dispose()
        {
            if (_uploaded) RL.UnloadMesh(_gpu);
            _uploaded = false;
        }
    }
}
