using Warhold.Platform;

namespace Warhold;

/// <summary>One attack variant's range of clip numbers: draws lie in [minRange, maxRange).</summary>
public sealed class AttackAnimRange
{
    public int minRange;
    public int maxRange;
}

/// <summary>Picks a random attack clip when its sub-state machine is entered, within the band of the current attack variant.</summary>
public sealed class RandomAnim_Attack
{
    public int range;
    public AttackAnimRange[] attackAnimRanges = Array.Empty<AttackAnimRange>();
    public int random_id;
    public int attack_id;
    public int index;

    public void OnStateMachineEnter(ITroopAnimator animator, SeededRandom random)
    {
        if (attackAnimRanges.Length > 0)
        {
            attack_id = animator.GetInteger(AnimationHash.ATTACK_ID);
            if (attack_id != 0)
            {
                index = attack_id - 1;
                if ((uint)index < (uint)attackAnimRanges.Length)
                {
                    AttackAnimRange r = attackAnimRanges[index];
                    random_id = random.Range(r.minRange, r.maxRange);
                    animator.SetInteger(AnimationHash.RANDOM_ATTACK_ID, random_id);
                    return;
                }
            }
        }
        random_id = random.Range(0, range);
        animator.SetInteger(AnimationHash.RANDOM_ATTACK_ID, random_id);
    }
}

/// <summary>Picks a random death clip when its sub-state machine is entered.</summary>
public sealed class RandomAnim_Death
{
    public int range;
    public int random_id;

    public void OnStateMachineEnter(ITroopAnimator animator, SeededRandom random)
    {
        random_id = random.Range(0, range);
        animator.SetInteger(AnimationHash.RANDOM_DEATH_ID, random_id);
    }
}
