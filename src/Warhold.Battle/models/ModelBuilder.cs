using System.Numerics;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Models;

/// <summary>
/// Builds a troop model in code: bones are plain entities, and every shape added to a bone (or to a part hanging
/// from a bone) is merged per material layer into one flat-shaded mesh, drawn by a child named "Team", "Gear" or
/// "Glass". A model therefore costs one or two draws per bone, and every copy of its template shares the meshes.
/// Each part also gets a lighter twin (round shapes with fewer sides) for the sun's shadow map and for the far
/// field, where the facets do not show and a software renderer pays for every vertex on one thread.
/// </summary>
public sealed class ModelBuilder
{
    private readonly Scene _scene;
    /// <summary>Sides of a round shape in the lighter twin: a small one reads as a post from afar.</summary>
    private const int LowSegments = 4;


    private readonly Dictionary<(Entity Owner, PartLayer Layer), (MeshBuilder Full, MeshBuilder Low)> _parts = new();
    private readonly List<(Entity Owner, PartLayer Layer)> _order = new();
    private readonly HashSet<Entity> _wreckRoots = new();
    private readonly Mesh _unitBox = Primitives.Box(1f, 1f, 1f);
    private readonly Dictionary<int, Mesh> _cylinders = new();
    private readonly Dictionary<int, Mesh> _cones = new();
    private readonly Dictionary<int, Mesh> _spheres = new();

    public ModelBuilder(Scene scene, ModelMaterials materials, string modelName)
    {
        _scene = scene;
        Materials = materials;
        ModelName = modelName;
    }

    public ModelMaterials Materials { get; }

    public string ModelName { get; }

    /// <summary>A bone or holder entity under <paramref name="parent"/>, turned by Euler degrees (pitch, yaw, roll).</summary>
    public Entity Bone(Transform parent, string name, Vector3 localPosition, Vector3? euler = null)
    {
        Entity e = _scene.CreateEntity(name, parent);
        e.Transform.LocalPosition = localPosition;
        if (euler is { } d) e.Transform.LocalRotation = Rotation.Euler(d);
        return e;
    }

    public Entity Bone(Entity parent, string name, float x, float y, float z, Vector3? euler = null)
        => Bone(parent.Transform, name, new Vector3(x, y, z), euler);

    /// <summary>Parts under this entity are wreck parts: their team layer takes the burnt team material.</summary>
    public void MarkWreck(Entity wreckRoot) => _wreckRoots.Add(wreckRoot);

    public ModelBuilder Add(Entity owner, ModelSlot slot, Mesh shape, in Matrix4x4 transform) => Add(owner, slot, shape, shape, transform);

    /// <summary>Adds <paramref name="shape"/> to the part and <paramref name="lowShape"/> (same size, fewer vertices) to its lighter twin.</summary>
    public ModelBuilder Add(Entity owner, ModelSlot slot, Mesh shape, Mesh lowShape, in Matrix4x4 transform)
    {
        PartLayer layer = ModelMaterials.LayerOf(slot);
        if (!_parts.TryGetValue((owner, layer), out var b))
        {
            string name = $"{ModelName}/{owner.Name}/{layer}";
            b = (new MeshBuilder(name), new MeshBuilder(name + "/low"));
            _parts[(owner, layer)] = b;
            _order.Add((owner, layer));
        }
        Color color = ModelMaterials.SlotColor(slot);
        b.Full.Add(shape, transform, color);
        b.Low.Add(lowShape, transform, color);
        return this;
    }

    public ModelBuilder Box(Entity owner, ModelSlot slot, Vector3 center, Vector3 size, Vector3? euler = null)
        => Add(owner, slot, _unitBox, Place(center, size, euler));

    public ModelBuilder Box(Entity owner, ModelSlot slot, float cx, float cy, float cz, float sx, float sy, float sz, Vector3? euler = null)
        => Box(owner, slot, new Vector3(cx, cy, cz), new Vector3(sx, sy, sz), euler);

