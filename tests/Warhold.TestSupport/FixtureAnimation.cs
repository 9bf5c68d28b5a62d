using Warhold.Platform.Animation;

namespace Warhold.TestSupport;

/// <summary>
/// The animator controller of fixture troops: idle, run, attack, evade and death states driven by the troop
/// parameters, with the attack clip raising its attack event part-way through, as authored troop clips do.
/// </summary>
public static class FixtureAnimation
{
    /// <summary>Seconds of the attack clip after its event (the follow-through).</summary>
    public const float FOLLOW_THROUGH = 0.2f;

    public const float EVADE_SECONDS = 0.6f;

    public static AnimatorController Controller(float attackClipSeconds, bool ranged)
    {
        var c = new AnimatorController(ranged ? "FixtureRanged" : "FixtureMelee");
        c.AddBool("Move").AddBool("Attack").AddInt("Speed").AddTrigger("Die").AddTrigger("Evade")
            .AddInt("AttackID").AddInt("RandomAttackID").AddInt("RandomDeathID")
            .AddFloat("AttackSpeedMultiplier", 1f).AddFloat("MovementSpeedMultiplier", 1f);
        AnimatorStateMachine sm = c.StateMachine;
        AnimatorState idle = sm.AddState("Idle", Clip("Idle", 1f, true));
        AnimatorState run = sm.AddState("Run", Clip("Run", 0.6f, true)).WithSpeed(1f, "MovementSpeedMultiplier");
        AnimationClip attackClip = new AnimationClipBuilder("Attack", attackClipSeconds + FOLLOW_THROUGH).Looping()
            .Event(attackClipSeconds, ranged ? "AnimationEvent_AttackRanged" : "AnimationEvent_AttackMelee").Build();
        AnimatorState attack = sm.AddState("Attack", attackClip).WithSpeed(1f, "AttackSpeedMultiplier");
        AnimationClip evadeClip = new AnimationClipBuilder("Evade", EVADE_SECONDS).Event(EVADE_SECONDS, "AnimationEvent_ResetEvade").Build();
        AnimatorState evade = sm.AddState("Evade", evadeClip);
        AnimatorState dead = sm.AddState("Dead", Clip("Dead", 1f, false));
        sm.DefaultState = idle;

        idle.AddTransition(run).If("Move");
        idle.AddTransition(attack).If("Attack");
        run.AddTransition(attack).If("Attack");
        run.AddTransition(idle).IfNot("Move");
        attack.AddTransition(idle).IfNot("Attack");
        attack.AddTransition(run).If("Move");
        evade.AddTransition(idle).WithExitTime(1f);
        sm.AddAnyStateTransition(evade).If("Evade");
        sm.AddAnyStateTransition(dead).If("Die");
        return c;
    }

    private static AnimationClip Clip(string name, float length, bool loop) => new AnimationClipBuilder(name, length).Looping(loop).Build();
}
