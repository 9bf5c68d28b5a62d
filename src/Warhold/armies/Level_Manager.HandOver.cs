using System.Numerics;
using Warhold.Environments;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Armies;

/// <summary>
/// Handing the placed armies to the battle: every troop goes into <see cref="bots"/> under its entity's name, and the
/// map becomes one <see cref="BattleSetup"/> (side, kind, level, position) given to the battle start, the same set-up
/// the headless tools fight, so a battle started here is the battle <c>simulate</c> reports for those armies.
/// </summary>
public sealed partial class Level_Manager
{
    /// <summary>The seed of battles started from here; the campaign proofs are fought at this seed.</summary>
    public int battleSeed = 1;

    public void ResetBotList() => bots = new Dictionary<string, BotInfo>();

    public void SpawnPlayerArmy() => Spawn(PlayerBotValues);

    public void SpawnEnemyArmy() => Spawn(EnemyBotValues);

    private void Spawn(List<BotInfo> list)
    {
        foreach (BotInfo b in list)
        {
            bots[b.troopEntity.Name] = b;
            CloseBadge(b);
            if (gameMode == GameMode.Custom) AddArmyUsedValues(b);
        }
        list.Clear();
    }

    /// <summary>The battle's set-up from <see cref="bots"/>: each troop's side, kind, level and ground position.</summary>
    public BattleSetup ReturnBattleSetup()
    {
        var troops = new List<SetupTroop>();
        foreach (BotInfo b in bots.Values)
        {
            if (b.armyInspector == null) continue;
            Vector3 p = b.troopEntity.Transform.Position;
            troops.Add(new SetupTroop(b.isPlayer, b.armyInspector.army, b.statsLvL, p.X, p.Z));
        }
        return new BattleSetup { seed = battleSeed, environment = EnvironmentScenes.SceneName(CurrentDesign()), troops = troops };
    }

    /// <summary>Gives the armies to the battle start as one set-up.</summary>
    public BattleSetup FinalizeBotList()
    {
        BattleSetup setup = ReturnBattleSetup();
        gc?.SetupLevel(setup, bots);
        return setup;
    }

    /// <summary>The environment of the battle about to start, by mode.</summary>
    public LevelDesign CurrentDesign() => gameMode switch
    {
        GameMode.Custom => customDesign,
        GameMode.Multiplayer => multiplayerDesign,
        _ when CreateLevels => CreateDesign,
        _ => LevelsValues.Count > 0 && (uint)levelIndex < (uint)LevelsValues.Count ? LevelsValues[levelIndex].design : LevelDesign.Battlefield,
    };

    public bool IsProfile() => IsProfileMode;

    public bool IsBalance() => IsBalanceMode;
}
