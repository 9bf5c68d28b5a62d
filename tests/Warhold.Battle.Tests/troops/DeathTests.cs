/*
 * Checks what becomes of a troop's body after death: ragdoll, wreck or plain burial, and the reset
 * that undoes it. Builder methods assemble a template from a fixture, some meshes and a death
 * behaviour; Battle places it opposite a distant watcher and begins, and the tests then kill it
 * with an oversized hit. Whether its renderers were just drawn decides between a staged death and
 * switching the troop off at once. Tests of the staged death therefore call Seen right before the
 * damage, with no step in between.
 */
using System.Numerics;
using Warhold.Battle.Tests.Weapons;
using Warhold.Platform;
using Warhold.TestSupport;
using Warhold.Troops;

namespace Warhold.Battle.Tests.Troops;

public sealed class DeathTests
{
    /// <summary>
    /// Ordered from parent to child: Soldier hangs each bone under the one before it, so the last
    /// becomes the head that the ragdoll test looks for.
    /// </summary>
    private static readonly string[] Bones = { "hips", "chest", "head" };

    /// <summary>A soldier with an animated skeleton carrying three meshes and a ragdoll of the same bones.</summary>
    private static Entity Soldier(WeaponBattle w, string name, int ragdollComponents = 1)
    {
        Entity t = w.Troop(new FixtureTroop { name = name, isStationary = true, damage = 0f });
        Scene s = w.Templates;
        // Gives the troop the shadow that a staged ragdoll death hides and the reset shows again.
        Entity shadow = s.CreateEntity("SpriteShadow", t.Transform);
        shadow.AddComponent(new MeshRenderer { Mesh = Primitives.Box(1f, 0.01f, 1f) });
        Entity skeleton = s.CreateEntity(Ragdoll.SKELETON, t.Transform);
        Entity ragdoll = s.CreateEntity(Ragdoll.SKELETON_RAGDOLL, t.Transform);
        var bones = new List<Transform>();
        var parts = new List<Transform>();
        var renderers = new List<Renderer>();
        // Two chains grow side by side. Animated and ragdoll bones get the same names and local
        // positions, so each bone has a twin in the other skeleton.
        Transform parentA = skeleton.Transform, parentR = ragdoll.Transform;
        Rigidbody? previous = null;
        for (int i = 0; i < Bones.Length; i++)
        {
            Entity a = s.CreateEntity(Bones[i], parentA);
            // The hips sit 0.9 above the root and each further bone 0.35 above its parent, which
            // puts the head at 1.6.
            a.Transform.LocalPosition = new Vector3(0f, i == 0 ? 0.9f : 0.35f, 0f);
            // The mesh is a child of its bone and not the bone itself, so it can be moved over to
            // the ragdoll without taking the animated bone along.
            Entity mesh = s.CreateEntity(Bones[i] + " mesh", a.Transform);
            renderers.Add(mesh.AddComponent(new MeshRenderer { Mesh = Primitives.Box(0.4f, 0.3f, 0.3f) }));
            bones.Add(a.Transform);
            parts.Add(mesh.Transform);
            Entity r = s.CreateEntity(Bones[i], parentR);
            r.Transform.LocalPosition = a.Transform.LocalPosition;
            r.Layer = Ragdoll.RAGDOLL_LAYER;
            Rigidbody rb = r.AddComponent(new Rigidbody { Mass = 3f });
            r.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 0.3f, 0.3f) });
            // The first bone has no body before it to hang from. The later ones are jointed to
            // their predecessor, which holds the limp chain together.
            if (previous != null) r.AddComponent(new CharacterJoint { ConnectedBody = previous });
            previous = rb;
            parentA = a.Transform;
            parentR = r.Transform;
        }
        // Part i belongs to bone i, hence 0, 1, 2. The ragdoll test relies on this when it looks
        // for part 2 under bone 2.
        t.AddComponent(new SkinnedMesh { bones = bones.ToArray(), parts = parts.ToArray(), partBones = new[] { 0, 1, 2 }, renderers = renderers.ToArray() });
        // The behaviours are added last, when the bones, bodies and meshes exist for Init to work
        // with.
        for (int i = 0; i < ragdollComponents; i++) t.AddComponent(new BotDeath_Ragdoll()).Init();
        return t;
    }

    /// <summary>
    /// Stands in for a camera by marking the renderers as drawn in the current frame. Stepping the
    /// host between this call and the death would move the frame count on and let the mark grow
    /// old.
    /// </summary>
    private static void Seen(BotInfo b)
    {
        foreach (Renderer r in b.troopEntity.GetComponentsInChildren<Renderer>()) r.LastDrawnFrame = b.troopEntity.Runtime.Time.FrameCount;
    }

    /// <summary>
    /// Puts the troop under test on the enemy side and a harmless, stationary watcher 60 units away
    /// on the other, so that both sides have a troop and neither hurts the other. Two steps run
    /// after Begin before the test acts.
    /// </summary>
    private static (WeaponBattle W, BotInfo Troop) Battle(Func<WeaponBattle, Entity> template, Vector3 at)
    {
        var w = new WeaponBattle();
        BotInfo b = w.Place(template(w), false, at);
        w.Place(w.Troop(new FixtureTroop { name = "Watcher", isStationary = true, damage = 0f }), true, new Vector3(-60f, 0f, 0f));
        w.Begin();
        w.Steps(2);
        return (w, b);
    }

    /// <summary>
    /// Builds a troop with three visible bodies and one wreck that starts inactive, so a wreck
    /// found active later proves the swap. A flying one also keeps its collider after death, which
    /// gives it something to land on.
    /// </summary>
    private static Entity Vehicle(WeaponBattle w, string name, bool flying)
    {
        Entity t = w.Troop(new FixtureTroop { name = name, isStationary = true, damage = 0f, isFlyingTroop = flying });
        t.GetComponent<BotMovement>()!.keepDestroyedCollider = flying;
        Scene s = w.Templates;
        var bodies = Enumerable.Range(0, 3).Select(i =>
        {
            Entity b = s.CreateEntity($"Body {i}", t.Transform);
            b.AddComponent(new MeshRenderer { Mesh = Primitives.Box(2f, 1f, 3f) });
            return b;
        }).ToArray();
        Entity wreck = s.CreateEntity("Wreck", t.Transform);
        wreck.AddComponent(new MeshRenderer { Mesh = Primitives.Box(2f, 0.8f, 3f) });
        wreck.SetActive(false);
        var d = t.AddComponent(new BotDeath_DestroyMesh
        {
            bodies = bodies,
            destroyedBodies = new[] { wreck },
            bodies_skinnedMesh = bodies.Select(b => (Renderer)b.GetComponent<MeshRenderer>()!).ToArray(),
        });
        d.Init();
        return t;
    }

    /// <summary>
    /// Builds the simplest case, with neither wreck nor ragdoll to change to: the body as it stands
    /// is what gets buried.
    /// </summary>
    private static Entity Plain(WeaponBattle w, string name)
    {
        Entity t = w.Troop(new FixtureTroop { name = name, isStationary = true, damage = 0f });
        Entity body = w.Templates.CreateEntity("Body", t.Transform);
        body.AddComponent(new MeshRenderer { Mesh = Primitives.Box(1f, 2f, 1f) });
        Entity shadow = w.Templates.CreateEntity("SpriteShadow", t.Transform);
        shadow.AddComponent(new MeshRenderer());
        t.AddComponent(new BotDeath_SimpleBury()).Init();
        return t;
    }

    public static TheoryData<string> Kinds => new() { "ragdoll", "wreck", "plain" };

    /// <summary>
    /// Any name not listed falls through to the plain troop, so a misspelt kind would quietly test
    /// that one again.
    /// </summary>
    private static Entity Make(WeaponBattle w, string kind) => kind switch
    {
        "ragdoll" => Soldier(w, "Soldier"),
        "wreck" => Vehicle(w, "Tank", flying: false),
        _ => Plain(w, "Robot"),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ADeathNoCameraSeesSwitchesTheTroopOffAtOnce(string kind)
    {
        var (w, b) = Battle(x => Make(x, kind), Vector3.Zero);
        // Seen is not called here, so nothing counts as drawn. No step follows either: the troop
        // must be inactive by the time ReceiveDamage returns, and the death must still be counted.
        b.Movement().ReceiveDamage(1e6f, new Vector3(-5f, 0f, 0f), 5f);
        Assert.False(b.troopEntity.ActiveSelf);
        Assert.Equal(1, w.Battle.Controller.enemyBotsDied);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ASeenDeathLiesThreeSecondsThenSinksToFiveBelowAndVanishes(string kind)
    {
        var (w, b) = Battle(x => Make(x, kind), Vector3.Zero);
        Seen(b);
        float died = w.Runtime.Time.GameTime;
        b.Movement().ReceiveDamage(1e6f, new Vector3(-5f, 0f, 0f), 5f);
        Assert.True(b.troopEntity.ActiveSelf);
        w.Battle.Host.StepSeconds(2.9f);
        Assert.Equal(0f, b.troopEntity.Transform.Position.Y, 3);
        // This is 3.9 s after death, so sinking has run for about 0.9 s: 0.9 × 1.5 = 1.35 units
        // down, with some room for step rounding.
        w.Battle.Host.StepSeconds(1f);
        Assert.InRange(b.troopEntity.Transform.Position.Y, -1.7f, -1.2f);
        // The cap of 600 steps lets a burial that never ends fail the test instead of hanging it.
        Assert.True(w.Battle.Host.StepUntil(() => !b.troopEntity.ActiveSelf, 600));
        // 3 s lying, then 5 units at 1.5 units a second.
        Assert.Equal(3f + 5f / 1.5f, w.Runtime.Time.GameTime - died, 1);
        // The final step may carry the troop slightly past five units, so the range reaches a
        // little below −5.
        Assert.InRange(b.troopEntity.Transform.Position.Y, -5.1f, -4.99f);
    }

    [Fact]
    public void ASeenSoldierGoesLimpAndIsThrownAwayFromTheBlastAndTheResetPutsTheRagdollAway()
    {
        var (w, b) = Battle(x => Soldier(x, "Soldier"), Vector3.Zero);
        BotDeath_Ragdoll death = b.troopEntity.GetComponent<BotDeath_Ragdoll>()!;
        Ragdoll r = death.thisRagdoll;
        Assert.Equal(3, r.parts.Count);
        // Each soldier needs a ragdoll of its own; sharing one would let a single death move
        // another troop's bones.
        Assert.NotSame(r, Soldier(w, "Other").GetComponent<BotDeath_Ragdoll>()!.thisRagdoll);
        Assert.Equal("head", r.ragdollHead!.transform!.Name);
        Assert.Same(r.ragdollHead.rigidbody, death.forceRB);
        // The head must lie under the placed troop. If it still belonged to the template, the
        // throw would act on the wrong object.
        Assert.True(r.ragdollHead.transform.IsChildOf(b.troopEntity.Transform));
        Assert.False(r.skeletonRagdollRoot!.Entity.ActiveSelf);
        Seen(b);
        // The blast is at x = −5 and the troop at the origin, so away from it means +x.
        b.Movement().ReceiveDamage(1e6f, new Vector3(-5f, 0f, 0f), 5f);
        Assert.True(r.skeletonRagdollRoot.Entity.ActiveSelf);
        Assert.False(r.skeletonRoot!.Entity.ActiveSelf);
        Assert.False(death.shadow!.ActiveSelf);
        Assert.All(r.parts, p => Assert.False(p.rigidbody!.IsKinematic));
        // The meshes now hang from the ragdoll's bones.
        SkinnedMesh mesh = b.troopEntity.GetComponent<SkinnedMesh>()!;
        Assert.Same(r.ragdollSkeleton_bones[2], mesh.parts[2].Parent);
        // Read before any step, so this is the velocity from the throw itself, not yet altered by
        // gravity or the joints.
        Vector3 v = death.forceRB!.Velocity;
        Assert.True(v.X > 0.5f && v.Y > 0.5f, $"thrown away (+x) and up: {v}");
        // At 3.1 s the lying time is over. The bones are frozen and their colliders off, so the
        // ground cannot hold the body up while it sinks.
        w.Battle.Host.StepSeconds(3.1f);
        Assert.All(r.parts, p => Assert.True(p.rigidbody!.IsKinematic && !p.collider!.Enabled));

        // The reset arrives in the middle of the sinking, so it must also stop the burial routine,
        // which would otherwise keep lowering a restored troop.
        b.Movement().ResetEverything();
        Assert.False(r.skeletonRagdollRoot.Entity.ActiveSelf);
        Assert.True(r.skeletonRoot.Entity.ActiveSelf);
        Assert.True(death.shadow.ActiveSelf);
        Assert.Same(mesh.bones[2], mesh.parts[2].Parent);
        Assert.False(death.IsCoroutineRunning(DeathBurial.ROUTINE));
    }

    [Fact]
    public void TwoRagdollBehavioursStartOneBurialPerDeath()
    {
        var (_, b) = Battle(x => Soldier(x, "Twin", ragdollComponents: 2), Vector3.Zero);
        Seen(b);
        b.Movement().ReceiveDamage(1e6f, Vector3.Zero, 1f);
        var deaths = new List<BotDeath_Ragdoll>();
        b.troopEntity.GetComponents(deaths);
        // Both components see the same death, but the first alone runs the routine. Two running at
        // once would both lower the same troop.
        Assert.Equal(new[] { true, false }, deaths.Select(d => d.IsCoroutineRunning(DeathBurial.ROUTINE)));
    }

    [Fact]
    public void AWreckShowsAtDeathAndTheResetBringsBackEveryBodyItSwitchedOff()
    {
        var (_, b) = Battle(x => Vehicle(x, "Tank", flying: false), Vector3.Zero);
        BotDeath_DestroyMesh d = b.troopEntity.GetComponent<BotDeath_DestroyMesh>()!;
        Seen(b);
        b.Movement().ReceiveDamage(1e6f, Vector3.Zero, 1f);
        Assert.All(d.bodies, x => Assert.False(x.ActiveSelf));
        Assert.True(d.destroyedBodies[0].ActiveSelf);
        // Neither field names body 1, although it was switched off too. Read as a range from 0 to
        // 2, the pair covers it, and the reset has to bring it back with the others.
        Assert.Equal((0, 2), (d.deactivatedBody1, d.deactivatedBody2));
        b.Movement().ResetEverything();
        Assert.All(d.bodies, x => Assert.True(x.ActiveSelf));
        Assert.False(d.destroyedBodies[0].ActiveSelf);
    }

    [Fact]
    public void AShotDownAircraftTumblesFallsAndSinksThreeSecondsAfterItFirstTouchesTheGround()
    {
        var (w, b) = Battle(x => Vehicle(x, "Plane", flying: true), new Vector3(0f, 12f, 0f));
        Seen(b);
        b.Movement().ReceiveDamage(1e6f, new Vector3(0f, 12f, -5f), 5f);
        Rigidbody rb = b.troopEntity.GetComponent<Rigidbody>()!;
        Assert.False(rb.IsKinematic);
        // Freeing the body from kinematic control is not enough: with its rotation still
        // constrained it would fall without tumbling.
        Assert.Equal(RigidbodyConstraints.None, rb.Constraints);
        w.Steps(3);
        Assert.True(rb.AngularVelocity.Length() > 0.1f, "spinning");
        BotDeath_DestroyMesh d = b.troopEntity.GetComponent<BotDeath_DestroyMesh>()!;
        // For an aircraft the burial starts at ground contact and not at death, so the start of
        // the routine marks the landing.
        Assert.True(w.Battle.Host.StepUntil(() => d.IsCoroutineRunning(DeathBurial.ROUTINE), 600));
        float landed = w.Runtime.Time.GameTime;
        Assert.InRange(b.troopEntity.Transform.Position.Y, -1f, 2f);
        w.Battle.Host.StepSeconds(2.5f);
        Assert.True(b.troopEntity.ActiveSelf && b.troopEntity.Transform.Position.Y > -1f, "still lying on the ground");
        Assert.True(w.Battle.Host.StepUntil(() => !b.troopEntity.ActiveSelf, 900));
        // Three seconds of lying come first. The upper limit then allows 7 units of sinking, five
        // below ground plus a resting height of up to 2, which at 1.5 units a second takes about
        // 4.7 s.
        Assert.InRange(w.Runtime.Time.GameTime - landed, 3f, 3f + 7f / 1.5f);
    }

    [Fact]
    public void AShotDownAircraftFallsThroughTheLivingOntoTheGroundAndIsAWreckUntilItsReset()
    {
        var w = new WeaponBattle();
        BotInfo plane = w.Place(Vehicle(w, "Plane", flying: true), false, new Vector3(0f, 12f, 0f));
        BotInfo below = w.Place(w.Troop(new FixtureTroop { name = "Below", isStationary = true, damage = 0f }), true, Vector3.Zero);
        w.Begin();
        w.Steps(2);
        // Noted before the death, because the wreck layer replaces it and the reset has to restore
        // it.
        int side = plane.troopEntity.Layer;
        Seen(plane);
        // The hit comes from straight above, so it gives no sideways push and the plane drops
        // right over the troop below.
        plane.Movement().ReceiveDamage(1e6f, new Vector3(0f, 13f, 0f), 0f);
        int wreck = TroopLayers.NameToLayer(w.Runtime, TroopLayers.WRECK);
        // Checked first, so that an unregistered layer name shows up here and not as a puzzling
        // mismatch in the next line.
        Assert.True(wreck >= 0);
        Assert.Equal(wreck, plane.troopEntity.Layer);
        BotDeath_DestroyMesh d = plane.troopEntity.GetComponent<BotDeath_DestroyMesh>()!;
        Assert.True(w.Battle.Host.StepUntil(() => d.IsCoroutineRunning(DeathBurial.ROUTINE), 600), "it never landed");
        // Straight down through the troop standing below (1.8 tall): it lands on the ground, and the troop is untouched.
        Assert.InRange(plane.troopEntity.Transform.Position.Y, -0.5f, 0.5f);
        Assert.Equal(Vector3.Zero, below.troopEntity.Transform.Position);
        Assert.Equal(below.Movement().health, below.Movement().m_health);

        plane.Movement().ResetEverything();
        Assert.Equal(side, plane.troopEntity.Layer);
    }
}
