using Warhold.Platform.Storage;
using Warhold.Shared;

namespace Warhold.Persistence;

/// <summary>
/// The upgrade level keys of the troop catalogue (key names from <see cref="SavedKeys.UpgradeKey"/>). The army
/// manager creates the missing ones with 0 at start, without flushing; the catalogue entry reads and writes
/// its own key.
/// </summary>
public static class UpgradeLevels
{
    /// <summary>Creates each missing key with level 0; never flushes. Returns how many were created.</summary>
    public static int CreateMissing(IEnumerable<Army> kinds)
    {
        KeyValueStore store = PrefsStore.Store;
        int created = 0;
        foreach (Army kind in kinds)
        {
            string key = SavedKeys.UpgradeKey(kind);
            if (store.HasKey(key)) continue;
            store.SetInt(key, 0);
            created++;
        }
        return created;
    }

    /// <summary>The highest upgrade level; levels are 0, 1 and 2.</summary>
    public const int MaxLevel = 2;

    /// <summary>
    /// The stored level, within 0–<see cref="MaxLevel"/>. A level outside (an edited or damaged file) would index
    /// past the upgrade table or show "LVL -4": it is clamped, written back (reaching the disk at the next flush)
    /// and logged, so the warning comes once.
    /// </summary>
    public static int Load(string key)
    {
        KeyValueStore store = PrefsStore.Store;
        int level = store.GetInt(key);
        if (level is >= 0 and <= MaxLevel) return level;
        int clamped = Math.Clamp(level, 0, MaxLevel);
        store.SetInt(key, clamped);
        PrefsStore.Log.Warning($"The saved upgrade level of {key} was {level}, outside 0–{MaxLevel}; it is now {clamped}.");
        return clamped;
    }

    public static void Save(string key, int level) => PrefsStore.Store.SetInt(key, level);
}
