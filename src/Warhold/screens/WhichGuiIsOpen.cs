namespace Warhold.Screens;

/// <summary>What the back key acts on; the values are the screens' own and never change meaning.</summary>
public enum WhichGuiIsOpen
{
    Between = 0,
    CanQuit = 1,
    Tutorial_Gui = 3,
    Settings_Gui = 4,
    SetUpArmy_Gui = 5,
    Game_Gui = 6,
    Shop_Gui = 7,
    UpgradeStatsValues_Gui = 8,
    MultiplayerConnect_Gui = 9,
    Pause_Gui = 10,
    LeaderBoard_Gui = 11,
    CloudSave_Gui = 12,
    InfoBoss_Gui = 13,
    Message_Gui = 14,
    ConfirmDelete_Gui = 17,
}
