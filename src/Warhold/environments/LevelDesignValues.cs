using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Environments;

/// <summary>
/// One environment as the army manager switches it: the holder shown with it (the loaded environment scene's
/// content is moved under it), its picture for the set-up screen, and the scene lighting it brings.
/// </summary>
public sealed class LevelDesignValues
{
    public LevelDesign design;
    public Entity? levelDesignGO;
    public Texture? levelDesignSR;
    public Color AmbientColor;
    public Color FogColor;
    public float FogDensity;

    /// <summary>The sky: top, horizon and below-horizon colours of the sky painter.</summary>
    public EnvironmentSky skyBox;
}

public readonly record struct EnvironmentSky(Color top, Color horizon, Color ground);
