using Warhold.Platform;

namespace Warhold.Troops;

/// <summary>
/// Deals and takes crash damage when the troop's body bumps into an enemy troop, at most once per
/// <see cref="timeBetween_Collide"/>. On the troop's root it hears its body's collisions; troops moved as kinematic
/// bodies never report touching each other, so a kind's factory puts it on a trigger volume around the body instead.
/// </summary>
public sealed class BotCrash : Component
{
    /// <summary>The push both troops get from a crash.</summary>
    public const float CRASH_FORCE = 0.04f;

    [NotCloned] public AllReferencesManager? referencesManager;
    public float timeBetween_Collide = 1f;
    public float start_damage = 25f;
    public float receive_damage = 20f;
    [NotCloned] public BotMovement? temp_bot;
    [NotCloned] public Transform? parent;
    [NotCloned] public bool isPlayer;
    [NotCloned] public float lastTime_Collide = -100f;

    /// <summary>Crashes that hurt an enemy since the troop was made (diagnostics and tests).</summary>
    [NotCloned] public int hits;

    public void InitBot(AllReferencesManager hub, Transform parent, bool isPlayer)
    {
        referencesManager = hub;
        this.parent = parent;
        this.isPlayer = isPlayer;
    }

    protected override void OnCollisionEnter(Collision collision) => OnBump(collision.Rigidbody?.Transform ?? collision.Transform);

    protected override void OnTriggerEnter(Collider other) => OnBump(other.AttachedRigidbody?.Transform ?? other.Transform);

    /// <summary>This troop's body touched the body whose transform is <paramref name="other"/>.</summary>
    public void OnBump(Transform other)
    {
        if (referencesManager == null || other == parent || referencesManager.botMovement is { isDead: true }) return;
        if (Time.GameTime - lastTime_Collide < timeBetween_Collide || !other.Entity.CompareTag(TroopLayers.TAG_PLAYER)) return;
        temp_bot = AllReferencesManager.GAME_CONTROLLER?.GetBotMovement(other.Name);
        if (temp_bot == null || temp_bot.isPlayer == isPlayer || temp_bot.isDead) return;
        lastTime_Collide = Time.GameTime;
        temp_bot.ReceiveDamage(start_damage, Transform.Position, CRASH_FORCE, referencesManager.botMovement);
        hits++;
        referencesManager.botMovement?.ReceiveDamage(receive_damage, temp_bot.Transform.Position, CRASH_FORCE, referencesManager.botMovement);
        referencesManager.Evade();
    }
}
