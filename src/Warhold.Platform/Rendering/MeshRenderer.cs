namespace Warhold.Platform;

/// <summary>Draws a mesh with a material at its entity's transform, from every camera whose culling mask holds its layer.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>Usually a shared instance (team colour, terrain); assign a new one for a per-entity look.</summary>
    public Material? Material { get; set; }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>World-space box of the mesh at the entity's current pose; empty at the entity's position without a mesh.</summary>
    public Bounds WorldBounds
        => Mesh == null ? new Bounds(Transform.Position, Transform.Position) : Mesh.Bounds.Transformed(Transform.LocalToWorld);

    protected internal override void OnEnable() => Runtime.GetOrAddSystem<RenderWorld>().Add(this);

    protected internal override void OnDisable() => Runtime.GetSystem<RenderWorld>()?.Remove(this);
}
