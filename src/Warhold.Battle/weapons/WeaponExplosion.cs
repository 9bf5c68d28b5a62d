using System.Numerics;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Weapons;

/// <summary>
/// A troop's own blast. By default a one-time charge that goes off a fixed time after its attack event and
/// kills its carrier; a carrier killed first detonates at once. Without <see cref="dieFromExplosion"/> it is a
/// repeating area attack with one last blast at death. Every live enemy within the radius takes full damage.
/// </summary>
public sealed class WeaponExplosion : Component
{
    // Settings.
    public float explosionRadius = 5f;
    public float explosionWait;
    public int attackSoundID = -1;
    public bool dieFromExplosion = true;
    public int bot1Layer;
    public int bot2Layer;
    public ParticleSystem? explosionParticle;
    public ParticleSystem? explosionParticlePlayer;
    public Entity? bombParent;

    // State.
    [NotCloned] public bool exploded;
    [NotCloned] public float damage;
    [NotCloned] public float force;
    [NotCloned] public bool isPlayer;
    [NotCloned] public AllReferencesManager? referencesManager;
    [NotCloned] public BotMovement? temp_bot;
    [NotCloned] public Collider[] explosionColliders = Array.Empty<Collider>();
    [NotCloned] private WaitForSeconds? _wait;

    /// <summary>Blasts so far (for tests and the battle log).</summary>
    [NotCloned] public int blasts;

    protected override void Awake()
    {
        referencesManager = GetComponentInParent<AllReferencesManager>();
        _wait = new WaitForSeconds(explosionWait);
        _fuse = new WaitThen(_wait, Explode);
    }

    public void InitStats(float damage, float force, int penetration)
    {
        this.damage = damage;
        this.force = force;
        if (explosionColliders.Length != Math.Max(0, penetration)) explosionColliders = new Collider[Math.Max(0, penetration)];
    }

    public void InitBot(AllReferencesManager? referencesManager, Transform? parent, bool isPlayer)
    {
        if (referencesManager != null) this.referencesManager = referencesManager;
        this.isPlayer = isPlayer;
        bombParent?.SetActive(true);
        exploded = false;
    }

    public void Attack()
    {
        if (exploded) return;
        // PERF: the charge's routine is made with it; a second attack before the first goes off runs its own.
        _wait ??= new WaitForSeconds(explosionWait);
        if (_fuse == null || _fuse.IsRunning) _fuse = new WaitThen(_wait, Explode);
        RunCoroutine(EXPLODE, _fuse.Restart());
    }

    private const string EXPLODE = "Explode_CR";
    [NotCloned] private WaitThen? _fuse;

    public void Explode()
    {
        if (dieFromExplosion) exploded = true;
        blasts++;
        Vector3 at = Transform.Position;
        int mask = isPlayer ? Mask(ref bot2Layer, TroopLayers.BOT2) : Mask(ref bot1Layer, TroopLayers.BOT);
        PhysicsWorld? world = Runtime.GetSystem<PhysicsWorld>();
        int n = explosionColliders.Length == 0 || world == null ? 0 : world.OverlapSphereNonAlloc(at, explosionRadius, explosionColliders, mask);
        IBattleController? gc = AllReferencesManager.GAME_CONTROLLER;
        for (int i = 0; i < n; i++)
        {
            Collider c = explosionColliders[i];
            explosionColliders[i] = null!;
            if (gc == null || !c.Entity.CompareTag(TroopLayers.TAG_PLAYER)) continue;
            temp_bot = gc.GetBotMovement(c.Entity.Name);
            if (temp_bot == null || temp_bot.isDead || temp_bot.isPlayer == isPlayer) continue;
            temp_bot.ReceiveDamage(damage, at, force, referencesManager?.botMovement);
        }
        BotMovement? carrier = referencesManager?.botMovement;
        if (dieFromExplosion && carrier != null && !carrier.isDead) carrier.Die(at + Transform.Forward, force);
        referencesManager?.PlayAttackCameraShake();
        if (attackSoundID == -1) referencesManager?.PlayAttackAudio();
        else referencesManager?.PlayAttackAudio(attackSoundID);
        if (isPlayer && explosionParticlePlayer != null) explosionParticlePlayer.Play();
        else explosionParticle?.Play();
        bombParent?.SetActive(false);
    }

    /// <summary>The carrier died: a pending or unspent charge goes off now.</summary>
    public void StopEverything()
    {
        StopCoroutine(EXPLODE);
        if (!exploded) Explode();
    }

    public void ResetEverything() => bombParent?.SetActive(true);

    private int Mask(ref int mask, string layer)
    {
        if (mask == 0)
        {
            int l = TroopLayers.NameToLayer(Runtime, layer);
            if (l >= 0) mask = 1 << l;
        }
        return mask;
    }
}
