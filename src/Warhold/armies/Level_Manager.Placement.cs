using System.Numerics;
using Warhold.Catalogue;
using Warhold.Harness;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Armies;

/// <summary>
/// Placing and removing troops on the two halves: the selected kind, the ray from the set-up camera, the placement
/// box test, the budgets of each mode and the two side lists. The field is split at x = 0; x &lt; 0 is the player's.
/// </summary>
public sealed partial class Level_Manager : IArmyManager
{
    public const float RAY_LENGTH = 500f;

    /// <summary>Yaw in degrees of a troop on the enemy half (facing −x) and on the player half (facing +x).</summary>
    public const float ENEMY_FACING_YAW = 270f, PLAYER_FACING_YAW = 90f;

    public IArmySetupScreen? ui_Manager;
    public IArmySounds? audio_Manager;
    public IArmyMatch? multiplayerController;
    public IBattleHandOver? gc;

    public Entity? PlayerQuad, PlayerQuadAir, EnemyQuad, EnemyQuadAir;
    public float airHeight = 7f;
    public float groundHeight;
    public int airArmyMask, groundArmyMask, blockMask, botMask;
    public int troopsNumber, bossesNumber, customArmyNumber, multiArmyNumber, tutorialArmyNumber;

    /// <summary>When on, the first touch of a gesture chooses place or remove by itself.</summary>
    public bool AutoAction_Toggle;

    public Army armyValue;
    public bool isAirTroopValue;
    public int priceValue;
    public int availableGold;
    public int availableArmy;
    public int userAvailableGold, enemyAvailableGold;
    public int tempUserAvailableGold, tempEnemyAvailableGold;

    /// <summary>The sandbox's gold totals of the blue and red armies (counted, never limiting).</summary>
    public int blueGoldCustom, redGoldCustom;

    public List<BotInfo> PlayerBotValues = new();
    public List<BotInfo> EnemyBotValues = new();
    public Dictionary<string, BotInfo> bots = new();

    public PlaceAction action;
    public float placeTimer = 0.05f;
    public float tempTime = 100f;
    public GameMode gameMode;
    public bool isPlayer { get; set; } = true;
    public bool isPlayerReady, isEnemyReady;
    public int sendIDs;
    public bool CreateLevels;

    /// <summary>Told of every placement and removal on the two halves (the desktop undo history listens).</summary>
    public event Action<PlacementChange>? placementChanged;

    private PhysicsWorld Physics => Runtime.GetOrAddSystem<PhysicsWorld>();

    private Camera? MainCamera => Runtime.GetSystem<RenderWorld>()?.MainCamera;

    /// <summary>One touch step at a screen position; true when a troop was placed.</summary>
    public bool AddRemoveArmy(Vector2 touchPos, bool isFirst)
    {
        tempTime += Time.DeltaTime;
        if (isFirst && AutoAction_Toggle)
        {
            tempTime = 100f;
            action = GetPlaceAction(touchPos);
            if (isMainScene) ui_Manager?.SetPlaceRemoveImg(action);
        }
        if (CreateLevels)
        {
            if (action == PlaceAction.Remove)
            {
                RemoveLevelArmy(touchPos);
                return false;
            }
            if (tempTime < placeTimer) return false;
            tempTime = 0f;
            return PlaceLevelArmy(touchPos);
        }
        if (action == PlaceAction.Remove)
        {
            RemoveArmy(touchPos);
            return false;
        }
        if (tempTime < placeTimer) return false;
        bool result = PlaceArmy(touchPos);
        tempTime = 0f;
        return result;
    }

