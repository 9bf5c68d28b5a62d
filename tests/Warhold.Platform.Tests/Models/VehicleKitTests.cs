/*
 * Runs one tank through idling, driving and firing and checks the bones after each stage. A live
 * body and an inactive wreck are built under the same tank entity, whose Animator reaches only the
 * body because the clip paths start with "Body/". The stages depend on each other: each call to
 * host.Step carries on from the state the last one left, so changing a frame count shifts the
 * later checks.
 */
using System.Numerics;
using Warhold.Platform.Animation;
using Warhold.Platform.Models;

namespace Warhold.Platform.Tests.Models;

public sealed class VehicleKitTests
{
    [Fact]
    public void ATankDrivesTurnsItsTurretAndRecoilsOnTheShot()
    {
        var host = new HeadlessHost();
        Scene scene = host.CreateScene("Tank");
        var warnings = new List<string>();
        host.Runtime.Log.WriteToConsole = false;
        host.Runtime.Log.AddListener((level, line) => { if (level != LogLevel.Information) warnings.Add(line); });
        var palette = new MaterialPalette().Set("Team", new Material("Red", Color.Red)).Set("Dark", new Material("Dark", Color.Black))
            .Set("Metal", new Material("Metal", Color.Gray)).Set("Wreck", new Material("Wreck", new Color(0.15f, 0.13f, 0.12f)));
        Entity tank = scene.CreateEntity("TankMedium 1");
        Entity body = ModelFactory.Build(TrackedVehicle.Describe(), scene, palette, tank.Transform);
        Entity wreck = ModelFactory.Build(TrackedVehicle.DescribeWreck(), scene, palette, tank.Transform);
        wreck.SetActive(false);

        // Move switches between Idle and Drive, Attack leads to Fire from any state, and Fire
        // returns to Idle once its clip has played out.
        var c = new AnimatorController("Tank").AddTrigger("Attack").AddBool("Move");
        AnimatorState idle = c.StateMachine.AddState("Idle", VehicleClips.TurretSweep("Body/" + TrackedVehicle.Turret));
        AnimatorState drive = c.StateMachine.AddState("Drive", VehicleClips.Drive(VehicleClips.TrackedWheels("Body/")));
        // Fire is given the barrel's rest position, and the last part of the test expects the
        // barrel to end exactly there.
        AnimatorState fire = c.StateMachine.AddState("Fire", VehicleClips.Fire("Body/" + TrackedVehicle.Barrel, TrackedVehicle.BarrelPosition(),
            "Body/" + TrackedVehicle.Hull, "AnimationEvent_AttackRanged"));
        idle.AddTransition(drive).If("Move");
        drive.AddTransition(idle).IfNot("Move");
        c.StateMachine.AddAnyStateTransition(fire).If("Attack");
        fire.AddTransition(idle).WithExitTime(1f);
        Animator animator = tank.AddComponent<Animator>();
        animator.Controller = c;
        int shots = 0;
        animator.EventFired += (_, e) => shots += e.FunctionName == "AnimationEvent_AttackRanged" ? 1 : 0;

        Transform turret = body.Transform.Find(TrackedVehicle.Turret)!;
        Transform wheel = body.Transform.Find(TrackedVehicle.Wheel(true, 2))!;
        Transform barrel = body.Transform.Find(TrackedVehicle.Barrel)!;
        host.Step(60); // a quarter of the sweep: turret at its side
        // Zero decimals are compared, so the angle only has to round to 30 degrees.
        Assert.Equal(30f, Rotation.ToEuler(turret.LocalRotation).Y, 0);
        animator.SetBool("Move", true);
        // Sixteen frames must cover the change to Drive and still turn the wheel by more than 45
        // degrees.
        host.Step(16);
        Assert.True(Rotation.Angle(Quaternion.Identity, wheel.LocalRotation) > 45f);
        // Bones the driving clip does not key return to their bind pose.
        Assert.Equal(Quaternion.Identity, turret.LocalRotation);

        animator.SetTrigger("Attack");
        // Three frames are enough to enter Fire and pull the barrel back by over 0.1.
        host.Step(3);
        Assert.True(barrel.LocalPosition.Z < TrackedVehicle.BarrelPosition().Z - 0.1f);
        // A further sixty frames let the recoil finish. Exactly one shot shows that the trigger
        // was used up and did not fire again, though Move is still set.
        host.Step(60);
        Assert.Equal(1, shots);
        Assert.Equal(TrackedVehicle.BarrelPosition(), barrel.LocalPosition);
        Assert.Empty(warnings);
        // The wreck is inactive and outside the clip paths, so its crooked turret must come from
        // its own description.
        Assert.True(Rotation.Angle(Quaternion.Identity, wreck.Transform.Find(TrackedVehicle.Turret)!.LocalRotation) > 20f);
    }
}
