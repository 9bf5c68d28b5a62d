/*
 * Builds the controller that the animator tests step through, with a behaviour that picks one of
 * three attacks at random. On entering the attack machine, PickAttack draws an id and writes it to
 * RandomAttackID, and the entry transitions then choose the state with that number. While Attack
 * stays true a finished attack re-enters the machine, which causes a new draw.
 */
using Warhold.Platform.Animation;

namespace Warhold.Platform.Tests.Animation;

/// <summary>Picks the attack clip when the attack machine is entered, like the game's random-attack behaviour.</summary>
internal sealed class PickAttack : StateMachineBehaviour
{
    /// <summary>
    /// Has to agree with the number of entry transitions in Build: an id of 3 or more would match
    /// none of them.
    /// </summary>
    public int range = 3;
    public int enters;
    public int exits;
    public List<int> drawn = new();

    public override void OnStateMachineEnter(Animator animator, int stateMachinePathHash)
    {
        enters++;
        int id = animator.Random.Range(0, range);
        drawn.Add(id);
        animator.SetInt("RandomAttackID", id);
    }

    public override void OnStateMachineExit(Animator animator, int stateMachinePathHash) => exits++;

    // Each animator keeps its own draws.
    protected internal override StateMachineBehaviour CreateInstance()
    {
        // The fresh list keeps a copy's draws out of the authored behaviour, which the tests
        // expect to stay empty.
        var copy = (PickAttack)base.CreateInstance();
        copy.drawn = new List<int>();
        return copy;
    }
}

/// <summary>A soldier-like controller: idle, run, a random attack sub-machine, death from any state.</summary>
internal static class SoldierController
{
    public const float IdlePitch = 10f, RunPitch = 40f, AttackPitch = 80f;

    /// <summary>
    /// The fade, in seconds, applies between idle and run and from an attack back to idle; entering
    /// an attack and dying get none. Passing a picker lets a test keep hold of the authored
    /// behaviour.
    /// </summary>
    public static AnimatorController Build(float fade = 0f, PickAttack? picker = null)
    {
        var c = new AnimatorController("Soldier")
            .AddBool("Move").AddBool("Attack").AddTrigger("Die").AddTrigger("Evade")
            .AddInt("RandomAttackID").AddFloat("AttackSpeedMultiplier", 1f).AddFloat("MovementSpeedMultiplier", 1f);
        AnimatorStateMachine sm = c.StateMachine;
        AnimatorState idle = sm.AddState("Idle", AnimationFixture.LegClip("Idle", 1f, IdlePitch, loop: true));
        AnimatorState run = sm.AddState("Run", AnimationFixture.LegClip("Run", 0.5f, RunPitch, loop: true, (0.25f, "Step")))
            .WithSpeed(1f, "MovementSpeedMultiplier");
        AnimatorState dead = sm.AddState("Dead", AnimationFixture.LegClip("Dead", 1f, -90f, loop: false));
        AnimatorStateMachine attack = sm.AddStateMachine("Attack");
        attack.AddBehaviour(picker ?? new PickAttack());
        for (int i = 0; i < 3; i++)
        {
            AnimatorState a = attack.AddState($"Attack{i + 1}", AnimationFixture.LegClip($"Attack{i + 1}", 1f, AttackPitch, loop: false, (0.5f, "Hit")))
                .WithSpeed(1f, "AttackSpeedMultiplier");
            attack.AddEntryTransition(a).Equal("RandomAttackID", i);
            a.AddTransition(attack).If("Attack").WithExitTime(1f);
            // Without an exit time this leaves in the middle of a clip as soon as Attack is
            // cleared.
            a.AddTransition(idle).IfNot("Attack").WithDuration(fade);
        }
        idle.AddTransition(run).If("Move").WithDuration(fade);
        run.AddTransition(idle).IfNot("Move").WithDuration(fade);
        // Added after the Move transition, so with both bools set idle goes to the run first and
        // attacks from there.
        idle.AddTransition(attack).If("Attack");
        run.AddTransition(attack).If("Attack");
        sm.AddAnyStateTransition(dead).If("Die");
        return c;
    }
}
