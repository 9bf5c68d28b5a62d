/*
 * Checks what turning bodies and colliders off, on again and destroying them does to the running
 * simulation. Each test builds its own PhysicsFixture, places boxes, advances time with Steps and
 * then reads positions, contact log lines, query results or the simulation's own body list.
 * Changes to active or enabled state are followed by at least one step before the simulation is
 * examined. Two helpers serve the tests: FloorOnAChild builds the floor variant whose collider
 * sits on a child entity, and Tagged counts simulation bodies by the component they carry as tag.
 */
using System.Numerics;

namespace Warhold.Platform.Tests.Physics;

/// <summary>
/// Bodies and colliders switched off stay in the simulation, static and inert, so that a battle's deaths and
/// triggers going off and on cost no memory: switched off they must touch nothing and be found by no query, switched
/// back on they must collide as before, and destroyed they must leave the simulation for good.
/// </summary>
public class SwitchedOffTests
{
    /// <summary>
    /// Selects both how the floor is built and which switch is thrown: the entity's active state
    /// for Body, the collider's Enabled flag for the other two.
    /// </summary>
    public enum WhatGoesOff { StaticCollider, Body, ChildColliderOfALivingBody }

    [Theory]
    [InlineData(WhatGoesOff.StaticCollider)]
    [InlineData(WhatGoesOff.Body)]
    [InlineData(WhatGoesOff.ChildColliderOfALivingBody)]
    public void WhatIsSwitchedOffTouchesNothingAndCollidesAgainOnceBackOn(WhatGoesOff what)
    {
        // The floor is 1 high and centred at y = -0.5, so its top lies at y = 0 in all three
        // variants and the same height checks serve them all.
        var f = new PhysicsFixture();
        Entity floor = what switch
        {
            WhatGoesOff.StaticCollider => f.Static("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f)),
            WhatGoesOff.Body => f.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), kinematic: true),
            _ => FloorOnAChild(f),
        };
        void Switch(bool on)
        {
            if (what == WhatGoesOff.Body) floor.SetActive(on);
            else floor.GetComponentInChildren<BoxCollider>()!.Enabled = on;
        }

        // This box lands while the floor is on. The contact line proves that it rested on the
        // floor before the switch, so the later fall can be put down to the switch alone.
        Entity first = f.Box("First", new Vector3(0f, 1f, 0f));
        var log = first.AddComponent<ContactLog>();
        f.Steps(60);
        Assert.InRange(first.Transform.Position.Y, 0.3f, 0.7f);
        Assert.Contains("CollisionEnter:Floor", log.Lines);

        Switch(false);
        f.Steps(40);
        Assert.True(first.Transform.Position.Y < -2f, $"fell through the switched-off floor, at {first.Transform.Position.Y}");
        // The ray starts at y = 5 and reaches down to y = -5, so it would cross the floor's top
        // after 5 units. At x = z = 3 it is clear of the box dropped at the origin; the box check
        // below probes the floor's middle height at the same spot.
        Assert.False(f.World.Raycast(new Vector3(3f, 5f, 3f), -Vector3.UnitY, out _, 10f), "a query found the switched-off floor");
        Assert.False(f.World.CheckBox(new Vector3(3f, -0.5f, 3f), new Vector3(0.2f)));

