using System.Numerics;
using Warhold.Platform;

namespace Warhold.Models;

/// <summary>
/// The soldier's "Skeleton Ragdoll": the same bones as its animated "Skeleton", beside it under the troop's root,
/// switched off until death. Its parts (hips, chest, head, limbs) are on the ragdoll physics layer and, once
/// the physics parts are added, carry a rigid body, a collider and a joint to the part above. At death the
/// ragdoll takes the animated pose, the rigid parts of the model move onto its bones, and it falls.
/// </summary>
public static class SoldierRagdoll
{
    /// <summary>The bones that are physics parts; the others (spine, weapon) ride on the part above them.</summary>
    public static readonly IReadOnlyList<string> Parts = new[]
    {
        "hips", "chest", "head", "upperArm_L", "lowerArm_L", "upperArm_R", "lowerArm_R", "thigh_L", "shin_L", "thigh_R", "shin_R",
    };

    public static bool Has(Entity troop) => troop.FindChild(SoldierModel.SKELETON_RAGDOLL) != null;

    /// <summary>Builds the ragdoll skeleton under <paramref name="root"/> and records its bones on the model.</summary>
    public static Entity Build(ModelBuilder b, Entity root, RagdollData data)
    {
        Dictionary<string, Entity> bones = SoldierModel.BuildSkeleton(b, root, SoldierModel.SKELETON_RAGDOLL);
        foreach (string p in Parts) bones[p].Layer = data.layer;
        RagdollPhysics.Add(bones, data);
        Entity skeleton = bones[SoldierModel.SKELETON_RAGDOLL];
        TroopModel? model = root.GetComponent<TroopModel>();
        if (model != null)
        {
            var list = new Transform[model.bones.Length];
            for (int i = 0; i < list.Length; i++) list[i] = bones[model.bones[i].Name].Transform;
            model.ragdollBones = list;
        }
        skeleton.SetActive(false);
        return skeleton;
    }

    /// <summary>
    /// The death swap: the ragdoll takes the animated pose, the animated skeleton goes off, the model's parts
    /// follow the ragdoll's bones, and the parts are pushed away from <paramref name="fromPosition"/> and up.
    /// </summary>
    public static void GoLimp(Entity troop, Vector3 fromPosition, float force)
    {
        Entity? ragdoll = troop.FindChild(SoldierModel.SKELETON_RAGDOLL), skeleton = troop.FindChild(SoldierModel.SKELETON);
        TroopModel? model = troop.GetComponent<TroopModel>();
        if (ragdoll == null || skeleton == null || model == null) return;
        ragdoll.Transform.LocalPosition = skeleton.Transform.LocalPosition;
        ragdoll.Transform.LocalRotation = skeleton.Transform.LocalRotation;
        for (int i = 0; i < model.bones.Length && i < model.ragdollBones.Length; i++)
        {
            model.ragdollBones[i].LocalPosition = model.bones[i].LocalPosition;
            model.ragdollBones[i].LocalRotation = model.bones[i].LocalRotation;
        }
        ragdoll.SetActive(true);
        skeleton.SetActive(false);
        model.FollowBones(model.ragdollBones);
        Vector3 away = troop.Transform.Position - fromPosition;
        away = away.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(away);
        RagdollPhysics.Release(ragdoll, (away + Vector3.UnitY) * force);
    }

    /// <summary>Back to the living look: ragdoll parts frozen and off, the animated skeleton carrying the parts again.</summary>
    public static void Reset(Entity troop)
    {
        Entity? ragdoll = troop.FindChild(SoldierModel.SKELETON_RAGDOLL), skeleton = troop.FindChild(SoldierModel.SKELETON);
        TroopModel? model = troop.GetComponent<TroopModel>();
        if (ragdoll == null || skeleton == null || model == null) return;
        RagdollPhysics.Freeze(ragdoll);
        ragdoll.SetActive(false);
        skeleton.SetActive(true);
        model.FollowBones(model.bones);
    }
}
