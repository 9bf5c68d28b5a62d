/*
 * Exercises a soldier's fall from the standing skeleton to the physics ragdoll and back. The first
 * class calls the ragdoll code directly on an instantiated troop; the second goes through the
 * death component, which has to be prepared on the template already. Both put the troop on a flat
 * collider, strike it from a known side, step the host for some seconds and check where the chest
 * ended up. Resetting must then hand the model's parts back to the skeleton.
 */
using System.Numerics;
using Warhold.Kinds;
using Warhold.Models;
using Warhold.Platform;
using Warhold.Platform.Animation;
using Warhold.TestSupport;
using Warhold.Troops;

namespace Warhold.Battle.Tests.Content;

public sealed class RagdollTests
{
    /// <summary>
    /// Builds a stage with a soldier on it. The ground box is 1 high and centred at y = -0.5, so
    /// its top lies at y = 0, the level the soldier stands on and the height the later range checks
    /// count from. Two steps run before the troop is handed out, so tests meet it after its first
    /// updates.
    /// </summary>
    private static (HeadlessHost Host, Entity Troop) Soldier()
    {
        HeadlessHost host = QuietHost.New();
        Scene scene = host.CreateScene("Battle");
        Entity ground = scene.CreateEntity("Ground");
        ground.AddComponent(new BoxCollider { Size = new Vector3(50f, 1f, 50f), Center = new Vector3(0f, -0.5f, 0f) });
        var lib = KindModels.Templates(host.Runtime);
        Entity troop = host.Runtime.Instantiate(lib.Get("AK47")!, scene: scene);
        // Standing away from the origin shows up code that mixes local and world positions. The
        // fall test measures its x threshold from this 2.
        troop.Transform.Position = new Vector3(2f, 0f, 3f);
        host.Step(2);
        return (host, troop);
    }

    [Fact]
    public void TheRagdollLiesBesideTheSkeletonSwitchedOffWithItsPartsOnTheRagdollLayer()
    {
        var (_, troop) = Soldier();
        Entity skeleton = troop.FindChild("Skeleton")!, ragdoll = troop.FindChild("Skeleton Ragdoll")!;
        Assert.True(skeleton.ActiveSelf);
        Assert.False(ragdoll.ActiveSelf);
        // What the death behaviour's preparation looks for: a chest bone, a head part, bodies on layer 17.
        var parts = ragdoll.GetComponentsInChildren<Rigidbody>(true).Where(rb => rb.Entity.Layer == 17).Select(rb => rb.Entity.Name).ToList();
        Assert.Equal(SoldierRagdoll.Parts.OrderBy(n => n), parts.OrderBy(n => n));
        Assert.NotNull(ragdoll.FindDeep("chest"));
        Assert.Contains("head", parts);
        // Until death the bodies must be kinematic and the colliders off, so the hidden ragdoll
        // takes no part in the physics of a living troop.
        Assert.All(ragdoll.GetComponentsInChildren<Rigidbody>(true), rb => Assert.True(rb.IsKinematic));
        Assert.All(ragdoll.GetComponentsInChildren<Collider>(true), c => Assert.False(c.Enabled || c.IsTrigger));
        // A tree of N bodies needs N - 1 joints: each part hangs from another except the root.
        Assert.Equal(SoldierRagdoll.Parts.Count - 1, ragdoll.GetComponentsInChildren<CharacterJoint>(true).Count);
        TroopModel m = troop.GetComponent<TroopModel>()!;
        // Compares the names in order, so the bone at one index of the skeleton list has its
        // counterpart at the same index of the ragdoll list.
        Assert.Equal(m.bones.Select(b => b.Name), m.ragdollBones.Select(b => b.Name));
        Assert.All(m.ragdollBones, b => Assert.True(b.IsChildOf(ragdoll.Transform)));
    }

