using Warhold.Platform;

namespace Warhold.Persistence;

/// <summary>
/// First-run creation of the saved data, when the main scene creates it: settings, account, progress, then
/// the boss keys and their shown state. On later starts every key exists and nothing is written.
/// </summary>
public sealed class FirstSave_SetUp : Component
{
    /// <summary>The scene's boss list.</summary>
    public Prefs_Players? prefsPlayers;

    protected override void Awake()
    {
        Prefs_Settings.Settings_Creation();
        Prefs_Account.Account_Creation();
        Prefs_Saves.Saves_Creation();
        if (prefsPlayers == null)
        {
            Runtime.Log.Info("FirstSave_SetUp has no boss list: boss keys are not created.");
            return;
        }
        prefsPlayers.PlayersSave_Creation();
        prefsPlayers.PlayersLoad_Status();
    }
}
