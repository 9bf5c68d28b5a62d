using Warhold.Shared;

namespace Warhold.Environments;

/// <summary>One prop of an environment: a rock, tree, dune or snowdrift standing at [x, z] and blocking placement there.</summary>
public sealed class EnvironmentProp
{
    public string kind = "rock";
    public float[] position = [0f, 0f];

    /// <summary>Full size [across x, up, along z] of the prop and of the box that blocks placement.</summary>
    public float[] size = [2f, 2f, 2f];

    /// <summary>Turn about the vertical axis, degrees (the look only; the blocking box stays unrotated).</summary>
    public float yaw;
}

/// <summary>
/// An environment as authored in content/environments/: the scene it is loaded as, its lighting, fog and sky, its
/// ground, and the props that stand on the field.
/// </summary>
public sealed class EnvironmentContent
{
    public const string FOLDER = "environments";

    public static readonly string[] PropKinds = { "rock", "tree", "dune", "snowdrift", "crate", "ruin" };

    public LevelDesign design;

    /// <summary>The scene name ("Battlefield", "Icy", "Desert Battlefield"); its root entity is the name and " Environment".</summary>
    public string scene = "";
    public float[] ambient = [0.5f, 0.5f, 0.5f];
    public float[] fogColor = [0.7f, 0.75f, 0.8f];
    public float fogDensity = 0.01f;
    public float[] skyTop = [0.25f, 0.45f, 0.8f];
    public float[] skyHorizon = [0.72f, 0.8f, 0.9f];
    public float[] skyGround = [0.35f, 0.33f, 0.3f];
    public float[] sunColor = [1f, 1f, 1f];
    public float sunIntensity = 1f;
    public float[] sunAngles = [50f, 140f, 0f];
    public float[] groundColor = [0.4f, 0.5f, 0.3f];
    public float[] groundSecondColor = [0.35f, 0.45f, 0.28f];
    public List<EnvironmentProp> props = new();

    public string RootName => scene + " Environment";

    public static string FileOf(LevelDesign design) => $"{FOLDER}/{design}.json";

    /// <summary>The authored environments in <see cref="LevelDesign"/> order; a broken file is refused with its field named.</summary>
    public static List<EnvironmentContent> LoadAll(string? root = null)
    {
        var all = new List<EnvironmentContent>();
        foreach (LevelDesign d in new[] { LevelDesign.Battlefield, LevelDesign.Icy, LevelDesign.DesertBattlefield })
            all.Add(Load(d, root));
        return all;
    }

    /// <summary>The environments that load; each one that cannot is left out with a warning (its battles show plain ground).</summary>
    public static List<EnvironmentContent> LoadAll(Warhold.Platform.Log log, string? root = null)
    {
        var all = new List<EnvironmentContent>();
        foreach (LevelDesign d in new[] { LevelDesign.Battlefield, LevelDesign.Icy, LevelDesign.DesertBattlefield })
        {
            try
            {
                all.Add(Load(d, root));
            }
            catch (ContentException e)
            {
                log.Warning(e.Message + $" The {d} environment is left out.");
            }
        }
        return all;
    }

    public static EnvironmentContent Load(LevelDesign design, string? root = null)
    {
        string file = FileOf(design);
        EnvironmentContent c = ContentLoader.Load<EnvironmentContent>(file, root);
        if (c.Validate() is { } why) throw new ContentException($"Content file '{file}': {why}");
        if (c.design != design) throw new ContentException($"Content file '{file}': design {c.design} is not {design}");
        return c;
    }

    public string? Validate()
    {
        if (string.IsNullOrWhiteSpace(scene)) return "scene is missing";
        foreach ((string name, float[] v) in new[] { ("ambient", ambient), ("fogColor", fogColor), ("skyTop", skyTop), ("skyHorizon", skyHorizon),
                     ("skyGround", skyGround), ("sunColor", sunColor), ("sunAngles", sunAngles), ("groundColor", groundColor), ("groundSecondColor", groundSecondColor) })
            if (v is not { Length: 3 } || !v.All(float.IsFinite)) return $"{name} must be three numbers";
        if (!(fogDensity is >= 0f and < 1f)) return "fogDensity must be from 0 to 1";
        for (int i = 0; i < props.Count; i++)
        {
            EnvironmentProp p = props[i];
            if (!PropKinds.Contains(p.kind)) return $"props[{i}].kind '{p.kind}' is not one of {string.Join(", ", PropKinds)}";
            if (p.position is not { Length: 2 } || !p.position.All(float.IsFinite)) return $"props[{i}].position must be [x, z]";
            if (p.size is not { Length: 3 } || !p.size.All(s => float.IsFinite(s) && s > 0f)) return $"props[{i}].size must be three positive numbers";
        }
        return null;
    }
}
