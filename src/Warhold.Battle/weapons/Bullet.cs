using System.Numerics;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Weapons;

/// <summary>
/// Every gun, cannon, rocket, anti-air and mortar shell: flies at constant speed, its nose dropping steadily
/// (lobbed shells follow a circular arc without gravity), damages the first live enemy it touches and may
/// splash its damage around the impact point. Friends and corpses are flown through.
/// </summary>
public sealed class Bullet : Projectile
{
    /// <summary>Above this height a bullet has left the battle and switches off.</summary>
    public const float MAX_HEIGHT = 50f;

    // Settings.
    public float rotateSpeed = 1f;
    public ParticleTypes particleType;
    public Transform? scale_trans;
    public bool doSoldierAOE;
    public float explosionRadius;
    public int penetration;
    /// <summary>Body layers of player-side and enemy-side troops as masks; looked up by name when left empty.</summary>
    public int bot1Layer;
    public int bot2Layer;
    public bool isMainMenu;

    // State.
    [NotCloned] public float speed = 1f;
    [NotCloned] public Vector3 rotateDir;
    [NotCloned] public Transform? thisParent;
    [NotCloned] public Collider[] explosionColliders = Array.Empty<Collider>();
    // PERF: the nose drops by the same turn every step of a flight, so it is made once at launch.
    [NotCloned] private Quaternion _stepTurn = Quaternion.Identity;
    [NotCloned] private float _stepTurnSpeed = float.NaN;

    protected override void PrepareBuffers() => explosionColliders = SplashBuffer(explosionColliders, penetration);

    public void InitStats(float damage, float speed, float force)
    {
        this.damage = damage;
        this.speed = speed;
        this.force = force;
    }

    public override void InitBot(Transform? parent, bool isPlayer)
    {
        thisParent = parent;
        base.InitBot(parent, isPlayer);
    }

    public void Scale(Vector3 scale)
    {
        if (scale_trans != null) scale_trans.LocalScale = scale;
    }

    public void Begin()
    {
        rotateDir = RightAxisOf(Transform.Forward);
        _stepTurnSpeed = float.NaN;
        Launch();
    }

    protected override void FixedUpdate()
    {
        if (stoped) return;
        Vector3 p = Transform.Position;
        if (p.Y <= 0f || p.Y > MAX_HEIGHT)
        {
            Stop();
            return;
        }
        Quaternion r = Transform.Rotation;
        Vector3 next = p + Vector3.Transform(Rotation.Forward, r) * (speed * STEP_FACTOR);
        if (rotateSpeed > 0f) r = Quaternion.Normalize(StepTurn() * r);
        MoveTo(next, r);
    }

    protected override void Touch(Collider other)
    {
        if (stoped) return;
        Entity e = other.Entity;
        if (e.CompareTag(TroopLayers.TAG_PLAYER))
        {
            if (other.Transform == thisParent) return;
            if (!isMainMenu)
            {
                temp_bot = EnemyOf(other);
                if (temp_bot == null) return;
                temp_bot.ReceiveDamage(damage, thisParent?.Position ?? Transform.Position, force, shooter);
                if (doSoldierAOE) DoAOE(temp_bot);
            }
            PlayEffects();
        }
        else if (e.CompareTag(TroopLayers.TAG_GROUND) || e.CompareTag(TroopLayers.TAG_BARRIER))
        {
            if (doSoldierAOE) DoAOE(null);
            PlayEffects();
        }
    }

    /// <summary>Splash on the enemy body layer around the bullet, sparing the troop hit directly.</summary>
    public void DoAOE(BotMovement? targetBot)
    {
        int mask = isPlayer ? BodyMask(ref bot2Layer, TroopLayers.BOT2) : BodyMask(ref bot1Layer, TroopLayers.BOT);
        Vector3 at = Transform.Position;
        int n = Overlap(at, explosionRadius, explosionColliders, mask);
        IBattleController? gc = Controller;
        for (int i = 0; i < n; i++)
        {
            Collider c = explosionColliders[i];
            explosionColliders[i] = null!;
            if (gc == null || !c.Entity.CompareTag(TroopLayers.TAG_PLAYER)) continue;
            BotMovement? bot = gc.GetBotMovement(c.Entity.Name);
            if (bot == null || bot == targetBot || bot.isDead || !bot.isAffectedByRegularAOE || bot.isPlayer == isPlayer) continue;
            bot.ReceiveDamage(damage, at, force, shooter);
        }
    }

    public void PlayEffects()
    {
        if (particleType != ParticleTypes.NONE)
            AllReferencesManager.PARTICLES_MANAGER?.GetComponent<Particles_Manager>()?.PlayParticleType(particleType, Transform);
        if (disableAfterTime > 0f) PrepareStop();
        else Stop();
    }

    /// <summary>This flight's turn per step, made again only when the turning speed is changed mid-flight.</summary>
    private Quaternion StepTurn()
    {
        if (_stepTurnSpeed != rotateSpeed)
        {
            _stepTurn = StepTurn(rotateDir, rotateSpeed);
            _stepTurnSpeed = rotateSpeed;
        }
        return _stepTurn;
    }
}
