/*
 * Each Get looks its object up in a table, returns the stored GPU copy while the version still
 * matches, and otherwise refreshes or replaces it. Every hit or upload stamps the entry with the
 * current frame, and EndFrame advances that frame count and now and then frees entries whose stamp
 * is too old. Meshes can have two independent copies, a full one for normal drawing and a welded
 * one for depth. Calls need a live GL context, Dispose included, so the cache has to be disposed
 * before the window closes.
 */
using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Warhold.Platform.Raylib;

/// <summary>
/// GPU copies of engine meshes and textures, uploaded on first use and again when their version changes.
/// Only the window thread touches it.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>Drawn frames an upload may go unused before its GPU copy is freed (the engine object keeps the data).</summary>
    private const int IdleFrames = 600;

    /// <summary>
    /// Keyed by object identity, so two meshes with equal content get separate uploads. Version is
    /// the mesh's version at upload time, Used the frame of the last request.
    /// </summary>
    private readonly Dictionary<Mesh, (Rl.Mesh Gpu, int Version, long Used)> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, (Rl.Texture2D Gpu, int Version, bool Smooth, long Used)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, (Rl.Mesh Gpu, int Version, long Used)> _depthMeshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch lists for EndFrame, kept as fields so a sweep needs no new list. They must be empty
    /// between sweeps.
    /// </summary>
    private readonly List<Mesh> _idleMeshes = new();
    private readonly List<Texture> _idleTextures = new();
    private long _frame;

    public int MeshCount => _meshes.Count;

    public int TextureCount => _textures.Count;

    /// <summary>
    /// The returned handle is good only until the mesh changes, goes idle or the cache is disposed,
    /// so ask again each frame instead of storing it.
    /// </summary>
    public Rl.Mesh Get(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var entry))
        {
            if (entry.Version == mesh.Version)
            {
                // Written at most once per frame and mesh; further requests in the same frame only
                // read.
                if (entry.Used != _frame) _meshes[mesh] = entry with { Used = _frame };
                return entry.Gpu;
            }
            // A changed mesh may have other vertex or index counts, so its buffers are freed and
            // built anew, not updated in place.
            RL.UnloadMesh(entry.Gpu);
        }
        Rl.Mesh gpu = Upload(mesh);
        _meshes[mesh] = (gpu, mesh.Version, _frame);
        return gpu;
    }

    /// <summary>
    /// The mesh for depth-only drawing (the shadow map): corners shared by several faces are welded into one vertex,
    /// since normals and texture coordinates do not matter there. A box drops from 24 vertices to 8.
    /// </summary>
    public Rl.Mesh GetDepth(Mesh mesh)
    {
        if (_depthMeshes.TryGetValue(mesh, out var entry))
        {
            if (entry.Version == mesh.Version)
            {
                if (entry.Used != _frame) _depthMeshes[mesh] = entry with { Used = _frame };
                return entry.Gpu;
            }
            RL.UnloadMesh(entry.Gpu);
        }
        Rl.Mesh gpu = UploadWelded(mesh);
        _depthMeshes[mesh] = (gpu, mesh.Version, _frame);
        return gpu;
    }

    /// <summary>
    /// Three outcomes: nothing changed returns the stored copy, new pixels at the same size and
    /// filter are written into the existing texture, and a new size or Smooth setting forces a
    /// fresh upload.
    /// </summary>
    public Rl.Texture2D Get(Texture texture)
    {
        if (_textures.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version && entry.Smooth == texture.Smooth)
            {
                if (entry.Used != _frame) _textures[texture] = entry with { Used = _frame };
                return entry.Gpu;
            }
            if (entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height && entry.Smooth == texture.Smooth)
            {
                fixed (byte* p = texture.Pixels) RL.UpdateTexture(entry.Gpu, p);
                // UpdateTexture writes only the base level, so without this the smaller levels
                // would still show the old image from a distance.
                if (texture.Smooth) RL.GenTextureMipmaps(ref entry.Gpu);
                _textures[texture] = (entry.Gpu, texture.Version, texture.Smooth, _frame);
                return entry.Gpu;
            }
            RL.UnloadTexture(entry.Gpu);
        }
        Rl.Texture2D gpu = Upload(texture);
        _textures[texture] = (gpu, texture.Version, texture.Smooth, _frame);
        return gpu;
    }

    /// <summary>
    /// Once per drawn frame: frees GPU copies nobody drew for a while, so meshes and images made on the fly
    /// (and then dropped) do not pile up in video memory.
    /// </summary>
    public void EndFrame()
    {
        _frame++;
        // Sweeping every 120 frames keeps the scan cheap, at the price of a later release: a copy
        // last used in frame 0 survives the sweep at 600, since 600 is not above IdleFrames, and
        // goes at 720.
        if (_frame % 120 != 0) return;
        Evict(_meshes);
        Evict(_depthMeshes);
        foreach (var (texture, e) in _textures)
            if (_frame - e.Used > IdleFrames) _idleTextures.Add(texture);
        foreach (Texture t in _idleTextures)
        {
            RL.UnloadTexture(_textures[t].Gpu);
            _textures.Remove(t);
        }
        _idleMeshes.Clear();
        // A texture left in the list would be looked up again at the next sweep, after its entry
        // is gone, and throw.
        _idleTextures.Clear();
    }

    /// <summary>
    /// Collects first and removes afterwards, so the table is not changed while it is being walked.
    /// Serves both mesh tables.
    /// </summary>
    private void Evict(Dictionary<Mesh, (Rl.Mesh Gpu, int Version, long Used)> meshes)
    {
        foreach (var (mesh, e) in meshes)
            if (_frame - e.Used > IdleFrames) _idleMeshes.Add(mesh);
        foreach (Mesh m in _idleMeshes)
        {
            RL.UnloadMesh(meshes[m].Gpu);
            meshes.Remove(m);
        }
        // The list is shared by both calls, so a leftover from the first table would be looked up
        // in the second, where it may not exist.
        _idleMeshes.Clear();
    }

    private static Rl.Mesh UploadWelded(Mesh mesh)
    {
        var index = new Dictionary<Vector3, int>();
        var positions = new List<Vector3>();
        // Maps each original vertex to its welded one. If vertices 0 and 5 share a position, both
        // entries hold the same number, and the triangles are rewritten through this table below.
        var remap = new int[mesh.VertexCount];
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            // Positions must be exactly equal to be welded; corners that differ by a rounding
            // error stay apart.
            if (!index.TryGetValue(mesh.Vertices[i], out int j))
            {
                j = positions.Count;
                index[mesh.Vertices[i]] = j;
                positions.Add(mesh.Vertices[i]);
            }
            remap[i] = j;
        }
        // Too many distinct positions for 16-bit indices: fall back to the full upload, which can
        // do without indices. The test is on the welded count, so a mesh above the limit may still
        // fit once welded.
        if (positions.Count > ushort.MaxValue) return Upload(mesh);
        var gpu = new Rl.Mesh(positions.Count, mesh.TriangleCount);
        gpu.AllocVertices();
        gpu.AllocIndices();
        Span<Vector3> pos = gpu.VerticesAs<Vector3>();
        for (int i = 0; i < positions.Count; i++) pos[i] = positions[i];
        Span<ushort> idx = gpu.IndicesAs<ushort>();
        for (int i = 0; i < mesh.Indices.Length; i++) idx[i] = (ushort)remap[mesh.Indices[i]];
        RL.UploadMesh(ref gpu, false);
        return gpu;
    }

    private static Rl.Texture2D Upload(Texture texture)
    {
        uint id;
        fixed (byte* p = texture.Pixels) id = Rlgl.LoadTexture(p, texture.Width, texture.Height, Rl.PixelFormat.UncompressedR8G8B8A8, 1);
        // rlgl returns only an id, so the description raylib's texture functions need is filled in
        // by hand and must match the values passed to LoadTexture.
        var gpu = new Rl.Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        if (texture.Smooth)
        {
            // The levels have to exist before the filter is set, because raylib falls back to
            // plain linear filtering when a texture has a single level.
            RL.GenTextureMipmaps(ref gpu);
            RL.SetTextureFilter(gpu, Rl.TextureFilter.Trilinear);
        }
        else RL.SetTextureFilter(gpu, Rl.TextureFilter.Point);
        return gpu;
    }

    private static Rl.Mesh Upload(Mesh mesh)
    {
        // raylib indexes with 16 bits; bigger meshes are sent as plain triangle lists.
        bool unrolled = mesh.VertexCount > ushort.MaxValue;
        // Unrolled meshes get one vertex per triangle corner: 70,000 vertices and 100,000
        // triangles become 300,000 entries.
        int count = unrolled ? mesh.Indices.Length : mesh.VertexCount;
        var gpu = new Rl.Mesh(count, mesh.TriangleCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocColors();
        Span<Vector3> pos = gpu.VerticesAs<Vector3>();
        Span<Vector3> nrm = gpu.NormalsAs<Vector3>();
        Span<Vector2> uv = gpu.TexCoordsAs<Vector2>();
        Span<Rl.Color> col = gpu.ColorsAs<Rl.Color>();
        for (int i = 0; i < count; i++)
        {
            // The source vertex: looked up through the index list when unrolled, so shared
            // vertices are repeated, otherwise the same position in the array.
            int v = unrolled ? mesh.Indices[i] : i;
            pos[i] = mesh.Vertices[v];
            nrm[i] = mesh.Normals[v];
            uv[i] = mesh.Uvs[v];
            col[i] = Convert.ToRl(mesh.Colors[v]);
        }
        // Without an index buffer raylib draws the vertices in order, three to a triangle, which
        // is just how the unrolled copy is laid out.
        if (!unrolled)
        {
            gpu.AllocIndices();
            Span<ushort> idx = gpu.IndicesAs<ushort>();
            for (int i = 0; i < mesh.Indices.Length; i++) idx[i] = (ushort)mesh.Indices[i];
        }
        RL.UploadMesh(ref gpu, false);
        return gpu;
    }

    /// <summary>
    /// The tables are cleared after freeing, so a second call finds nothing to free twice.
    /// </summary>
    public void Dispose()
    {
        foreach (var (gpu, _, _) in _meshes.Values) RL.UnloadMesh(gpu);
        foreach (var (gpu, _, _) in _depthMeshes.Values) RL.UnloadMesh(gpu);
        _depthMeshes.Clear();
        foreach (var (gpu, _, _, _) in _textures.Values) RL.UnloadTexture(gpu);
        _meshes.Clear();
        _textures.Clear();
    }
}

/// <summary>Engine values to raylib ones.</summary>
internal static class Convert
{
    public static Rl.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Rl.Color(r, g, b, a);
    }

    /// <summary>System.Numerics composes row vectors; raylib's matrices act on column vectors.</summary>
    public static Matrix4x4 ToRl(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Rl.Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
