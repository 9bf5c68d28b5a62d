using Warhold.Platform.Storage;

namespace Warhold.Persistence;

/// <summary>
/// The account group. The password is kept in the protected secret storage under the name "Password"; the
/// key–value store only ever holds an empty "Password" text, which marks the group as created. A plain
/// password left in the key–value store is moved to the protected storage when the account group is
/// created at start or the password is read.
/// </summary>
public static class Prefs_Account
{
    public static void SaveAccountCreated(int value) => PrefsStore.Store.SetInt(SavedKeys.AccountCreated, value);

    public static void SaveNickName(string value) => PrefsStore.Store.SetString(SavedKeys.NickName, value);

    public static void SaveUserName(string value) => PrefsStore.Store.SetString(SavedKeys.UserName, value);

    /// <summary>Writes the password to the protected storage at once; empty text clears it.</summary>
    public static void SavePassword(string? value)
    {
        SecretStore secrets = PrefsStore.Secrets;
        if (string.IsNullOrEmpty(value)) secrets.Delete(SavedKeys.Password);
        else secrets.Set(SavedKeys.Password, value);
        // Also replaces any plain value of an earlier version: the store never holds the password itself.
        PrefsStore.Store.SetString(SavedKeys.Password, "");
    }

    public static void SaveRanking(int value) => PrefsStore.Store.SetInt(SavedKeys.Ranking, value);

    public static bool LoadAccountCreated() => PrefsStore.Store.GetInt(SavedKeys.AccountCreated) == 1;

    public static string LoadNickName() => PrefsStore.Store.GetString(SavedKeys.NickName);

    public static string LoadUsername() => PrefsStore.Store.GetString(SavedKeys.UserName);

    public static string LoadPassword()
    {
        MigratePlainPassword();
        return PrefsStore.Secrets.Get(SavedKeys.Password) ?? "";
    }

    public static int LoadRanking() => PrefsStore.Store.GetInt(SavedKeys.Ranking);

    /// <summary>First-run creation of the account group; also moves a plain password out of the key–value store.</summary>
    public static void Account_Creation()
    {
        PrefsStore.CreateGroup("account", SavedKeys.Account);
        MigratePlainPassword();
    }

    /// <summary>
    /// Moves a plain password found in the key–value store into the protected storage and flushes the store so
    /// the plain text leaves the disk. When the protected storage cannot take it, the plain value stays where
    /// it is (the password is not lost) and the move is tried again next time.
    /// </summary>
    private static void MigratePlainPassword()
    {
        KeyValueStore store = PrefsStore.Store;
        MoveFromSetAsideCopies(store);
        string plain = store.GetString(SavedKeys.Password);
        if (plain.Length == 0) return;
        if (!PrefsStore.Secrets.Set(SavedKeys.Password, plain))
        {
            PrefsStore.Log.Warning("A password saved in plain text could not be moved to the protected storage; it is left in place and moved at a later start.");
            return;
        }
        store.SetString(SavedKeys.Password, "");
        store.Flush();
        PrefsStore.Log.Info("A password saved in plain text by an earlier version was moved to the protected storage.");
    }

    /// <summary>Copies of the store kept aside as unreadable are never read again: a plain password in one is moved to the protected storage when it holds none, and removed either way.</summary>
    private static void MoveFromSetAsideCopies(KeyValueStore store)
    {
        string? aside = store.RemoveTextFromSetAsideCopies(SavedKeys.Password);
        if (string.IsNullOrEmpty(aside)) return;
        bool moved = !PrefsStore.Secrets.Has(SavedKeys.Password) && PrefsStore.Secrets.Set(SavedKeys.Password, aside);
        PrefsStore.Log.Info(moved
            ? "A password saved in plain text in a set-aside copy of the saved data was moved to the protected storage."
            : "A password saved in plain text in a set-aside copy of the saved data was removed from it.");
    }
}
