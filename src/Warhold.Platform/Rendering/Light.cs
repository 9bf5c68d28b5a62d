namespace Warhold.Platform;

public enum LightType { Directional }

/// <summary>The scene's sun: shines along its entity's forward direction.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public bool Shadows { get; set; } = true;

    /// <summary>0 = shadowed areas get only ambient light, 1 = no shadow at all.</summary>
    public float ShadowStrength { get; set; } = 0.75f;

    public System.Numerics.Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => Runtime.GetOrAddSystem<RenderWorld>().Add(this);

    protected internal override void OnDisable() => Runtime.GetSystem<RenderWorld>()?.Remove(this);
}
