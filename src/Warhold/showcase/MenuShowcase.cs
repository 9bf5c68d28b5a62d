/*
 * Reads the authored list of menu troops and builds them into a scene as live, firing figures.
 * MenuShowcaseContent loads and checks the data; MenuShowcase.Build then makes the sounds and
 * pools, places a model for each entry and wires a Bot_MainMenu to vehicles or a BotMovement_Menu
 * to soldiers. Sounds and pools come first because the troops are handed them or look them up by
 * tag. The vehicles share two menu pools, while musketeers draw on the battle's bullet pool. Build
 * indexes the authored arrays unchecked, so content should come through Load or LoadOrEmpty.
 */
using System.Numerics;
using Warhold.Audio;
using Warhold.Kinds;
using Warhold.Models;
using Warhold.Platform;
using Warhold.Platform.Animation;
using Warhold.Shared;
using Warhold.Weapons;

namespace Warhold.Showcase;

/// <summary>One showcase vehicle as authored.</summary>
public sealed class MenuVehicle
{
    /// <summary>
    /// Its name is the key of the model template; a kind without a template is left out of the
    /// show.
    /// </summary>
    public Army kind;
    /// <summary>
    /// Bot_MainMenu plays only HELICOPTER_ROCKETS and TANK_MEDIUM; any other value makes the
    /// vehicle fire silently.
    /// </summary>
    public AudioBattleType sound;
    public float[] position = [0f, 0f, 0f];
    public float yaw;
    /// <summary>
    /// When false the vehicle starts its attack animation as soon as it is enabled, and the two
    /// aims below go unused.
    /// </summary>
    public bool rotateToTarget;
    /// <summary>
    /// Local rotations that the turret and the barrel swing to from identity, not points to aim at;
    /// the point shot at is the separate target.
    /// </summary>
    public float[] targetTurret = [0f, 0f, 0f], targetCannon = [0f, 0f, 0f];
    public float[] target = [0f, 0f, 0f];
}

/// <summary>One showcase soldier figure as authored.</summary>
public sealed class MenuFigure
{
    public Army kind;
    /// <summary>
    /// Chosen apart from the kind, so the model and the behaviour must be matched in the content:
    /// only MUSKETEER and ARCHER are set attacking.
    /// </summary>
    public MenuCharacter character;
    public float[] position = [0f, 0f, 0f];
    public float yaw;
    public float[] target = [0f, 0f, 0f];
}

/// <summary>The show behind the main menu (content/showcase/menu.json).</summary>
public sealed class MenuShowcaseContent
{
    public const string FILE = "showcase/menu.json";

    public MenuVehicle[] vehicles = Array.Empty<MenuVehicle>();
    public MenuFigure[] figures = Array.Empty<MenuFigure>();

    public static MenuShowcaseContent Load(string? root = null)
    {
        MenuShowcaseContent c = ContentLoader.Load<MenuShowcaseContent>(FILE, root);
        // Gathers the position, aim and target arrays of both lists into one check. An array such
        // as [1, 2] is refused here, before Build reads its third element.
        foreach (float[] v in c.vehicles.SelectMany(v => new[] { v.position, v.targetTurret, v.targetCannon, v.target }).Concat(c.figures.SelectMany(f => new[] { f.position, f.target })))
            if (v == null || v.Length != 3 || v.Any(x => !float.IsFinite(x))) throw new ContentException($"Content file '{FILE}': every position, aim and target needs 3 finite numbers.");
        return c;
    }

    /// <summary>
    /// Only a ContentException is turned into an empty show; any other exception still reaches the
    /// caller. With empty content Build still makes the root, the ground and the pools.
    /// </summary>
    public static MenuShowcaseContent LoadOrEmpty(Log log)
    {
        try
        {
            return Load();
        }
        catch (ContentException e)
        {
            log.Error(e.Message + " The menu shows no troops.");
            return new MenuShowcaseContent();
        }
    }
}

/// <summary>
/// Builds the menu's showcase troops under one root (the army manager's <c>MenuTroops</c>): the kinds' models with
/// their animators, a menu component each, and the two menu projectile pools whose shots are tagged "WeaponMenu"
/// and deal no damage. The battle's shared pools and sounds are added where missing, as the figures use them.
/// </summary>
public static class MenuShowcase
{
    public const string ROOT = "MenuTroops";

