using Warhold.Platform.Animation;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Models;

/// <summary>
/// The animator controllers of the troop models, on the parameters the troop animation control sets:
/// "Move", "Speed" (0 run, 1 walk), "Attack", "Evade", "Die", "AttackID", "RandomAttackID", "RandomDeathID" and
/// the two speed multipliers. Attacks and deaths are sub-state machines whose entry picks the clip from the
/// random id drawn when they are entered; an attack clip plays once and re-enters its machine, so every pass
/// draws again and raises its events once.
/// </summary>
public static class TroopControllers
{
    public const string ATTACK_MACHINE = "Attack", DEATH_MACHINE = "Death";

    /// <summary>Prefix of the viewer's plain states: one per clip, looping, left only by playing another.</summary>
    public const string SHOWCASE = "Clip ";

    private static AnimatorController WithParameters(string name)
    {
        var c = new AnimatorController(name);
        c.AddBool("Move").AddBool("Attack").AddInt("Speed").AddTrigger("Die").AddTrigger("Evade")
            .AddInt("AttackID").AddInt("RandomAttackID").AddInt("RandomDeathID")
            .AddFloat("AttackSpeedMultiplier", 1f).AddFloat("MovementSpeedMultiplier", 1f);
        return c;
    }

    /// <summary>
    /// The soldier's controller. <paramref name="showcase"/> adds every clip as a plain looping state named
    /// "Clip NAME", for the viewer and the menu, which play states by name.
    /// </summary>
    public static AnimatorController Soldier(string name, AnimationData data, bool showcase = false)
    {
        AnimatorController c = WithParameters(name);
        AnimatorStateMachine sm = c.StateMachine;
        AnimatorState idle = sm.AddState(SoldierClips.IDLE, SoldierClips.Idle());
        AnimatorState run = sm.AddState(SoldierClips.RUN, SoldierClips.Run()).WithSpeed(1f, "MovementSpeedMultiplier");
        AnimatorState walk = sm.AddState(SoldierClips.WALK, SoldierClips.Walk()).WithSpeed(1f, "MovementSpeedMultiplier");
        AnimatorState evade = sm.AddState(SoldierClips.EVADE, SoldierClips.Evade());
        sm.DefaultState = idle;

        AnimatorStateMachine attack = sm.AddStateMachine(ATTACK_MACHINE);
        attack.AddBehaviour(new RandomAnim_Attack
        {
            range = data.randomAttackRange,
            attackAnimRanges = data.attackAnimRanges.Select(r => new AttackAnimRange { minRange = r[0], maxRange = r[1] }).ToArray(),
        });
        var attackStates = new List<AnimatorState>();
        for (int i = 0; i < data.attackClips.Count; i++)
        {
            AnimatorState s = attack.AddState(data.attackClips[i], SoldierAttackClip(data.attackClips[i])).WithSpeed(1f, "AttackSpeedMultiplier").WithLoop(false);
            attack.AddEntryTransition(s).Equal("RandomAttackID", i);
            attackStates.Add(s);
        }
        attack.DefaultState = attackStates[0];

        AnimatorStateMachine death = sm.AddStateMachine(DEATH_MACHINE);
        death.AddBehaviour(new RandomAnim_Death { range = data.randomDeathRange });
        for (int i = 0; i < 3; i++)
        {
            AnimatorState d = death.AddState(SoldierClips.Die(i).Name, SoldierClips.Die(i));
            death.AddEntryTransition(d).Equal("RandomDeathID", i);
            if (i == 0) death.DefaultState = d;
        }

        // Death wins over everything; an evade starts from any living state (not from the death machine).
        sm.AddAnyStateTransition(death).If("Die");
        Locomotion(idle, run, walk, attack);
        foreach (AnimatorState s in attackStates.Concat(new[] { idle, run, walk }))
            s.AddTransition(evade).If("Evade");
        foreach (AnimatorState s in attackStates)
        {
            s.AddTransition(idle).IfNot("Attack").IfNot("Move");
            s.AddTransition(run).If("Move").Equal("Speed", 0);
            s.AddTransition(walk).If("Move").Equal("Speed", 1);
            s.AddTransition(attack).If("Attack").WithExitTime(1f);
            s.AddTransition(idle).WithExitTime(1f);
        }
        evade.AddTransition(idle).WithExitTime(1f).WithDuration(0.1f);

        if (showcase)
        {
            sm.AddState(SHOWCASE + SoldierClips.IDLE, SoldierClips.Idle());
            sm.AddState(SHOWCASE + SoldierClips.WALK, SoldierClips.Walk());
            sm.AddState(SHOWCASE + SoldierClips.RUN, SoldierClips.Run());
            sm.AddState(SHOWCASE + SoldierClips.AIM, SoldierClips.Aim());
            foreach (string clip in SoldierAttackClips) sm.AddState(SHOWCASE + clip, SoldierAttackClip(clip)).WithLoop(true);
            sm.AddState(SHOWCASE + SoldierClips.EVADE, SoldierClips.Evade()).WithLoop(true);
            for (int i = 0; i < 3; i++) sm.AddState(SHOWCASE + SoldierClips.Die(i).Name, SoldierClips.Die(i));
        }
        return c;
    }