    /// <summary>Remove when the ray meets a placed troop whose spot a troop of the selected kind would overlap, else Place.</summary>
    public PlaceAction GetPlaceAction(Vector2 pos)
    {
        Camera? cam = MainCamera;
        if (cam == null) return PlaceAction.Place;
        if (!Physics.Raycast(cam.ScreenPointToRay(pos), out RaycastHit hit, RAY_LENGTH, botMask, QueryTriggerInteraction.Ignore)) return PlaceAction.Place;
        BotInfo? troop = ReturnBotInfo(armyValue);
        if (troop == null) return PlaceAction.Place;
        return Physics.CheckBox(hit.Point, troop.boxSize, Quaternion.Identity, botMask, QueryTriggerInteraction.Ignore) ? PlaceAction.Remove : PlaceAction.Place;
    }

    public void SetPlaceAction(PlaceAction value) => action = value;

    public PlaceAction ReturnPlaceAction() => action;

    /// <summary>Places one troop of the selected kind where the ray through the screen position meets a placement surface.</summary>
    public bool PlaceArmy(Vector2 pos)
    {
        Camera? cam = MainCamera;
        if (cam == null) return false;
        if (isMainScene) ui_Manager?.CloseInfoPanels();
        if (!Physics.Raycast(cam.ScreenPointToRay(pos), out RaycastHit hit, RAY_LENGTH, isAirTroopValue ? airArmyMask : groundArmyMask, QueryTriggerInteraction.Ignore))
            return false;
        return PlaceArmyAt(hit.Point.X, hit.Point.Z);
    }

    /// <summary>
    /// Places the selected kind where a ray straight down at (x, z) meets a placement surface: the same rules as a
    /// touch (surface, box test, budget), for the tools and proofs that place by position.
    /// </summary>
    public bool PlaceArmyFromAbove(float x, float z)
    {
        var ray = new Ray(new Vector3(x, airHeight + 50f, z), -Vector3.UnitY);
        if (!Physics.Raycast(ray, out RaycastHit hit, RAY_LENGTH, isAirTroopValue ? airArmyMask : groundArmyMask, QueryTriggerInteraction.Ignore))
            return false;
        return PlaceArmyAt(hit.Point.X, hit.Point.Z);
    }

    private bool PlaceArmyAt(float x, float z)
    {
        // A troop at x = 0 belongs to the enemy; the campaign and the tutorial pay only for the player's half.
        if (gameMode is GameMode.Levels or GameMode.Tutorial && x >= 0f) return false;
        float y = isAirTroopValue ? airHeight : groundHeight;
        BotInfo? troop = CanPlaceArmy(armyValue, x, y, z);
        if (!CanAddArmy(x) || troop == null) return false;
        int cost = priceValue;
        if (gameMode == GameMode.Custom)
        {
            SetArmiesGoldCustom(cost, PlaceAction.Place, x);
            cost = 0;
        }
        availableGold -= cost;
        tempUserAvailableGold -= cost;
        availableArmy -= 1;
        int level = gameMode == GameMode.Tutorial ? 2 : troop.armyInspector!.LoadStatsLvL();
        bool player = x < 0f;
        troop.statsLvL = level;
        troop.SetUp(player);
        ShowBadge(troop, player);
        troop.troopEntity.SetActive(true);
        (player ? PlayerBotValues : EnemyBotValues).Add(troop);
        placementChanged?.Invoke(new PlacementChange(PlaceAction.Place, armyValue, troop.troopEntity.Name, x, z));
        if (gameMode == GameMode.Multiplayer) multiplayerController?.Send_AddArmy(armyValue, troop.sendID, level, x, z);
        if (isMainScene) ui_Manager?.SetAvailableTexts();
        audio_Manager?.AddTroop_Audio();
        return true;
    }

    /// <summary>Whether the selected kind could be placed at (x, z) now: the surface under it, the mode's rule and a clear box.</summary>
    public bool CouldPlaceAt(float x, float z)
    {
        var ray = new Ray(new Vector3(x, airHeight + 50f, z), -Vector3.UnitY);
        if (!Physics.Raycast(ray, out _, RAY_LENGTH, isAirTroopValue ? airArmyMask : groundArmyMask, QueryTriggerInteraction.Ignore)) return false;
        if (gameMode is GameMode.Levels or GameMode.Tutorial && x >= 0f) return false;
        return CanAddArmy(x) && CanPlaceArmy(armyValue, x, isAirTroopValue ? airHeight : groundHeight, z) != null;
    }

