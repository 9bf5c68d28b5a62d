using Warhold.Catalogue;
using Warhold.Models;
using Warhold.Platform.Animation;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Kinds;

/// <summary>
/// The animator controller of a kind: the model kit's soldier, tank or aircraft controller for kit models (their
/// clips move limbs, turrets and rotors and raise the attack events), a plain one for the kinds' own shapes.
/// Attack clips are sped or slowed so one pass lasts the catalogue's time between attacks.
/// </summary>
public static class KindAnimation
{
    /// <summary>Seconds of a plain attack clip after its event (the follow-through).</summary>
    public const float FOLLOW_THROUGH = 0.2f;

    public static AnimatorController Controller(Army kind, TemplateData look, KindTraits t, ArmyInspector entry)
    {
        string name = kind.ToString();
        AnimatorController c;
        if (t.shape.Length > 0) c = Plain(name, FirstArm(t), t.evade?.seconds ?? PLAIN_EVADE_SECONDS);
        else
        {
            c = look.model switch
            {
                ModelKind.Tank => TroopControllers.Tank(name, look.tank!.ToShape()),
                ModelKind.Helicopter or ModelKind.Plane => TroopControllers.Vehicle(name, AircraftClips.Idle(look.model == ModelKind.Helicopter),
                    AircraftClips.Fly(look.model == ModelKind.Helicopter), AircraftClips.Fire(look.model == ModelKind.Helicopter)),
                _ => TroopControllers.Soldier(name, look.animation),
            };
            // A kit vehicle that dodges needs the move whose end event finishes the evade; soldiers have theirs.
            if (t.evade is { } dodge && look.model is ModelKind.Helicopter or ModelKind.Plane)
                AddEvade(c.StateMachine, AircraftClips.Evade(look.model == ModelKind.Helicopter, dodge.seconds));
        }
        float period = entry.attackSpeed > 0f ? 1f / entry.attackSpeed : 1f;
        Pace(c.StateMachine, MathF.Max(KindRegistry.MIN_ATTACK_SECONDS, period));
        return c;
    }

    private static KindArm FirstArm(KindTraits t) => t.weapons.Count > 0 ? t.weapons[0].arm : KindArm.Ranged;

    /// <summary>Idle, run, attack, evade and dead; the attack clip raises the event of the kind's first weapon.</summary>
    /// <summary>Seconds of a plain controller's evade move when the kind sets none.</summary>
    public const float PLAIN_EVADE_SECONDS = 0.6f;

    private static void AddEvade(AnimatorStateMachine sm, AnimationClip clip)
    {
        AnimatorState evade = sm.AddState("Evade", clip);
        evade.AddTransition(sm.DefaultState!).WithExitTime(1f);
        sm.AddAnyStateTransition(evade).If("Evade");
    }

    private static AnimatorController Plain(string name, KindArm arm, float evadeSeconds)
    {
        var c = new AnimatorController(name);
        c.AddBool("Move").AddBool("Attack").AddInt("Speed").AddTrigger("Die").AddTrigger("Evade")
            .AddInt("AttackID").AddInt("RandomAttackID").AddInt("RandomDeathID")
            .AddFloat("AttackSpeedMultiplier", 1f).AddFloat("MovementSpeedMultiplier", 1f);
        AnimatorStateMachine sm = c.StateMachine;
        AnimatorState idle = sm.AddState("Idle", new AnimationClipBuilder("Idle", 1f).Looping().Build());
        AnimatorState run = sm.AddState("Run", new AnimationClipBuilder("Run", 0.6f).Looping().Build()).WithSpeed(1f, "MovementSpeedMultiplier");
        float hit = 1f - FOLLOW_THROUGH;
        var clip = new AnimationClipBuilder("Attack", 1f).Looping();
        switch (arm)
        {
            case KindArm.Melee:
                clip.Event(0f, "AnimationEvent_ResetMelee").Event(hit, "AnimationEvent_AttackMelee");
                break;
            case KindArm.Blast:
                clip.Event(hit, "AnimationEvent_AttackExplosion");
                break;
            default:
                clip.Event(hit, "AnimationEvent_AttackRanged");
                break;
        }
        AnimatorState attack = sm.AddState("Attack", clip.Build()).WithSpeed(1f, "AttackSpeedMultiplier");
        AnimatorState evade = sm.AddState("Evade", new AnimationClipBuilder("Evade", evadeSeconds).Event(evadeSeconds, "AnimationEvent_ResetEvade").Build());
        AnimatorState dead = sm.AddState("Dead");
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

    /// <summary>Every state whose clip raises an attack event plays so that one pass takes <paramref name="seconds"/>.</summary>
    private static void Pace(AnimatorStateMachine sm, float seconds)
    {
        foreach (AnimatorState s in sm.States)
            if (s.Clip is { Length: > 0f } clip && RaisesAttack(clip)) s.Speed = clip.Length / seconds;
        foreach (AnimatorStateMachine m in sm.StateMachines) Pace(m, seconds);
    }

    private static bool RaisesAttack(AnimationClip clip)
    {
        foreach (AnimationEvent e in clip.Events)
            if (e.FunctionName.StartsWith("AnimationEvent_Attack", StringComparison.Ordinal)) return true;
        return false;
    }
}
