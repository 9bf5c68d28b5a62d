using Warhold.Platform;
using Warhold.Platform.Storage;

namespace Warhold.Persistence;

/// <summary>
/// The boss list: one record per epic troop, each stored under its <c>columnName</c> as a status text. Only
/// "unlocked" (exactly, in that letter case) means the boss can be chosen; anything else is locked.
/// </summary>
public sealed class Prefs_Players : Component
{
    public const string Unlocked = "unlocked";
    public const string Locked = "locked";

    public Component? ui_Manager;
    public Component? audio_Manager;

    /// <summary>The boss records in shop order; by default the five bosses, locked.</summary>
    public PlayersSetUp[] Players_SetUp = SavedKeys.Bosses.Select(b => new PlayersSetUp { columnName = b }).ToArray();

    /// <summary>
    /// Prepares every record's controls and writes the authored status under each missing key. On a first run
    /// (every key missing) it logs one line and flushes; otherwise it does not flush.
    /// </summary>
    public void PlayersSave_Creation()
    {
        KeyValueStore store = PrefsStore.Store;
        int missing = 0;
        foreach (PlayersSetUp entry in Players_SetUp)
        {
            entry.InitValues(ui_Manager, audio_Manager);
            if (store.HasKey(entry.columnName)) continue;
            store.SetString(entry.columnName, entry.status);
            missing++;
        }
        if (missing == 0 || missing < Players_SetUp.Length) return;
        Runtime.Log.Info("First run: the boss saved data was created.");
        store.Flush();
    }

    /// <summary>Loads each stored status and shows it: an unlocked boss's toggle is selectable and its lock panel and shop button are hidden.</summary>
    public void PlayersLoad_Status()
    {
        KeyValueStore store = PrefsStore.Store;
        for (int i = 0; i < Players_SetUp.Length; i++)
        {
            PlayersSetUp entry = Players_SetUp[i];
            if (!store.HasKey(entry.columnName)) continue;
            entry.index = i;
            entry.status = store.GetString(entry.columnName);
            if (entry.IsUnlocked)
            {
                if (entry.bossToggle != null) entry.bossToggle.Interactable = true;
                entry.lock_Panel?.SetActive(false);
                entry.shop_Btn?.Entity.SetActive(false);
            }
            else if (entry.bossToggle != null) entry.bossToggle.Interactable = false;
        }
    }

    /// <summary>Writes "unlocked" under the boss's key; the caller flushes.</summary>
    public static void UnLockPlayer(string columnName) => PrefsStore.Store.SetString(columnName, Unlocked);
}
