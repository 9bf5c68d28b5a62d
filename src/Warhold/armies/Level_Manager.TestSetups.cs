using System.Numerics;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Armies;

/// <summary>
/// The two test set-ups a developer starts at scene start: a random army profile (pairs of random kinds in rows
/// either side of the middle line) and a fixed balance match (two authored armies in columns of five-unit steps).
/// </summary>
public sealed partial class Level_Manager
{
    /// <summary>One troop of a balance army.</summary>
    public sealed record ArmyBalance(Army army, int statsLvL);

    /// <summary>Run the random profile at start (the battle controller asks through <see cref="IsProfile"/>).</summary>
    public bool IsProfileMode;
    public int armyCount = 10;
    public int profileStatsLvL;
    public Army[] Troops = Array.Empty<Army>();

    /// <summary>Run the balance match at start.</summary>
    public bool IsBalanceMode;
    public float xPosBalance = 5f;
    public ArmyBalance[] PlayerBalance = Array.Empty<ArmyBalance>();
    public ArmyBalance[] EnemyBalance = Array.Empty<ArmyBalance>();
    public float zTopBalance = 15f;
    public float zOffsetBalance = 5f;
    public float xOffsetBalance = 5f;
    public float zPosBalance, yPosBalance;

    /// <summary>A kind from <see cref="Troops"/>, drawn uniformly from the scene's seeded random.</summary>
    public Army SetRandomArmy() => Troops.Length == 0 ? Army.None : Troops[Random.Range(0, Troops.Length)];

    /// <summary>The random profile: <see cref="armyCount"/> pairs in rows z = 30 … −30, columns ±3, ±8 …, then the battle.</summary>
    public BattleSetup ProfileArmy()
    {
        ClearField();
        float a = 3f, b = 30f;
        for (int i = 0; i < armyCount; i++)
        {
            StandTest(SetRandomArmy(), profileStatsLvL, new Vector3(-a, 0f, b), player: true);
            StandTest(SetRandomArmy(), profileStatsLvL, new Vector3(a, 0f, b), player: false);
            if (b - 5f < -30f)
            {
                a += 5f;
                b = 30f;
            }
            else b -= 5f;
        }
        return HandOverTestBattle();
    }

    /// <summary>The balance match: the blue army in columns from −<see cref="xPosBalance"/>, the red continuing outward on its side.</summary>
    public BattleSetup SpawnBalance()
    {
        ClearField();
        SpawnPlayerArmyBalance();
        SpawnEnemyArmyBalance();
        return HandOverTestBattle();
    }

    public void SpawnPlayerArmyBalance() => SpawnBalanceArmy(PlayerBalance, player: true);

    public void SpawnEnemyArmyBalance() => SpawnBalanceArmy(EnemyBalance, player: false);

    private void SpawnBalanceArmy(ArmyBalance[] army, bool player)
    {
        zPosBalance = zTopBalance;
        foreach (ArmyBalance t in army)
        {
            StandTest(t.army, t.statsLvL, new Vector3(player ? -xPosBalance : xPosBalance, 0f, zPosBalance), player);
            zPosBalance -= zOffsetBalance;
            if (zPosBalance < -zTopBalance)
            {
                zPosBalance = zTopBalance;
                xPosBalance += xOffsetBalance;
            }
        }
    }

    private void ClearField()
    {
        ResetLevelsArmy();
        ResetPlayerArmy();
        ResetEnemyArmy();
    }

    private void StandTest(Army kind, int level, Vector3 at, bool player)
    {
        BotInfo? troop = ReturnBotInfo(kind);
        if (troop?.armyInspector == null) return;
        yPosBalance = troop.armyInspector.isAirTroop ? airHeight : groundHeight;
        troop.statsLvL = level;
        troop.SetUp(player);
        ShowBadge(troop, player);
        Pose(troop, at with { Y = yPosBalance }, player);
        troop.troopEntity.SetActive(true);
        (player ? PlayerBotValues : EnemyBotValues).Add(troop);
    }

    private BattleSetup HandOverTestBattle()
    {
        ResetBotList();
        SpawnPlayerArmy();
        SpawnEnemyArmy();
        BattleSetup setup = FinalizeBotList();
        SetPlayerQuad(false);
        SetEnemyQuad(false);
        return setup;
    }
}
