/*
 * Turns the authored numbers of a battle's pools, effects and sounds into scene entities. Load
 * reads the JSON and has Validate check it, so the building code can index arrays and look up
 * kinds without testing them again. Build then makes up to three projectile templates per pool and
 * a tagged pool entity that holds them, followed by the shared effects and the sound emitters. The
 * pool tag ties the steps together: it names the templates, tags the scene entity and keys the
 * returned Services.
 */
using System.Numerics;
using Warhold.Audio;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Weapons;

/// <summary>One projectile variant as authored: its kind, flight and hit values, and the look of its shell.</summary>
public sealed class ProjectileDescription
{
    /// <summary>
    /// Matched by exact, case-sensitive name. "Bomb" and "Arrow" have their own branch in
    /// ProjectileTemplate, and "Bullet" takes the default one.
    /// </summary>
    public string kind = "Bullet";
    public float rotateSpeed = 1f;
    /// <summary>
    /// Above zero, a bomb or bullet that has gone off ends through PrepareStop; at zero it calls
    /// Stop at once.
    /// </summary>
    public float disableAfterTime;
    public ParticleTypes particleType;
    public bool doSoldierAOE;
    public float explosionRadius;
    /// <summary>
    /// Bombs and bullets size their splash buffer from this number through SplashBuffer. Zero is
    /// accepted, a negative number is refused.
    /// </summary>
    public int penetration;
    /// <summary>Radius of the trigger sphere.</summary>
    public float radius = 0.25f;
    /// <summary>Size of the visible shell: across, up, along.</summary>
    public float[] size = { 0.1f, 0.1f, 0.5f };
    /// <summary>
    /// Red, green and blue of the shell. Bullets and arrows also derive their glow from it.
    /// </summary>
    public float[] color = { 1f, 0.9f, 0.5f };
}

/// <summary>A shared projectile pool: its tag, copies per level at load, and up to three level variants.</summary>
public sealed class PoolContent
{
    /// <summary>
    /// Serves as entity name, entity tag and dictionary key at once, so it must be unique and not
    /// blank.
    /// </summary>
    public string tag = "";

    /// <summary>The ranged weapon type whose guns draw from it when nothing else names their pool (fixtures, demos); at most one pool per type.</summary>
    public WeaponRanged.RangedWeaponType? weapon;

    public int startNumber;

    /// <summary>
    /// Copies set aside per weapon barrel that draws from the pool at a level, before the battle's first frame:
    /// enough for the shots of a whole army in flight at once, so the pool does not grow mid-battle.
    /// </summary>
    public float perShooter;

    /// <summary>
    /// Index 0 is level 1. A pool with fewer than three entries leaves the higher level slots of
    /// its pool manager null.
    /// </summary>
    public ProjectileDescription[] levels = Array.Empty<ProjectileDescription>();
}

/// <summary>The authored numbers of the battle's shared pools (content/weapons/battle.json).</summary>
public sealed class BattleWeaponsContent
{
    public const string FILE = "weapons/battle.json";

    public PoolContent[] pools = Array.Empty<PoolContent>();
    public int impactEffects = 16;
    public int muzzleEffects = 16;
    /// <summary>
    /// Emitter count by AudioBattleType name. A kind left out gets no emitters, which is not an
    /// error.
    /// </summary>
    public Dictionary<string, int> soundEmitters = new();
    public float soundMinDistance = 6f;
    public float soundMaxDistance = 90f;

