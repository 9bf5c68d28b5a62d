using Warhold.Shared;

namespace Warhold.Persistence;

public enum SavedKind { Int, Text, Date }

/// <summary>One saved key: its literal, kind and first-run value (a date key's first-run value is a fixed date, or the moment of the first run when it has none).</summary>
public sealed record SavedKey(string Name, SavedKind Kind, int FirstRunInt = 0, string FirstRunText = "", DateTime? FirstRunDate = null);

/// <summary>
/// Every key the game keeps in the device store, grouped as first-run creation writes them (in this order).
/// Game code reads and writes them only through the accessors (Prefs_Settings, Prefs_Account, Prefs_Saves,
/// Prefs_Players, the catalogue's upgrade level keys).
/// </summary>
public static class SavedKeys
{
    // Settings
    public const string SoundSetUp = "SoundSetUp";
    public const string MusicSetUp = "MusicSetUp";
    public const string TutorialCanShow = "TutorialCanShow";
    public const string CanShowRatePopUp = "CanShowRatePopUp";
    public const string LockedTopPanel = "LockedTopPanel";

    // Account
    public const string AccountCreated = "AccountCreated";
    public const string NickName = "NickName";
    public const string UserName = "UserName";
    public const string Password = "Password";
    public const string Ranking = "Ranking";

    // Progress
    public const string Consumables = "Consumables";
    public const string BestScore = "BestScore";
    public const string LevelsCompleted = "LevelsCompleted";
    public const string RunOnlyOnce = "RunOnlyOnce";
    public const string FacebookReward = "FacebookReward";
    public const string TwitterReward = "TwitterReward";
    public const string DateInstallation = "DateInstallation";
    public const string DailyReferenceTime = "DailyReferenceTime";
    public const string DailyWinsMultiplayer = "DailyWinsMultiplayer";
    public const string TermsAccepted = "TermsAccepted";

    /// <summary>Rating of a new account.</summary>
    public const int FirstRanking = 1000;

    /// <summary>"Never collected" for the daily reward, and the fallback for a date text that does not parse.</summary>
    public static readonly DateTime DailyReferenceFallback = new(2000, 1, 1, 0, 0, 0);

    public static readonly IReadOnlyList<SavedKey> Settings =
    [
        new(SoundSetUp, SavedKind.Int, 1),
        new(MusicSetUp, SavedKind.Int, 1),
        new(TutorialCanShow, SavedKind.Int, 1),
        new(CanShowRatePopUp, SavedKind.Int, 1),
        new(LockedTopPanel, SavedKind.Int, 0),
    ];

    /// <summary>
    /// The account group. "Password" stays in the store only as an empty text that marks the group as created:
    /// the password itself is kept in the protected secret storage.
    /// </summary>
    public static readonly IReadOnlyList<SavedKey> Account =
    [
        new(AccountCreated, SavedKind.Int, 0),
        new(NickName, SavedKind.Text),
        new(UserName, SavedKind.Text),
        new(Password, SavedKind.Text),
        new(Ranking, SavedKind.Int, FirstRanking),
    ];

    /// <summary>The progress group ("TermsAccepted" is created by the loading scene, not here).</summary>
    public static readonly IReadOnlyList<SavedKey> Progress =
    [
        new(Consumables, SavedKind.Int, 0),
        new(BestScore, SavedKind.Int, 0),
        new(LevelsCompleted, SavedKind.Int, 0),
        new(RunOnlyOnce, SavedKind.Int, 1),
        new(FacebookReward, SavedKind.Int, 1),
        new(TwitterReward, SavedKind.Int, 1),
        new(DateInstallation, SavedKind.Date),
        new(DailyReferenceTime, SavedKind.Date, FirstRunDate: DailyReferenceFallback),
        new(DailyWinsMultiplayer, SavedKind.Int, 0),
    ];

    /// <summary>The boss keys, each created with its record's authored status (Prefs_Players).</summary>
    public static readonly IReadOnlyList<string> Bosses = ["Dominator", "Zeppelin", "MegaRobot", "BM30", "Stealth"];

    /// <summary>
    /// Store key of a kind's upgrade level: the member name of <see cref="Army"/>, followed by "Boss" for the
    /// five epic kinds ("TankT71", "BM30Boss").
    /// </summary>
    public static string UpgradeKey(Army kind) => (int)kind >= 1000 ? kind + "Boss" : kind.ToString();

    /// <summary>The 28 kinds that have an upgrade level key (every kind but None), in declaration order.</summary>
    public static IReadOnlyList<Army> UpgradeKinds { get; } = Enum.GetValues<Army>().Where(a => a != Army.None).ToArray();
}
