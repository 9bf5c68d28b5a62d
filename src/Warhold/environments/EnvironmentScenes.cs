/*
 * Maps a LevelDesign to its scene name and, from that, to its root entity's name.
 */
using Warhold.Shared;

namespace Warhold.Environments;

/// <summary>The environment scenes by name: "Battlefield", "Icy" and "Desert Battlefield".</summary>
public static class EnvironmentScenes
{
    public const string BATTLEFIELD = "Battlefield";
    public const string ICY = "Icy";
    public const string DESERT = "Desert Battlefield";

    /// <summary>
    /// Battlefield is also the fallback, so an unlisted value gets its name without an exception.
    /// </summary>
    public static string SceneName(LevelDesign design) => design switch
    {
        LevelDesign.Icy => ICY,
        LevelDesign.DesertBattlefield => DESERT,
        _ => BATTLEFIELD,
    };

    public static string RootName(LevelDesign design) => SceneName(design) + " Environment";
}