    /// <summary>Refuses values the pools cannot work with, naming the file and the field.</summary>
    public void Validate(string file)
    {
        // Checking stops at the first fault, so a file with several wrong values reports them one
        // load at a time.
        foreach (PoolContent p in pools)
        {
            if (string.IsNullOrWhiteSpace(p.tag)) throw new ContentException($"Content file '{file}': a pool has no 'tag'.");
            if (p.startNumber < 0) throw new ContentException($"Content file '{file}': pool '{p.tag}' has a negative 'startNumber'.");
            // The negated comparison also refuses NaN, for which a plain "less than zero" test
            // would be false and let it through.
            if (!(p.perShooter >= 0f) || p.perShooter > 16f) throw new ContentException($"Content file '{file}': pool '{p.tag}' needs a 'perShooter' from 0 to 16.");
            // ProjectileTemplate results go into an array of three slots, so a fourth level would
            // run past its end.
            if (p.levels.Length is < 1 or > 3) throw new ContentException($"Content file '{file}': pool '{p.tag}' needs 1 to 3 'levels'.");
            foreach (ProjectileDescription s in p.levels)
            {
                // Without this test a misspelt kind would fall into the default branch of
                // ProjectileTemplate and quietly become a bullet.
                if (s.kind is not ("Bullet" or "Bomb" or "Arrow")) throw new ContentException($"Content file '{file}': pool '{p.tag}' has an unknown projectile kind '{s.kind}'.");
                // Zero is fine for penetration and splash radius, but the trigger radius must be
                // above zero.
                if (s.penetration < 0 || s.explosionRadius < 0f || !(s.radius > 0f)) throw new ContentException($"Content file '{file}': pool '{p.tag}' has a negative splash size or no trigger radius.");
                if (s.size.Length != 3 || s.color.Length != 3) throw new ContentException($"Content file '{file}': pool '{p.tag}' needs 3 numbers in 'size' and 'color'.");
            }
        }
        // Pools without a weapon are left out, so several may have none. PoolFor returns the first
        // match, so a second pool for the same weapon would never be chosen by it.
        foreach (var same in pools.Where(p => p.weapon != null).GroupBy(p => p.weapon))
            if (same.Count() > 1) throw new ContentException($"Content file '{file}': pools '{string.Join("', '", same.Select(p => p.tag))}' both serve weapon '{same.Key}'.");
        // Tags "a", "b", "a" give 2 distinct values against 3 pools and are refused; otherwise the
        // later pool would replace the earlier one in Services.pools. The comparison is ordinal,
        // like that dictionary's, so tags differing only in case count as two.
        if (pools.Select(p => p.tag).Distinct(StringComparer.Ordinal).Count() != pools.Length) throw new ContentException($"Content file '{file}': a pool 'tag' is used twice.");
        if (impactEffects < 0 || muzzleEffects < 0) throw new ContentException($"Content file '{file}': effect counts must not be negative.");
        foreach ((string kind, int n) in soundEmitters)
        {
            // The name is case-sensitive, as is the later lookup by enum name in SoundEmitters.
            // NOTHING is refused because no emitter array exists for it.
            if (!Enum.TryParse(kind, out AudioBattleType k) || k == AudioBattleType.NOTHING) throw new ContentException($"Content file '{file}': '{kind}' is not a battle sound kind.");
            if (n < 0) throw new ContentException($"Content file '{file}': sound kind '{kind}' has a negative emitter count.");
        }
    }

    /// <summary>The tag of the pool serving <paramref name="weapon"/> guns; empty when none does.</summary>
    public string PoolFor(WeaponRanged.RangedWeaponType weapon) => pools.FirstOrDefault(p => p.weapon == weapon)?.tag ?? "";

    /// <summary>
    /// Only a ContentException is caught, from loading or from Validate; other exceptions reach the
    /// caller. A null root is handed on to ContentLoader as it is.
    /// </summary>
    public static BattleWeaponsContent Load(Log log, string? root = null)
    {
        try
        {
            BattleWeaponsContent c = ContentLoader.Load<BattleWeaponsContent>(FILE, root);
            c.Validate(FILE);
            return c;
        }
        catch (ContentException e)
        {
            log.Error($"{e.Message} The battle runs without shared projectile pools, effects and sounds.");
            // A fresh object has an empty pool array and an empty emitter table, so Build runs on
            // it without special handling.
            return new BattleWeaponsContent();
        }
    }
}

/// <summary>
/// Builds the battle's shared services into a scene: one projectile pool per authored pool
/// (its templates made in code), the shared impact and muzzle effects, and the battle sound emitters with their
/// synthesised clips. Troops made afterwards find them by tag.
/// </summary>
public static class BattleWeaponsSetup
{
    /// <summary>
    /// What Build made, for the caller to keep. Both nullable fields stay null until Build fills
    /// them, which is why ObjectsCreated counts null as zero.
    /// </summary>
    public sealed class Services
    {
        public readonly Dictionary<string, BasicPoolManager> pools = new(StringComparer.Ordinal);
        public Particles_Manager? particles;
        public AudioBattleManager? sounds;

