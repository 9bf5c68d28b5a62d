/*
 * Tests which trigger and collision callbacks are raised, to whom and in what order. ContactLog
 * components record each callback as a line such as "TriggerEnter:Ball", and the tests compare the
 * whole list, so a repeated, missing or misplaced call fails. The cases cover triggers, solid
 * contacts, the layer matrix, entities switched off and on, and child colliders. Two small
 * components at the end capture contact details and switch off the other side during a callback.
 */
using System.Numerics;

namespace Warhold.Platform.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void TriggerReportsEnterAndExitOnceEachToBothSides()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        Entity zone = f.Static("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        Entity ball = f.Sphere("Ball", new Vector3(-5f, 0f, 0f), 0.25f);
        var ballLog = ball.AddComponent<ContactLog>();
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(5f, 0f, 0f);
        // 100 steps are 2 s, so at 5 units per second the ball goes from -5 to 5. It overlaps the
        // zone only between -1.25 and 1.25.
        f.Steps(100);
        Assert.Equal(new[] { "TriggerEnter:Ball", "TriggerExit:Ball" }, zoneLog.Lines);
        Assert.Equal(new[] { "TriggerEnter:Zone", "TriggerExit:Zone" }, ballLog.Lines);
        // A trigger pushes nothing: the ball kept its speed straight through.
        Assert.Equal(5f, ball.GetComponent<Rigidbody>()!.Velocity.X, 3);
    }

    [Fact]
    public void KinematicTriggerReportsStaticAndKinematicColliders()
    {
        // Melee blades and projectiles are kinematic triggers that meet walls and kinematic troops.
        var f = new PhysicsFixture();
        Entity blade = f.Box("Blade", new Vector3(-4f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f), kinematic: true, trigger: true);
        var log = blade.AddComponent<ContactLog>();
        f.Static("Wall", new Vector3(0f, 0f, 0f), Vector3.One);
        Entity troop = f.Box("Troop", new Vector3(3f, 0f, 0f), kinematic: true);
        var troopLog = troop.AddComponent<ContactLog>();
        var rb = blade.GetComponent<Rigidbody>()!;
        // 60 moves of 0.2 take the blade from -4 to 8, past both targets. It clears the wall at
        // 0.75 and reaches the troop at 2.25, so the wall's exit must come before the troop's
        // enter.
        for (int i = 0; i < 60; i++)
        {
            rb.MovePosition(rb.Position + new Vector3(0.2f, 0f, 0f));
            f.Steps(1);
        }
        Assert.Equal(new[] { "TriggerEnter:Wall", "TriggerExit:Wall", "TriggerEnter:Troop", "TriggerExit:Troop" }, log.Lines);
        Assert.Equal(new[] { "TriggerEnter:Blade", "TriggerExit:Blade" }, troopLog.Lines);
    }

    [Fact]
    public void CollisionEnterCarriesContactsAndExitFollowsSeparation()
    {
        var f = new PhysicsFixture();
        f.Ground();
        Entity box = f.Box("Box", new Vector3(0f, 2f, 0f));
        var log = box.AddComponent<ContactLog>();
        var probe = box.AddComponent<FirstContactProbe>();
        // 1.2 s in total; the 1.5 unit fall takes about 0.55 s, so the box then rests on the
        // ground for a while. That must not add further enter lines.
        f.Steps(60);
        Assert.Equal(new[] { "CollisionEnter:Ground" }, log.Lines);
        Assert.True(probe.Count > 0);
        Assert.True(probe.Normal.Y > 0.9f, $"normal {probe.Normal} should point from the ground up to the box");
        Assert.InRange(probe.Point.Y, -0.1f, 0.1f);
        // The sign is the box's motion as seen from the ground: downwards at about 5 units per
        // second on landing.
        Assert.True(probe.RelativeVelocity.Y < -1f, $"relative velocity {probe.RelativeVelocity}");
        // Lifts the box clear in one jump; in two steps it cannot fall back, so only an exit may
        // follow.
        box.GetComponent<Rigidbody>()!.Position = new Vector3(0f, 5f, 0f);
        f.Steps(2);
        Assert.Equal(new[] { "CollisionEnter:Ground", "CollisionExit:Ground" }, log.Lines);
    }

    [Fact]
    public void LayerMatrixFiltersCollisionsAndTriggers()
    {
        var f = new PhysicsFixture();
        PhysicsLayers layers = f.World.Layers;
        layers.SetName(8, "Bot");
        layers.SetName(9, "Weapon");
        layers.SetName(10, "BotOnlyHitBarrier");
        layers.SetName(11, "Ground");
        // Two pairs are switched off: bots with the ground, and weapons with the barrier layer.
        // Other pairs keep colliding.
        layers.IgnoreLayerCollision(8, 11);
        layers.IgnoreLayerCollision(9, 10);
        f.Ground(layer: 11);
        Entity ghost = f.Box("Ghost", new Vector3(0f, 2f, 0f), layer: 8);
        f.Steps(60);
        // 1.2 s of free fall is about 7 units, so a box that started at 2 is well below the ground
        // by now.
        Assert.True(ghost.Transform.Position.Y < -1f, "an ignored layer pair falls through");

        Entity evader = f.Box("Evader", new Vector3(10f, 5f, 0f), kinematic: true, layer: 10);
        f.Box("Soldier", new Vector3(20f, 5f, 0f), kinematic: true, layer: 8);
        // Placed right inside the evader; only the ignored pair of layers 9 and 10 keeps the log
        // empty.
        Entity shot = f.Sphere("Shot", new Vector3(10f, 5f, 0f), 0.3f, kinematic: true, trigger: true, layer: 9);
        var shotLog = shot.AddComponent<ContactLog>();
        f.Steps(2);
        Assert.Empty(shotLog.Lines);
        shot.Transform.Position = new Vector3(20f, 5f, 0f);
        f.Steps(2);
        Assert.Equal(new[] { "TriggerEnter:Soldier" }, shotLog.Lines);

        // Moving the evader back to a hittable layer at run time makes it hittable at once.
        evader.Layer = 8;
        shot.Transform.Position = new Vector3(10f, 5f, 0f);
        f.Steps(2);
        // The shot left the soldier in the same move, so that exit is listed before the evader's
        // enter.
        Assert.Equal(new[] { "TriggerEnter:Soldier", "TriggerExit:Soldier", "TriggerEnter:Evader" }, shotLog.Lines);
        Assert.Equal(8, layers.NameToLayer("Bot"));
        Assert.Equal("Weapon", layers.LayerToName(9));
        Assert.Equal(-1, layers.NameToLayer("Nope"));
        // The unknown name adds no bit: 256 + 512 = 768.
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("Bot", "Weapon", "Nope").Value);
    }

    [Fact]
    public void InactiveEntitiesGetNoCallbacksAndComeBackAsNewContacts()
    {
        var f = new PhysicsFixture();
        Entity zone = f.Static("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        Entity troop = f.Box("Troop", Vector3.Zero, kinematic: true);
        var troopLog = troop.AddComponent<ContactLog>();
        f.Steps(2);
        troop.SetActive(false);
        f.Steps(5);
        // Switching the troop off raises no exit on either side, and five further steps add
        // nothing.
        Assert.Equal(new[] { "TriggerEnter:Troop" }, zoneLog.Lines);
        Assert.Equal(new[] { "TriggerEnter:Zone" }, troopLog.Lines);
        // The zone is a trigger and is ignored here, so a hit could only come from the inactive
        // troop.
        Assert.False(f.World.CheckBox(Vector3.Zero, Vector3.One, Quaternion.Identity, triggers: QueryTriggerInteraction.Ignore));
        troop.SetActive(true);
        f.Steps(2);
        // Two enters in a row with no exit between them: the returning troop counts as a new
        // contact.
        Assert.Equal(new[] { "TriggerEnter:Troop", "TriggerEnter:Troop" }, zoneLog.Lines);

        // Switching the trigger's collider off stops it reporting.
        zone.GetComponent<BoxCollider>()!.Enabled = false;
        troop.Transform.Position = new Vector3(30f, 0f, 0f);
        f.Steps(2);
        // The troop has moved out of the zone, yet no exit is added because the zone's collider
        // was off.
        Assert.Equal(2, zoneLog.Lines.Count);
    }

    [Fact]
    public void CallbackThatSwitchesOffTheOtherSideStopsItsCall()
    {
        var f = new PhysicsFixture();
        Entity zone = f.Static("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        zone.AddComponent<SwitchOffOnEnter>();
        Entity shot = f.Box("Shot", new Vector3(10f, 0f, 0f), kinematic: true);
        var shotLog = shot.AddComponent<ContactLog>();
        Entity zoneFirst = zone; // registered first, so its call comes first
        Assert.NotNull(zoneFirst);
        shot.Transform.Position = Vector3.Zero;
        f.Steps(2);
        Assert.False(shot.ActiveSelf);
        // The zone's callback has already switched the shot off, so the shot's own enter call must
        // be dropped.
        Assert.Empty(shotLog.Lines);
        Assert.Equal(0, f.Host.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void ChildTriggerOfABodyReportsToTheBodyEntityToo()
    {
        var f = new PhysicsFixture();
        Entity troop = f.Box("Troop", new Vector3(0f, 0f, 0f), kinematic: true);
        var troopLog = troop.AddComponent<ContactLog>();
        // The sensor has no Rigidbody of its own, so its collider belongs to the troop's body.
        Entity sensor = f.Scene.CreateEntity("Sensor", troop.Transform);
        sensor.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
        var box = sensor.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var sensorLog = sensor.AddComponent<ContactLog>();
        // The rock lies at the sensor, 3 units away from the troop's own box, so the troop's log
        // line can only come through the child.
        f.Static("Rock", new Vector3(0f, 0f, 3f), new Vector3(0.5f, 0.5f, 0.5f));
        f.Steps(2);
        Assert.Same(troop.GetComponent<Rigidbody>(), box.AttachedRigidbody);
        Assert.Equal(new[] { "TriggerEnter:Rock" }, sensorLog.Lines);
        Assert.Equal(new[] { "TriggerEnter:Rock" }, troopLog.Lines);
    }

    /// <summary>
    /// Keeps the details of the latest enter call, so they can be checked after stepping.
    /// </summary>
    private sealed class FirstContactProbe : Component
    {
        public int Count;
        public Vector3 Normal, Point, RelativeVelocity;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            Count = collision.ContactCount;
            // Without contacts there is no first one to read, and the vectors keep their previous
            // values.
            if (Count == 0) return;
            Normal = collision.GetContact(0).Normal;
            Point = collision.GetContact(0).Point;
            RelativeVelocity = collision.RelativeVelocity;
        }
    }

    /// <summary>
    /// Deactivates the other entity from inside the callback, while the pair's second call may
    /// still be due.
    /// </summary>
    private sealed class SwitchOffOnEnter : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => other.Entity.SetActive(false);
    }
}
