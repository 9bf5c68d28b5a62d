using System.Numerics;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Armies;

/// <summary>What the online set-up screen shows of the two budgets; optional like the rest of the screen.</summary>
public interface IOnlineBudgetTexts
{
    void SetAvailableGoldTextsMultiplayer();

    void SetArmiesTextsMultiplayer();
}

/// <summary>
/// The opponent's side of an online match: troops that arrive from the wire or from the bot are placed on the
/// opponent's half (the half the user does not own), keep the opponent's identifier in <c>receiveID</c>, and pay from
/// the opponent's gold. The user's side is the ordinary placement.
/// </summary>
public sealed partial class Level_Manager
{
    /// <summary>Attempts a bot troop makes around its recorded spot before it is skipped.</summary>
    public const int BOT_PLACE_ATTEMPTS = 12;

    /// <summary>No bot troop stands closer to the middle line than this.</summary>
    public const float BOT_MIN_X = 0.5f;

    /// <summary>The opponent's troops: the enemy list when the user has the player half, else the player list.</summary>
    public List<BotInfo> OpponentBotValues => isPlayer ? EnemyBotValues : PlayerBotValues;

    /// <summary>Places an opponent troop without the opponent's gold and cap (the server checked them).</summary>
    public bool AddEnemyValuesMultiPlayer(Army army, int id, int level, float xPos, float zPos)
        => AddEnemyValuesMultiPlayer(army, id, level, xPos, zPos, false);

    public bool AddEnemyValuesMultiPlayer(Army army, int id, int level, float xPos, float zPos, bool checkLimits)
        => PlaceOpponent(army, id, level, xPos, zPos, checkLimits) != null;

    private BotInfo? PlaceOpponent(Army army, int id, int level, float xPos, float zPos, bool checkLimits)
    {
        BotInfo? troop = ReturnBotInfo(army);
        if (troop?.armyInspector == null) return null;
        int count = isPlayer ? CountActiveArmyEnemy() : CountActiveArmyPlayer();
        int price = troop.armyInspector.price;
        if (checkLimits && (tempEnemyAvailableGold < price || count >= multiArmyNumber)) return null;
        float y = troop.referencesManager?.IsFlyingTroop() == true ? airHeight : groundHeight;
        troop.statsLvL = level;
        troop.SetUp(!isPlayer);
        troop.receiveID = id;
        Pose(troop, new Vector3(xPos, y, zPos), playerSide: xPos < 0f);
        troop.troopEntity.SetActive(true);
        OpponentBotValues.Add(troop);
        tempEnemyAvailableGold -= price;
        RefreshMultiplayerTexts();
        audio_Manager?.AddTroop_Audio();
        return troop;
    }

    /// <summary>Places one bot troop near a spot: the spot first, then ever wider rings, never nearer the middle than 0.5.</summary>
    public bool TryAddBotEnemyMultiPlayer(Army army, int id, int level, float xPos, float zPos)
        => TryAddBotEnemyMultiPlayer(army, id, level, xPos, zPos, out _);

    /// <summary>As above, giving the placed troop (its position is where the attempts found room).</summary>
    public bool TryAddBotEnemyMultiPlayer(Army army, int id, int level, float xPos, float zPos, out BotInfo? placed)
    {
        placed = null;
        BotInfo? troop = ReturnBotInfo(army);
        if (troop?.armyInspector == null) return false;
        float y = troop.referencesManager?.IsFlyingTroop() == true ? airHeight : groundHeight;
        for (int i = 0; i < BOT_PLACE_ATTEMPTS; i++)
        {
            float r = i == 0 ? 0f : 0.5f + 0.3f * i;
            float x = MathF.Max(BOT_MIN_X, xPos + Random.Range(-r, r));
            float z = zPos + Random.Range(-r, r);
            if (!IsInsideBattleBounds(x, z) || CanPlaceArmy(army, x, y, z) == null) continue;
            placed = PlaceOpponent(army, id, level, x, z, true);
            return placed != null;
        }
        return false;
    }

    /// <summary>The battle controller's bounds when one is at hand, else the authored battlefield's.</summary>
    public bool IsInsideBattleBounds(float x, float z)
    {
        if (gc is IBattleController controller) return controller.IsInsideBounds(x, z);
        FieldBounds field = FieldBounds.Default;
        return -field.maxAbsX < x && x < field.maxAbsX && -field.maxAbsZ < z && z < field.maxAbsZ;
    }

    /// <summary>The catalogue price of a kind; 0 for a kind outside the 28.</summary>
    public int GetArmyPrice(Army army) => ReturnBotInfo(army)?.armyInspector?.price ?? 0;

    /// <summary>Removes the first opponent troop with that identifier; the texts are refreshed either way.</summary>
    public void RemoveEnemyValuesMultiPlayer(int id)
    {
        List<BotInfo> list = OpponentBotValues;
        int i = list.FindIndex(b => b.receiveID == id);
        if (i >= 0)
        {
            BotInfo troop = list[i];
            tempEnemyAvailableGold += troop.armyInspector?.price ?? 0;
            troop.receiveID = -1;
            troop.troopEntity.SetActive(false);
            list.RemoveAt(i);
        }
        RefreshMultiplayerTexts();
    }

    /// <summary>The opponent reset the army: its troops go and its gold is whole again.</summary>
    public void ClearOpponentMultiplayer()
    {
        foreach (BotInfo b in OpponentBotValues) b.receiveID = -1;
        SwitchOff(OpponentBotValues);
        ResetEnemyMultiplayer();
    }

    /// <summary>Ends an online set-up: both sides and the troops handed to a battle switched off, the gold whole, nobody ready.</summary>
    public void ClearMultiplayerMatch()
    {
        foreach (BotInfo b in OpponentBotValues) b.receiveID = -1;
        SwitchOff(PlayerBotValues);
        SwitchOff(EnemyBotValues);
        foreach (BotInfo b in bots.Values)
        {
            b.receiveID = -1;
            b.troopEntity.SetActive(false);
        }
        ResetBotList();
        isPlayerReady = false;
        isEnemyReady = false;
        ResetMultiplayer();
    }

    public void ResetMultiplayer()
    {
        tempUserAvailableGold = userAvailableGold;
        tempEnemyAvailableGold = enemyAvailableGold;
        RefreshMultiplayerTexts();
    }

    public void ResetPlayerMultiplayer()
    {
        tempUserAvailableGold = userAvailableGold;
        RefreshMultiplayerTexts();
    }

    public void ResetEnemyMultiplayer()
    {
        tempEnemyAvailableGold = enemyAvailableGold;
        RefreshMultiplayerTexts();
    }

    private void RefreshMultiplayerTexts()
    {
        if (ui_Manager is not IOnlineBudgetTexts texts) return;
        texts.SetAvailableGoldTextsMultiplayer();
        texts.SetArmiesTextsMultiplayer();
    }
}