    /// <summary>A free troop of the kind moved to the spot, facing the other half, when its box is clear; else null.</summary>
    public BotInfo? CanPlaceArmy(Army kind, float x, float y, float z)
    {
        BotInfo? troop = ReturnBotInfo(kind);
        if (troop?.armyInspector == null || troop.referencesManager == null || troop.boxCenter == null) return null;
        Pose(troop, new Vector3(x, y, z), x < 0f);
        return BoxIsClear(troop, blockMask) ? troop : null;
    }

    private bool BoxIsClear(BotInfo troop, int mask)
    {
        Physics.SyncTransforms();
        return !Physics.CheckBox(troop.boxCenter!.Position, troop.boxSize, Quaternion.Identity, mask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>Puts a troop at a spot facing the other half (+x on the player's side, −x on the enemy's).</summary>
    public static void Pose(BotInfo troop, Vector3 at, bool playerSide)
        => Pose(troop, at, Quaternion.CreateFromAxisAngle(Rotation.Up, playerSide ? HeadlessBattle.PLAYER_FACING : HeadlessBattle.ENEMY_FACING));

    public static void Pose(BotInfo troop, Vector3 at, Quaternion rotation)
    {
        troop.troopEntity.Transform.SetPositionAndRotation(at, rotation);
        Rigidbody? rb = troop.troopEntity.GetComponent<Rigidbody>();
        if (rb != null && troop.troopEntity.ActiveInHierarchy)
        {
            rb.Position = at;
            rb.Rotation = rotation;
        }
    }

    /// <summary>The budget rule of the mode; always true while authoring levels.</summary>
    public bool CanAddArmy(float x)
    {
        if (CreateLevels) return true;
        return gameMode switch
        {
            GameMode.Tutorial => CountActiveArmyPlayer() < tutorialArmyNumber,
            GameMode.Multiplayer => tempUserAvailableGold - priceValue >= 0 && (isPlayer ? CountActiveArmyPlayer() : CountActiveArmyEnemy()) < multiArmyNumber,
            GameMode.Custom => (x < 0f ? CountActiveArmyPlayer() : CountActiveArmyEnemy()) < customArmyNumber,
            _ => availableGold - priceValue >= 0 && availableArmy > 0,
        };
    }

    /// <summary>Removes the placed troop under a screen position, returning its full price and one troop to the budgets.</summary>
    public void RemoveArmy(Vector2 pos)
    {
        Camera? cam = MainCamera;
        if (cam == null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(pos), out RaycastHit hit, RAY_LENGTH, botMask, QueryTriggerInteraction.Ignore)) return;
        Entity hitEntity = TroopRoot(hit.Entity);
        RemoveTroop(hitEntity.Name, hitEntity.Transform.Position.X);
    }

    /// <summary>Removes a placed troop by its entity name and position, with the refusals of the mode.</summary>
    public bool RemoveTroop(string name, float x)
    {
        // x = 0 is the enemy's half, as for placing.
        bool enemySide = x >= 0f;
        bool refused = gameMode switch
        {
            GameMode.Levels => enemySide,
            GameMode.Multiplayer => (enemySide && isPlayer) || (!enemySide && !isPlayer) || isPlayerReady,
            _ => false,
        };
        if (refused)
        {
            audio_Manager?.FailAddTroop_Audio();
            return false;
        }
        RemoveValues removed = enemySide ? RemoveEnemyArmyList(name) : RemovePlayerArmyList(name);
        if (removed.botInfo == null) return false;
        if (gameMode == GameMode.Custom) SetArmiesGoldCustom(removed.price, PlaceAction.Remove, x);
        tempUserAvailableGold += removed.price;
        availableGold += removed.price;
        availableArmy += 1;
        Vector3 at = removed.botInfo.troopEntity.Transform.Position;
        placementChanged?.Invoke(new PlacementChange(PlaceAction.Remove, removed.armyValue, name, at.X, at.Z));
        if (gameMode == GameMode.Multiplayer) multiplayerController?.Send_RemoveArmy(removed.armyValue, removed.botInfo.sendID);
        if (isMainScene) ui_Manager?.SetAvailableTexts();
        audio_Manager?.RemoveTroop_Audio();
        return true;
    }

    // A ray meets the collider it hit; a troop's body may sit on a child, the lists know the troop's root.
    private Entity TroopRoot(Entity e)
    {
        for (Transform? t = e.Transform; t != null; t = t.Parent)
            if (PlayerBotValues.Concat(EnemyBotValues).Any(b => b.troopEntity == t.Entity)) return t.Entity;
        return e;
    }

    public RemoveValues RemovePlayerArmyList(string name) => RemoveFrom(PlayerBotValues, name);

    public RemoveValues RemoveEnemyArmyList(string name) => RemoveFrom(EnemyBotValues, name);

    private static RemoveValues RemoveFrom(List<BotInfo> list, string name)
    {
        int i = list.FindIndex(b => b.troopEntity.Name == name);
        if (i < 0) return default;
        BotInfo troop = list[i];
        list.RemoveAt(i);
        troop.troopEntity.SetActive(false);
        return new RemoveValues(troop.armyInspector!.army, troop.armyInspector.price, troop);
    }

    /// <summary>Selects a kind: its kind, whether it flies and its price; the information panel shows it.</summary>
    public void SetValuesArmyInspector(ArmyInspector entry)
    {
        armyValue = entry.army;
        isAirTroopValue = entry.isAirTroop;
        priceValue = entry.price;
        ui_Manager?.SetTroopValues(entry);
    }

    public int SetBotSendID() => ++sendIDs;

    public int CountActiveArmyPlayer() => PlayerBotValues.Count;

    public int CountActiveArmyEnemy() => EnemyBotValues.Count;

    public void ResetPlayerArmy() => SwitchOff(PlayerBotValues);

    public void ResetEnemyArmy() => SwitchOff(EnemyBotValues);

    private static void SwitchOff(List<BotInfo> list)
    {
        foreach (BotInfo b in list) b.troopEntity.SetActive(false);
        list.Clear();
    }

    public void SetPlayerQuad(bool state)
    {
        PlayerQuad?.SetActive(state);
        PlayerQuadAir?.SetActive(state);
    }

    public void SetEnemyQuad(bool state)
    {
        EnemyQuad?.SetActive(state);
        EnemyQuadAir?.SetActive(state);
    }

    public void SetAirQuadsHeight()
    {
        foreach (Entity? q in new[] { PlayerQuadAir, EnemyQuadAir })
            if (q != null) q.Transform.Position = q.Transform.Position with { Y = airHeight };
    }

    public void SetAvailableGold(int value)
    {
        availableGold += value;
        tempUserAvailableGold += value;
    }

    public void SetAvailableArmy(int value) => availableArmy += value;

    /// <summary>Re-applies the placed army to budgets that were just recomputed.</summary>
    public void CalculatePlayerArmyValues()
    {
        foreach (BotInfo b in PlayerBotValues)
        {
            int price = b.armyInspector?.price ?? 0;
            availableGold -= price;
            tempUserAvailableGold -= price;
            availableArmy -= 1;
        }
    }

    /// <summary>The sandbox's side totals: a placement adds its price to the side of x, a removal subtracts it.</summary>
    public void SetArmiesGoldCustom(int cost, PlaceAction placeAction, float x)
    {
        int delta = placeAction == PlaceAction.Place ? cost : -cost;
        if (x < 0f) blueGoldCustom += delta;
        else redGoldCustom += delta;
    }
}
