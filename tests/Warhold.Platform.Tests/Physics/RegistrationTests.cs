/*
 * Follows colliders and bodies through changes made while the world is running: bodies added or
 * disabled, shapes resized, children moved, sleep, parenting and hinge limits. The tests share one
 * pattern of building a scene with the fixture, stepping it, changing something and stepping again
 * before checking. Results are read from transforms, from world queries or from a ContactLog,
 * whose exact list of lines shows missing as well as surplus callbacks.
 */
using System.Numerics;

namespace Warhold.Platform.Tests.Physics;

/// <summary>How colliders find their body as components and entities come and go, and run-time shape changes.</summary>
public class RegistrationTests
{
    [Fact]
    public void ColliderAddedBeforeItsBodyJoinsTheBodyAndFallsBackToStaticWithout()
    {
        var f = new PhysicsFixture();
        Entity e = f.Scene.CreateEntity("Crate");
        e.Transform.Position = new Vector3(0f, 5f, 0f);
        var box = e.AddComponent<BoxCollider>();
        // With no body on the entity yet, the collider stands alone. Adding the body below must
        // claim it without the collider being touched.
        Assert.Null(box.AttachedRigidbody);
        var rb = e.AddComponent<Rigidbody>();
        Assert.Same(rb, box.AttachedRigidbody);
        f.Steps(10);
        Assert.True(e.Transform.Position.Y < 5f, "it falls with its body");
        rb.Enabled = false;
        f.Steps(1);
        // Disabling the body releases the collider where the fall had brought it, not at its
        // starting height of 5.
        Assert.True(box.AttachedRigidbody == null && box.Bounds.Center.Y < 5f);
        Vector3 held = e.Transform.Position;
        f.Steps(10);
        Assert.Equal(held, e.Transform.Position);
        Assert.True(f.World.CheckBox(held, new Vector3(0.1f)), "still in the world, now static");
    }

