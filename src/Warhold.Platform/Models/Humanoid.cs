using System.Numerics;

namespace Warhold.Platform.Models;

/// <summary>
/// A low-poly figure of sixteen bones — hips, spine, "chest", "head", arms and legs — with box parts in four
/// slots: "Team" (helmet, torso, upper arms, so the side reads from a high camera), "Skin", "Dark" (legs, boots)
/// and whatever the caller adds (a weapon in "Metal" on <see cref="HandR"/>). Bind rotations are all identity, so
/// clips key plain angles: negative pitch swings a limb forward, positive pitch leans the chest forward.
/// </summary>
public static class Humanoid
{
    public const string Hips = "Hips";
    public const string Spine = "Hips/Spine";
    public const string Chest = "Hips/Spine/chest";
    public const string Head = "Hips/Spine/chest/head";
    public const string UpperArmL = "Hips/Spine/chest/UpperArmL";
    public const string ForearmL = "Hips/Spine/chest/UpperArmL/ForearmL";
    public const string HandL = "Hips/Spine/chest/UpperArmL/ForearmL/HandL";
    public const string UpperArmR = "Hips/Spine/chest/UpperArmR";
    public const string ForearmR = "Hips/Spine/chest/UpperArmR/ForearmR";
    public const string HandR = "Hips/Spine/chest/UpperArmR/ForearmR/HandR";
    public const string ThighL = "Hips/ThighL";
    public const string ShinL = "Hips/ThighL/ShinL";
    public const string FootL = "Hips/ThighL/ShinL/FootL";
    public const string ThighR = "Hips/ThighR";
    public const string ShinR = "Hips/ThighR/ShinR";
    public const string FootR = "Hips/ThighR/ShinR/FootR";

    /// <summary>Bind height of the hips above the root (feet on the root's plane).</summary>
    public const float HipHeight = 0.92f;

    // One mesh per shape, shared by every figure built (the backend batches same mesh and material).
    private static readonly Lazy<Meshes> Shapes = new(() => new Meshes());

    /// <summary>The figure's bones and parts; <paramref name="scale"/> sizes it uniformly (1 is about 1.8 units tall).</summary>
    public static ModelDescription Describe(string rootName = "Skeleton", float scale = 1f)
    {
        float s = scale > 0f && float.IsFinite(scale) ? scale : 1f;
        Meshes m = Shapes.Value;
        var d = new ModelDescription(rootName)
            .Bone(Hips, new Vector3(0f, HipHeight, 0f) * s)
            .Bone(Spine, new Vector3(0f, 0.1f, 0f) * s)
            .Bone(Chest, new Vector3(0f, 0.2f, 0f) * s)
            .Bone(Head, new Vector3(0f, 0.3f, 0f) * s)
            .Bone(UpperArmL, new Vector3(-0.24f, 0.22f, 0f) * s)
            .Bone(ForearmL, new Vector3(0f, -0.28f, 0f) * s)
            .Bone(HandL, new Vector3(0f, -0.25f, 0f) * s)
            .Bone(UpperArmR, new Vector3(0.24f, 0.22f, 0f) * s)
            .Bone(ForearmR, new Vector3(0f, -0.28f, 0f) * s)
            .Bone(HandR, new Vector3(0f, -0.25f, 0f) * s)
            .Bone(ThighL, new Vector3(-0.1f, -0.04f, 0f) * s)
            .Bone(ShinL, new Vector3(0f, -0.42f, 0f) * s)
            .Bone(FootL, new Vector3(0f, -0.42f, 0f) * s)
            .Bone(ThighR, new Vector3(0.1f, -0.04f, 0f) * s)
            .Bone(ShinR, new Vector3(0f, -0.42f, 0f) * s)
            .Bone(FootR, new Vector3(0f, -0.42f, 0f) * s);
        Vector3 k = new(s);
        d.Part(Hips, "Pelvis", m.Pelvis, "Dark", new Vector3(0f, 0.02f, 0f) * s, scale: k)
            .Part(Chest, "Torso", m.Torso, "Team", new Vector3(0f, 0.02f, 0f) * s, scale: k)
            .Part(Head, "Face", m.Head, "Skin", new Vector3(0f, 0.1f, 0f) * s, scale: k)
            .Part(Head, "Helmet", m.Helmet, "Team", new Vector3(0f, 0.2f, 0f) * s, scale: k);
        foreach ((string upper, string fore, string hand, string side) in new[] { (UpperArmL, ForearmL, HandL, "L"), (UpperArmR, ForearmR, HandR, "R") })
        {
            d.Part(upper, "Sleeve" + side, m.UpperArm, "Team", new Vector3(0f, -0.13f, 0f) * s, scale: k)
                .Part(fore, "Arm" + side, m.Forearm, "Skin", new Vector3(0f, -0.12f, 0f) * s, scale: k)
                .Part(hand, "Fist" + side, m.Hand, "Skin", new Vector3(0f, -0.04f, 0f) * s, scale: k);
        }
        foreach ((string thigh, string shin, string foot, string side) in new[] { (ThighL, ShinL, FootL, "L"), (ThighR, ShinR, FootR, "R") })
        {
            d.Part(thigh, "Thigh" + side, m.Thigh, "Dark", new Vector3(0f, -0.2f, 0f) * s, scale: k)
                .Part(shin, "Shin" + side, m.Shin, "Dark", new Vector3(0f, -0.2f, 0f) * s, scale: k)
                .Part(foot, "Boot" + side, m.Boot, "Dark", new Vector3(0f, -0.04f, 0.05f) * s, scale: k);
        }
        return d;
    }

    private sealed class Meshes
    {
        public Mesh Pelvis { get; } = Primitives.Box(0.32f, 0.16f, 0.2f);
        public Mesh Torso { get; } = Primitives.Box(0.42f, 0.42f, 0.24f);
        public Mesh Head { get; } = Primitives.Box(0.2f, 0.22f, 0.2f);
        public Mesh Helmet { get; } = Primitives.Box(0.26f, 0.1f, 0.27f);
        public Mesh UpperArm { get; } = Primitives.Box(0.11f, 0.28f, 0.11f);
        public Mesh Forearm { get; } = Primitives.Box(0.09f, 0.25f, 0.09f);
        public Mesh Hand { get; } = Primitives.Box(0.08f, 0.08f, 0.08f);
        public Mesh Thigh { get; } = Primitives.Box(0.14f, 0.42f, 0.14f);
        public Mesh Shin { get; } = Primitives.Box(0.12f, 0.42f, 0.12f);
        public Mesh Boot { get; } = Primitives.Box(0.13f, 0.09f, 0.24f);
    }
}
