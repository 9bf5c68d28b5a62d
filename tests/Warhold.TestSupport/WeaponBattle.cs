using System.Numerics;
using Warhold.Harness;
using Warhold.Platform;
using Warhold.Troops;
using Warhold.Weapons;

namespace Warhold.TestSupport;

/// <summary>
/// A headless battle with the real weapons: the shared pools, effects and sound emitters built from the authored
/// content, a ground, and fixture troops whose bodies are kinematic physics bodies with a capsule collider on the
/// root (named as the troop, as weapons look troops up by collider name).
/// </summary>
public sealed class WeaponBattle
{
    public WeaponBattle(int seed = 1, BattleWeaponsContent? content = null)
    {
        Battle = new HeadlessBattle(seed);
        Battle.Runtime.Log.AddListener((level, text) =>
        {
            if (level != LogLevel.Information) Messages.Add($"{level}: {text}");
        });
        Content = content ?? BattleWeaponsContent.Load(Battle.Runtime.Log);
        Services = BattleWeaponsSetup.Build(Battle.Scene, Content);
        Entity ground = Battle.Scene.CreateEntity("Ground");
        ground.Tag = TroopLayers.TAG_GROUND;
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(400f, 1f, 400f) });
    }

    public HeadlessBattle Battle { get; }

    /// <summary>Warnings and errors the game logged.</summary>
    public List<string> Messages { get; } = new();

    public BattleWeaponsContent Content { get; }

    public BattleWeaponsSetup.Services Services { get; }

    public Runtime Runtime => Battle.Runtime;

    public Scene Templates => Runtime.Templates;

    public BasicPoolManager Pool(string tag) => Services.pools[tag];

    /// <summary>A troop template with a physics body and a dispatcher; <paramref name="arm"/> adds its weapons.</summary>
    public Entity Troop(FixtureTroop fixture, Action<Entity, BotAttack>? arm = null)
    {
        Entity t = Battle.Template(fixture);
        Runtime.Destroy(t.GetComponent<FixtureAttack>()!);
        var attack = t.AddComponent(new BotAttack { force = 5f });
        arm?.Invoke(t, attack);
        return t;
    }

    /// <summary>A gun on a child of the troop, its start point a unit up and half a unit ahead.</summary>
    public WeaponRanged Gun(Entity troop, WeaponRanged.RangedWeaponType kind, string name = "Gun", float startHeight = 1.2f)
    {
        Entity g = Templates.CreateEntity(name, troop.Transform);
        Entity start = Templates.CreateEntity(name + " Start", g.Transform);
        start.Transform.LocalPosition = new Vector3(0f, startHeight, 0.6f);
        return g.AddComponent(new WeaponRanged { rangedWeaponType = kind, pool = Content.PoolFor(kind), projectileStartTransform_Level1 = start.Transform });
    }

    public WeaponMelee Blade(Entity troop, Vector3 size)
    {
        Entity b = Templates.CreateEntity("Blade", troop.Transform);
        b.Transform.LocalPosition = new Vector3(0f, 1f, size.Z / 2f);
        b.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        return b.AddComponent(new WeaponMelee());
    }

    public BotInfo Place(Entity template, bool isPlayer, Vector3 at, int level = 0) => Battle.Place(template, isPlayer, at, level);

    public void Begin() => Battle.Begin();

    public void Steps(int frames) => Battle.Host.Step(frames);
}