    /// <summary>A cylinder along the local y axis, unless <paramref name="euler"/> turns it.</summary>
    public ModelBuilder Cylinder(Entity owner, ModelSlot slot, Vector3 center, float radius, float height, Vector3? euler = null, int segments = 8)
        => Add(owner, slot, CylinderMesh(segments), CylinderMesh(Low(segments, radius)), Place(center, new Vector3(radius, height, radius), euler));

    /// <summary>A cylinder along the local z axis (barrels, exhausts).</summary>
    public ModelBuilder Tube(Entity owner, ModelSlot slot, Vector3 center, float radius, float length, int segments = 8)
        => Cylinder(owner, slot, center, radius, length, new Vector3(90f, 0f, 0f), segments);

    /// <summary>A cylinder along the local x axis (wheels, axles).</summary>
    public ModelBuilder Axle(Entity owner, ModelSlot slot, Vector3 center, float radius, float width, int segments = 8)
        => Cylinder(owner, slot, center, radius, width, new Vector3(0f, 0f, 90f), segments);

    public ModelBuilder Cone(Entity owner, ModelSlot slot, Vector3 center, float radius, float height, Vector3? euler = null, int segments = 8)
        => Add(owner, slot, ConeMesh(segments), ConeMesh(Low(segments, radius)), Place(center, new Vector3(radius, height, radius), euler));

    /// <summary>A low-poly ellipsoid of the given radii.</summary>
    public ModelBuilder Sphere(Entity owner, ModelSlot slot, Vector3 center, Vector3 radii, Vector3? euler = null, int segments = 8)
        => Add(owner, slot, SphereMesh(segments), SphereMesh(Low(segments, MathF.Max(radii.X, MathF.Max(radii.Y, radii.Z)))), Place(center, radii, euler));

    public ModelBuilder Sphere(Entity owner, ModelSlot slot, Vector3 center, float radius, int segments = 8)
        => Sphere(owner, slot, center, new Vector3(radius), null, segments);

    /// <summary>
    /// Turns every collected part into flat-shaded meshes with their renderers and returns the team renderers:
    /// the intact ones and the wreck ones (under a <see cref="MarkWreck"/> root).
    /// </summary>
    public (List<MeshRenderer> Bodies, List<MeshRenderer> Wrecks) Finish(bool isPlayer = true)
    {
        var bodies = new List<MeshRenderer>();
        var wrecks = new List<MeshRenderer>();
        foreach ((Entity owner, PartLayer layer) in _order)
        {
            (MeshBuilder full, MeshBuilder low) = _parts[(owner, layer)];
            Mesh mesh = Faceted(full.Build());
            Mesh lowMesh = Faceted(low.Build());
            Entity holder = _scene.CreateEntity(layer.ToString(), owner.Transform);
            holder.Layer = owner.Layer;
            bool wreck = IsUnderWreck(owner);
            var r = holder.AddComponent(new MeshRenderer
            {
                Mesh = mesh,
                // Only worth a second mesh where the twin is lighter; the same mesh would just be drawn twice as far.
                LowDetailMesh = lowMesh.VertexCount < mesh.VertexCount ? lowMesh : null,
                LowDetailDistance = Materials.Detail.lowDetailDistance,
                Material = layer switch
                {
                    PartLayer.Team => Materials.Team(isPlayer, wreck),
                    PartLayer.Glass => Materials.Glass,
                    _ => Materials.Gear,
                },
            });
            if (layer == PartLayer.Team) (wreck ? wrecks : bodies).Add(r);
        }
        _parts.Clear();
        _order.Clear();
        return (bodies, wrecks);
    }

