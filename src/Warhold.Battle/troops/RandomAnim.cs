using Warhold.Platform;

using Warhold.Platform.Animation;

namespace Warhold.Troops;

/// <summary>One attack variant's range of clip numbers: draws lie in [minRange, maxRange).</summary>
public sealed class AttackAnimRange
{
    public int minRange;
    public int maxRange;
}

/// <summary>Picks a random attack clip when its sub-state machine is entered, within the band of the current attack variant.</summary>
public sealed class RandomAnim_Attack : StateMachineBehaviour
{
    public int range;
    public AttackAnimRange[] attackAnimRanges = Array.Empty<AttackAnimRange>();
    public int random_id;
    public int attack_id;
    public int index;

    public override void OnStateMachineEnter(Animator animator, int stateMachinePathHash)
    {
        SeededRandom random = animator.Random;
        if (attackAnimRanges.Length > 0)
        {
            attack_id = animator.GetInt(AnimationHash.ATTACK_ID);
            if (attack_id != 0)
            {
                index = attack_id - 1;
                if ((uint)index < (uint)attackAnimRanges.Length)
                {
                    AttackAnimRange r = attackAnimRanges[index];
                    random_id = random.Range(r.minRange, r.maxRange);
                    animator.SetInt(AnimationHash.RANDOM_ATTACK_ID, random_id);
                    return;
                }
            }
        }
        random_id = random.Range(0, range);
        animator.SetInt(AnimationHash.RANDOM_ATTACK_ID, random_id);
    }
}

/// <summary>
/// Picks a random death clip when its sub-state machine is entered. Only a troop someone sees plays its death, so
/// the pick draws from the cosmetic stream.
/// </summary>
public sealed class RandomAnim_Death : StateMachineBehaviour
{
    public int range;
    public int random_id;

    public override void OnStateMachineEnter(Animator animator, int stateMachinePathHash)
    {
        random_id = animator.CosmeticRandom.Range(0, range);
        animator.SetInt(AnimationHash.RANDOM_DEATH_ID, random_id);
    }
}