        Switch(true);
        // The first box is already below the floor, so a new one is dropped to show that the floor
        // carries bodies again. It stands at x = z = 2, out of the way of the ray at 3.
        Entity second = f.Box("Second", new Vector3(2f, 1f, 2f));
        f.Steps(60);
        Assert.InRange(second.Transform.Position.Y, 0.3f, 0.7f);
        Assert.True(f.World.Raycast(new Vector3(3f, 5f, 3f), -Vector3.UnitY, out RaycastHit hit, 10f));
        Assert.Equal("Floor", hit.Collider.Name);
    }

    [Fact]
    public void AColliderBackOnAgainstABodyAtRestTouchesItAtOnce()
    {
        var f = new PhysicsFixture();
        f.Ground();
        Entity crate = f.Box("Crate", new Vector3(0f, 0.5f, 0f));
        var log = crate.AddComponent<ContactLog>();
        // The wall spans x from 0.4 to 1.4, so its near side reaches into a unit crate centred at
        // 0, which ends at 0.5. No movement is needed for contact once the wall is on.
        var wall = f.Static("Wall", new Vector3(0.9f, 0.5f, 0f), Vector3.One).GetComponent<BoxCollider>()!;
        wall.Enabled = false;
        f.Steps(60);
        Assert.DoesNotContain("CollisionEnter:Wall", log.Lines);
        // The crate has had 60 steps to settle by now, so the contact must be found against a body
        // at rest, and within 5 steps.
        wall.Enabled = true;
        f.Steps(5);
        Assert.Contains("CollisionEnter:Wall", log.Lines);
    }

    [Fact]
    public void SwitchingOffAndOnAgainAndAgainKeepsOneSimulationBodyEach()
    {
        var f = new PhysicsFixture();
        Entity troop = f.Box("Troop", new Vector3(0f, 1f, 0f), kinematic: true);
        var zone = f.Static("Zone", new Vector3(5f, 0f, 0f), Vector3.One, trigger: true).GetComponent<BoxCollider>()!;
        var rb = troop.GetComponent<Rigidbody>()!;
        f.Steps(1);
        // References are kept as well as the count: a body removed and replaced would leave the
        // count unchanged but fail the Same checks.
        Jitter2.Dynamics.RigidBody troopBody = rb.Body!, zoneBody = zone.StaticBody!;
        int bodies = f.World.World.RigidBodies.Count;
        // Even rounds switch off and odd rounds switch on, with a step after each so the
        // simulation sees every change. The last round is 19, so both end switched on.
        for (int i = 0; i < 20; i++)
        {
            troop.SetActive(i % 2 == 1);
            zone.Enabled = i % 2 == 1;
            f.Steps(1);
        }
        Assert.Same(troopBody, rb.Body);
        Assert.Same(zoneBody, zone.StaticBody);
        Assert.Equal(bodies, f.World.World.RigidBodies.Count);
    }

    [Fact]
    public void DestroyedBodiesAndCollidersLeaveTheSimulation()
    {
        var f = new PhysicsFixture();
        Entity troop = f.Box("Troop", new Vector3(0f, 1f, 0f), kinematic: true);
        Entity wall = f.Static("Wall", new Vector3(5f, 0f, 0f), Vector3.One);
        object[] ours = { troop.GetComponent<Rigidbody>()!, troop.GetComponent<BoxCollider>()!, wall.GetComponent<BoxCollider>()! };
        f.Steps(1);
        troop.SetActive(false);
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        f.Steps(1);
        // Switched off, all three components still own a simulation body. This also proves that
        // the tags are found, without which the zero after destruction would mean nothing.
        Assert.Equal(3, Tagged(f, ours));
        f.Host.Runtime.Destroy(troop);
        f.Host.Runtime.Destroy(wall);
        f.Steps(1);
        Assert.Equal(0, Tagged(f, ours));
        // The scene holds nothing but the troop and the wall, so the collision tree must be empty
        // too, not just free of tagged bodies.
        Assert.Equal(0, f.World.World.DynamicTree.Proxies.Count);
    }

    /// <summary>Simulation bodies made for these components (a collider added before its body had a static one).</summary>
    private static int Tagged(PhysicsFixture f, object[] components)
    {
        int n = 0;
        foreach (Jitter2.Dynamics.RigidBody b in f.World.World.RigidBodies)
            if (Array.IndexOf(components, b.Tag) >= 0) n++;
        return n;
    }

    /// <summary>
    /// Passing false to SetParent keeps the child's local pose, so the floor takes the holder's
    /// place at y = -0.5. The kinematic holder does not fall. The child is returned, not the
    /// holder, because the contact and ray checks look for the name "Floor" and the switch must
    /// reach its collider.
    /// </summary>
    private static Entity FloorOnAChild(PhysicsFixture f)
    {
        Entity holder = f.Scene.CreateEntity("Holder");
        holder.Transform.Position = new Vector3(0f, -0.5f, 0f);
        holder.AddComponent<Rigidbody>().IsKinematic = true;
        Entity floor = f.Scene.CreateEntity("Floor");
        floor.Transform.SetParent(holder.Transform, false);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        return floor;
    }
}
