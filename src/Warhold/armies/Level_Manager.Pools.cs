using Warhold.Botinfo;
using Warhold.Catalogue;
using Warhold.Kinds;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Armies;

/// <summary>
/// The per-kind pools of troop entities: made at creation under a holder per kind ("AK47_Parent" below "Troops
/// Parent", epic kinds below "Bosses Parent"), named after their template and a number, and grown by one when a
/// kind runs out. Pools never shrink; a placed troop is an active pooled entity.
/// </summary>
public sealed partial class Level_Manager
{
    public Entity? Troops_Parent, Bosses_Parent;

    /// <summary>The kind templates the pools are cloned from.</summary>
    public KindRegistry? kinds;

    private readonly Dictionary<Army, Entity> _parents = new();
    private readonly Dictionary<Army, List<BotInfo>> _pools = new();

    /// <summary>A kind's pool, in creation order (empty for a kind never made).</summary>
    public IReadOnlyList<BotInfo> Pool(Army kind) => _pools.TryGetValue(kind, out List<BotInfo>? p) ? p : Array.Empty<BotInfo>();

    /// <summary>A kind's holder entity, named after the kind and "_Parent".</summary>
    public Entity? Parent(Army kind) => _parents.GetValueOrDefault(kind);

    private void BuildPools(IEnumerable<ArmyInspector> entries, Entity holder, int passes)
    {
        List<ArmyInspector> list = entries.ToList();
        foreach (ArmyInspector e in list) Holder(e.army, holder);
        for (int i = 0; i < passes; i++)
            foreach (ArmyInspector e in list) Grow(e.army);
    }

    private Entity Holder(Army kind, Entity? under = null)
    {
        if (_parents.TryGetValue(kind, out Entity? h)) return h;
        Entity parent = under ?? ((int)kind >= 1000 ? Bosses_Parent : Troops_Parent) ?? Entity;
        h = Scene.CreateEntity(kind + "_Parent", parent.Transform);
        _parents[kind] = h;
        _pools[kind] = new List<BotInfo>();
        return h;
    }

    private BotInfo Grow(Army kind)
    {
        KindRegistry registry = kinds ?? throw new InvalidOperationException("Level_Manager: no kind templates; call Init first.");
        Entity template = registry.Template(kind);
        List<BotInfo> pool = _pools.TryGetValue(kind, out List<BotInfo>? p) ? p : _pools[kind] = new List<BotInfo>();
        Entity holder = Holder(kind);
        Entity copy = Runtime.Instantiate(template, holder.Transform, Scene);
        copy.Name = template.Name + " " + pool.Count;
        copy.SetActive(false);
        var info = new BotInfo(copy, registry.Catalogue[kind], SetBotSendID());
        BotInfoSetUp.Attach(info, (int)kind >= 1000);
        pool.Add(info);
        return info;
    }

    /// <summary>A free troop of the kind, made on demand when every pooled one is in use; null for a kind outside the catalogue.</summary>
    public BotInfo? ReturnBotInfo(Army kind)
    {
        if (kinds == null || !kinds.Catalogue.TryGet(kind, out _)) return null;
        if (!_pools.TryGetValue(kind, out List<BotInfo>? pool)) pool = _pools[kind] = new List<BotInfo>();
        return FirstAvailableArmyValue(pool, kind);
    }

    public BotInfo FirstAvailableArmyValue(List<BotInfo> pool, Army kind)
    {
        foreach (BotInfo b in pool)
            if (!b.troopEntity.IsDestroyed && !b.troopEntity.ActiveInHierarchy) return b;
        return Grow(kind);
    }
}
