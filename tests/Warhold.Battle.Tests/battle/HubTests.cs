/*
 * Checks the per-troop hub and the record made when a troop is placed: kind flags, the burial
 * claim, box and side, physics state, and the turning of an idle plane. Most tests place one
 * fixture troop in a headless battle and read its state straight away. The shared controller is
 * static, so one test runs two games on the same thread to see which one it resolves to.
 */
using System.Numerics;
using Warhold.Harness;
using Warhold.Platform;
using Warhold.TestSupport;
using Warhold.Troops;

namespace Warhold.Battle.Tests.Battle;

public sealed class HubTests
{
    /// <summary>
    /// Plane and Ram both count as always running, but only Plane moves as a plane. The two Classic
    /// rows differ only in the stationary flag, which shows that it alone drives IsStationary.
    /// </summary>
    [Theory]
    [InlineData(FixtureLocomotion.Plane, false, true, true, false)]
    [InlineData(FixtureLocomotion.Ram, false, false, true, false)]
    [InlineData(FixtureLocomotion.Classic, false, false, false, false)]
    [InlineData(FixtureLocomotion.Classic, true, false, false, true)]
    public void KindFlagsFollowTheLocomotion(FixtureLocomotion loco, bool stationary, bool plane, bool alwaysRunning, bool isStationary)
    {
        var b = new HeadlessBattle();
        BotInfo t = b.Place(b.Soldier("K", x =>
        {
            x.locomotion = loco;
            x.isStationary = stationary;
            x.ranged = true;
        }), true, Vector3.Zero);
        AllReferencesManager hub = t.Hub();
        Assert.Equal((plane, alwaysRunning, isStationary, true), (hub.IsPlaneMovement(), hub.IsAlwaysRunningTroop(), hub.IsStationary(), hub.IsRanged()));
        Assert.Contains(hub.randomRotate, new[] { -1, 1 });
    }

    [Fact]
    public void BuryIsClaimedOncePerDeath()
    {
        var b = new HeadlessBattle();
        AllReferencesManager hub = b.Place(b.Soldier(), true, Vector3.Zero).Hub();
        // Array elements are evaluated left to right, so the first call takes the claim and the
        // next two find it taken. ResetEverything then opens it again.
        Assert.Equal(new[] { true, false, false }, new[] { hub.ShouldBury(), hub.ShouldBury(), hub.ShouldBury() });
        hub.ResetEverything();
        Assert.True(hub.ShouldBury());
    }

    [Fact]
    public void RecordTakesItsPlacementBoxAndSide()
    {
        var b = new HeadlessBattle();
        Entity t = b.Soldier();
        // Three different sizes make an axis mix-up visible: the record holds half of each with x
        // and z swapped, so 2, 4, 6 becomes 3, 2, 1.
        t.FindChild("BoxCenter")!.Transform.LocalScale = new Vector3(2f, 4f, 6f);
        BotInfo info = b.Place(t, false, Vector3.Zero);
        Assert.Equal(new Vector3(3f, 2f, 1f), info.boxSize);
        Assert.False(info.boxCenter!.Entity.ActiveSelf);
        Assert.Equal(-1, info.receiveID);
        Assert.False(info.Movement().isPlayer);
        Assert.Same(info, info.Movement().thisBotInfo);
        Assert.True(info.Hub().thisRB!.IsKinematic);
    }

    [Fact]
    public void ACopiedTroopStartsKinematicWhateverItsTemplateSays()
    {
        var b = new HeadlessBattle();
        Entity t = b.Soldier();
        // The template is set against the expected result, so a plain copy of its value would
        // fail.
        t.GetComponent<Rigidbody>()!.IsKinematic = false;
        Entity copy = b.Runtime.Instantiate(t, scene: b.Scene);
        Assert.True(copy.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void SharedServicesBelongToTheirGame()
    {
        var first = new HeadlessBattle();
        first.Place(first.Soldier(), true, Vector3.Zero);
        Assert.Same(first.Controller, AllReferencesManager.GAME_CONTROLLER);

        // A new game on the same thread resolves its own controller, even without an explicit reset.
        var host = new HeadlessHost();
        Scene scene = host.CreateScene("Other");
        Entity gcEntity = scene.CreateEntity("GC");
        // The tagged controller has to exist before the hub is added below, because adding the hub
        // is what makes the static reference move to this game.
        gcEntity.Tag = "GameController";
        GameController other = gcEntity.AddComponent(new GameController());
        Entity troop = scene.CreateEntity("Troop");
        troop.AddComponent(new BotMovement());
        troop.AddComponent(new AllReferencesManager());
        Assert.Same(other, AllReferencesManager.GAME_CONTROLLER);

        // A controller whose entity is gone (scene reloaded) is looked up again by the next troop.
        host.Runtime.Destroy(gcEntity);
        Entity gc2 = scene.CreateEntity("GC2");
        gc2.Tag = "GameController";
        GameController replacement = gc2.AddComponent(new GameController());
        // Only a newly added hub triggers the lookup, so the replacement must already be tagged
        // and in the scene.
        scene.CreateEntity("Troop2").AddComponent(new AllReferencesManager());
        Assert.Same(replacement, AllReferencesManager.GAME_CONTROLLER);
    }

    [Fact]
    public void PlaneWithNothingToHuntCirclesToItsSide()
    {
        var b = new HeadlessBattle();
        BotInfo p = b.Place(b.Soldier("P", x => x.locomotion = FixtureLocomotion.Plane), true, Vector3.Zero);
        Transform t = p.troopEntity.Transform;
        t.Rotation = Quaternion.Identity;
        AllReferencesManager hub = p.Hub();
        // One step turns atan(1/40), about 0.025 radians, so ten steps give about 0.25, or 14
        // degrees. The sign comes from randomRotate, and the heading is measured from +Z, where
        // the identity rotation starts.
        for (int i = 0; i < 10; i++) hub.RandomRotate();
        // Each step it faces the point 40 ahead and one unit aside (within the snap cone), so it keeps turning that way.
        Assert.Equal(hub.randomRotate * 10f * MathF.Atan2(1f, 40f), MathF.Atan2(t.Forward.X, t.Forward.Z), 3);
    }
}