    public static Entity Build(Scene scene, MenuShowcaseContent content)
    {
        Runtime runtime = scene.Runtime;
        // Looked up in this scene only: while it is built the scene it replaces (the tutorial) is still loaded, and
        // that scene's pools and sounds go with it.
        BattleWeaponsContent weapons = BattleWeaponsContent.Load(runtime.Log);
        // Must come before the emitter is looked up below, or the vehicles would be handed no
        // sounds.
        if (scene.FindWithTag("AudioBattleManager") == null) BattleWeaponsSetup.SoundEmitters(scene, weapons);
        // BotMovement_Menu finds this pool by its tag when it awakes, so it has to stand in the
        // scene before the figures are added.
        SharedPool(scene, weapons, "PoolManager_BulletPistol");
        Entity root = scene.CreateEntity(ROOT);
        // The show's own patch of grass: the menu shows no campaign environment.
        Entity ground = scene.CreateEntity("Menu Ground", root.Transform);
        ground.Transform.Position = new Vector3(0f, -0.06f, 0f);
        ground.AddComponent(new MeshRenderer { Mesh = Primitives.Box(400f, 0.1f, 400f), Material = new Material("Menu grass", new Color(0.36f, 0.55f, 0.3f)), CastShadows = false });
        AudioBattleManager? sounds = scene.FindWithTag("AudioBattleManager")?.GetComponent<AudioBattleManager>();
        // Each vehicle gets both pools, and Bot_MainMenu resets both when it is enabled, so
        // enabling one vehicle also resets the pools the others fire from.
        BasicPoolManager? shells = MenuPool(scene, root, weapons, "PoolManager_BulletTank", "MainMenu_PoolManager_TankMissile");
        BasicPoolManager? rockets = MenuPool(scene, root, weapons, "PoolManager_BulletHelicopterRockets", "MainMenu_PoolManager_HelicopterRockets");
        TroopTemplates models = KindModels.Templates(runtime);

        foreach (MenuVehicle v in content.vehicles)
        {
            Entity? body = Place(runtime, models, v.kind, root, v.position, v.yaw);
            if (body == null) continue;
            Entity targetSpot = scene.CreateEntity(v.kind + " Target", root.Transform);
            targetSpot.Transform.Position = new Vector3(v.target[0], v.target[1], v.target[2]);
            // The weapon sits on the FirePoint if the model has one, else on the Gun, else on the
            // body itself.
            Transform? muzzle = body.Transform.FindDeep("FirePoint") ?? body.Transform.FindDeep("Gun");
            WeaponRanged weapon = (muzzle ?? body.Transform).Entity.AddComponent<WeaponRanged>();
            // A kind without data counts as no helicopter and gets the tank's weapon type and
            // speed.
            bool heli = KindModels.Data(v.kind)?.model is ModelKind.Helicopter;
            weapon.rangedWeaponType = heli ? WeaponRanged.RangedWeaponType.MAIN_MENU_HELICOPTER_ROCKETS : WeaponRanged.RangedWeaponType.MAIN_MENU_TANK;
            weapon.mainMenu_PoolManager_TankMissile = shells;
            weapon.mainMenu_PoolManager_HelicopterRockets = rockets;
            weapon.projectileStartTransform_Level1 = muzzle;
            weapon.shouldChangeSpeed = false;
            weapon.maxSpeed = heli ? 40f : 60f;
            Bot_MainMenu bot = body.AddComponent<Bot_MainMenu>();
            bot.audioBattleType = v.sound;
            bot.audioBattleManager = sounds;
            bot.weaponRanged = weapon;
            bot.animator = body.GetComponent<Animator>();
            bot.target = targetSpot.Transform;
            bot.rotateToTarget = v.rotateToTarget;
            // Without a Turret part Bot_MainMenu has no swing to wait for and starts the attack at
            // once; a missing Barrel is just not turned.
            bot.turret = body.Transform.FindDeep("Turret");
            bot.cannon = body.Transform.FindDeep("Barrel");
            bot.targetTurret = new Vector3(v.targetTurret[0], v.targetTurret[1], v.targetTurret[2]);
            bot.targetCannon = new Vector3(v.targetCannon[0], v.targetCannon[1], v.targetCannon[2]);
        }

        foreach (MenuFigure f in content.figures)
        {
            Entity? body = Place(runtime, models, f.kind, root, f.position, f.yaw);
            if (body == null) continue;
            Entity targetSpot = scene.CreateEntity(f.kind + " Target", root.Transform);
            targetSpot.Transform.Position = new Vector3(f.target[0], f.target[1], f.target[2]);
            BotMovement_Menu figure = body.AddComponent<BotMovement_Menu>();
            figure.thisCharacter = f.character;
            // The body stands in for a missing weapon part, because BotMovement_Menu fires nothing
            // without a start position.
            figure.startPos = body.Transform.FindDeep("weapon") ?? body.Transform;
            figure.target = targetSpot.Transform;
            // Only the shooters take aim and fire; the others stand by.
            if (f.character is MenuCharacter.MUSKETEER or MenuCharacter.ARCHER) body.GetComponent<Animator>()?.SetBool("Attack", true);
        }
        return root;
    }

