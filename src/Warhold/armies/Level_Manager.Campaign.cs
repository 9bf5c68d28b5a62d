using System.Numerics;
using Warhold.Campaign;
using Warhold.Environments;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Armies;

/// <summary>
/// The campaign: choosing the level, its budgets with their bonus, its enemy army (standing as a preview, then
/// handed to the battle), stepping between levels, and the environments shown one at a time with their lighting.
/// </summary>
public sealed partial class Level_Manager
{
    public List<LevelValues> LevelsValues = new();
    public List<LevelDesignValues> LevelsDesignValues = new();
    public LevelDesign customDesign = LevelDesign.Battlefield;
    public LevelDesign multiplayerDesign = LevelDesign.Battlefield;
    public int levelIndex { get; set; }
    public int lastPlayedLevelIndex;
    public bool bonusGold, bonusArmy;
    public int bonusGoldValue, bonusArmyValue;
    public int maxArmy;
    public List<BotInfo> PlaceLevelArmyValues = new();
    public BattleResult battleResult;

    /// <summary>The scene's look, set by <see cref="SetLevelDesign"/>.</summary>
    public RenderSettings? renderSettings;

    /// <summary>The set-up screen's environment picture, shown by <see cref="SetLevelDesign"/>.</summary>
    public Texture? levelDesign_Img;

    /// <summary>The first level not yet won, or the last one played when every level is won.</summary>
    public void SetTargetLevel()
    {
        if (GameIsCompleted()) levelIndex = Math.Clamp(lastPlayedLevelIndex, 0, Math.Max(0, LevelsValues.Count - 1));
        else
        {
            int done = CountCompletedLevels();
            levelIndex = done >= 0 && done < LevelsValues.Count ? done : 0;
        }
    }

    /// <summary>Budgets and enemy preview of the selected level; the player's placed troops are left standing.</summary>
    public void GetAvailableValues()
    {
        if ((uint)levelIndex >= (uint)LevelsValues.Count) return;
        LevelValues l = LevelsValues[levelIndex];
        availableGold = l.AvailableGold(bonusGold);
        availableArmy = l.AvailableArmy(bonusArmy);
        bonusGoldValue = l.BonusGoldValue();
        bonusArmyValue = l.BonusArmyValue();
        maxArmy = l.AvailableArmy(bonusArmy);
        ResetLevelsArmy();
        PlaceLevelsArmy();
        ui_Manager?.CheckCanOpenLockPanel();
    }

    public void NextLevel()
    {
        if (levelIndex < LevelsValues.Count - 1) levelIndex++;
    }

    // Never below the first level, whatever the caller offers.
    public void PreviousLevel()
    {
        if (levelIndex > 0) levelIndex--;
    }

    public bool GameIsCompleted() => CountCompletedLevels() == LevelsValues.Count;

    public int CountCompletedLevels() => Prefs_Saves.LoadLevelsCompleted();

    /// <summary>Restored progress: stored only when larger, then the level and its budgets are chosen again.</summary>
    public void RefreshLevelsCompleted(int index)
    {
        Prefs_Saves.SaveLevelsCompleted(index);
        SetTargetLevel();
        GetAvailableValues();
    }

    public void SetBonusGold(bool state) => bonusGold = true;

    public void SetBonusArmy(bool state) => bonusArmy = true;

    /// <summary>The selected level's enemy army, standing on the enemy half before the battle.</summary>
    public void PlaceLevelsArmy()
    {
        if ((uint)levelIndex < (uint)LevelsValues.Count) PlaceArmyOf(LevelsValues[levelIndex], toBattle: false);
    }

    public void ResetLevelsArmy()
    {
        foreach (BotInfo b in PlaceLevelArmyValues) b.troopEntity.SetActive(false);
        PlaceLevelArmyValues.Clear();
    }

    /// <summary>At the start of a campaign battle: the level's army goes into the battle's map.</summary>
    public void SpawnLevelsArmy()
    {
        if ((uint)levelIndex < (uint)LevelsValues.Count) PlaceArmyOf(LevelsValues[levelIndex], toBattle: true);
    }

    public void CloseLevelSpritesLvL()
    {
        foreach (BotInfo b in PlaceLevelArmyValues) CloseBadge(b);
    }

    public void PlaceTutorialArmy()
    {
        if (LevelsValues.Count > 0) PlaceArmyOf(LevelsValues[0], toBattle: false);
    }

