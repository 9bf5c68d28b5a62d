using System.Numerics;
using Warhold.Models;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Botinfo;

/// <summary>
/// A troop's decoration while armies are set up: the model parts of its upgrade level, its side's colours and a
/// small level badge floating over it until the battle starts. The level parts and materials are the troop
/// model's own (the kind factory fills them when it builds the template); the badge is a child "SpriteLvL" made
/// here when the template has none.
/// </summary>
public sealed class BotInfoSetUp : Component, IBotInfoSetUp
{
    public const string SPRITE_LVL = "SpriteLvL";

    /// <summary>Local badge turn (pitch, yaw, roll) in radians: it leans back towards the setup camera on either side.</summary>
    public static readonly Vector3 PlayerBadgeTurn = new(0.87266463f, 4.712389f, 0f);
    public static readonly Vector3 EnemyBadgeTurn = new(0.87266463f, 1.5707964f, 0f);

    public Entity[] Level_0_GOs = Array.Empty<Entity>(), Level_1_GOs = Array.Empty<Entity>(), Level_2_GOs = Array.Empty<Entity>();
    public MeshRenderer[] bodies = Array.Empty<MeshRenderer>();
    public MeshRenderer[] destroyedBodies = Array.Empty<MeshRenderer>();
    public Material? playerMaterial, enemyMaterial, playerDestroyedMaterial, enemyDestroyedMaterial;

    /// <summary>The badge's quad; its material shows the level picture.</summary>
    public MeshRenderer? spriteLvL;

    /// <summary>Epic troops show no level badge.</summary>
    public bool isBoss;

    /// <summary>Working lists of the authoring scan.</summary>
    public List<Entity> upgrades_level1 = new(), upgrades_level2 = new(), upgrades_level3 = new();

    /// <summary>The badge is on: set by a placement, cleared when the battle starts.</summary>
    public bool BadgeShown => spriteLvL != null && spriteLvL.Entity.ActiveSelf;

    /// <summary>
    /// Gives a pooled troop its decoration: the model's parts and materials, a badge over its placement box, and
    /// the decoration as the one the troop record calls at set-up.
    /// </summary>
    public static BotInfoSetUp Attach(BotInfo troop, bool isBoss)
    {
        Entity e = troop.troopEntity;
        BotInfoSetUp d = e.GetComponent<BotInfoSetUp>() ?? e.AddComponent<BotInfoSetUp>();
        d.isBoss = isBoss;
        if (e.GetComponent<TroopModel>() is { } model) d.TakeModel(model);
        d.spriteLvL ??= e.Transform.Find(SPRITE_LVL)?.Entity.GetComponent<MeshRenderer>() ?? d.MakeBadge(troop);
        d.spriteLvL.Entity.SetActive(false);
        troop.botInfoUpgrades = d;
        return d;
    }

    private void TakeModel(TroopModel m)
    {
        Level_0_GOs = m.Level_0_GOs;
        Level_1_GOs = m.Level_1_GOs;
        Level_2_GOs = m.Level_2_GOs;
        bodies = m.bodies;
        destroyedBodies = m.destroyedBodies;
        playerMaterial = m.playerMaterial;
        enemyMaterial = m.enemyMaterial;
        playerDestroyedMaterial = m.playerDestroyedMaterial;
        enemyDestroyedMaterial = m.enemyDestroyedMaterial;
    }

