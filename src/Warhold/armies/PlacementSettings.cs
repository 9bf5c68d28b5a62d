/*
 * Holds the tunable numbers for placing troops, with usable defaults in the field initialisers.
 * LoadOrDefault calls Load, which reads the JSON and passes it through Validate; a broken rule
 * surfaces as a ContentException, which LoadOrDefault turns into a warning and a fresh default
 * object. The fields stay public and writable, so the rules are known to hold only at the moment
 * Validate returns.
 */
using Warhold.Shared;

namespace Warhold.Armies;

/// <summary>The army manager's authored placement numbers (content/placement/placement.json), checked on load.</summary>
public sealed class PlacementSettings
{
    public const string File = "placement/placement.json";

    public const string GROUND_QUAD_LAYER = "PlacementQuad";
    public const string AIR_QUAD_LAYER = "PlacementQuadAir";
    public const string OBSTACLE_LAYER = "Obstacle";

    public float airHeight = 7f;
    public float groundHeight;
    public int troopsNumber = 4;
    public int bossesNumber = 1;
    public int customArmyNumber = 60;
    public int multiArmyNumber = 30;
    public int tutorialArmyNumber = 10;
    public int userAvailableGold = 1500;
    public int enemyAvailableGold = 1500;
    public float quadHalfWidth = 40f;
    public float quadHalfDepth = 28f;
    public int groundQuadLayer = 20;
    public int airQuadLayer = 21;
    public int obstacleLayer = 22;

    /// <summary>A copy with another number of troops made in advance per kind (tests and searches keep pools small).</summary>
    public PlacementSettings WithTroopsNumber(int troops)
    {
        var copy = (PlacementSettings)MemberwiseClone();
        copy.troopsNumber = troops;
        // Bosses are capped by the new count but not raised with it: from the default of 1 boss, 0
        // troops gives 0 bosses and 10 troops still gives 1. The change lands on the clone, so
        // this instance keeps its own numbers.
        copy.bossesNumber = Math.Min(bossesNumber, troops);
        return copy;
    }

    /// <summary>The authored numbers, or the defaults with a warning when the file cannot be used (the game still starts).</summary>
    public static PlacementSettings LoadOrDefault(Warhold.Platform.Log log, string? root = null)
    {
        try
        {
            return Load(root);
        }
        catch (ContentException e)
        {
            log.Warning(e.Message + " Placement uses its default numbers.");
            return new PlacementSettings();
        }
    }

    public static PlacementSettings Load(string? root = null) => Validate(ContentLoader.Load<PlacementSettings>(File, root));

    public static PlacementSettings Validate(PlacementSettings s)
    {
        void Need(bool ok, string field, string why)
        {
            if (!ok) throw new ContentException($"Content file '{File}': {field} {why}.");
        }
        // A NaN groundHeight already fails this comparison, so the error then names airHeight. The
        // next check is still needed for negative infinity, which any finite airHeight exceeds.
        Need(float.IsFinite(s.airHeight) && s.airHeight > s.groundHeight, "airHeight", "must be a number above groundHeight");
        Need(float.IsFinite(s.groundHeight), "groundHeight", "must be a number");
        Need(s.troopsNumber >= 0, "troopsNumber", "must not be negative");
        Need(s.bossesNumber >= 0, "bossesNumber", "must not be negative");
        Need(s.customArmyNumber > 0, "customArmyNumber", "must be positive");
        Need(s.multiArmyNumber > 0, "multiArmyNumber", "must be positive");
        Need(s.tutorialArmyNumber > 0, "tutorialArmyNumber", "must be positive");
        Need(s.userAvailableGold >= 0 && s.enemyAvailableGold >= 0, "userAvailableGold/enemyAvailableGold", "must not be negative");
        Need(s.quadHalfWidth > 0 && s.quadHalfDepth > 0, "quadHalfWidth/quadHalfDepth", "must be positive");
        foreach ((string name, int layer) in new[] { ("groundQuadLayer", s.groundQuadLayer), ("airQuadLayer", s.airQuadLayer), ("obstacleLayer", s.obstacleLayer) })
            Need(layer is >= 0 and < 32, name, "must be a layer from 0 to 31");
        // Two equal layers, say 20, 20 and 22, leave a distinct count of 2 and are refused.
        // Otherwise PlacementLayers.Install would find layer 20 already named and only warn, so
        // the second name would not be set there.
        Need(new[] { s.groundQuadLayer, s.airQuadLayer, s.obstacleLayer }.Distinct().Count() == 3, "groundQuadLayer/airQuadLayer/obstacleLayer", "must be three different layers");
        return s;
    }
}
