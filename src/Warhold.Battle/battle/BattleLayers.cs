using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Battle;

/// <summary>The game's physics layer table (content/battle/layers.json): layer names and the pairs that never touch.</summary>
public sealed class BattleLayers
{
    public const string CONTENT_FILE = "battle/layers.json";

    public sealed class Entry
    {
        public int layer;
        public string name = "";
    }

    public Entry[] layers = Array.Empty<Entry>();
    public string[][] ignore = Array.Empty<string[]>();

    /// <summary>Loads the authored table, or logs why not and installs nothing.</summary>
    public static BattleLayers Load(Log log, string? root = null)
        => ContentLoader.LoadOrDefault(CONTENT_FILE, new BattleLayers(), log, root);

    /// <summary>Names the layers and sets the ignored pairs; a bad entry is logged and skipped.</summary>
    public void Install(PhysicsLayers target, Log log)
    {
        foreach (Entry e in layers)
        {
            try { target.SetName(e.layer, e.name); }
            catch (ArgumentException ex) { log.Error($"Layer table: {ex.Message}"); }
        }
        foreach (string[] pair in ignore)
        {
            int a = pair.Length == 2 ? target.NameToLayer(pair[0]) : -1;
            int b = pair.Length == 2 ? target.NameToLayer(pair[1]) : -1;
            if (a < 0 || b < 0)
            {
                log.Error($"Layer table: ignored pair [{string.Join(", ", pair)}] does not name two layers.");
                continue;
            }
            target.IgnoreLayerCollision(a, b);
        }
    }
}
