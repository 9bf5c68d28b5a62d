using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Battle;

/// <summary>The battle controller's authored settings (content/battle/controller.json), applied by the scene that builds it.</summary>
public sealed class GameControllerSettings
{
    public const string CONTENT_FILE = "battle/controller.json";

    public float cameraShake_MinDistance = 5f;
    public float cameraShake_MaxDistance = 20f;
    public float cameraShake_MinStrength = 0.1f;
    public float cameraShake_MaxStrength = 1.5f;
    public float bounds_x = 70f;
    public float bounds_z = 50f;

    /// <summary>Loads the authored settings, or logs why not and keeps the defaults.</summary>
    public static GameControllerSettings Load(Log log, string? root = null)
        => ContentLoader.LoadOrDefault(CONTENT_FILE, new GameControllerSettings(), log, root);

    public void ApplyTo(GameController gc)
    {
        // A shake range that is empty or reversed would divide by zero or invert the falloff: keep the defaults.
        if (cameraShake_MaxDistance > cameraShake_MinDistance && cameraShake_MinDistance >= 0f)
        {
            gc.cameraShake_MinDistance = cameraShake_MinDistance;
            gc.cameraShake_MaxDistance = cameraShake_MaxDistance;
        }
        else
        {
            gc.Runtime.Log.Warning($"Battle settings: camera shake distances {cameraShake_MinDistance}..{cameraShake_MaxDistance} are not a range; defaults kept.");
        }
        gc.cameraShake_MinStrength = cameraShake_MinStrength;
        gc.cameraShake_MaxStrength = cameraShake_MaxStrength;
        if (bounds_x > 0f && bounds_z > 0f)
        {
            gc.bounds_x = bounds_x;
            gc.bounds_z = bounds_z;
        }
        else
        {
            gc.Runtime.Log.Warning($"Battle settings: bounds {bounds_x} x {bounds_z} must be positive; defaults kept.");
        }
    }
}