    [Fact]
    public void AtDeathTheBodyFallsAwayFromTheBlowLiesOnTheGroundAndComesBackOnReset()
    {
        var (host, troop) = Soldier();
        TroopModel m = troop.GetComponent<TroopModel>()!;
        Entity ragdoll = troop.FindChild("Skeleton Ragdoll")!;
        // Must be read before going limp, as it is the reference for the check that the swap
        // causes no visible jump.
        Vector3 chestBefore = troop.FindDeep("chest")!.Transform.Position;
        troop.GetComponent<Animator>()!.Enabled = false;
        // The blow comes from 3 units towards -x, at (-1, 0, 3), so the body has to travel towards
        // +x.
        SoldierRagdoll.GoLimp(troop, troop.Transform.Position - new Vector3(3f, 0f, 0f), 25f);
        Assert.True(ragdoll.ActiveSelf);
        Assert.False(troop.FindChild("Skeleton")!.ActiveSelf);
        // The model's parts now hang from the ragdoll, in the same place as a moment ago.
        Assert.All(m.parts, p => Assert.True(p.IsChildOf(ragdoll.Transform)));
        Assert.True(Vector3.Distance(chestBefore, ragdoll.FindDeep("chest")!.Transform.Position) < 1e-3f);
        host.StepSeconds(3f);
        // Both positions are taken after three simulated seconds, when the body should be down.
        // The height limits allow for limbs lying under the chest or head, but not for a soldier
        // still upright or one sunk through the ground.
        Vector3 chest = ragdoll.FindDeep("chest")!.Transform.Position, head = ragdoll.FindDeep("head")!.Transform.Position;
        Assert.InRange(chest.Y, 0f, 0.7f);
        Assert.InRange(head.Y, -0.1f, 0.8f);
        // The troop stood at x = 2, so passing 2.2 means a real push along +x and not just a
        // collapse on the spot.
        Assert.True(chest.X > 2.2f, $"thrown away from the blow (+x): chest at {chest}");
        // Catches a joint chain that blew apart. A NaN in any coordinate makes the distance
        // comparison false, so it fails here as well.
        foreach (Transform b in m.ragdollBones)
            Assert.True(float.IsFinite(b.Position.X) && Vector3.Distance(b.Position, chest) < 2.5f, $"{b.Name} at {b.Position}");

        SoldierRagdoll.Reset(troop);
        Assert.False(ragdoll.ActiveSelf);
        Assert.True(troop.FindChild("Skeleton")!.ActiveSelf);
        Assert.All(m.parts, p => Assert.False(p.IsChildOf(ragdoll.Transform)));
        // Bodies left dynamic after a reset would fall again the next time the ragdoll is switched
        // on.
        Assert.All(ragdoll.GetComponentsInChildren<Rigidbody>(true), rb => Assert.True(rb.IsKinematic));
    }
}

/// <summary>
/// Covers the same fall through the death component. Its references to the ragdoll's parts, head
/// body, chest and shadow must be filled in on the template, before any copy exists, so that
/// instances start out prepared.
/// </summary>
public sealed class RagdollDeathTests
{
    [Fact]
    public void TheRagdollDeathPreparesFromTheTemplateAndThrowsTheBody()
    {
        HeadlessHost host = QuietHost.New();
        Scene scene = host.CreateScene("Battle");
        Entity ground = scene.CreateEntity("Ground");
        ground.AddComponent(new BoxCollider { Size = new Vector3(50f, 1f, 50f), Center = new Vector3(0f, -0.5f, 0f) });
        var lib = KindModels.Templates(host.Runtime);
        Entity template = lib.Get("AK47")!;
        BotDeath_Ragdoll prepared = template.GetComponent<BotDeath_Ragdoll>()!;
        Assert.Equal(SoldierRagdoll.Parts.Count, prepared.thisRagdoll.parts.Count);
        Assert.Equal("head", prepared.forceRB!.Entity.Name);
        Assert.Equal("chest", prepared.ragdollChest!.Name);
        Assert.Same(template.FindChild("SpriteShadow"), prepared.shadow);
        // A bone that was not found would leave a null entry in this list, hence the check on each
        // entry and not just on the count.
        Assert.All(prepared.thisRagdoll.ragdollSkeleton_bones, b => Assert.NotNull(b));

        Entity troop = host.Runtime.Instantiate(template, scene: scene);
        host.Step(2);
        // Stamps the renderers, hidden ones included, with the current frame, so that Die meets a
        // troop that counts as just drawn.
        foreach (MeshRenderer r in troop.GetComponentsInChildren<MeshRenderer>(true)) r.LastDrawnFrame = host.Runtime.Time.FrameCount;
        BotDeath_Ragdoll death = troop.GetComponent<BotDeath_Ragdoll>()!;
        // This time the blow comes from -z, 3 units behind the troop's position, so the throw must
        // go towards +z.
        death.Die(troop.Transform.Position - new Vector3(0f, 0f, 3f), 25f);
        Entity ragdoll = troop.FindChild("Skeleton Ragdoll")!;
        Assert.True(ragdoll.ActiveSelf);
        Assert.False(troop.FindChild("SpriteShadow")!.ActiveSelf);
        Assert.All(troop.GetComponent<TroopModel>()!.parts, p => Assert.True(p.IsChildOf(ragdoll.Transform)));
        host.StepSeconds(2f);
        Vector3 chest = ragdoll.FindDeep("chest")!.Transform.Position;
        Assert.InRange(chest.Y, 0f, 0.7f);
        // The troop was never moved after being instantiated, so 0.2 is measured from a start at
        // about z = 0.
        Assert.True(chest.Z > 0.2f, $"thrown away from the blow (+z): chest at {chest}");

        death.ResetEverything();
        Assert.False(ragdoll.ActiveSelf);
        Assert.True(troop.FindChild("Skeleton")!.ActiveSelf);
        Assert.All(troop.GetComponent<TroopModel>()!.parts, p => Assert.False(p.IsChildOf(ragdoll.Transform)));
    }
}
