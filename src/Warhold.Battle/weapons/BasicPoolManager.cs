using System.Numerics;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Weapons;

/// <summary>
/// A pool of one projectile kind in up to three variants (weapon levels 1 to 3). Copies are made at load and
/// handed out switched on; a projectile returns simply by switching itself off, so a copy is free exactly when
/// its entity is inactive. A request that finds every copy of its level busy makes one more: a shot is never lost.
/// </summary>
public sealed class BasicPoolManager : Component, IPoolManager
{
    /// <summary>The record of one copy, made once when the copy is created.</summary>
    public sealed class PoolData
    {
        public Entity entity = null!;
        public Transform transform = null!;
        public Vector3 startScale;
        public Arrow? arrow;
        public Bullet? bullet;
        public Bomb? bomb;

        public void ResetEverything()
        {
            entity.SetActive(false);
            transform.LocalScale = startScale;
            if (arrow != null) arrow.ResetEverything();
            else bullet?.ResetEverything();
        }
    }

    // Settings (authored with the scene).
    public Entity? item_level1;
    public Entity? item_level2;
    public Entity? item_level3;
    public int startNumber;
    /// <summary>Copies set aside per barrel drawing from the pool at a level when a battle begins (see <see cref="Reserve"/>).</summary>
    public float perShooter;

    // State.
    [NotCloned] public List<PoolData> list_level1 = new();
    [NotCloned] public List<PoolData> list_level2 = new();
    [NotCloned] public List<PoolData> list_level3 = new();
    [NotCloned] public int maxLevel = 1;

    /// <summary>Copies made since creation, growth included (for the "nothing is made during a battle" checks).</summary>
    public int CopiesCreated { get; private set; }

    protected override void Awake()
    {
        maxLevel = item_level3 != null ? 3 : item_level2 != null ? 2 : 1;
        list_level1 = new List<PoolData>(Math.Max(0, startNumber) + 4);
        list_level2 = new List<PoolData>(maxLevel > 1 ? Math.Max(0, startNumber) + 4 : 0);
        list_level3 = new List<PoolData>(maxLevel > 2 ? Math.Max(0, startNumber) + 4 : 0);
        if (item_level1 == null)
        {
            Runtime.Log.Error($"{Name}: the pool has no level-1 projectile template; it hands out nothing.");
            return;
        }
        for (int i = 0; i < startNumber; i++)
        {
            AddToList(1);
            if (maxLevel > 1) AddToList(2);
            if (maxLevel > 2) AddToList(3);
        }
    }

    private int EffectiveLevel(int level) => level > maxLevel ? maxLevel : level;

    private List<PoolData> ListOf(int level) => level == 3 ? list_level3 : level == 2 ? list_level2 : list_level1;

    private Entity? ItemOf(int level) => level == 3 ? item_level3 : level == 2 ? item_level2 : item_level1;

    /// <summary>Makes one inactive copy of the level's template under the pool's entity.</summary>
    public PoolData? AddToList(int level)
    {
        Entity? template = ItemOf(level);
        if (template == null) return null;
        Entity copy = Runtime.Instantiate(template, Transform);
        CopiesCreated++;
        var pd = new PoolData
        {
            entity = copy,
            transform = copy.Transform,
            startScale = copy.Transform.LocalScale,
            arrow = copy.GetComponent<Arrow>(),
            bullet = copy.GetComponent<Bullet>(),
            bomb = copy.GetComponent<Bomb>(),
        };
        copy.SetActive(false);
        copy.GetComponent<Projectile>()?.Prepare();
        ListOf(level).Add(pd);
        return pd;
    }

    /// <summary>
    /// Makes copies of the level until it holds enough for <paramref name="barrels"/> weapon barrels, so the
    /// battle's shots find free copies instead of growing the pool (and copying a template) mid-battle.
    /// Returns the copies made.
    /// </summary>
    public int Reserve(int level, int barrels)
    {
        int l = EffectiveLevel(level);
        List<PoolData> list = ListOf(l);
        int wanted = (int)MathF.Ceiling(perShooter * Math.Max(0, barrels));
        int made = 0;
        while (list.Count < wanted && AddToList(l) != null) made++;
        return made;
    }

    /// <summary>A copy at the template's own scale.</summary>
    public PoolData? Trigger(Vector3 position, Quaternion rotation, int level)
    {
        Entity? template = ItemOf(EffectiveLevel(level));
        Vector3 scale = template?.Transform.LocalScale ?? Vector3.One;
        return Trigger(position, rotation, level, scale);
    }

    /// <summary>The first free copy of the level (or a new one), placed, scaled and switched on.</summary>
    public PoolData? Trigger(Vector3 position, Quaternion rotation, int level, Vector3 scale)
    {
        int l = EffectiveLevel(level);
        List<PoolData> list = ListOf(l);
        for (int i = 0; i < list.Count; i++)
        {
            PoolData pd = list[i];
            if (pd.entity.ActiveInHierarchy) continue;
            Trigger(pd, position, rotation, scale);
            return pd;
        }
        PoolData? grown = AddToList(l);
        if (grown != null) Trigger(grown, position, rotation, scale);
        return grown;
    }

    public void Trigger(PoolData pd, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        pd.bullet?.Scale(scale);
        pd.transform.Rotation = rotation;
        pd.transform.Position = position;
        pd.entity.SetActive(true);
    }

    public void ResetEverything()
    {
        foreach (PoolData pd in list_level1) pd.ResetEverything();
        foreach (PoolData pd in list_level2) pd.ResetEverything();
        foreach (PoolData pd in list_level3) pd.ResetEverything();
    }

    /// <summary>Copies of every level that are in flight now.</summary>
    public int ActiveCount()
    {
        int n = 0;
        foreach (PoolData pd in list_level1) if (pd.entity.ActiveInHierarchy) n++;
        foreach (PoolData pd in list_level2) if (pd.entity.ActiveInHierarchy) n++;
        foreach (PoolData pd in list_level3) if (pd.entity.ActiveInHierarchy) n++;
        return n;
    }
}
