/*
 * Sets up a demo battle in two stages. Build lays out lighting, camera, ground, the game
 * controller and the weapon content, and leaves a Starter behind. When the Starter's Start runs,
 * it makes templates for each side with Soldier, Tank, Mortar and Bomber, copies them into the
 * scene through Place, and passes the finished name-to-BotInfo map to SetupLevel before Begin.
 * Those four builders begin with Troop, which also records an ArmyInspector under the template's
 * name in FixtureInspectors; Place looks it up there, so a template has to come from Troop before
 * it can be placed.
 */
using System.Numerics;
using Warhold.Audio;
using Warhold.Battle;
using Warhold.Catalogue;
using Warhold.Harness;
using Warhold.Platform;
using Warhold.Platform.Animation;
using Warhold.TestSupport;
using Warhold.Troops;
using Warhold.Weapons;
using Kind = Warhold.Weapons.WeaponRanged.RangedWeaponType;

namespace Warhold.Desktop.Demo;

/// <summary>
/// A battle with the real weapons to watch in the window: riflemen and swordsmen built from boxes on a bone rig
/// (so they fall as ragdolls), tanks that turn into smoking wrecks, mortars and a bomber, all firing pooled
/// projectiles with their flashes, impacts and blasts. Fixture troops, not the authored kinds: a look at the
/// weapons, not at the content.
/// </summary>
public static class WeaponsBattleScene
{
    public const string Name = "WeaponsBattle";

    /// <summary>
    /// Listed from parent to child. Soldier chains the bones in this order and uses the same index
    /// for sizes, offsets and partBones, so a new bone needs an entry in each of them.
    /// </summary>
    private static readonly string[] Bones = { "hips", "chest", "head" };

    public static void Build(Scene scene)
    {
        Runtime runtime = scene.Runtime;
        // The layer setup goes into the physics world before the ground collider and the troops
        // are created.
        BattleLayers.Load(runtime.Log).Install(runtime.GetOrAddSystem<PhysicsWorld>().Layers, runtime.Log);
        var look = scene.CreateEntity("Render Settings").AddComponent<RenderSettings>();
        look.AmbientColor = new Color(0.55f, 0.57f, 0.62f);
        look.FogEnabled = true;
        look.FogColor = new Color(0.74f, 0.8f, 0.87f);
        look.FogDensity = 0.01f;
        look.SkyTopColor = new Color(0.2f, 0.4f, 0.78f);
        look.SkyHorizonColor = new Color(0.76f, 0.83f, 0.9f);
        Entity sun = scene.CreateEntity("Sun");
        sun.Transform.EulerAngles = new Vector3(45f, 65f, 0f);
        Light light = sun.AddComponent<Light>();
        light.Intensity = 1.05f;
        Entity cam = scene.CreateEntity("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        // The armies face each other along x, so the camera stands back along z and sees both from
        // the side.
        cam.Transform.Position = new Vector3(0f, 17f, -30f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 2f));
        cam.AddComponent<Camera>().FieldOfView = 50f;
        cam.AddComponent<AudioListener>();

        Entity ground = scene.CreateEntity("Ground");
        ground.Tag = TroopLayers.TAG_GROUND;
        ground.AddComponent(new MeshRenderer { Mesh = Primitives.Plane(300f, 300f), Material = new Material("Ground", new Color(0.42f, 0.52f, 0.3f)), CastShadows = false });
        Entity groundBody = scene.CreateEntity("Ground Body", ground.Transform);
        groundBody.Tag = TroopLayers.TAG_GROUND;
        // The collider box is 1 thick, so a centre at -0.5 puts its top at height 0, level with
        // the ground entity's origin where troops are placed.
        groundBody.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        groundBody.AddComponent(new BoxCollider { Size = new Vector3(300f, 1f, 300f) });

        Entity gcEntity = scene.CreateEntity("GameController");
        gcEntity.Tag = "GameController";
        GameController gc = gcEntity.AddComponent(new GameController());
        BattleWeaponsSetup.Build(scene, BattleWeaponsContent.Load(runtime.Log));

        // The controller is set as the component is created, because Start uses it without a null
        // check.
        gcEntity.AddComponent(new Starter { controller = gc });
    }

    /// <summary>
    /// Places the armies and starts the battle on the first frame: troops find the scene's services by tag when
    /// they wake, and the scene is only active once it has been built.
    /// </summary>
    private sealed class Starter : Component
    {
        public GameController? controller;