        /// <summary>Pool copies, shared effects and sound emitters made so far, growth included.</summary>
        public int ObjectsCreated => pools.Values.Sum(p => p.CopiesCreated) + (particles?.ExplosionBulletParticles.Length ?? 0)
            + (particles?.MuzzleParticles.Length ?? 0) + (sounds == null ? 0 : SoundEmitters(sounds));

        /// <summary>
        /// Adds up the same nine arrays that BattleWeaponsSetup.SoundEmitters fills. A new sound
        /// kind must be added in both places, or ObjectsCreated falls short.
        /// </summary>
        private static int SoundEmitters(AudioBattleManager m) => m.audio_MachineGun.Length + m.audio_FireSniper.Length
            + m.audio_TankHeavy.Length + m.audio_TankMedium.Length + m.audio_HelicopterIdle.Length + m.audio_HelicopterMachineGun.Length
            + m.audio_HelicopterRockets.Length + m.audio_Generic.Length + m.audio_Explosion.Length;
    }

    /// <summary>
    /// Expects content that has passed Validate, since nothing is checked again here.
    /// </summary>
    public static Services Build(Scene scene, BattleWeaponsContent content)
    {
        Runtime runtime = scene.Runtime;
        var services = new Services();
        foreach (PoolContent p in content.pools)
        {
            // Three slots whatever the level count: a pool tagged "Shell" with two levels gets
            // Shell_L1, Shell_L2 and a null third slot.
            Entity?[] items = new Entity?[3];
            for (int i = 0; i < p.levels.Length; i++) items[i] = ProjectileTemplate(runtime, $"{p.tag}_L{i + 1}", p.levels[i]);
            Entity e = scene.CreateEntity(p.tag);
            e.Tag = p.tag;
            services.pools[p.tag] = e.AddComponent(new BasicPoolManager
            {
                item_level1 = items[0],
                item_level2 = items[1],
                item_level3 = items[2],
                startNumber = p.startNumber,
            });
        }
        services.particles = SharedEffects(scene, content.impactEffects, content.muzzleEffects);
        services.sounds = SoundEmitters(scene, content);
        return services;
    }

    /// <summary>
    /// Makes the projectile among the runtime's templates, not in the scene: a root with the one
    /// component its kind asks for, and a child that carries the visible box.
    /// </summary>
    public static Entity ProjectileTemplate(Runtime runtime, string name, ProjectileDescription s)
    {
        Entity t = runtime.Templates.CreateEntity(name);
        bool bomb = s.kind == "Bomb";
        Entity mesh = runtime.Templates.CreateEntity("Mesh", t.Transform);
        // Bombs do not glow. Other shells emit 0.8, 0.6 and 0.3 of their red, green and blue, so
        // the default colour (1, 0.9, 0.5) glows as (0.8, 0.54, 0.15).
        var look = new Material($"{name} shell", new Color(s.color[0], s.color[1], s.color[2]))
        {
            Emission = bomb ? Color.Black : new Color(s.color[0] * 0.8f, s.color[1] * 0.6f, s.color[2] * 0.3f),
        };
        mesh.AddComponent(new MeshRenderer { Mesh = Primitives.Box(s.size[0], s.size[1], s.size[2]), Material = look, CastShadows = false });
        switch (s.kind)
        {
            case "Bomb":
                Entity fx = runtime.Templates.CreateEntity("Explosion", t.Transform);
                // A bomb takes no rotateSpeed, particleType or doSoldierAOE; authoring them for
                // this kind changes nothing.
                t.AddComponent(new Bomb
                {
                    explosionRadius = s.explosionRadius,
                    penetration = s.penetration,
                    disableAfterTime = s.disableAfterTime,
                    radius = s.radius,
                    mesh_go = mesh,
                    explosionParticle = BattleEffects.Explosion(fx, 1.3f),
                });
                break;
            case "Arrow":
                // An arrow takes neither the splash values, the penetration nor the particle type.
                t.AddComponent(new Arrow { rotateSpeed = s.rotateSpeed, disableAfterTime = s.disableAfterTime, radius = s.radius, mesh_go = mesh });
                break;
            default:
                // scale_trans is the mesh child and not the root, so Bullet.Scale stretches the
                // visible shell and leaves the root's scale alone.
                t.AddComponent(new Bullet
                {
                    rotateSpeed = s.rotateSpeed,
                    disableAfterTime = s.disableAfterTime,
                    radius = s.radius,
                    particleType = s.particleType,
                    mesh_go = mesh,
                    scale_trans = mesh.Transform,
                    doSoldierAOE = s.doSoldierAOE,
                    explosionRadius = s.explosionRadius,
                    penetration = s.penetration,
                });
                break;
        }
        return t;
    }