    /// <summary>
    /// Gives null when the kind has no template, and both loops in Build then skip the entry before
    /// making its target. The copy is put under the root and into the root's own scene, as another
    /// scene may be loaded at the same time.
    /// </summary>
    private static Entity? Place(Runtime runtime, TroopTemplates models, Army kind, Entity root, float[] p, float yaw)
    {
        Entity? template = models.Get(kind.ToString());
        if (template == null) return null;
        Entity body = runtime.Instantiate(template, root.Transform, root.Scene);
        body.Name = "Menu " + kind;
        // Showcase troops are no battle troops: nothing may find them as one.
        body.Tag = "Untagged";
        body.Transform.SetPositionAndRotation(new Vector3(p[0], p[1], p[2]), Rotation.Euler(0f, yaw, 0f));
        return body;
    }

    /// <summary>The battle's shared pool of that tag in this scene, made as the battle makes it when missing.</summary>
    private static void SharedPool(Scene scene, BattleWeaponsContent weapons, string tag)
    {
        // A pool already in the scene is kept as it is, so this can be called whether or not the
        // battle's pools have been made.
        if (scene.FindWithTag(tag) != null) return;
        PoolContent? p = weapons.pools.FirstOrDefault(x => x.tag == tag);
        // With no such pool in the content nothing is made; a musketeer then finds no pool and its
        // firing event does nothing.
        if (p == null) return;
        Entity?[] items = new Entity?[3];
        // The pool has three level slots. Two authored levels fill the first two and leave the
        // third null; levels past the third are ignored.
        for (int i = 0; i < p.levels.Length && i < 3; i++) items[i] = BattleWeaponsSetup.ProjectileTemplate(scene.Runtime, $"{p.tag}_L{i + 1}", p.levels[i]);
        Entity e = scene.CreateEntity(p.tag);
        e.Tag = p.tag;
        e.AddComponent(new BasicPoolManager { item_level1 = items[0], item_level2 = items[1], item_level3 = items[2], startNumber = p.startNumber, perShooter = p.perShooter });
    }

    /// <summary>
    /// Makes a menu pool from the first level of the battle pool tagged like, under the menu's
    /// root. Null when that pool is absent or has no levels. The pool entity is given no tag, so
    /// the weapons get it by reference.
    /// </summary>
    private static BasicPoolManager? MenuPool(Scene scene, Entity root, BattleWeaponsContent weapons, string like, string name)
    {
        PoolContent? p = weapons.pools.FirstOrDefault(x => x.tag == like);
        if (p == null || p.levels.Length == 0) return null;
        Entity item = BattleWeaponsSetup.ProjectileTemplate(scene.Runtime, name + "_L1", p.levels[0]);
        // This tag on the projectile is what makes a BotMovement_Menu that it touches count a hit
        // and play its reaction.
        item.Tag = BotMovement_Menu.WEAPON_MENU_TAG;
        if (item.GetComponent<Bullet>() is { } b) b.isMainMenu = true;
        Entity e = scene.CreateEntity(name, root.Transform);
        // Only the first level is filled, and the start number is fixed here instead of taken from
        // the battle pool's content.
        return e.AddComponent(new BasicPoolManager { item_level1 = item, startNumber = 6 });
    }
}