        protected override void Start()
        {
            Runtime r = Runtime;
            Scene scene = Scene;
            // Keyed by entity name, where a repeated name would silently replace the earlier
            // troop. Place avoids that by adding a number to the template name, as in "BlueSword
            // 0".
            var bots = new Dictionary<string, BotInfo>();
            int id = 0;
            // The number n needs to be unique within one template only, while id runs on across
            // both sides.
            void Place(Entity template, bool player, Vector3 at, int n)
            {
                Entity e = r.Instantiate(template, scene: scene);
                e.Name = $"{template.Name} {n}";
                // The angles are 90 and 270 degrees about the up axis, half a turn apart. Blue
                // stands at negative x and turns towards positive x, red the other way round, so
                // the sides face each other.
                HeadlessBattle.SetPose(e, at, Quaternion.CreateFromAxisAngle(Rotation.Up, player ? 1.5707964f : 4.712389f));
                // The lookup uses the template's name, not the numbered name just given to the
                // copy. It throws if Troop has not registered that template.
                var info = new BotInfo(e, FixtureInspectors.Of(r)[template.Name], id++);
                info.SetUpStatsLvL(0);
                info.SetUp(player);
                bots[e.Name] = info;
            }
            for (int side = 0; side < 2; side++)
            {
                bool player = side == 0;
                // Mirrors the layout: the same distances from the centre give negative x for blue
                // and positive x for red.
                float s = player ? -1f : 1f;
                var team = new Material(player ? "Blue" : "Red", player ? new Color(0.15f, 0.38f, 0.92f) : new Color(0.9f, 0.18f, 0.13f));
                string p = player ? "Blue" : "Red";
                Entity sword = Soldier(r, p + "Sword", team, melee: true);
                Entity rifle = Soldier(r, p + "Rifle", team, melee: false);
                Entity tank = Tank(r, p + "Tank", team);
                Entity mortar = Mortar(r, p + "Mortar", team);
                // Ranks run from front to back: swords at 7 from the centre, rifles at 13, tanks
                // at 19, the mortar at 24. Within a rank the troops spread along z; the swords
                // stand at -5, -1.7, 1.6 and 4.9.
                for (int i = 0; i < 4; i++) Place(sword, player, new Vector3(s * 7f, 0f, -5f + i * 3.3f), i);
                for (int i = 0; i < 4; i++) Place(rifle, player, new Vector3(s * 13f, 0f, -6f + i * 4f), i);
                for (int i = 0; i < 2; i++) Place(tank, player, new Vector3(s * 19f, 0f, -4f + i * 8f), i);
                // The two mortars are 48 apart, within their hit distance of 50. That matters
                // because they are marked stationary; moving them further out could leave them
                // without a target in reach.
                Place(mortar, player, new Vector3(s * 24f, 0f, 8f), 0);
            }
            // Blue alone gets a bomber, placed 9 above the ground.
            Place(Bomber(r, new Material("Blue", new Color(0.15f, 0.38f, 0.92f))), true, new Vector3(-22f, 9f, -10f), 0);
            controller!.SetupLevel(bots);
            controller.Begin();
        }
    }

    /// <summary>The fixture catalogue entries of one runtime, by template name (kept with the runtime, not in a static).</summary>
    private sealed class FixtureInspectors : Dictionary<string, ArmyInspector>
    {
        /// <summary>
        /// Creates the dictionary on first request and stores it in the runtime's services, so
        /// Troop writes to and Place reads from the same instance.
        /// </summary>
        public static FixtureInspectors Of(Runtime r)
        {
            FixtureInspectors? found = r.Services.Get<FixtureInspectors>();
            if (found != null) return found;
            found = new FixtureInspectors();
            r.Services.Set(found);
            return found;
        }
    }

