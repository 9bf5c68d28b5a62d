using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Weapons;

/// <summary>
/// A blade, fist or ram: a trigger volume on a child of the troop, switched on for the length of a blow. Every
/// live enemy that enters it during the blow takes the troop's damage, up to <see cref="penetration"/> per blow.
/// </summary>
public sealed class WeaponMelee : Component
{
    public int attackSoundID = -1;

    [NotCloned] public float damage = 10f;
    [NotCloned] public int penetration = 1;
    [NotCloned] public float force = 5f;
    [NotCloned] public bool isPlayer;
    [NotCloned] public int countPene;
    [NotCloned] public Transform? parent;
    [NotCloned] public Collider? coll;
    [NotCloned] public AllReferencesManager? referencesManager;
    [NotCloned] public WeaponSideEffects? weaponSideEffects;
    [NotCloned] public BotMovement? temp_bot;
    [NotCloned] public bool playAudioFromAnimationEvents;

    /// <summary>Blows that landed on an enemy since the troop was made (diagnostics and tests).</summary>
    [NotCloned] public int hits;

    // The hub switches every collider of the troop on when a battle starts; a volume that is on without a blow
    // must still not hurt anyone, so hits count only between Attack and the end of the blow.
    [NotCloned] private bool _blow;

    protected override void Awake()
    {
        coll = (Collider?)GetComponent<BoxCollider>() ?? GetComponent<SphereCollider>();
        weaponSideEffects = GetComponent<WeaponSideEffects>();
    }

    protected override void Start() => ResetWeapon();

    public void InitStats(float damage, int penetration, float force)
    {
        this.damage = damage;
        this.penetration = penetration;
        this.force = force;
    }

    public void InitBot(AllReferencesManager? referencesManager, Transform? parent, bool isPlayer, bool playAudioFromAnimationEvents)
    {
        this.referencesManager = referencesManager;
        this.parent = parent;
        this.isPlayer = isPlayer;
        this.playAudioFromAnimationEvents = playAudioFromAnimationEvents;
        weaponSideEffects?.InitBot(referencesManager, isPlayer);
    }

    public void Attack()
    {
        countPene = 0;
        _blow = true;
        if (coll != null) coll.Enabled = true;
        weaponSideEffects?.DoSideEffects_OnStart();
    }

    public void ResetWeapon()
    {
        _blow = false;
        if (coll != null) coll.Enabled = false;
    }

    /// <summary>The volume is on and may still hit.</summary>
    public bool IsStriking => _blow && coll != null && coll.Enabled;

    public void PlayAttackAudio()
    {
        if (attackSoundID == -1) referencesManager?.PlayAttackAudio();
        else referencesManager?.PlayAttackAudio(attackSoundID);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_blow) return;
        Entity e = other.Entity;
        if (!e.CompareTag(TroopLayers.TAG_PLAYER)) return;
        if (other.Transform == parent) return;
        temp_bot = AllReferencesManager.GAME_CONTROLLER?.GetBotMovement(e.Name);
        if (temp_bot == null || temp_bot.isPlayer == isPlayer || temp_bot.isDead) return;
        temp_bot.ReceiveDamage(damage, parent?.Position ?? Transform.Position, force, referencesManager?.botMovement);
        hits++;
        countPene++;
        if (countPene >= penetration) ResetWeapon();
        if (!playAudioFromAnimationEvents) PlayAttackAudio();
    }
}