    // Over the top of the placement box, sized to its width, so a tank's badge is not lost and a rifleman's not huge.
    private MeshRenderer MakeBadge(BotInfo troop)
    {
        float top = 2f, width = 1f;
        if (troop.boxCenter != null)
        {
            Vector3 s = troop.boxCenter.LocalScale;
            top = troop.boxCenter.LocalPosition.Y + s.Y / 2f;
            width = Math.Clamp(MathF.Max(s.X, s.Z) * 0.6f, 1.6f, 3f);
        }
        Entity badge = Scene.CreateEntity(SPRITE_LVL, Transform);
        badge.Transform.LocalPosition = new Vector3(0f, top + width * 0.6f, 0f);
        MeshRenderer r = badge.AddComponent<MeshRenderer>();
        r.Mesh = BadgeQuad.Get(width);
        r.CastShadows = false;
        r.ReceiveShadows = false;
        // Just under full alpha, so the renderer blends the round picture instead of drawing its square.
        r.Material = new Material("Badge", new Color(1f, 1f, 1f, 0.99f)) { Unlit = true };
        return r;
    }

    public void ResetGOs()
    {
        SetAll(Level_0_GOs, false);
        SetAll(Level_1_GOs, false);
        SetAll(Level_2_GOs, false);
    }

    /// <summary>Shows the parts of one level (0, 1 or 2); any other value shows none.</summary>
    public void SetGOs(int statsLvL)
    {
        switch (statsLvL)
        {
            case 0: SetAll(Level_0_GOs, true); break;
            case 1: SetAll(Level_1_GOs, true); break;
            case 2: SetAll(Level_2_GOs, true); break;
        }
    }

    public void SetTeam(bool isPlayer)
    {
        Material? body = isPlayer ? playerMaterial : enemyMaterial;
        Material? wreck = isPlayer ? playerDestroyedMaterial : enemyDestroyedMaterial;
        if (body != null)
            foreach (MeshRenderer r in bodies) r.Material = body;
        if (wreck != null)
            foreach (MeshRenderer r in destroyedBodies) r.Material = wreck;
        if (GetComponent<TroopModel>() is { } model) model.isPlayer = isPlayer;
    }

    /// <summary>Shows the level badge turned for the side; epic troops keep theirs off.</summary>
    public void SetSpriteLvL(Texture? sprite, bool isPlayer)
    {
        if (isBoss || spriteLvL == null) return;
        spriteLvL.Entity.SetActive(true);
        Vector3 turn = (isPlayer ? PlayerBadgeTurn : EnemyBadgeTurn) * (180f / MathF.PI);
        spriteLvL.Transform.LocalRotation = Rotation.Euler(turn);
        if (spriteLvL.Material != null) spriteLvL.Material.Texture = sprite;
    }

    public void CloseSpriteLvL() => spriteLvL?.Entity.SetActive(false);

    /// <summary>
    /// Authoring scan: level parts from the names below the troop (depth first, child order; "level1" parts show
    /// at level 0, "level2" at 1, "level3" at 2), the bodies when none are set, and the badge child.
    /// </summary>
    public void Init()
    {
        Scan(Transform);
        Level_0_GOs = upgrades_level1.ToArray();
        Level_1_GOs = upgrades_level2.ToArray();
        Level_2_GOs = upgrades_level3.ToArray();
        upgrades_level1.Clear();
        upgrades_level2.Clear();
        upgrades_level3.Clear();
        if (bodies.Length == 0) bodies = Entity.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        if (destroyedBodies.Length == 0) destroyedBodies = Entity.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        spriteLvL = Transform.Find(SPRITE_LVL)?.Entity.GetComponent<MeshRenderer>();
    }

    private void Scan(Transform t)
    {
        string n = t.Name.ToLowerInvariant();
        if (n.Contains("level1")) upgrades_level1.Add(t.Entity);
        else if (n.Contains("level2")) upgrades_level2.Add(t.Entity);
        else if (n.Contains("level3")) upgrades_level3.Add(t.Entity);
        for (int i = 0; i < t.ChildCount; i++) Scan(t.GetChild(i));
    }

    private static void SetAll(Entity[] list, bool on)
    {
        foreach (Entity e in list)
            if (!e.IsDestroyed) e.SetActive(on);
    }

    void IBotInfoSetUp.HideAllLevels() => ResetGOs();

    void IBotInfoSetUp.ShowLevel(int statsLvL) => SetGOs(statsLvL);
}
