using Warhold.Platform;
using Warhold.Platform.Storage;

namespace Warhold.Persistence;

/// <summary>
/// How the stateless accessors reach the device storage: the services of the running game. The host installs
/// them at start (DeviceStorage.Install); a game without them is a host fault, reported plainly.
/// </summary>
internal static class PrefsStore
{
    public static KeyValueStore Store => Services.Get<KeyValueStore>()
        ?? throw new InvalidOperationException("No key-value store is installed: the host must call DeviceStorage.Install at start.");

    public static SecretStore Secrets => Services.Get<SecretStore>()
        ?? throw new InvalidOperationException("No secret store is installed: the host must call DeviceStorage.Install at start.");

    private static ServiceRegistry Services => (Runtime.Current ?? throw new InvalidOperationException("No game runtime is running.")).Services;

    public static Log Log => Log.Current;

    /// <summary>
    /// Group creation: writes the first-run value of each missing key, in order. On a first run (every key of
    /// the group missing) it logs one line naming the group and flushes; otherwise it does not flush.
    /// Returns whether it was a first run.
    /// </summary>
    public static bool CreateGroup(string group, IReadOnlyList<SavedKey> keys)
    {
        KeyValueStore store = Store;
        int missing = 0;
        foreach (SavedKey key in keys)
        {
            if (store.HasKey(key.Name)) continue;
            missing++;
            switch (key.Kind)
            {
                case SavedKind.Int: store.SetInt(key.Name, key.FirstRunInt); break;
                case SavedKind.Text: store.SetString(key.Name, key.FirstRunText); break;
                case SavedKind.Date: store.SetString(key.Name, SavedDates.Format(key.FirstRunDate ?? DateTime.Now)); break;
            }
        }
        if (missing == 0 || missing < keys.Count) return false;
        Log.Info($"First run: the {group} saved data was created.");
        store.Flush();
        return true;
    }
}
