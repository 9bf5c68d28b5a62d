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

    public static int Load(string key) => PrefsStore.Store.GetInt(key);

    public static void Save(string key, int level) => PrefsStore.Store.SetInt(key, level);
}