    [Fact]
    public void DetectCollisionsOffLetsABodyPassAndReportNothing()
    {
        var f = new PhysicsFixture();
        f.Ground();
        Entity box = f.Box("Box", new Vector3(0f, 1f, 0f));
        var log = box.AddComponent<ContactLog>();
        // The zone lies below the ground's surface in the path of the fall, so a contact with
        // either of them would leave a line in the log.
        f.Static("Zone", new Vector3(0f, -1f, 0f), new Vector3(3f, 1f, 3f), trigger: true);
        box.GetComponent<Rigidbody>()!.DetectCollisions = false;
        f.Steps(40);
        // The box starts 0.5 above the ground; ending with its centre below -1 means it went
        // through the slab.
        Assert.True(box.Transform.Position.Y < -1f);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ResizingATriggerKeepsAnOngoingOverlapWithoutReEntering()
    {
        var f = new PhysicsFixture();
        Entity zone = f.Static("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        f.Box("Troop", new Vector3(0.5f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f), kinematic: true);
        f.Steps(2);
        var shape = zone.GetComponent<BoxCollider>()!;
        // The troop spans x = 0.25 to 0.75 and stays inside both the old and the larger zone, so a
        // second enter or a stray exit would mean the resize lost track of the pair.
        shape.Size = new Vector3(3f, 3f, 3f);
        f.Steps(2);
        Assert.Equal(new[] { "TriggerEnter:Troop" }, log.Lines);
        // Moving the centre 10 away ends the overlap although neither entity has moved, which must
        // be reported as an exit.
        shape.Center = new Vector3(10f, 0f, 0f);
        f.Steps(2);
        Assert.Equal(new[] { "TriggerEnter:Troop", "TriggerExit:Troop" }, log.Lines);
        // Turning the trigger solid swaps its overlap reports for nothing at all against a kinematic troop.
        shape.Center = Vector3.Zero;
        shape.IsTrigger = false;
        f.Steps(2);
        // The shapes overlap again, yet the two earlier lines remain the whole log.
        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public void SleepingBodyStaysPutUntilWokenOrPushed()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var rb = f.Box("Box", new Vector3(0f, 0.5f, 0f)).GetComponent<Rigidbody>()!;
        f.Steps(5);
        rb.Sleep();
        f.Steps(3);
        Assert.True(rb.IsSleeping);
        // The push has to wake the body by itself. At 5 units per second, two steps lift it by a
        // little under 0.2 from y = 0.5, which clears the 0.6 checked below.
        rb.AddForce(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
        f.Steps(2);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Transform.Position.Y > 0.6f);
    }

    [Fact]
    public void ChildColliderFollowsItsEntityInsideTheBody()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        Entity troop = f.Box("Troop", Vector3.Zero, kinematic: true);
        Entity arm = f.Scene.CreateEntity("Arm", troop.Transform);
        // The arm has no body of its own, so its sphere belongs to the troop's body and must
        // follow the arm's local position inside it.
        arm.AddComponent<SphereCollider>().Radius = 0.2f;
        f.Steps(1);
        arm.Transform.LocalPosition = new Vector3(0f, 0f, 4f);
        f.Steps(1);
        Assert.True(f.World.CheckSphere(new Vector3(0f, 0f, 4f), 0.1f));
        // Halfway between the troop, which ends at z = 0.5, and the arm, which begins at z = 3.8,
        // there must be nothing.
        Assert.False(f.World.CheckSphere(new Vector3(0f, 0f, 2f), 0.5f));
    }

    [Fact]
    public void KinematicWeaponOnAMovingTroopIsCarriedAlong()
    {
        var f = new PhysicsFixture();
        Entity troop = f.Box("Troop", Vector3.Zero, kinematic: true);
        Entity weapon = f.Sphere("Blade", Vector3.Zero, 0.3f, kinematic: true, trigger: true);
        // The blade keeps its own kinematic body although it is parented to the troop. The loop
        // below moves just the troop, so the blade's body has to follow its transform.
        weapon.Transform.SetParent(troop.Transform, false);
        weapon.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var log = weapon.AddComponent<ContactLog>();
        // The post stands at z = 1, in the blade's path but clear of the troop, which reaches z =
        // 0.5. The blade overlaps it for x between 5.6 and 6.4, longer than the 0.2 covered in one
        // step.
        f.Static("Post", new Vector3(6f, 0f, 1f), new Vector3(0.2f, 0.2f, 0.2f));
        var rb = troop.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 60; i++)
        {
            rb.MovePosition(rb.Position + new Vector3(0.2f, 0f, 0f));
            f.Steps(1);
        }
        Assert.Equal(new[] { "TriggerEnter:Post", "TriggerExit:Post" }, log.Lines);
        Vector3 blade = weapon.Transform.Position;
        Assert.True(f.World.CheckSphere(blade, 0.05f), "the blade's body stands where its transform is");
        // The tolerance is slightly more than one step of 0.2, so the body's position may trail
        // the transform by one step.
        Assert.True(Vector3.Distance(weapon.GetComponent<Rigidbody>()!.Position, blade) < 0.25f);
    }

    [Fact]
    public void HingeKeepsItsLimits()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        Entity door = f.Box("Door", new Vector3(0.5f, 0f, 0f), new Vector3(1f, 2f, 0.1f));
        var hinge = door.AddComponent<HingeJoint>();
        // The door's centre is at x = 0.5, so this edge anchor falls on the world origin. With no
        // connected body, the hinge is tied to the world there.
        hinge.Anchor = new Vector3(-0.5f, 0f, 0f);
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = true;
        hinge.MinAngle = -30f;
        hinge.MaxAngle = 30f;
        f.Steps(1);
        door.GetComponent<Rigidbody>()!.AddTorque(new Vector3(0f, 20f, 0f), ForceMode.VelocityChange);
        f.Steps(100);
        float yaw = Rotation.ToEuler(door.Transform.Rotation).Y;
        // Brings angles above 180 into the negative range, so 330 becomes -30.
        float signed = yaw > 180f ? yaw - 360f : yaw;
        // The door may end near either limit, hence the absolute value. The lower bound proves it
        // really swung, and the upper one allows 5 degrees past the limit.
        Assert.InRange(MathF.Abs(signed), 20f, 35f);
        Vector3 pivot = door.Transform.TransformPoint(new Vector3(-0.5f, 0f, 0f));
        // The pivot started at the origin, so its length is the drift of the hinge.
        Assert.True(pivot.Length() < 0.05f, $"pivot at {pivot}");
    }
}
