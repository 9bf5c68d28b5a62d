using System.Numerics;
using Warhold.Catalogue;
using Warhold.Platform;

namespace Warhold.Troops;

/// <summary>
/// The record that stands for one pooled troop entity in the army manager's lists and in the battle's registry.
/// Made once per pooled entity, right after the entity, and kept as long as it lives.
/// </summary>
public sealed class BotInfo
{
    public Entity troopEntity;
    public ArmyInspector? armyInspector;
    private int _sendID;
    private int _receiveID;
    public Transform? boxCenter;

    /// <summary>Half extents of the placement box in world axes; x and z are exchanged because placed troops stand a quarter turn round.</summary>
    public Vector3 boxSize;

    public bool isPlayer;
    public int statsLvL;
    public IArmyManager? level_Manager;
    public AllReferencesManager? referencesManager;
    public IBotInfoSetUp? botInfoUpgrades;
    public BotDistance? closestEnemy;

    // Two records made with the troop take turns: a change of target fills the one the last change retired.
    // A troop switches targets often while armies close in, and a battle of hundreds would otherwise make a new
    // record every few frames.
    private readonly BotDistance _distanceA, _distanceB;

    public BotInfo(Entity troopEntity, ArmyInspector? armyInspector, int sendID)
    {
        this.troopEntity = troopEntity;
        _distanceA = new BotDistance(this);
        _distanceB = new BotDistance(this);
        this.armyInspector = armyInspector;
        _sendID = sendID;
        _receiveID = -1;
        boxCenter = troopEntity.Transform.Find("BoxCenter");
        if (boxCenter != null)
        {
            boxCenter.Entity.SetActive(false);
            Vector3 s = boxCenter.LocalScale;
            boxSize = new Vector3(s.Z / 2f, s.Y / 2f, s.X / 2f);
        }
        isPlayer = false;
        BattleShared shared = BattleShared.Of(troopEntity.Runtime);
        shared.Resolve();
        level_Manager = shared.levelManager;
        referencesManager = troopEntity.GetComponent<AllReferencesManager>();
        botInfoUpgrades = troopEntity.GetComponent<IBotInfoSetUp>();
        if (referencesManager?.thisRB != null) referencesManager.thisRB.Constraints = referencesManager.startingConstrains;
    }

    public int sendID
    {
        get => _sendID;
        set => _sendID = value;
    }

    public int receiveID
    {
        get => _receiveID;
        set => _receiveID = value;
    }

    public void SetUpStatsLvL(int level) => statsLvL = level;

    /// <summary>
    /// Makes <paramref name="enemy"/> this troop's closest enemy with a whole record that is not the current one,
    /// so the choice is replaced at once and never seen half-changed.
    /// </summary>
    public void ChooseClosestEnemy(BotInfo enemy, float distance)
    {
        BotDistance next = closestEnemy == _distanceA ? _distanceB : _distanceA;
        next.enemy = enemy;
        next.distance = distance;
        closestEnemy = next;
    }

    /// <summary>Puts the troop on a side; <see cref="statsLvL"/> must be set first.</summary>
    public void SetUp(bool isPlayer)
    {
        AllReferencesManager? hub = referencesManager;
        if (hub?.thisRB != null) hub.thisRB.IsKinematic = true;
        closestEnemy = null;
        this.isPlayer = isPlayer;
        if (hub?.botMovement != null)
        {
            hub.botMovement.isPlayer = isPlayer;
            hub.botMovement.thisBotInfo = this;
        }
        if (botInfoUpgrades != null)
        {
            botInfoUpgrades.HideAllLevels();
            botInfoUpgrades.ShowLevel(statsLvL);
            botInfoUpgrades.SetTeam(isPlayer);
        }
        int layer = isPlayer ? TroopLayers.NameToLayer(troopEntity.Runtime, TroopLayers.BOT) : TroopLayers.NameToLayer(troopEntity.Runtime, TroopLayers.BOT2);
        if (layer >= 0) troopEntity.Layer = layer;
    }

    /// <summary>Applies the final stats of this troop's upgrade level; called when the battle's registry is built.</summary>
    public void InitStats()
    {
        if (referencesManager == null || armyInspector == null) return;
        if ((uint)statsLvL >= (uint)armyInspector.StatsValuesLvL.Length)
        {
            troopEntity.Runtime.Log.Warning($"{troopEntity.Name}: upgrade level {statsLvL} has no stats; its template values stay.");
            return;
        }
        referencesManager.InitializeStats(armyInspector.ReturnFinalStats(statsLvL), statsLvL);
    }

    public override string ToString() => troopEntity.Name;
}
