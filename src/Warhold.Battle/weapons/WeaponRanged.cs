/*
 * Turns an attack order into pooled projectiles, one shot at a time. InitStats must come first,
 * because it picks the start point for the level. Attack stores the target and either fires at
 * once through AttackLogic or starts a Ripple that calls AttackLogic at each start point; both end
 * in ThroughProjectile. That method works out rotation and speed, has PoolProjectile fetch a copy,
 * then sets it up and begins its flight. The steps pass their data through fields (startPos,
 * target, tempRot, speed, bullet, bomb), so overlapping ripples share them.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Weapons;

/// <summary>
/// A gun barrel, rocket pod, bomb bay or launcher rack. When fired it works out each projectile's launch
/// orientation and speed (flat, aimed or lobbed, fanned in yaw, rippled over several start points), takes the
/// projectile from its kind's pool and launches it. It never hits anything itself: hits are the projectiles'.
/// </summary>
public sealed class WeaponRanged : Component
{
    /// <summary>
    /// Selects the pool, whether the copy is taken as a bullet or a bomb, the firing effect,
    /// whether scaling is allowed and what Reload shows. How a shot is aimed depends on the flags
    /// below, not on this.
    /// </summary>
    public enum RangedWeaponType
    {
        TANK = 0,
        GUN = 1,
        HELICOPTER_ROCKETS = 2,
        AA = 3,
        MAIN_MENU_TANK = 4,
        MAIN_MENU_HELICOPTER_ROCKETS = 5,
        HELICOPTER_BOMBER = 6,
        AA_JEEP = 7,
        BM30 = 8,
        MORTAR = 9,
    }

    // Settings.
    public Transform? projectileStartTransform_Level1;
    public Transform? projectileStartTransform_Level2;
    public Transform? projectileStartTransform_Level3;
    public RangedWeaponType rangedWeaponType;

    /// <summary>Tag of the battle's shared projectile pool it draws from (the menu's types use their own pools).</summary>
    public string pool = "";
    /// <summary>
    /// The distance range over which speed and launch pitch are interpolated. It does not limit
    /// firing: targets outside it get the values of the nearer end.
    /// </summary>
    public float minDist = 20f;
    public float maxDist = 30f;
    public bool shouldChangeSpeed = true;
    public float minSpeed = 20f;
    public float maxSpeed = 40f;
    public bool shouldRotate;
    /// <summary>
    /// Launch pitch in degrees at minDist and at maxDist, used only with shouldRotate. Negative
    /// raises the nose, so the defaults lob far shots higher.
    /// </summary>
    public float minRot = -10f;
    public float maxRot = -25f;
    /// <summary>
    /// Fires along the start point's own rotation at maxSpeed. This branch ignores the target and
    /// the yaw offsets, so the shots of a fan all leave on the same heading.
    /// </summary>
    public bool shouldFollowWeaponRotation;
    public bool shouldRotateX;
    public int attackSoundID = -1;
    public float attackDamageMultiplier = 1f;
    public Transform? particleTransform;
    public ParticleSystem? particle;
    public bool scaleProjectile;
    public Transform? reloadTransform;
    /// <summary>
    /// Yaw offsets in degrees, one shot per entry; empty means a single shot without offset.
    /// </summary>
    public float[] mutlipleAttacks_RotY = Array.Empty<float>();
    public bool hasMultiStartTransforms;
    public float timeBetweenShoot = 0.1f;
    public Transform[] multiProjectileStartTransforms = Array.Empty<Transform>();
    public BasicPoolManager? mainMenu_PoolManager_HelicopterRockets;
    public BasicPoolManager? mainMenu_PoolManager_TankMissile;

    // State.
    [NotCloned] public Transform? startPos;
    [NotCloned] public float damage = 10f;
    [NotCloned] public float force = 5f;
    [NotCloned] public int level = 1;
    [NotCloned] public Transform? parent;
    [NotCloned] public bool isPlayer;
    [NotCloned] public Vector3 target;
    [NotCloned] public Quaternion tempRot = Quaternion.Identity;
    [NotCloned] public float speed;
    [NotCloned] public Bullet? bullet;
    [NotCloned] public Bomb? bomb;
    [NotCloned] public WeaponSideEffects? weaponSideEffects;

    /// <summary>Projectiles launched so far (for tests and the battle log).</summary>
    [NotCloned] public int launched;

    protected override void Awake()
    {
        weaponSideEffects = GetComponent<WeaponSideEffects>();
        // Made here so that the first volley does not allocate its routine mid-battle.
        if (hasMultiStartTransforms) _ripples.Add(new Ripple(this));
    }

    /// <summary>
    /// Hides the start points of all three levels. InitStartPos shows the one in use, so it has to
    /// run after enabling for that one to be visible.
    /// </summary>
    protected override void OnEnable()
    {
        Hide(projectileStartTransform_Level1);
        Hide(projectileStartTransform_Level2);
        Hide(projectileStartTransform_Level3);
        Hide(reloadTransform);
    }

    private static void Show(Transform? t) => t?.Entity.SetActive(true);

    private static void Hide(Transform? t) => t?.Entity.SetActive(false);

    public void InitStats(float damage, float force, int level)
    {
        // Scales the damage passed in, not the stored field, so repeated calls do not compound the
        // multiplier.
        this.damage = damage * attackDamageMultiplier;
        this.force = force;
        this.level = level;
        InitStartPos();
    }

    public void InitBot(Transform? parent, bool isPlayer)
    {
        this.parent = parent;
        this.isPlayer = isPlayer;
    }

    /// <summary>
    /// Picks the start point for the current level and hides the others. A level without its own
    /// transform falls back to level 1, so level 3 does not borrow level 2's. Racks with several
    /// start points begin at the first and leave visibility to Ripple and Reload.
    /// </summary>
    public void InitStartPos()
    {
        if (hasMultiStartTransforms && multiProjectileStartTransforms.Length > 0)
        {
            startPos = multiProjectileStartTransforms[0];
        }
        else if (level == 2 && projectileStartTransform_Level2 != null)
        {
            startPos = projectileStartTransform_Level2;
            Show(startPos);
            Hide(projectileStartTransform_Level1);
            Hide(projectileStartTransform_Level3);
        }
        else if (level == 3 && projectileStartTransform_Level3 != null)
        {
            startPos = projectileStartTransform_Level3;
            Show(startPos);
            Hide(projectileStartTransform_Level1);
            Hide(projectileStartTransform_Level2);
        }
        else
        {
            startPos = projectileStartTransform_Level1;
            Show(startPos);
            Hide(projectileStartTransform_Level2);
            Hide(projectileStartTransform_Level3);
        }
        startPos ??= Transform;
        particleTransform ??= startPos;
        reloadTransform ??= startPos;
        Hide(reloadTransform);
    }

    public void Attack(Vector3 target)
    {
        // A running ripple reads this field at each shot, so a new attack also redirects the shots
        // still to come.
        this.target = target;
        if (hasMultiStartTransforms)
        {
            RunCoroutine(RIPPLE, FreeRipple().Restart());
            return;
        }
        AttackLogic();
    }

    /// <summary>
    /// Fires one shot at a point maxDist ahead of the start point, bypassing both the yaw fan and
    /// the ripple.
    /// </summary>
    public void StraightAttack()
    {
        Transform s = startPos ?? Transform;
        target = s.Position + s.Forward * maxDist;
        ThroughProjectile(0f);
    }

    /// <summary>The rest of a ripple under way is not fired.</summary>
    public void StopFiring() => StopCoroutine(RIPPLE);

    public void AttackLogic()
    {
        if (mutlipleAttacks_RotY.Length == 0)
        {
            ThroughProjectile(0f);
            return;
        }
        for (int i = 0; i < mutlipleAttacks_RotY.Length; i++) ThroughProjectile(mutlipleAttacks_RotY[i]);
    }

    private const string RIPPLE = "MutliProjectileAttack_CR";

    // PERF: the ripples are routine objects kept with the weapon, so a volley allocates nothing. An attack that
    // comes while a ripple still runs starts a second one alongside it, as each attack always has.
    [NotCloned] private readonly List<Ripple> _ripples = new(1);

    /// <summary>
    /// Reuses an idle ripple or adds one, so the list grows only to the largest number that have
    /// run at once.
    /// </summary>
    private Ripple FreeRipple()
    {
        foreach (Ripple r in _ripples)
            if (!r.IsRunning) return r;
        var made = new Ripple(this);
        _ripples.Add(made);
        return made;
    }

    /// <summary>One shot from each start point in turn, <see cref="timeBetweenShoot"/> apart.</summary>
    private sealed class Ripple(WeaponRanged weapon) : ReusableRoutine
    {
        private readonly WaitForSeconds _wait = new(0f);
        private int _next;

        protected override void Rewind()
        {
            _next = 0;
            // Read again on each rewind, so a changed interval applies from the next volley.
            _wait.Seconds = weapon.timeBetweenShoot;
        }

        /// <summary>
        /// Fires before waiting, and waits after the last shot too. With 4 points and 0.1 s, shots
        /// fall at 0, 0.1, 0.2 and 0.3 s after the first, and the routine ends at 0.4 s. An empty
        /// array fires nothing.
        /// </summary>
        public override bool MoveNext()
        {
            Transform[] points = weapon.multiProjectileStartTransforms;
            if (_next >= points.Length)
            {
                Current = null;
                return false;
            }
            weapon.startPos = points[_next++];
            // The round on the rack disappears as it is fired; Reload brings it back for the types
            // that show their start points.
            Hide(weapon.startPos);
            weapon.AttackLogic();
            Current = _wait;
            return true;
        }
    }

    public void ThroughProjectile(float yAngle)
    {
        weaponSideEffects?.DoSideEffects_OnStart();
        if (shouldRotateX) target += new Vector3(0f, 1f, 0f);
        Transform s = startPos ?? Transform;
        Quaternion rot;
        float spd;
        if (shouldFollowWeaponRotation)
        {
            spd = maxSpeed;
            rot = s.Rotation;
        }
        else
        {
            Vector3 dir = target - s.Position;
            // A target practically on the start point gives no direction to look along, so the
            // start point's rotation is used instead.
            rot = dir.LengthSquared() > 1e-10f ? Rotation.LookRotation(dir, Rotation.Up) : s.Rotation;
            if (!shouldChangeSpeed && !shouldRotate)
            {
                spd = maxSpeed;
            }
            else
            {
                // Measured from the weapon's own transform rather than the start point. With the
                // default ranges, a target 25 away gives t = 0.5, hence speed 30 and, with
                // shouldRotate, pitch -17.5.
                float t = DistanceFactor(Vector3.Distance(Transform.Position, target));
                spd = shouldChangeSpeed ? minSpeed + t * (maxSpeed - minSpeed) : maxSpeed;
                if (shouldRotate)
                {
                    Vector3 e = Rotation.ToEuler(rot);
                    rot = Rotation.Euler(minRot + t * (maxRot - minRot), e.Y + yAngle, e.Z);
                }
            }
            if (!shouldRotate)
            {
                Vector3 e = Rotation.ToEuler(rot);
                // Without a lob only the heading is kept and the shot leaves level, unless
                // shouldRotateX preserves the pitch towards the target.
                rot = Rotation.Euler(shouldRotateX ? e.X : 0f, e.Y + yAngle, e.Z);
            }
        }
        tempRot = rot;
        speed = spd;
        // Cleared so that when the pool gives no copy nothing is launched, instead of the previous
        // shot being launched again.
        bullet = null;
        bomb = null;
        PoolProjectile();
        if (bullet != null)
        {
            // Everything is set before Begin, so the flight starts with this weapon's values and
            // not those the pooled copy held. A bomb is given no speed.
            bullet.speed = speed;
            bullet.damage = damage;
            bullet.force = force;
            bullet.InitBot(parent, isPlayer);
            bullet.Begin();
            launched++;
        }
        else if (bomb != null)
        {
            bomb.damage = damage;
            bomb.force = force;
            bomb.InitBot(parent, isPlayer);
            bomb.Begin();
            launched++;
        }
    }

    /// <summary>Where a distance lies between <see cref="minDist"/> and <see cref="maxDist"/>, 0 to 1.</summary>
    public float DistanceFactor(float distance)
    {
        // Avoids dividing by zero or by a negative range: the factor becomes a step at maxDist.
        // With both at 20, a distance of 19 gives 0 and 20 gives 1.
        if (!(maxDist > minDist)) return distance >= maxDist ? 1f : 0f;
        return Mathf.Clamp01((distance - minDist) / (maxDist - minDist));
    }

    /// <summary>The pool this weapon's shots come from, and how many projectiles one attack fires (barrels times spread).</summary>
    public BasicPoolManager? SharedPool(out int shots)
    {
        // PoolReservation sizes the pools from this count: 4 start points with 3 yaw offsets make
        // 12. An empty fan still counts as one shot.
        int barrels = hasMultiStartTransforms && multiProjectileStartTransforms.Length > 0 ? multiProjectileStartTransforms.Length : 1;
        shots = barrels * Math.Max(1, mutlipleAttacks_RotY.Length);
        return Pool();
    }

    /// <summary>
    /// Null when the menu pool is unset, no battle is stepping, or the tag finds no
    /// BasicPoolManager; PoolProjectile then fetches nothing.
    /// </summary>
    private BasicPoolManager? Pool() => rangedWeaponType switch
    {
        RangedWeaponType.MAIN_MENU_TANK => mainMenu_PoolManager_TankMissile,
        RangedWeaponType.MAIN_MENU_HELICOPTER_ROCKETS => mainMenu_PoolManager_HelicopterRockets,
        _ => BattleShared.Stepping?.Pool(pool) as BasicPoolManager,
    };

    private static bool Scales(RangedWeaponType kind)
        => kind is RangedWeaponType.TANK or RangedWeaponType.HELICOPTER_ROCKETS or RangedWeaponType.MAIN_MENU_TANK;

    /// <summary>
    /// Leaves the fetched copy in bullet or bomb for ThroughProjectile to launch. The muzzle effect
    /// and the hiding of the loaded round happen even when no copy was obtained.
    /// </summary>
    public void PoolProjectile()
    {
        Transform s = startPos ?? Transform;
        BasicPoolManager? shared = Pool();
        BasicPoolManager.PoolData? pd = null;
        if (shared != null)
        {
            pd = scaleProjectile && Scales(rangedWeaponType)
                ? shared.Trigger(s.Position, tempRot, level, s.LocalScale)
                : shared.Trigger(s.Position, tempRot, level);
        }
        if (pd != null)
        {
            if (rangedWeaponType == RangedWeaponType.HELICOPTER_BOMBER) bomb = pd.bomb;
            else bullet = pd.bullet;
        }
        switch (rangedWeaponType)
        {
            case RangedWeaponType.GUN:
                if (particleTransform != null)
                    AllReferencesManager.PARTICLES_MANAGER?.GetComponent<Particles_Manager>()?.PlayMuzzleParticle(particleTransform);
                break;
            case RangedWeaponType.TANK:
            case RangedWeaponType.MAIN_MENU_TANK:
                particle?.Play();
                break;
        }
        Hide(reloadTransform);
    }

    /// <summary>
    /// Shows loaded rounds again, undoing the hiding done by PoolProjectile for helicopter rockets
    /// and by Ripple for the two rack types. Other types are left unchanged.
    /// </summary>
    public void Reload()
    {
        switch (rangedWeaponType)
        {
            case RangedWeaponType.HELICOPTER_ROCKETS:
                Show(reloadTransform);
                break;
            case RangedWeaponType.AA_JEEP:
            case RangedWeaponType.BM30:
                foreach (Transform t in multiProjectileStartTransforms) Show(t);
                break;
        }
    }
}