    /// <summary>
    /// A count of zero gives an empty array, and Particles_Manager then drops each request of that
    /// kind.
    /// </summary>
    public static Particles_Manager SharedEffects(Scene scene, int impacts, int muzzles)
    {
        Entity root = scene.CreateEntity("Particles_Manager");
        root.Tag = "Particles_Manager";
        var impactFx = new Entity[impacts];
        for (int i = 0; i < impacts; i++)
        {
            impactFx[i] = scene.CreateEntity($"Impact {i}", root.Transform);
            BattleEffects.Impact(impactFx[i]);
            // Idle effects stay switched off; Particles_Manager.Play activates the one it picks.
            impactFx[i].SetActive(false);
        }
        var muzzleFx = new Entity[muzzles];
        for (int i = 0; i < muzzles; i++)
        {
            muzzleFx[i] = scene.CreateEntity($"Muzzle {i}", root.Transform);
            BattleEffects.MuzzleFlash(muzzleFx[i]);
            muzzleFx[i].SetActive(false);
        }
        // The component comes last, with its arrays already filled, because its Awake builds the
        // lookup values from them once.
        return root.AddComponent(new Particles_Manager { ExplosionBulletParticles = impactFx, MuzzleParticles = muzzleFx });
    }

    public static AudioBattleManager SoundEmitters(Scene scene, BattleWeaponsContent content)
    {
        Entity root = scene.CreateEntity("AudioBattleManager");
        root.Tag = "AudioBattleManager";
        BattleSoundBank bank = BattleSoundBank.For(scene.Runtime);
        // Makes the emitters of one kind as children of the root and returns an empty array, not
        // null, for a kind without a count. A count of 2 for SNIPER gives "SNIPER 0" and "SNIPER
        // 1".
        Transform[] Emitters(AudioBattleType kind)
        {
            int n = content.soundEmitters.TryGetValue(kind.ToString(), out int c) ? c : 0;
            var list = new Transform[n];
            for (int i = 0; i < n; i++)
            {
                Entity e = scene.CreateEntity($"{kind} {i}", root.Transform);
                e.AddComponent(new AudioSource
                {
                    Clip = bank.Get(kind),
                    SpatialBlend = 1f,
                    MinDistance = content.soundMinDistance,
                    MaxDistance = content.soundMaxDistance,
                });
                list[i] = e.Transform;
            }
            return list;
        }
        return root.AddComponent(new AudioBattleManager
        {
            audio_MachineGun = Emitters(AudioBattleType.MACHINE_GUN),
            audio_FireSniper = Emitters(AudioBattleType.SNIPER),
            audio_TankHeavy = Emitters(AudioBattleType.TANK_HEAVY),
            audio_TankMedium = Emitters(AudioBattleType.TANK_MEDIUM),
            audio_HelicopterIdle = Emitters(AudioBattleType.HELICOPTER_IDLE),
            audio_HelicopterMachineGun = Emitters(AudioBattleType.HELICOPTER_MACHINE_GUN),
            audio_HelicopterRockets = Emitters(AudioBattleType.HELICOPTER_ROCKETS),
            audio_Generic = Emitters(AudioBattleType.GENERIC),
            audio_Explosion = Emitters(AudioBattleType.EXPLOSION),
        });
    }
}
