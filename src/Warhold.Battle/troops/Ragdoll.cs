using Warhold.Platform;

namespace Warhold.Troops;

/// <summary>
/// A body mesh that follows a skeleton. Our troop meshes are rigid parts hung from bones: following another
/// skeleton (the ragdoll's at death, the animated one again at the reset) re-hangs each part from the bone of the
/// same index there.
/// </summary>
public interface ISkinnedMesh
{
    /// <summary>The animated bones the mesh follows, in a fixed order.</summary>
    Transform[] SkinBones { get; }

    void FollowBones(Transform?[] skeleton);

    bool IsVisible();
}

/// <summary>A plain <see cref="ISkinnedMesh"/>: rigid parts, the bone each hangs from, and their renderers.</summary>
public sealed class SkinnedMesh : Component, ISkinnedMesh
{
    public Transform[] bones = Array.Empty<Transform>();
    public Transform[] parts = Array.Empty<Transform>();
    public int[] partBones = Array.Empty<int>();
    public Renderer[] renderers = Array.Empty<Renderer>();

    public Transform[] SkinBones => bones;

    public void FollowBones(Transform?[] skeleton)
    {
        for (int i = 0; i < parts.Length && i < partBones.Length; i++)
        {
            int b = partBones[i];
            if ((uint)b >= (uint)skeleton.Length || skeleton[b] is not { } bone || parts[i].Parent == bone) continue;
            parts[i].SetParent(bone, worldPositionStays: false);
        }
    }

    public bool IsVisible() => DeathBurial.AnyVisible(renderers);
}

/// <summary>One physics part of a ragdoll.</summary>
[CopiedPerInstance]
public sealed class RagdollPart
{
    public Transform? transform;
    public Entity? partEntity;
    public Rigidbody? rigidbody;
    public Collider? collider;
    public CharacterJoint? joint;
}

/// <summary>
/// The ragdoll of a soldier, worked out once on the template: the physics parts under "Skeleton Ragdoll", and
/// for each bone the meshes follow, the ragdoll bone of the same name. At death the ragdoll takes the animated
/// pose and goes limp; at the reset it is put away again.
/// </summary>
[CopiedPerInstance]
public sealed class Ragdoll
{
    /// <summary>Physics layer of ragdoll parts.</summary>
    public const int RAGDOLL_LAYER = 17;

    public const string SKELETON_RAGDOLL = "Skeleton Ragdoll";
    public const string SKELETON = "Skeleton";

    public List<RagdollPart> parts = new();
    public Transform? ragdollChest;
    public RagdollPart? ragdollHead;
    public Transform? skeletonRagdollRoot;
    public Transform? skeletonRoot;
    public ISkinnedMesh[] skinnedMeshRenderers = Array.Empty<ISkinnedMesh>();
    public Transform[] skeleton_bones = Array.Empty<Transform>();
    public Transform?[] ragdollSkeleton_bones = Array.Empty<Transform?>();

    public void Init(Transform root, ISkinnedMesh[] skinnedMeshes, Transform? chest)
    {
        if (skinnedMeshes.Length == 0) return;
        ragdollChest = chest;
        skinnedMeshRenderers = skinnedMeshes;
        skeleton_bones = skinnedMeshes[0].SkinBones;
        ragdollSkeleton_bones = new Transform?[skeleton_bones.Length];
        skeletonRagdollRoot = root.Find(SKELETON_RAGDOLL);
        skeletonRoot = root.Find(SKELETON);
        if (skeletonRagdollRoot == null || skeletonRoot == null) return;
        parts.Clear();
        ragdollHead = null;
        FindPart(skeletonRagdollRoot);
        Reset();
    }

    /// <summary>Depth first from the ragdoll root, children in order: chest, bone matches and physics parts.</summary>
    public void FindPart(Transform t)
    {
        if (ragdollChest == null && t.Name == "chest") ragdollChest = t;
        for (int i = 0; i < skeleton_bones.Length; i++)
        {
            if (skeleton_bones[i] != null && skeleton_bones[i].Name == t.Name)
            {
                ragdollSkeleton_bones[i] ??= t;
                break;
            }
        }
        Rigidbody? rb = t.Entity.GetComponent<Rigidbody>();
        if (rb != null && t.Entity.Layer == RAGDOLL_LAYER)
        {
            var part = new RagdollPart
            {
                transform = t,
                partEntity = t.Entity,
                rigidbody = rb,
                collider = t.Entity.GetComponent<Collider>(),
                joint = t.Entity.GetComponent<CharacterJoint>(),
            };
            if (part.collider != null)
            {
                part.collider.IsTrigger = false;
                part.collider.Enabled = false;
            }
            parts.Add(part);
            if (ragdollHead == null && (t.Name == "head" || t.Name == "cranium")) ragdollHead = part;
        }
        for (int i = 0; i < t.ChildCount; i++) FindPart(t.GetChild(i));
    }

    public void Reset()
    {
        foreach (RagdollPart p in parts)
        {
            if (p.collider != null) p.collider.Enabled = false;
            if (p.rigidbody != null) p.rigidbody.IsKinematic = true;
        }
        skeletonRagdollRoot?.Entity.SetActive(false);
        skeletonRoot?.Entity.SetActive(true);
        foreach (ISkinnedMesh m in skinnedMeshRenderers) m.FollowBones(skeleton_bones);
    }

    /// <summary>The ragdoll takes the animated pose and goes limp; the meshes follow it.</summary>
    public void MakeWalkable()
    {
        if (skeletonRagdollRoot == null || skeletonRoot == null) return;
        skeletonRagdollRoot.Position = skeletonRoot.Position;
        // The whole pose (not only positions, and by bone rather than by part index) so the body goes limp
        // exactly as it stood.
        for (int i = 0; i < skeleton_bones.Length && i < ragdollSkeleton_bones.Length; i++)
        {
            Transform? rb = ragdollSkeleton_bones[i];
            if (rb == null || skeleton_bones[i] == null) continue;
            rb.LocalPosition = skeleton_bones[i].LocalPosition;
            rb.LocalRotation = skeleton_bones[i].LocalRotation;
        }
        foreach (RagdollPart p in parts)
        {
            if (p.collider != null) p.collider.Enabled = true;
            if (p.rigidbody != null) p.rigidbody.IsKinematic = false;
        }
        skeletonRagdollRoot.Entity.SetActive(true);
        skeletonRoot.Entity.SetActive(false);
        foreach (ISkinnedMesh m in skinnedMeshRenderers) m.FollowBones(ragdollSkeleton_bones);
    }

    public void Bury()
    {
        foreach (RagdollPart p in parts)
        {
            if (p.collider != null) p.collider.Enabled = false;
            if (p.rigidbody != null) p.rigidbody.IsKinematic = true;
        }
    }

    public bool IsVisible()
    {
        foreach (ISkinnedMesh m in skinnedMeshRenderers)
            if (m.IsVisible()) return true;
        return false;
    }
}
