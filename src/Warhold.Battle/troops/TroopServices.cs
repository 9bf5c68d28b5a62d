using Warhold.Shared;

namespace Warhold.Troops;

/// <summary>The battle's end sequence on the screen manager, in the order the controller calls it.</summary>
public interface IBattleScreens
{
    void GameOverBegin();

    void SetGameOver(BattleResult result);

    void SetConsumablesReward(BattleResult result);

    void SetConsumablesTexts();

    void OpenRatePopUp(int levelIndex);
}

/// <summary>What the battle reads of the army manager.</summary>
public interface IArmyManager
{
    /// <summary>This device's user owns the player side (always outside online play).</summary>
    bool isPlayer { get; }

    int levelIndex { get; }

    bool IsProfile();

    bool IsBalance();
}

/// <summary>A troop's decoration: upgrade-level parts and team materials.</summary>
public interface IBotInfoSetUp
{
    void HideAllLevels();

    void ShowLevel(int statsLvL);

    void SetTeam(bool isPlayer);
}
