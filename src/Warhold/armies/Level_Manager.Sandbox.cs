using System.Numerics;
using Warhold.Campaign;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Armies;

/// <summary>One troop of the last sandbox battle: its kind and where it stood.</summary>
public readonly record struct ArmyUsed(Army army, Vector3 position, Quaternion rotation);

/// <summary>
/// The sandbox's replay of the last battle, and level authoring: touches place enemy troops on whole-number spots
/// at a chosen upgrade level, collected into a level army.
/// </summary>
public sealed partial class Level_Manager
{
    public List<ArmyUsed> ArmyUsedValues = new();
    public LevelDesign CreateDesign = LevelDesign.Battlefield;

    /// <summary>The authoring slider's value: the upgrade level given to authored troops (truncated).</summary>
    public float StatsLvLSlider;

    public List<LevelsArmyValues> LevelArmyValues = new();

    public void AddArmyUsedValues(BotInfo troop)
    {
        if (troop.armyInspector == null) return;
        Transform t = troop.troopEntity.Transform;
        ArmyUsedValues.Add(new ArmyUsed(troop.armyInspector.army, t.Position, t.Rotation));
    }

    /// <summary>Rebuilds the last sandbox armies where they stood, at today's upgrade levels; caps and gold are not checked.</summary>
    public void SpawnArmyUsedValues()
    {
        foreach (ArmyUsed used in ArmyUsedValues)
        {
            BotInfo? troop = ReturnBotInfo(used.army);
            if (troop?.armyInspector == null) continue;
            bool player = used.position.X < 0f;
            troop.statsLvL = troop.armyInspector.LoadStatsLvL();
            troop.SetUp(player);
            ShowBadge(troop, player);
            Pose(troop, used.position, used.rotation);
            troop.troopEntity.SetActive(true);
            (player ? PlayerBotValues : EnemyBotValues).Add(troop);
        }
        ArmyUsedValues.Clear();
    }

    public void ResetArmyUsedValues() => ArmyUsedValues.Clear();

    /// <summary>The sandbox's environment button: the next environment, with both armies and their gold totals cleared.</summary>
    public void ChangeCustomEnvironment()
    {
        ChangeLevelDesignCustom();
        ResetPlayerArmy();
        ResetEnemyArmy();
        blueGoldCustom = 0;
        redGoldCustom = 0;
        SetLevelDesignCustom();
    }

    /// <summary>Why a sandbox battle cannot start yet (null when both halves have troops).</summary>
    public string? CustomStartRefusal()
    {
        bool blue = CountActiveArmyPlayer() > 0, red = CountActiveArmyEnemy() > 0;
        if (!blue && !red) return "Add Some Troops First!";
        if (!red) return "Red Team Has No Troops!";
        if (!blue) return "Blue Team Has No Troops!";
        return null;
    }

    /// <summary>Authoring: places the selected kind where the ray meets a surface, at the slider's level.</summary>
    public bool PlaceLevelArmy(Vector2 pos)
    {
        Camera? cam = MainCamera;
        if (cam == null) return false;
        if (!Physics.Raycast(cam.ScreenPointToRay(pos), out RaycastHit hit, RAY_LENGTH, isAirTroopValue ? airArmyMask : groundArmyMask, QueryTriggerInteraction.Ignore))
            return false;
        return CanPlaceLevelArmy(armyValue, hit.Point.X, isAirTroopValue ? airHeight : groundHeight, hit.Point.Z, (int)StatsLvLSlider);
    }

    /// <summary>Authoring: an enemy troop on the whole-number spot nearest (x, z), when its box is clear; nothing on the player's half.</summary>
    public bool CanPlaceLevelArmy(Army kind, float x, float y, float z, int level)
    {
        if (x < 0f) return false;
        x = MathF.Round(x, MidpointRounding.ToEven);
        z = MathF.Round(z, MidpointRounding.ToEven);
        BotInfo? troop = ReturnBotInfo(kind);
        if (troop?.boxCenter == null) return false;
        Pose(troop, new Vector3(x, y, z), playerSide: false);
        if (!BoxIsClear(troop, blockMask)) return false;
        troop.statsLvL = level;
        troop.SetUp(false);
        ShowBadge(troop, false);
        troop.troopEntity.SetActive(true);
        LevelArmyValues.Add(new LevelsArmyValues { armyGO = troop.troopEntity, armyValue = kind, position = [x, y, z], statsLvL = level });
        audio_Manager?.AddTroop_Audio();
        return true;
    }

    public void RemoveLevelArmy(Vector2 pos)
    {
        Camera? cam = MainCamera;
        if (cam == null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(pos), out RaycastHit hit, RAY_LENGTH, blockMask, QueryTriggerInteraction.Ignore)) return;
        RemoveLevelArmyList(hit.Entity.Name);
        audio_Manager?.RemoveTroop_Audio();
    }

    public void RemoveLevelArmyList(string name)
    {
        int i = LevelArmyValues.FindIndex(v => v.armyGO?.Name == name);
        if (i < 0) return;
        LevelArmyValues[i].armyGO?.SetActive(false);
        LevelArmyValues.RemoveAt(i);
    }

    /// <summary>The authored army as a level army record, in placing order.</summary>
    public LevelSetUp CreateLevel()
    {
        var setUp = new LevelSetUp();
        setUp.ArmySetUp.AddRange(LevelArmyValues);
        return setUp;
    }
}
