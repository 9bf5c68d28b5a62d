using Warhold.Platform;

namespace Warhold.Troops;

/// <summary>
/// Sits on the entity that holds an animator and turns the events placed in its clips into calls on the troop's
/// attack dispatcher and hub, so the moment a blow lands is set by the clip, not by code.
/// </summary>
public sealed class AnimationEventListener : Component
{
    public AllReferencesManager? referencesManager;

    /// <summary>Which ranged weapon the plain ranged-attack event fires: 0 the primary, 1 to 5 a numbered one.</summary>
    public int attackRangedWeapon;

    // A dead troop's clips may still play for a watcher (a death clip, the end of a blow); they fire nothing, as a
    // troop nobody sees is switched off at death and plays no clip at all.
    private IBotAttack? Attack => Alive ? referencesManager?.botAttack : null;

    private bool Alive => referencesManager?.botMovement is not { isDead: true };

    protected override void Awake() => referencesManager ??= GetComponent<AllReferencesManager>();

    public void AnimationEvent_AttackMelee()
    {
        Attack?.Attack_Melee();
        Attacked();
    }

    public void AnimationEvent_AttackMelee1()
    {
        Attack?.Attack_Melee1();
        Attacked();
    }

    public void AnimationEvent_AttackMelee2()
    {
        Attack?.Attack_Melee2();
        Attacked();
    }

    public void AnimationEvent_AttackRanged()
    {
        switch (attackRangedWeapon)
        {
            case 0:
                Attack?.Attack_Ranged();
                Attacked();
                break;
            case >= 1 and <= 5:
                FireNumbered(attackRangedWeapon);
                break;
        }
    }

    public void AnimationEvent_AttackRanged1() => FireNumbered(1);

    public void AnimationEvent_AttackRanged2() => FireNumbered(2);

    public void AnimationEvent_AttackRanged3() => FireNumbered(3);

    public void AnimationEvent_AttackRanged4() => FireNumbered(4);

    public void AnimationEvent_AttackRanged5() => FireNumbered(5);

    public void AnimationEvent_AttackRanged12()
    {
        Attack?.Attack_Ranged(1, true);
        Attack?.Attack_Ranged(2, true);
        Attacked();
    }

    public void AnimationEvent_AttackRanged34()
    {
        Attack?.Attack_Ranged(3, true);
        Attack?.Attack_Ranged(4, true);
        Attacked();
    }

    /// <summary>A shot that does not restart the attack pause.</summary>
    public void AnimationEvent_AttackRanged_NoWait()
    {
        if (attackRangedWeapon == 0) Attack?.Attack_Ranged();
    }

    private void FireNumbered(int index)
    {
        Attack?.Attack_Ranged(index, true);
        Attacked();
    }

    private void Attacked()
    {
        if (Alive) referencesManager?.Attacked();
    }

    public void AnimationEvent_ResetMelee() => Attack?.Reset_Melee();

    public void AnimationEvent_ResetMelee1() => Attack?.Reset_Melee1();

    public void AnimationEvent_ResetMelee2() => Attack?.Reset_Melee2();

    public void AnimationEvent_AttackMachine()
    {
        if (Alive) referencesManager?.botAnimationMachine?.AttackMachine();
    }

    public void AnimationEvent_Reload() => Attack?.Reload(0);

    public void AnimationEvent_Reload1() => Attack?.Reload(1);

    public void AnimationEvent_Reload2() => Attack?.Reload(2);

    public void AnimationEvent_Reload3() => Attack?.Reload(3);

    public void AnimationEvent_Reload4() => Attack?.Reload(4);

    public void AnimationEvent_AttackExplosion() => Attack?.Attack_Explosion();

    public void AnimationEvent_DisableAnimators() => referencesManager?.DisableAnimators();

    public void AnimationEvent_StopSideEffects() => referencesManager?.StopWeaponSideEffects();

    public void AnimationEvent_ResetEvade()
    {
        if (Alive) referencesManager?.EvadeAnimEnd();
    }
}
