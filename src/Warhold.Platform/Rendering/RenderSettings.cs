namespace Warhold.Platform;

/// <summary>
/// The look of one scene: ambient light, fog and a procedural sky (zenith, horizon, ground colours). Put one on
/// any entity of the scene; the active scene's settings apply, and a scene without one gets the defaults.
/// </summary>
public sealed class RenderSettings : Component
{
    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.52f);

    public bool FogEnabled { get; set; } = true;

    public Color FogColor { get; set; } = new(0.72f, 0.78f, 0.86f);

    /// <summary>Exponential-squared fog: visibility falls as exp(−(density × distance)²).</summary>
    public float FogDensity { get; set; } = 0.01f;

    public Color SkyTopColor { get; set; } = new(0.25f, 0.45f, 0.8f);

    public Color SkyHorizonColor { get; set; } = new(0.72f, 0.8f, 0.9f);

    public Color SkyGroundColor { get; set; } = new(0.35f, 0.33f, 0.3f);

    protected internal override void OnEnable() => Runtime.GetOrAddSystem<RenderWorld>().Add(this);

    protected internal override void OnDisable() => Runtime.GetSystem<RenderWorld>()?.Remove(this);
}
