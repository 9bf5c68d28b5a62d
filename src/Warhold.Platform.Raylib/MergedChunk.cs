using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Warhold.Platform.Raylib;

/// <summary>
/// One dynamic GPU mesh of surfaces moved into world space on the CPU (positions, indices and, for lit surfaces,
/// colours) and its CPU copy, refilled every frame and regrown when a frame needs more room.
/// </summary>
internal sealed unsafe class MergedChunk : IDisposable
{
    private readonly bool _colored;
    private readonly int _leastVertices;
    private Vector3[] _positions;
    private uint[] _colors;
    private ushort[] _indices;
    private Rl.Mesh _gpu;
    private bool _uploaded;
    private int _gpuVertices, _gpuIndices;

    /// <param name="leastVertices">Room made at first (three indices a corner); more is made when a frame needs it.</param>
    /// <param name="colored">Whether corners carry a colour (lit surfaces) or only a place (shadow casters).</param>
    public MergedChunk(int leastVertices, bool colored)
    {
        _leastVertices = leastVertices;
        _colored = colored;
        _positions = new Vector3[leastVertices];
        _colors = colored ? new uint[leastVertices] : Array.Empty<uint>();
        _indices = new ushort[leastVertices * 3];
    }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Appends a lit surface: its first <paramref name="n"/> corners with their colours.</summary>
    public void Append(Vector3[] source, int n, uint[] colors, int[] indices, in Matrix4x4 world)
    {
        int first = AppendCorners(source.AsSpan(0, n), indices.Length, world);
        colors.AsSpan(0, n).CopyTo(_colors.AsSpan(first));
        Span<ushort> target = _indices.AsSpan(IndexCount, indices.Length);
        for (int i = 0; i < target.Length; i++) target[i] = (ushort)(first + indices[i]);
        IndexCount += indices.Length;
    }

    /// <summary>
    /// Appends a lit surface like <see cref="Append(Vector3[], int, uint[], int[], in Matrix4x4)"/>, keeping only the
    /// triangles that face <paramref name="eye"/>: the ones the camera pass culls would still cost the software
    /// renderer their set-up on the drawing thread, so they are left out here, where the corners are in world space anyway.
    /// </summary>
    public void AppendFacing(Vector3[] source, int n, uint[] colors, int[] indices, in Matrix4x4 world, Vector3 eye)
    {
        int first = AppendCorners(source.AsSpan(0, n), indices.Length, world);
        colors.AsSpan(0, n).CopyTo(_colors.AsSpan(first));
        AppendFacingIndices<int>(indices, first, n, eye, towardPoint: true);
    }

    /// <summary>
    /// Appends a shadow caster's corners, keeping only the triangles facing along <paramref name="direction"/> (the
    /// light's travel: the sun's pass draws the sides turned away from it and culls the rest).
    /// </summary>
    public void AppendFacingAlong(Vector3[] source, ushort[] indices, in Matrix4x4 world, Vector3 direction)
    {
        int first = AppendCorners(source, indices.Length, world);
        AppendFacingIndices<ushort>(indices, first, source.Length, direction, towardPoint: false);
    }

    /// <summary>
    /// The triangles of the corners just appended at <paramref name="first"/> whose front (as the passes wind it) faces
    /// <paramref name="toward"/>: a point (the eye) or a direction (the sun's).
    /// </summary>
    private void AppendFacingIndices<T>(ReadOnlySpan<T> indices, int first, int n, Vector3 toward, bool towardPoint)
        where T : unmanaged, IBinaryInteger<T>
    {
        ReadOnlySpan<Vector3> p = _positions.AsSpan(first, n);
        Span<ushort> target = _indices.AsSpan(IndexCount, indices.Length);
        int kept = 0;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = int.CreateTruncating(indices[i]), b = int.CreateTruncating(indices[i + 1]), c = int.CreateTruncating(indices[i + 2]);
            Vector3 pa = p[a];
            if (Vector3.Dot(Vector3.Cross(p[b] - pa, p[c] - pa), towardPoint ? toward - pa : toward) <= 0f) continue;
            target[kept] = (ushort)(first + a);
            target[kept + 1] = (ushort)(first + b);
            target[kept + 2] = (ushort)(first + c);
            kept += 3;
        }
        IndexCount += kept;
    }

    /// <summary>Appends a shadow caster's corners.</summary>
    public void Append(Vector3[] source, ushort[] indices, in Matrix4x4 world)
    {
        int first = AppendCorners(source, indices.Length, world);
        Span<ushort> target = _indices.AsSpan(IndexCount, indices.Length);
        for (int i = 0; i < target.Length; i++) target[i] = (ushort)(first + indices[i]);
        IndexCount += indices.Length;
    }

    /// <summary>Makes room, moves the corners into world space and returns where they start.</summary>
    private int AppendCorners(ReadOnlySpan<Vector3> source, int indexCount, in Matrix4x4 world)
    {
        int n = source.Length;
        if (VertexCount + n > _positions.Length) Grow(Math.Max(_positions.Length * 2, VertexCount + n));
        if (IndexCount + indexCount > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + indexCount));
        int first = VertexCount;
        Span<Vector3> positions = _positions.AsSpan(first, n);
        for (int i = 0; i < positions.Length; i++) positions[i] = Vector3.Transform(source[i], world);
        VertexCount += n;
        return first;
    }

    private void Grow(int vertices)
    {
        Array.Resize(ref _positions, vertices);
        if (_colored) Array.Resize(ref _colors, vertices);
    }

    public void Draw(Rl.Material material)
    {
        if (!_uploaded || VertexCount > _gpuVertices || IndexCount > _gpuIndices) Recreate();
        fixed (Vector3* p = _positions) RL.UpdateMeshBuffer(_gpu, 0, p, VertexCount * sizeof(Vector3), 0);
        if (_colored)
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
        _gpuVertices = Math.Max(VertexCount, _leastVertices);
        _gpuIndices = Math.Max(IndexCount, _leastVertices * 3);
        if (_positions.Length < _gpuVertices) Grow(_gpuVertices);
        if (_indices.Length < _gpuIndices) Array.Resize(ref _indices, _gpuIndices);
        _gpu = new Rl.Mesh(_gpuVertices, _gpuIndices / 3);
        _gpu.AllocVertices();
        if (_colored) _gpu.AllocColors();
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
