using Warhold.Campaign;
using Warhold.Catalogue;
using Warhold.Environments;
using Warhold.Kinds;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Armies;

/// <summary>What the army manager is made from: the catalogue's kinds, the placement numbers, the campaign and the environments.</summary>
public sealed record ArmyManagerContent(KindRegistry kinds, PlacementSettings placement, IReadOnlyList<LevelValues> levels,
    IReadOnlyList<LevelDesignValues> designs);

public sealed partial class Level_Manager
{
    public const string TAG = "Level_Manager";
    public const string MAIN_SCENE = "MainScene";
    public const string TUTORIAL_SCENE = "TutorialScene";

    /// <summary>
    /// The army manager's creation, before any other call: mode and timer, holders and lists, the air quads lifted,
    /// the catalogue's level keys, AK47 selected, the pools, then (main scene) the campaign level with its enemy
    /// preview and every environment off, or (tutorial) the tutorial's enemy army.
    /// </summary>
    public void Init(ArmyManagerContent content)
    {
        gameMode = GameMode.None;
        placeTimer = 0.05f;
        // The scene being built is not active yet while it loads: loading the tutorial from the main scene must not
        // take the main scene's name for its own.
        isMainScene = Scene.Name == MAIN_SCENE || (Scene.Name != TUTORIAL_SCENE && Runtime.Scenes.ActiveSceneName == MAIN_SCENE);
        Entity.Tag = TAG;
        kinds = content.kinds;
        LoadCatalogue(content.kinds.Catalogue);
        ApplyPlacement(content.placement);
        Troops_Parent = Scene.CreateEntity("Troops Parent", Transform);
        Bosses_Parent = Scene.CreateEntity("Bosses Parent", Transform);
        LevelsValues = content.levels.ToList();
        LevelsDesignValues = content.designs.ToList();
        lastPlayedLevelIndex = LevelsValues.Count - 1;
        SetAirQuadsHeight();
        InitTroopsSaveStats();
        InitValues();
        BuildPools(RegularEntries, Troops_Parent, troopsNumber);
        if (isMainScene) BuildPools(EpicEntries, Bosses_Parent, bossesNumber);
        if (isMainScene)
        {
            SetTargetLevel();
            GetAvailableValues();
            SetStateLevelDesigns(false);
        }
        else
        {
            gameMode = GameMode.Tutorial;
            PlaceTutorialArmy();
        }
    }

    /// <summary>The authored numbers and the layer masks built from the placement layers and the troop layers.</summary>
    public void ApplyPlacement(PlacementSettings s)
    {
        airHeight = s.airHeight;
        groundHeight = s.groundHeight;
        troopsNumber = s.troopsNumber;
        bossesNumber = s.bossesNumber;
        customArmyNumber = s.customArmyNumber;
        multiArmyNumber = s.multiArmyNumber;
        tutorialArmyNumber = s.tutorialArmyNumber;
        userAvailableGold = s.userAvailableGold;
        enemyAvailableGold = s.enemyAvailableGold;
        PlacementLayers.Install(Runtime, s);
        groundArmyMask = 1 << s.groundQuadLayer;
        airArmyMask = 1 << s.airQuadLayer;
        botMask = PlacementLayers.TroopMask(Runtime);
        blockMask = botMask | (1 << s.obstacleLayer);
    }

    /// <summary>Selects AK47 and switches the campaign bonuses on.</summary>
    public void InitValues()
    {
        SetValuesArmyInspector(AK47);
        bonusGold = true;
        bonusArmy = true;
    }
}
