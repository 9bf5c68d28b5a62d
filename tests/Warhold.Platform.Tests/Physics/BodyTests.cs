/*
 * Tests how rigid bodies move: falling, pushing, forces, explosions, constraints, drag and moves
 * made through the Transform. Each test builds its own PhysicsFixture, adds bodies, and advances
 * the world with Steps, where a step is 0.02 s. Forces and moved transforms are checked after at
 * least one step, since that is when the tests expect them to take effect. Expected numbers mostly
 * follow from step count, mass and distance, so they change if the step length does.
 */
using System.Numerics;

namespace Warhold.Platform.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void FallingBoxComesToRestOnTheGround()
    {
        var f = new PhysicsFixture();
        f.Ground();
        Entity box = f.Box("Box", new Vector3(0f, 5f, 0f));
        // 150 steps are 3 s, while the 4.5 unit drop takes about 1 s, leaving time to settle. A
        // unit box at rest has its centre at 0.5.
        f.Steps(150);
        Vector3 p = box.Transform.Position;
        Assert.InRange(p.Y, 0.45f, 0.55f);
        Assert.InRange(MathF.Abs(p.X) + MathF.Abs(p.Z), 0f, 0.05f);
        Assert.True(box.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void KinematicBodyMovedEachStepPushesADynamicOne()
    {
        var f = new PhysicsFixture();
        f.Ground();
        Entity pusher = f.Box("Pusher", new Vector3(-3f, 0.5f, 0f), kinematic: true);
        Entity crate = f.Box("Crate", new Vector3(0f, 0.5f, 0f));
        var mover = pusher.AddComponent<StepMover>();
        // 120 steps of 0.05 make 6 units, which takes the pusher from -3 to 3.
        mover.Delta = new Vector3(0.05f, 0f, 0f);
        f.Steps(120);
        // The pusher went 6 units exactly; the crate was shoved ahead of it, never through it.
        Assert.Equal(3f, pusher.Transform.Position.X, 2);
        // Centres of two touching unit boxes are 1 apart; 0.9 leaves a little room for overlap.
        Assert.True(crate.Transform.Position.X > pusher.Transform.Position.X + 0.9f, $"crate at {crate.Transform.Position.X}");
    }

    [Fact]
    public void SwitchingKinematicAndBackKeepsTheBodyInPlace()
    {
        var f = new PhysicsFixture();
        f.Ground();
        Entity box = f.Box("Box", new Vector3(2f, 0.5f, 1f));
        var rb = box.GetComponent<Rigidbody>()!;
        f.Steps(30);
        Vector3 rest = box.Transform.Position;
        rb.IsKinematic = true;
        f.Steps(10);
        // Exact equality: while kinematic, the body may not drift at all.
        Assert.Equal(rest, box.Transform.Position);
        rb.IsKinematic = false;
        // Clears any speed, so that only the switch itself could shift the box.
        rb.Velocity = Vector3.Zero;
        f.Steps(10);
        Assert.True(Vector3.Distance(rest, box.Transform.Position) < 0.01f);
    }

    [Fact]
    public void KinematicBodyIgnoresGravityAndForces()
    {
        var f = new PhysicsFixture();
        Entity box = f.Box("Box", new Vector3(0f, 3f, 0f), kinematic: true);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.AddForce(new Vector3(100f, 0f, 0f), ForceMode.Impulse);
        // There is no ground here, so under gravity the box would drop about 0.8 units in these
        // 0.4 s.
        f.Steps(20);
        Assert.Equal(new Vector3(0f, 3f, 0f), box.Transform.Position);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]          // 2 N·s on 2 kg: 1 m/s
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]   // mass ignored
    [InlineData(ForceMode.Force, 100f, 1f)]          // 100 N for one 0.02 s step on 2 kg
    [InlineData(ForceMode.Acceleration, 50f, 1f)]    // 50 m/s² for 0.02 s
    public void ForceModesChangeVelocityAsTheirNamesSay(ForceMode mode, float amount, float expectedSpeed)
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        Entity box = f.Box("Box", Vector3.Zero, mass: 2f);
        var rb = box.GetComponent<Rigidbody>()!;
        // With gravity and drag both removed, the added force is the only source of speed, and one
        // step shows its full effect.
        rb.Drag = 0f;
        rb.AddForce(new Vector3(amount, 0f, 0f), mode);
        f.Steps(1);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 2);
    }

    [Fact]
    public void ExplosionPushesAwayFromTheBlastAndFadesWithDistance()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var near = f.Box("Near", new Vector3(2f, 0f, 0f)).GetComponent<Rigidbody>()!;
        var far = f.Box("Far", new Vector3(0f, 0f, -6f)).GetComponent<Rigidbody>()!;
        var outside = f.Box("Outside", new Vector3(20f, 0f, 0f)).GetComponent<Rigidbody>()!;
        // Strength 10, centre at the origin, radius 10, no upwards modifier. The bodies stand at
        // distances 2, 6 and 20.
        foreach (var rb in new[] { near, far, outside }) rb.AddExplosionForce(10f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        f.Steps(1);
        Assert.True(near.Velocity.X > 0f && MathF.Abs(near.Velocity.Y) < 1e-3f);
        Assert.True(far.Velocity.Z < 0f);
        // By the same falloff as below, the far body gets 10 × (1 − 6/10) = 4 against 8 for the
        // near one.
        Assert.True(near.Velocity.Length() > far.Velocity.Length());
        Assert.Equal(8f, near.Velocity.Length(), 2);   // 10 × (1 − 2/10) on 1 kg
        // Beyond the radius the velocity must be exactly zero, not merely small.
        Assert.Equal(Vector3.Zero, outside.Velocity);

        var lifted = f.Box("Lifted", new Vector3(3f, 0f, 0f)).GetComponent<Rigidbody>()!;
        f.Steps(1);
        // The body is level with the blast and gravity is off, so any upward speed can only come
        // from the modifier of 1.
        lifted.AddExplosionForce(10f, Vector3.Zero, 10f, 1f, ForceMode.Impulse);
        f.Steps(1);
        Assert.True(lifted.Velocity.Y > 0f, "an upwards modifier lifts the body");
    }

    [Fact]
    public void FrozenAxesStayPutAndTheSetRestores()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        Entity box = f.Box("Box", Vector3.Zero);
        var rb = box.GetComponent<Rigidbody>()!;
        RigidbodyConstraints start = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.Constraints = start;
        rb.AddForce(new Vector3(1f, 5f, 1f), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(3f, 3f, 3f), ForceMode.VelocityChange);
        f.Steps(10);
        Assert.Equal(0f, box.Transform.Position.Y, 4);
        // At 1 unit per second, ten steps carry the box about 0.2 along the free axes, while the
        // push of 5 along Y must have no effect.
        Assert.True(box.Transform.Position.X > 0.1f && box.Transform.Position.Z > 0.1f);
        // A dot product near 1 with the identity means no turn; the torque on three axes was held
        // back.
        Assert.True(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity) > 0.99999f);

        rb.Constraints = RigidbodyConstraints.None;
        rb.AddTorque(new Vector3(0f, 3f, 0f), ForceMode.VelocityChange);
        f.Steps(5);
        // 3 rad/s over 0.1 s is about 0.3 rad, and cos(0.15) is about 0.989, clearly below the
        // limit.
        Assert.True(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity) < 0.999f);
        rb.Constraints = start;
        Assert.Equal(start, rb.Constraints);
    }

    [Fact]
    public void DragSlowsAndGravityCanBeSwitchedOff()
    {
        var f = new PhysicsFixture();
        var floating = f.Box("Floating", new Vector3(0f, 10f, 0f)).GetComponent<Rigidbody>()!;
        floating.UseGravity = false;
        var dragged = f.Box("Dragged", new Vector3(5f, 10f, 0f)).GetComponent<Rigidbody>()!;
        dragged.UseGravity = false;
        dragged.Drag = 10f;
        dragged.Velocity = new Vector3(5f, 0f, 0f);
        // One second in all. A decay rate of 10 per second would leave about 5 × e^-10, or 0.0002,
        // far below the limit.
        f.Steps(50);
        Assert.Equal(10f, floating.Transform.Position.Y, 3);
        Assert.True(dragged.Velocity.X < 0.01f);
    }

    [Fact]
    public void TransformMovesOfStaticAndKinematicCollidersReachThePhysics()
    {
        var f = new PhysicsFixture();
        Entity wall = f.Static("Wall", new Vector3(0f, 0f, 0f), Vector3.One);
        Entity kin = f.Box("Kin", new Vector3(0f, 5f, 0f), kinematic: true);
        // A first step with both colliders at their old places, so the later moves are changes to
        // bodies the world has already stepped.
        f.Steps(1);
        wall.Transform.Position = new Vector3(10f, 0f, 0f);
        kin.Transform.Position = new Vector3(20f, 0f, 0f);
        f.Steps(1);
        Assert.True(f.World.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out RaycastHit a));
        Assert.Equal("Wall", a.Collider.Name);
        Assert.True(f.World.Raycast(new Vector3(20f, 5f, 0f), -Vector3.UnitY, out RaycastHit b));
        Assert.Equal("Kin", b.Collider.Name);
        // Both colliders started at x = 0, so a hit here would mean that an old position was left
        // behind.
        Assert.False(f.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _));
    }

    /// <summary>
    /// In the first row the faces are 0.05 apart (0.5 and 0.55), and a move of 0.08 makes them
    /// overlap by 0.03. In the second the crate's face is at 6.5 and the body's lands at 6.53, the
    /// same overlap after a long jump.
    /// </summary>
    [Theory]
    [InlineData(1.05f, 0.08f)]
    [InlineData(7f, 6.03f)]
    public void KinematicBodyMovedByItsTransformTouchesWhatItLandsOnInTheSameStep(float crateX, float movedTo)
    {
        // A floating crate just clear of the body; the body is moved and turned by its transform into it: a nudge
        // within the broad phase's padding, or a jump far outside it.
        var f = new PhysicsFixture();
        Entity crate = f.Box("Crate", new Vector3(crateX, 5f, 0f));
        crate.GetComponent<Rigidbody>()!.UseGravity = false;
        var log = crate.AddComponent<ContactLog>();
        Entity kin = f.Box("Kin", new Vector3(0f, 5f, 0f), kinematic: true);
        f.Steps(2);
        // Proves that the two were apart beforehand, so the contact below comes from the move.
        Assert.Empty(log.Lines);
        kin.Transform.SetPositionAndRotation(new Vector3(movedTo, 5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f));
        // A single step must both take in the new pose and report the contact.
        f.Steps(1);
        Assert.Equal(new[] { "CollisionEnter:Kin" }, log.Lines);
    }

    /// <summary>
    /// Moves its body by a fixed offset in each physics step, starting from the body's own
    /// position. It needs a Rigidbody on the same entity.
    /// </summary>
    private sealed class StepMover : Component
    {
        /// <summary>
        /// Distance per step, not per second.
        /// </summary>
        public Vector3 Delta;

        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.MovePosition(rb.Position + Delta);
        }
    }
}