    public void SpawnTutorialArmy()
    {
        if (LevelsValues.Count > 0) PlaceArmyOf(LevelsValues[0], toBattle: true);
    }

    private void PlaceArmyOf(LevelValues level, bool toBattle)
    {
        foreach (LevelsArmyValues entry in level.levelSetUp.ArmySetUp)
        {
            BotInfo? troop = ReturnBotInfo(entry.armyValue);
            if (troop == null) continue;
            troop.statsLvL = entry.statsLvL;
            troop.SetUp(false);
            if (toBattle) CloseBadge(troop);
            else ShowBadge(troop, false);
            Pose(troop, new Vector3(entry.position[0], entry.position[1], entry.position[2]), playerSide: false);
            troop.troopEntity.SetActive(true);
            if (toBattle) bots[troop.troopEntity.Name] = troop;
            else PlaceLevelArmyValues.Add(troop);
        }
    }

    /// <summary>Shows one environment with its light, fog and sky; without a matching entry every environment stays hidden.</summary>
    public void SetLevelDesign(LevelDesign design)
    {
        SetStateLevelDesigns(false);
        LevelDesignValues? d = LevelsDesignValues.FirstOrDefault(v => v.design == design);
        if (d == null) return;
        d.levelDesignGO?.SetActive(true);
        levelDesign_Img = d.levelDesignSR;
        if (renderSettings == null) return;
        renderSettings.AmbientColor = d.AmbientColor;
        renderSettings.FogEnabled = d.FogDensity > 0f;
        renderSettings.FogColor = d.FogColor;
        renderSettings.FogDensity = d.FogDensity;
        renderSettings.SkyTopColor = d.skyBox.top;
        renderSettings.SkyHorizonColor = d.skyBox.horizon;
        renderSettings.SkyGroundColor = d.skyBox.ground;
    }

    public void SetStateLevelDesigns(bool state)
    {
        foreach (LevelDesignValues d in LevelsDesignValues) d.levelDesignGO?.SetActive(state);
    }

    public void SetLevelDesignCustom() => SetLevelDesign(customDesign);

    public void SetLevelDesignMultiplayer() => SetLevelDesign(multiplayerDesign);

    public void SetLevelDesignCreate() => SetLevelDesign(CreateDesign);

    public void ChangeLevelDesignCustom() => customDesign = customDesign switch
    {
        LevelDesign.Battlefield => LevelDesign.Icy,
        LevelDesign.Icy => LevelDesign.DesertBattlefield,
        LevelDesign.DesertBattlefield => LevelDesign.Battlefield,
        _ => customDesign,
    };

    public void ChangeLevelDesignMultiplayer(LevelDesign design) => multiplayerDesign = design;

    /// <summary>
    /// At the first frame of the main scene: the three environment scenes load additively, each its own routine,
    /// and each loaded root moves under its holder (entries 1, 2, 3 are Battlefield, Icy, Desert Battlefield).
    /// </summary>
    public void LoadEnvironments()
    {
        StartCoroutine(LoadEnvironment(EnvironmentScenes.ICY, LevelDesign.Icy));
        StartCoroutine(LoadEnvironment(EnvironmentScenes.DESERT, LevelDesign.DesertBattlefield));
        StartCoroutine(LoadEnvironment(EnvironmentScenes.BATTLEFIELD, LevelDesign.Battlefield));
    }

    private System.Collections.IEnumerator LoadEnvironment(string scene, LevelDesign design)
    {
        yield return null;
        if (!Runtime.Scenes.IsRegistered(scene))
        {
            Runtime.Log.Warning($"Environment scene '{scene}' is not registered; {design} battles show no environment.");
            yield break;
        }
        SceneLoadOperation op = Runtime.Scenes.LoadSceneAsync(scene, LoadSceneMode.Additive);
        while (!op.IsDone) yield return null;
        Entity? root = op.Scene?.Find(EnvironmentScenes.RootName(design));
        LevelDesignValues? holder = LevelsDesignValues.FirstOrDefault(v => v.design == design);
        if (root == null || holder?.levelDesignGO == null)
        {
            Runtime.Log.Warning($"Environment scene '{scene}' has no '{EnvironmentScenes.RootName(design)}' or no holder to take it.");
            yield break;
        }
        root.Transform.SetParent(holder.levelDesignGO.Transform, worldPositionStays: true);
    }
}