    /// <summary>
    /// Makes the part common to all troops as a template outside the scene; the caller adds looks,
    /// death behaviour, attack and sound. Health and hit distance go both to BotMovement and to the
    /// ArmyInspector, so change them in the fixture and not in one of the two places.
    /// </summary>
    private static Entity Troop(Runtime r, string name, FixtureTroop fixture)
    {
        Entity t = r.Templates.CreateEntity(name);
        // Red templates get this tag too; the side is given later, when Place calls SetUp with the
        // player flag.
        t.Tag = TroopLayers.TAG_PLAYER;
        t.AddComponent(new Rigidbody { IsKinematic = true, Constraints = RigidbodyConstraints.FreezeRotation });
        // A height of 1.8 centred at 0.9 reaches from 0 to 1.8, which puts a walking troop's feet
        // at its entity's origin.
        t.AddComponent(new CapsuleCollider { Radius = fixture.isFlyingTroop ? 1f : 0.5f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        t.AddComponent(new BotMovement
        {
            health = fixture.health,
            hitDistance = fixture.hitDistance,
            walkDistance = fixture.walkDistance,
            timeBetweenAttacks = fixture.timeBetweenAttacks,
            isFlyingTroop = fixture.isFlyingTroop,
            canShootFlyingTroops = fixture.canShootFlyingTroops,
            canShootGroundTroops = fixture.canShootGroundTroops,
            keepKinematic = true,
            keepDestroyedCollider = fixture.isFlyingTroop,
            isAffectedByRegularAOE = true,
        });
        t.AddComponent(new ClassicMovement { isStationary = fixture.isStationary });
        t.AddComponent(new AnimationEventListener());
        t.AddComponent(new Animator { Controller = FixtureAnimation.Controller(fixture.attackClipSeconds, fixture.ranged) });
        t.AddComponent(new BotAnimation());
        t.AddComponent(new AllReferencesManager());
        // Assigning through the indexer replaces an earlier entry of the same name instead of
        // throwing. The three level entries keep their default values, and Place asks for level 0.
        FixtureInspectors.Of(r)[name] = new ArmyInspector
        {
            name = name,
            health = fixture.health,
            damage = fixture.damage,
            movementSpeed = fixture.movementSpeed,
            hitDistance = fixture.hitDistance,
            attackSpeed = 1f,
            StatsValuesLvL = new[] { new StatsValues(), new StatsValues(), new StatsValues() },
        };
        return t;
    }

    /// <summary>
    /// Builds the weapon but does not attach it: the caller has to put the result in
    /// BotAttack.weaponRanged. The gun entity stays at the troop's origin, so height and ahead are
    /// measured from the troop's feet.
    /// </summary>
    private static WeaponRanged Gun(Runtime r, Entity troop, Kind kind, float height, float ahead)
    {
        Entity g = r.Templates.CreateEntity("Gun", troop.Transform);
        Entity start = r.Templates.CreateEntity("Muzzle", g.Transform);
        start.Transform.LocalPosition = new Vector3(0f, height, ahead);
        // The pool name comes from the same weapon content that Build hands to BattleWeaponsSetup,
        // so a kind used here must be known to that content.
        string pool = BattleWeaponsContent.Load(r.Log).PoolFor(kind);
        return g.AddComponent(new WeaponRanged { rangedWeaponType = kind, pool = pool, projectileStartTransform_Level1 = start.Transform });
    }

    /// <summary>
    /// A drawn box without a collider, centred on the given point in its parent's space.
    /// </summary>
    private static MeshRenderer Box(Runtime r, Transform parent, string name, Vector3 size, Vector3 at, Material m)
    {
        Entity e = r.Templates.CreateEntity(name, parent);
        e.Transform.LocalPosition = at;
        return e.AddComponent(new MeshRenderer { Mesh = Primitives.Box(size), Material = m });
    }

    private static Entity Soldier(Runtime r, string name, Material team, bool melee)
    {
        Entity t = Troop(r, name, melee
            ? new FixtureTroop { health = 120f, damage = 25f, hitDistance = 2f, movementSpeed = 8f }
            : new FixtureTroop { health = 70f, damage = 9f, hitDistance = 18f, ranged = true, movementSpeed = 6f, timeBetweenAttacks = 0.5f });
        Entity skeleton = r.Templates.CreateEntity(Ragdoll.SKELETON, t.Transform);
        Entity ragdoll = r.Templates.CreateEntity(Ragdoll.SKELETON_RAGDOLL, t.Transform);
        Vector3[] sizes = { new(0.5f, 0.45f, 0.32f), new(0.62f, 0.6f, 0.36f), new(0.36f, 0.36f, 0.36f) };
        // Each offset is relative to the bone before it, so the hips sit at 0.8, the chest at 1.3
        // and the head at 1.8 above the ground.
        Vector3[] offsets = { new(0f, 0.8f, 0f), new(0f, 0.5f, 0f), new(0f, 0.5f, 0f) };
        var olive = new Material("Olive", new Color(0.33f, 0.36f, 0.22f));
        var bones = new List<Transform>();
        var parts = new List<Transform>();
        var renderers = new List<Renderer>();
        // Two chains are built side by side, one that is drawn and one of physics bodies. pa and
        // pr hold the current parent in each and move down a bone at the end of every pass.
        Transform pa = skeleton.Transform, pr = ragdoll.Transform;
        Rigidbody? previous = null;
        for (int i = 0; i < Bones.Length; i++)
        {
            Entity a = r.Templates.CreateEntity(Bones[i], pa);
            a.Transform.LocalPosition = offsets[i];
            MeshRenderer mesh = Box(r, a.Transform, Bones[i] + " mesh", sizes[i], Vector3.Zero, i == 0 ? olive : team);
            // Only for show, and the same for swordsmen and riflemen: hits come from the blade's
            // trigger box or the gun's muzzle further down. It hangs from the chest mesh and moves
            // with it.
            if (i == 1) Box(r, mesh.Transform, "weapon", new Vector3(0.08f, 0.08f, 0.9f), new Vector3(0.2f, 0f, 0.4f), new Material("Gunmetal", new Color(0.2f, 0.2f, 0.22f)));
            bones.Add(a.Transform);
            parts.Add(mesh.Transform);
            renderers.Add(mesh);
            // Has the same name and offset as the drawn bone, so both chains have the same rest
            // pose. Changing one without the other would make them differ.
            Entity rb = r.Templates.CreateEntity(Bones[i], pr);
            rb.Transform.LocalPosition = offsets[i];
            rb.Layer = Ragdoll.RAGDOLL_LAYER;
            Rigidbody body = rb.AddComponent(new Rigidbody { Mass = 4f });
            rb.AddComponent(new BoxCollider { Size = sizes[i] });
            // The hips have no joint and are the free root of the ragdoll; the chest is joined to
            // the hips and the head to the chest.
            if (previous != null) rb.AddComponent(new CharacterJoint { ConnectedBody = previous, SwingLimit = 50f });
            previous = body;
            pa = a.Transform;
            pr = rb.Transform;
        }
        // partBones says that part i follows bone i, which holds because the loop adds one bone
        // and one part per pass.
        t.AddComponent(new SkinnedMesh { bones = bones.ToArray(), parts = parts.ToArray(), partBones = new[] { 0, 1, 2 }, renderers = renderers.ToArray() });
        // Added and initialised once both skeletons and the skinned mesh are on the troop; keep it
        // after them.
        t.AddComponent(new BotDeath_Ragdoll { forceMultiplier = 1.5f }).Init();
        var attack = t.AddComponent(new BotAttack { force = 6f });
        if (melee)
        {
            Entity blade = r.Templates.CreateEntity("Blade", t.Transform);
            blade.Transform.LocalPosition = new Vector3(0f, 1f, 1.2f);
            // A length of 2.6 centred 1.2 ahead covers -0.1 to 2.5 in front of the troop, a little
            // beyond its hit distance of 2. As a trigger it reports overlaps without pushing
            // bodies away.
            blade.AddComponent(new BoxCollider { Size = new Vector3(1.4f, 1.2f, 2.6f), IsTrigger = true });
            attack.weaponMelee1 = blade.AddComponent(new WeaponMelee());
            t.AddComponent(new BotAudio { audioType = AudioBattleType.GENERIC });
        }
        else
        {
            attack.weaponRanged = Gun(r, t, Kind.GUN, 1.35f, 0.9f);
            t.AddComponent(new BotAudio { audioType = AudioBattleType.MACHINE_GUN });
        }
        return t;
    }

    private static Entity Tank(Runtime r, string name, Material team)
    {
        Entity t = Troop(r, name, new FixtureTroop { health = 260f, damage = 35f, hitDistance = 24f, ranged = true, movementSpeed = 4f, timeBetweenAttacks = 1.6f });
        // Body and wreck share this mesh, so the wreck has the same shape and differs in its dark
        // material.
        Mesh hull = DemoModels.Tank();
        Entity body = r.Templates.CreateEntity("Body", t.Transform);
        MeshRenderer br = body.AddComponent(new MeshRenderer { Mesh = hull, Material = team });
        Entity wreck = r.Templates.CreateEntity("Wreck", t.Transform);
        wreck.AddComponent(new MeshRenderer { Mesh = hull, Material = new Material("Wreck", new Color(0.15f, 0.14f, 0.13f)) });
        Entity smoke = r.Templates.CreateEntity("Smoke", wreck.Transform);
        smoke.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        BattleEffects.PointUp(smoke.Transform);
        // The smoke is a child of the wreck and plays on awake, so it stays off while the wreck is
        // inactive and needs no separate start when the wreck appears.
        BattleEffects.WreckSmoke(smoke).PlayOnAwake = true;
        wreck.SetActive(false);
        Entity fx = r.Templates.CreateEntity("Explosion Particles", t.Transform);
        fx.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        fx.AddComponent(new ExplosionParticles { Particles = new[] { BattleEffects.Explosion(fx, 1.4f) } });
        // Receives the visible body and the hidden wreck as a pair, so it comes after both have
        // been built.
        t.AddComponent(new BotDeath_DestroyMesh { bodies = new[] { body }, destroyedBodies = new[] { wreck }, bodies_skinnedMesh = new Renderer[] { br } }).Init();
        var attack = t.AddComponent(new BotAttack { force = 8f, shakeCamera = true });
        WeaponRanged cannon = Gun(r, t, Kind.TANK, 1.6f, 2.4f);
        // Parented to the muzzle, so the flash appears where the shell leaves. Gun has just set
        // that transform, which is why it cannot be null here.
        Entity blast = r.Templates.CreateEntity("Blast", cannon.projectileStartTransform_Level1!);
        cannon.particle = BattleEffects.MuzzleFlash(blast, 2.5f);
        attack.weaponRanged = cannon;
        t.AddComponent(new BotAudio { audioType = AudioBattleType.TANK_MEDIUM });
        return t;
    }

    /// <summary>
    /// The model sits on the troop entity itself, with no separate body, wreck or skeleton, and the
    /// death component is the plain burying one.
    /// </summary>
    private static Entity Mortar(Runtime r, string name, Material team)
    {
        Entity t = Troop(r, name, new FixtureTroop { health = 90f, damage = 30f, hitDistance = 50f, ranged = true, isStationary = true, timeBetweenAttacks = 2f });
        t.AddComponent(new MeshRenderer { Mesh = DemoModels.Artillery(), Material = team });
        t.AddComponent(new BotDeath_SimpleBury()).Init();
        var attack = t.AddComponent(new BotAttack { force = 6f });
        // The limits set next go in pairs: distances of 20 to 50 with speeds of 20.4 to 41.3 and
        // rotations of -20 to -25. The largest distance equals the troop's hit distance, so change
        // the two together.
        WeaponRanged m = Gun(r, t, Kind.MORTAR, 1f, 1f);
        (m.shouldRotate, m.minDist, m.maxDist, m.minSpeed, m.maxSpeed, m.minRot, m.maxRot) = (true, 20f, 50f, 20.4f, 41.3f, -20f, -25f);
        attack.weaponRanged = m;
        t.AddComponent(new BotAudio { audioType = AudioBattleType.TANK_HEAVY });
        return t;
    }

    /// <summary>
    /// The name is fixed because the scene has a bomber on the blue side only; a second side would
    /// need its own template name, as the other builders have.
    /// </summary>
    private static Entity Bomber(Runtime r, Material team)
    {
        Entity t = Troop(r, "BlueBomber", new FixtureTroop
        {
            health = 200f,
            damage = 45f,
            hitDistance = 1.5f,
            ranged = true,
            isFlyingTroop = true,
            movementSpeed = 6f,
            timeBetweenAttacks = 1.2f,
        });
        Entity body = r.Templates.CreateEntity("Body", t.Transform);
        MeshRenderer br = body.AddComponent(new MeshRenderer { Mesh = Primitives.Capsule(0.7f, 3.6f), Material = team });
        // A quarter turn about x lays an upright capsule along the forward axis.
        body.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        // Hangs from the troop and not from the body, so it does not take on the body's quarter
        // turn and stays flat.
        Box(r, t.Transform, "Rotor", new Vector3(6f, 0.05f, 0.3f), new Vector3(0f, 0.9f, 0f), new Material("Rotor", new Color(0.1f, 0.1f, 0.1f)));
        Entity wreck = r.Templates.CreateEntity("Wreck", t.Transform);
        wreck.AddComponent(new MeshRenderer { Mesh = Primitives.Capsule(0.7f, 3.6f), Material = new Material("Wreck", new Color(0.15f, 0.14f, 0.13f)) });
        // Copied from the body so that the wreck lies the same way; it has to come after the
        // body's rotation is set.
        wreck.Transform.LocalRotation = body.Transform.LocalRotation;
        wreck.SetActive(false);
        t.AddComponent(new BotDeath_DestroyMesh { bodies = new[] { body }, destroyedBodies = new[] { wreck }, bodies_skinnedMesh = new Renderer[] { br } }).Init();
        var attack = t.AddComponent(new BotAttack { force = 6f });
        // The muzzle is 0.6 below the troop's origin and not ahead of it, so bombs start beneath
        // the hull.
        attack.weaponRanged = Gun(r, t, Kind.HELICOPTER_BOMBER, -0.6f, 0f);
        t.AddComponent(new BotAudio { audioType = AudioBattleType.HELICOPTER_IDLE });
        return t;
    }
}
