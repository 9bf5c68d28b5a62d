/*
 * Checks the spatial queries of the physics world: rays, sphere sweeps, sphere and box overlaps,
 * collider bounds and camera rays. Several tests share the layout built by Field, while others
 * place their own shapes at positions where the expected distance or hit list can be worked out by
 * hand. Besides the geometry they pin down result order, layer masks, trigger handling and what
 * happens when the caller's buffer is too small. Some queries run straight after a change, with no
 * step in between, to show that the world is already up to date.
 */
using System.Numerics;

namespace Warhold.Platform.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Lays out ground with its top at y = 0, unit boxes Blue at x = -5 and Red at x = 5 standing
    /// on it, and a trigger sphere of radius 1 beside Red at z = 3. Blue is on layer bot, Red and
    /// the sensor on bot2.
    /// </summary>
    private static PhysicsFixture Field(out int bot, out int bot2)
    {
        var f = new PhysicsFixture();
        // The names must be registered before a test resolves one through LayerMask.GetMask.
        f.World.Layers.SetName(8, "Bot");
        f.World.Layers.SetName(9, "Bot2");
        f.World.Layers.SetName(11, "Ground");
        bot = 8;
        bot2 = 9;
        f.Ground(layer: 11);
        f.Box("Blue", new Vector3(-5f, 0.5f, 0f), kinematic: true, layer: bot);
        f.Box("Red", new Vector3(5f, 0.5f, 0f), kinematic: true, layer: bot2);
        f.Sphere("RedSensor", new Vector3(5f, 0.5f, 3f), 1f, kinematic: true, trigger: true, layer: bot2);
        f.Steps(1);
        return f;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void QueriesSeeAColliderResizedOrMovedOnABodyThatStoodStill(bool moveInsideBody)
    {
        var f = new PhysicsFixture();
        Entity troop = f.Box("Troop", new Vector3(0f, 1f, 0f), kinematic: true);
        Entity part = f.Scene.CreateEntity("Part", troop.Transform);
        SphereCollider sphere = part.AddComponent<SphereCollider>();
        sphere.Radius = 0.2f;
        // The body rests for two steps first, so the later change comes from the collider alone
        // and not from a body that moved.
        f.Steps(2);
        Assert.False(f.World.CheckSphere(new Vector3(3f, 1f, 0f), 0.1f));
        // Both changes bring the sphere to the probe at x = 3: the move centres it there, and the
        // radius of 3 reaches that far from x = 0.
        if (moveInsideBody) part.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        else sphere.Radius = 3f;
        f.Steps(2);
        Assert.True(f.World.CheckSphere(new Vector3(3f, 1f, 0f), 0.1f));
    }

    [Fact]
    public void RayHitsTheNearestColliderInTheMaskWithinItsLength()
    {
        var f = Field(out int bot, out int bot2);
        var down = new Ray(new Vector3(5f, 10f, 0f), -Vector3.UnitY);
        Assert.True(f.World.Raycast(down, out RaycastHit hit));
        Assert.Equal("Red", hit.Collider.Name);
        // The ray starts at y = 10 and Red's top is at y = 1, so the distance is 9.
        Assert.Equal(9f, hit.Distance, 3);
        Assert.Equal(new Vector3(5f, 1f, 0f), hit.Point);
        Assert.True(hit.Normal.Y > 0.99f);
        Assert.Same(hit.Collider.AttachedRigidbody, hit.Rigidbody);

        // With the ground as the sole layer in the mask, the ray passes through Red and goes on to
        // y = 0.
        Assert.True(f.World.Raycast(down, out hit, 100f, LayerMask.GetMask("Ground")));
        Assert.Equal("Ground", hit.Collider.Name);
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.False(f.World.Raycast(down, out _, 8.5f), "shorter than the distance to the top");
        Assert.False(f.World.Raycast(down, out _, 100f, LayerMask.FromLayer(bot)));
        Assert.False(f.World.Raycast(new Ray(new Vector3(5f, 10f, 0f), Vector3.UnitY), out _), "pointing away");

        // The sensor spans z = 2 to 4, so this ray meets it while the earlier ones at z = 0 do
        // not.
        var overSensor = new Ray(new Vector3(5f, 10f, 3f), -Vector3.UnitY);
        Assert.True(f.World.Raycast(overSensor, out hit, 100f, LayerMask.FromLayer(bot2)));
        Assert.Equal("RedSensor", hit.Collider.Name);
        // Triggers can be left out for one call through the argument, or through the world setting
        // for calls that leave the argument at its default.
        Assert.False(f.World.Raycast(overSensor, out _, 100f, LayerMask.FromLayer(bot2), QueryTriggerInteraction.Ignore));
        f.World.QueriesHitTriggers = false;
        Assert.False(f.World.Raycast(overSensor, out _, 100f, LayerMask.FromLayer(bot2)));
    }

    [Fact]
    public void RaycastAllListsEveryHitNearestFirst()
    {
        var f = Field(out _, out _);
        var along = new Ray(new Vector3(-20f, 0.5f, 0f), Vector3.UnitX);
        var hits = new RaycastHit[8];
        int n = f.World.RaycastNonAlloc(along, hits, 100f, ~LayerMask.GetMask("Ground"));
        Assert.Equal(new[] { "Blue", "Red" }, hits.Take(n).Select(h => h.Collider.Name));
        // Blue's near face is at x = -5.5, which is 14.5 from the start at -20.
        Assert.Equal(14.5f, hits[0].Distance, 3);
        // The return value is the number of hits written, not the number found: two boxes lie on
        // the ray, but the buffer holds one.
        Assert.Equal(1, f.World.RaycastNonAlloc(along, new RaycastHit[1], 100f, ~LayerMask.GetMask("Ground")));
        Assert.Equal(2, f.World.RaycastAll(along, 100f, ~LayerMask.GetMask("Ground")).Length);
    }

    [Fact]
    public void ASweptSphereReportsWhatItMeetsInTheOrderItMeetsThemHoweverFarItMoves()
    {
        var f = Field(out int bot, out int bot2);
        // A thin wall far narrower than the move: a test at the end points alone would step over it.
        f.Box("Wall", new Vector3(0f, 0.5f, 0f), new Vector3(0.05f, 1f, 4f), kinematic: true, layer: bot);
        f.Steps(1);
        var hits = new Collider[8];
        // Leaves the ground out so that the expected lists name just the upright shapes.
        int all = ~LayerMask.GetMask("Ground");
        int n = f.World.SweepSphereNonAlloc(new Vector3(-40f, 0.5f, 0f), new Vector3(40f, 0.5f, 0f), 0.2f, hits, all);
        Assert.Equal(new[] { "Blue", "Wall", "Red" }, hits.Take(n).Select(c => c.Name));
        // Sweeping back must reverse the list, so the order comes from the path and not from the
        // order of creation.
        n = f.World.SweepSphereNonAlloc(new Vector3(40f, 0.5f, 0f), new Vector3(-40f, 0.5f, 0f), 0.2f, hits, all);
        Assert.Equal(new[] { "Red", "Wall", "Blue" }, hits.Take(n).Select(c => c.Name));
        // Stopping short, passing beside (the radius decides), the mask and the caller's buffer size.
        n = f.World.SweepSphereNonAlloc(new Vector3(-40f, 0.5f, 0f), new Vector3(-1f, 0.5f, 0f), 0.2f, hits, all);
        Assert.Equal(new[] { "Blue" }, hits.Take(n).Select(c => c.Name));
        // Blue's side is at z = 0.5, 0.15 from this path at z = 0.65. A radius of 0.1 passes by
        // and 0.2 touches. The sweep ends at x = -1, before the wall, which would otherwise be hit
        // as well.
        Assert.Equal(0, f.World.SweepSphereNonAlloc(new Vector3(-40f, 0.5f, 0.65f), new Vector3(-1f, 0.5f, 0.65f), 0.1f, hits, all));
        Assert.Equal(1, f.World.SweepSphereNonAlloc(new Vector3(-40f, 0.5f, 0.65f), new Vector3(-1f, 0.5f, 0.65f), 0.2f, hits, all));
        n = f.World.SweepSphereNonAlloc(new Vector3(-40f, 0.5f, 0f), new Vector3(40f, 0.5f, 0f), 0.2f, hits, LayerMask.FromLayer(bot2));
        Assert.Equal(new[] { "Red" }, hits.Take(n).Select(c => c.Name));
        // Three shapes lie on the path, but the count stops at the buffer's length of 2.
        Assert.Equal(2, f.World.SweepSphereNonAlloc(new Vector3(-40f, 0.5f, 0f), new Vector3(40f, 0.5f, 0f), 0.2f, new Collider[2], all));
        // Not moving at all is a plain sphere test.
        n = f.World.SweepSphereNonAlloc(new Vector3(5f, 0.5f, 0f), new Vector3(5f, 0.5f, 0f), 0.1f, hits, all);
        Assert.Equal(new[] { "Red" }, hits.Take(n).Select(c => c.Name));
    }

    [Fact]
    public void OverlapSphereFillsTheCallersBufferUpToItsSize()
    {
        var f = new PhysicsFixture();
        // Boxes stand at x = 0, 0.5 and so on up to 4.5, each reaching 0.1 to either side, so
        // their index is twice their x.
        for (int i = 0; i < 10; i++) f.Box($"B{i}", new Vector3(i * 0.5f, 0f, 0f), new Vector3(0.2f, 0.2f, 0.2f), kinematic: true, layer: 8);
        // Sits exactly where B2 is but on another layer, so it shows up if the mask is ignored.
        f.Box("Other", new Vector3(1f, 0f, 0f), new Vector3(0.2f, 0.2f, 0.2f), kinematic: true, layer: 9);
        f.Steps(1);
        var buffer = new Collider[4];
        Assert.Equal(4, f.World.OverlapSphereNonAlloc(new Vector3(2f, 0f, 0f), 10f, buffer, LayerMask.FromLayer(8)));
        // Ten boxes match and four fit; the ones kept are the first created.
        Assert.Equal(new[] { "B0", "B1", "B2", "B3" }, buffer.Select(c => c.Name));
        var big = new Collider[32];
        Assert.Equal(10, f.World.OverlapSphereNonAlloc(new Vector3(2f, 0f, 0f), 10f, big, LayerMask.FromLayer(8)));
        // The sphere is exact, not its bounding box: radius 0.95 reaches the boxes centred from 1.0 to 3.0.
        int n = f.World.OverlapSphereNonAlloc(new Vector3(2f, 0f, 0f), 0.95f, big, LayerMask.FromLayer(8));
        // The sphere covers x = 1.05 to 2.95. B2 ends at 1.1 and B6 begins at 2.9, so both are
        // just touched, while B1 ends at 0.6.
        Assert.Equal(new[] { "B2", "B3", "B4", "B5", "B6" }, big.Take(n).Select(c => c.Name));
        // Without a mask the box on layer 9 is counted too, giving 10 + 1.
        Assert.Equal(11, f.World.OverlapSphere(new Vector3(2f, 0f, 0f), 10f).Length);
        // An empty buffer yields 0 instead of an exception.
        Assert.Equal(0, f.World.OverlapSphereNonAlloc(new Vector3(2f, 0f, 0f), 10f, Array.Empty<Collider>()));
    }

    [Fact]
    public void BoxTestsHonourRotationAndMask()
    {
        var f = new PhysicsFixture();
        f.Box("Post", new Vector3(1.2f, 0f, 0f), new Vector3(0.2f, 0.2f, 0.2f), kinematic: true, layer: 8);
        f.Steps(1);
        var buffer = new Collider[4];
        // A long thin box along z misses the post at x = 1.2; turned 90° about y it reaches it.
        Vector3 half = new(0.1f, 0.1f, 2f);
        // The arguments are half extents: the box reaches 0.1 along x and 2 along z, and the
        // post's near face is at x = 1.1.
        Assert.False(f.World.CheckBox(Vector3.Zero, half, Quaternion.Identity));
        Quaternion turned = Rotation.Euler(0f, 90f, 0f);
        Assert.True(f.World.CheckBox(Vector3.Zero, half, turned));
        Assert.Equal(1, f.World.OverlapBoxNonAlloc(Vector3.Zero, half, buffer, turned));
        Assert.Equal("Post", buffer[0].Name);
        // The same turned box finds nothing when the mask leaves out the post's layer 8.
        Assert.False(f.World.CheckBox(Vector3.Zero, half, turned, LayerMask.FromLayer(9)));
        Assert.Single(f.World.OverlapBox(Vector3.Zero, half, turned, LayerMask.FromLayer(8)));
    }

    [Fact]
    public void InactiveOrDisabledCollidersAreNotFound()
    {
        var f = new PhysicsFixture();
        Entity a = f.Box("A", Vector3.Zero, kinematic: true);
        Entity s = f.Static("S", new Vector3(5f, 0f, 0f), Vector3.One);
        f.Steps(1);
        // Switched on between steps, a collider is found at once.
        f.Static("Fresh", new Vector3(-5f, 0f, 0f), Vector3.One);
        var found = new Collider[4];
        Assert.Equal(1, f.World.OverlapSphereNonAlloc(new Vector3(-5f, 0f, 0f), 0.2f, found));
        Assert.Equal("Fresh", found[0].Name);
        // Covers two ways of switching off: the whole entity, and the collider alone on an entity
        // that stays active.
        a.SetActive(false);
        s.GetComponent<BoxCollider>()!.Enabled = false;
        // No step has run since the switch, so the colliders must leave the query structures at
        // once.
        Assert.False(f.World.CheckSphere(Vector3.Zero, 1f));
        Assert.False(f.World.Raycast(new Ray(new Vector3(5f, 5f, 0f), -Vector3.UnitY), out _));
        // Switched on again (and moved while off) it is found where it now stands, before any step.
        a.Transform.Position = new Vector3(0f, 0f, 9f);
        a.SetActive(true);
        Assert.True(f.World.CheckSphere(new Vector3(0f, 0f, 9f), 1f));
        // The old place must be empty, or the collider would be found at both its former and its
        // new position.
        Assert.False(f.World.CheckSphere(Vector3.Zero, 0.5f));
    }

    [Fact]
    public void BoundsAndClosestPointFollowTheShapePoseAndScale()
    {
        var f = new PhysicsFixture();
        Entity e = f.Scene.CreateEntity("Capsule");
        e.Transform.Position = new Vector3(10f, 0f, 0f);
        // The scale of 2 applies to the radius (0.5 to 1), the height (2 to 4) and the centre
        // offset (1 to 2). The capsule therefore spans y = 0 to 4 around (10, 2, 0).
        e.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var cap = e.AddComponent<CapsuleCollider>();
        cap.Radius = 0.5f;
        cap.Height = 2f;
        cap.Center = new Vector3(0f, 1f, 0f);
        Bounds b = cap.Bounds;
        Assert.Equal(new Vector3(10f, 2f, 0f), b.Center);
        Assert.Equal(new Vector3(9f, 0f, -1f), b.Min);
        Assert.Equal(new Vector3(1f, 2f, 1f), b.Extents);
        // A point outside is clamped to the box of the bounds, here to its +x face at 11; the next
        // case, already inside, comes back unchanged.
        Assert.Equal(new Vector3(11f, 2f, 0f), cap.ClosestPointOnBounds(new Vector3(20f, 2f, 0f)));
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), cap.ClosestPointOnBounds(new Vector3(10.5f, 0.5f, 0.5f)));
        // Direction 0 lays the capsule along x, so the half height of 2 moves from the y extent to
        // the x extent.
        cap.Direction = 0;
        Assert.Equal(new Vector3(2f, 1f, 1f), cap.Bounds.Extents);

        // A turned box: its bounds hold exactly its eight turned corners.
        Entity boxEntity = f.Scene.CreateEntity("Turned");
        boxEntity.Transform.Rotation = Rotation.Euler(20f, 30f, 10f);
        var box = boxEntity.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 2f, 3f);
        // Starting from zero is valid because the box is centred on the origin, so its largest
        // corner coordinates are positive.
        Vector3 max = Vector3.Zero;
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose the sign on x, y and z. For i = 5 the corner is (0.5,
            // -1, 1.5).
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1.5f : 1.5f);
            max = Vector3.Max(max, boxEntity.Transform.TransformPoint(corner));
        }
        Assert.True(Vector3.Distance(max, box.Bounds.Max) < 1e-4f, $"{max} vs {box.Bounds.Max}");
    }

    [Fact]
    public void RayThroughTheScreenCentreHitsTheGroundWhereTheCameraLooks()
    {
        var f = new PhysicsFixture();
        f.Ground();
        f.Steps(1);
        Entity rig = f.Scene.CreateEntity("Camera");
        rig.Transform.Position = new Vector3(0f, 10f, -10f);
        rig.Transform.Rotation = Rotation.Euler(45f, 0f, 0f);   // pitched down 45°, looking along +z
        var camera = rig.AddComponent<Camera>();
        var screen = new Vector2(f.Host.Runtime.Screen.Width, f.Host.Runtime.Screen.Height);
        Ray centre = camera.ScreenPointToRay(screen / 2f);
        // Goes through the static Physics entry point instead of f.World. From 10 up and 10 back,
        // a 45° pitch meets the ground at the origin.
        Assert.True(Platform.Physics.Raycast(centre, out RaycastHit hit, 500f));
        Assert.Equal(0f, hit.Point.X, 3);
        Assert.Equal(0f, hit.Point.Z, 3);
        // Higher on the screen lands farther away.
        Ray upper = camera.ScreenPointToRay(new Vector2(screen.X / 2f, screen.Y * 0.7f));
        // Screen y grows upwards, so 0.7 of the height lies above the centre and gives a flatter
        // ray that lands beyond z = 0.
        Assert.True(Platform.Physics.Raycast(upper, out RaycastHit far, 500f));
        Assert.True(far.Point.Z > 1f);
        Assert.Equal(0f, far.Point.X, 3);
    }
}
