using Warhold.Catalogue;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Armies;

/// <summary>What the army manager tells the set-up screen; every call is optional (no screen, nothing shown).</summary>
public interface IArmySetupScreen
{
    /// <summary>Shows the place or remove picture the automatic action chose.</summary>
    void SetPlaceRemoveImg(PlaceAction action);

    /// <summary>Refreshes the gold, troop and side-total texts after a placement or removal.</summary>
    void SetAvailableTexts();

    /// <summary>Closes the top panel and the information panel before a placement.</summary>
    void CloseInfoPanels();

    /// <summary>Fills the information panel with a newly selected kind and opens it.</summary>
    void SetTroopValues(ArmyInspector entry);

    /// <summary>Updates the locked-level panel for the selected level.</summary>
    void CheckCanOpenLockPanel();
}

/// <summary>The interface sounds of placing.</summary>
public interface IArmySounds
{
    void AddTroop_Audio();

    void RemoveTroop_Audio();

    void FailAddTroop_Audio();
}

/// <summary>The online match controller's side of placing: every placement and removal goes to the server.</summary>
public interface IArmyMatch
{
    void Send_AddArmy(Army kind, int sendID, int level, float x, float z);

    void Send_RemoveArmy(Army kind, int sendID);
}

/// <summary>The battle start: takes the placed armies as one set-up, the same path the tools fight through.</summary>
public interface IBattleHandOver
{
    void SetupLevel(BattleSetup setup, IReadOnlyDictionary<string, BotInfo> bots);
}

/// <summary>What <c>RemovePlayerArmyList</c> and <c>RemoveEnemyArmyList</c> return; no <see cref="botInfo"/> when nothing had the name.</summary>
public readonly record struct RemoveValues(Army armyValue, int price, BotInfo? botInfo);

/// <summary>One placement or removal: the kind, the troop's entity name and where it stood.</summary>
public readonly record struct PlacementChange(PlaceAction action, Army kind, string name, float x, float z);