    /// <summary>One face normal per triangle, so low-poly shapes read as facets under the sun.</summary>
    public static Mesh FlatShaded(Mesh smooth)
    {
        var b = new MeshBuilder(smooth.Name);
        int[] idx = smooth.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 p0 = smooth.Vertices[idx[i]], p1 = smooth.Vertices[idx[i + 1]], p2 = smooth.Vertices[idx[i + 2]];
            Vector3 n = Vector3.Cross(p1 - p0, p2 - p0);
            float len = n.Length();
            if (len < 1e-10f) continue;
            n /= len;
            int a = b.AddVertex(p0, n, smooth.Uvs[idx[i]], smooth.Colors[idx[i]]);
            int c1 = b.AddVertex(p1, n, smooth.Uvs[idx[i + 1]], smooth.Colors[idx[i + 1]]);
            int c2 = b.AddVertex(p2, n, smooth.Uvs[idx[i + 2]], smooth.Colors[idx[i + 2]]);
            b.AddTriangle(a, c1, c2);
        }
        return b.Build();
    }

    /// <summary>
    /// The same facets as <see cref="FlatShaded"/> with corners shared between faces (see <see cref="Mesh.Faceted"/>):
    /// a software renderer shades every vertex on one thread, and a troop's boxes lose two thirds of theirs.
    /// Texture coordinates are not kept apart (a corner keeps its first): troop materials are plain colours.
    /// </summary>
    public static Mesh Faceted(Mesh source)
    {
        var b = new MeshBuilder(source.Name);
        var seen = new Dictionary<(Vector3, Color), int>();
        int[] idx = source.Indices;
        Span<int> tri = stackalloc int[3];
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 p0 = source.Vertices[idx[i]], p1 = source.Vertices[idx[i + 1]], p2 = source.Vertices[idx[i + 2]];
            Vector3 n = Vector3.Cross(p1 - p0, p2 - p0);
            float len = n.Length();
            if (len < 1e-10f) continue;
            for (int k = 0; k < 3; k++)
            {
                int v = idx[i + k];
                var key = (source.Vertices[v], source.Colors[v]);
                if (!seen.TryGetValue(key, out int j))
                {
                    j = b.AddVertex(source.Vertices[v], n / len, source.Uvs[v], source.Colors[v]);
                    seen[key] = j;
                }
                tri[k] = j;
            }
            b.AddTriangle(tri[0], tri[1], tri[2]);
        }
        Mesh mesh = b.Build();
        mesh.Faceted = true;
        return mesh;
    }

    private bool IsUnderWreck(Entity e)
    {
        for (Transform? t = e.Transform; t != null; t = t.Parent)
            if (_wreckRoots.Contains(t.Entity)) return true;
        return false;
    }

    private static Matrix4x4 Place(Vector3 center, Vector3 scale, Vector3? euler)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(euler is { } d ? Rotation.Euler(d) : Quaternion.Identity)
           * Matrix4x4.CreateTranslation(center);

    /// <summary>
    /// Sides of a round shape's twin: a divisor of <paramref name="segments"/>, so its corners are some of the
    /// full shape's and it never pokes out of it.
    /// </summary>
    private int Low(int segments, float radius)
    {
        // Wide round shapes keep more sides, so a hull does not turn into a diamond.
        if (radius > Materials.Detail.lowDetailLargeRadius) return segments >= 12 && segments % 2 == 0 ? segments / 2 : segments;
        if (segments > LowSegments && segments % LowSegments == 0) return LowSegments;
        return segments > 3 && segments % 3 == 0 ? 3 : segments;
    }

    private Mesh CylinderMesh(int segments) => Cached(_cylinders, segments, s => Primitives.Cylinder(1f, 1f, s));

    private Mesh ConeMesh(int segments) => Cached(_cones, segments, s => Primitives.Cone(1f, 1f, s));

    private Mesh SphereMesh(int segments) => Cached(_spheres, segments, s => Primitives.Sphere(1f, s, Math.Max(3, s / 2 + 1)));

    private static Mesh Cached(Dictionary<int, Mesh> cache, int segments, Func<int, Mesh> make)
    {
        if (!cache.TryGetValue(segments, out Mesh? m)) cache[segments] = m = make(segments);
        return m;
    }
}
