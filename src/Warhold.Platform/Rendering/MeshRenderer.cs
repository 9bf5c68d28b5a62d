namespace Warhold.Platform;

/// <summary>Draws a mesh with a material at its entity's transform, from every camera whose culling mask holds its layer.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>Usually a shared instance (team colour, terrain); assign a new one for a per-entity look.</summary>
    public Material? Material { get; set; }

    /// <summary>
    /// A cheaper stand-in (fewer triangles, same size) drawn beyond <see cref="LowDetailDistance"/> and always into the
    /// sun's shadow map, where detail does not show. A software renderer pays for every vertex on one thread.
    /// </summary>
    public Mesh? LowDetailMesh { get; set; }

    /// <summary>Camera distance beyond which <see cref="LowDetailMesh"/> replaces the mesh.</summary>
    public float LowDetailDistance { get; set; } = 40f;

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>World-space box of the mesh at the entity's current pose; empty at the entity's position without a mesh.</summary>
    public Bounds WorldBounds
        => Mesh == null ? new Bounds(Transform.Position, Transform.Position) : Mesh.Bounds.Transformed(Transform.LocalToWorld);

    /// <summary>The mesh to draw at <paramref name="distance"/> from the camera.</summary>
    public Mesh? MeshAt(float distance) => LowDetailMesh != null && distance > LowDetailDistance ? LowDetailMesh : Mesh;

    /// <summary>The mesh to draw into the shadow map.</summary>
    public Mesh? ShadowMesh => LowDetailMesh ?? Mesh;

    /// <summary>Index in the render world's list while registered there; -1 otherwise.</summary>
    [NotCloned] internal int WorldSlot = -1;

    protected internal override void OnEnable() => Runtime.GetOrAddSystem<RenderWorld>().Add(this);

    protected internal override void OnDisable() => Runtime.GetSystem<RenderWorld>()?.Remove(this);
}