    /// <summary>The tank's controller: idle, drive, fire; the turret-sweep and barrel-nod clips only for the viewer.</summary>
    public static AnimatorController Tank(string name, TankShape shape, bool showcase = false)
    {
        AnimatorController c = Vehicle(name, VehicleClips.Idle(shape), VehicleClips.Drive(shape), VehicleClips.Fire(shape), showcase);
        if (showcase)
        {
            c.StateMachine.AddState(SHOWCASE + VehicleClips.TURRET_TURN, VehicleClips.TurretTurn());
            c.StateMachine.AddState(SHOWCASE + VehicleClips.BARREL_PITCH, VehicleClips.BarrelPitch());
        }
        return c;
    }

    /// <summary>
    /// A single-body vehicle's controller: idle, moving ("Move"), firing ("Attack") and a death trigger that
    /// stops everything at the wreck. The state names are the clip names.
    /// </summary>
    public static AnimatorController Vehicle(string name, AnimationClip idleClip, AnimationClip moveClip, AnimationClip fireClip, bool showcase = false)
    {
        AnimatorController c = WithParameters(name);
        AnimatorStateMachine sm = c.StateMachine;
        AnimatorState idle = sm.AddState(idleClip.Name, idleClip);
        AnimatorState drive = sm.AddState(moveClip.Name, moveClip).WithSpeed(1f, "MovementSpeedMultiplier");
        AnimatorState fire = sm.AddState(fireClip.Name, fireClip).WithSpeed(1f, "AttackSpeedMultiplier");
        AnimatorState dead = sm.AddState("Dead");
        sm.DefaultState = idle;
        sm.AddAnyStateTransition(dead).If("Die");
        idle.AddTransition(fire).If("Attack");
        idle.AddTransition(drive).If("Move");
        drive.AddTransition(fire).If("Attack");
        drive.AddTransition(idle).IfNot("Move");
        fire.AddTransition(drive).IfNot("Attack").If("Move");
        fire.AddTransition(idle).IfNot("Attack");
        if (showcase)
            foreach (AnimationClip clip in new[] { idleClip, moveClip, fireClip }) sm.AddState(SHOWCASE + clip.Name, clip);
        return c;
    }

    private static void Locomotion(AnimatorState idle, AnimatorState run, AnimatorState walk, AnimatorStateMachine attack)
    {
        idle.AddTransition(attack).If("Attack");
        idle.AddTransition(run).If("Move").Equal("Speed", 0);
        idle.AddTransition(walk).If("Move").Equal("Speed", 1);
        foreach (AnimatorState s in new[] { run, walk })
        {
            s.AddTransition(attack).If("Attack");
            s.AddTransition(idle).IfNot("Move");
        }
        run.AddTransition(walk).If("Move").Equal("Speed", 1).WithDuration(0.15f);
        walk.AddTransition(run).If("Move").Equal("Speed", 0).WithDuration(0.15f);
    }

    /// <summary>A soldier attack clip by name; unknown names are refused when the content is checked.</summary>
    public static AnimationClip SoldierAttackClip(string name) => name switch
    {
        SoldierClips.FIRE => SoldierClips.Fire(),
        SoldierClips.FIRE_BURST => SoldierClips.FireBurst(),
        SoldierClips.THROW => SoldierClips.Throw(),
        SoldierClips.SWING => SoldierClips.Swing(),
        _ => throw new ContentException($"There is no soldier attack clip '{name}'."),
    };

    public static readonly IReadOnlyList<string> SoldierAttackClips = new[] { SoldierClips.FIRE, SoldierClips.FIRE_BURST, SoldierClips.THROW, SoldierClips.SWING };
}
