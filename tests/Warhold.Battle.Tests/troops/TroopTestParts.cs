using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Battle.Tests.Troops;

/// <summary>An attack dispatcher that records what it was asked to do.</summary>
internal sealed class RecordingAttack : Component, IBotAttack
{
    public bool ranged = false;

    /// <summary>
    /// Kept out of cloning, so a copied troop doesn't share its template's record.
    /// </summary>
    [NotCloned] public List<string> calls = new();

    public float force => 2f;

    public bool HasRangedWeapon => ranged;

    public void InitWeapons(bool isPlayer) => calls.Add($"InitWeapons({isPlayer})");

    public void InitDamage(float damage) => calls.Add($"InitDamage({damage})");

    public void Attack_Melee() => calls.Add("Attack_Melee");

    public void Attack_Melee1() => calls.Add("Attack_Melee1");

    public void Attack_Melee2() => calls.Add("Attack_Melee2");

    public void Reset_Melee() => calls.Add("Reset_Melee");

    public void Reset_Melee1() => calls.Add("Reset_Melee1");

    public void Reset_Melee2() => calls.Add("Reset_Melee2");

    public void Attack_Ranged() => calls.Add("Attack_Ranged");

    /// <summary>
    /// The index joins the name and the flag goes in brackets: (2, true) is recorded as
    /// "Attack_Ranged2(True)".
    /// </summary>
    public void Attack_Ranged(int index, bool withSound) => calls.Add($"Attack_Ranged{index}({withSound})");

    public void Attack_Explosion() => calls.Add("Attack_Explosion");

    public void Reload(int index) => calls.Add($"Reload({index})");

    public void PlayAttackCameraShake() => calls.Add("PlayAttackCameraShake");

    public void StopExplosion() => calls.Add("StopExplosion");

    public void StopFiring() => calls.Add("StopFiring");

    /// <summary>
    /// Adds nothing to the list and records no call, so this dispatcher contributes no firing
    /// points.
    /// </summary>
    public void CollectFiringPoints(List<Transform> into)
    {
    }

    public void ResetEverything() => calls.Add("ResetEverything");
}

/// <summary>A collider shape for contact tests (the hooks only need the collider's entity).</summary>
internal sealed class TestVolume : Collider
{
}
