using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.Animation;

namespace Warhold.Models;

/// <summary>
/// The soldier's clips, keyed on the bones of <see cref="SoldierModel"/> relative to their rest pose. The frames
/// where something happens carry the events the troop's listener turns into attacks: the shot leaves the muzzle
/// at the recoil, the blow lands at the end of the swing, the evade ends when the body is upright again.
/// </summary>
public static class SoldierClips
{
    public const string IDLE = "Idle", RUN = "Run", WALK = "Walk", AIM = "Aim";
    public const string FIRE = "Fire", FIRE_BURST = "FireBurst", THROW = "Throw", SWING = "Swing", EVADE = "Evade";
    public const string DIE_BACK = "Die_0", DIE_FORWARD = "Die_1", DIE_SPIN = "Die_2";

    /// <summary>Seconds into each clip of its events (tests and the viewer read them from the clips themselves).</summary>
    public const float FIRE_SHOT = 0.12f, THROW_RELEASE = 0.62f, SWING_HIT = 0.42f, SWING_RESET = 0.62f;

    private static string P(string bone) => SoldierModel.PathOf(bone);

    private static Quaternion Rest(string bone)
    {
        foreach (var b in SoldierModel.Bones)
            if (b.Name == bone) return Rotation.Euler(b.Euler);
        return Quaternion.Identity;
    }

    private static Vector3 RestPos(string bone)
    {
        foreach (var b in SoldierModel.Bones)
            if (b.Name == bone) return b.Position;
        return Vector3.Zero;
    }

    /// <summary>A rotation key relative to the bone's rest pose, by Euler degrees.</summary>
    private static AnimationClipBuilder Pose(this AnimationClipBuilder c, string bone, float t, float pitch, float yaw = 0f, float roll = 0f)
        => c.Bone(P(bone)).Rotation(t, Rest(bone) * Rotation.Euler(pitch, yaw, roll));

    /// <summary>A rotation key in the bone's parent space, by Euler degrees (arms reaching for the sights).</summary>
    private static AnimationClipBuilder Abs(this AnimationClipBuilder c, string bone, float t, float pitch, float yaw = 0f, float roll = 0f)
        => c.Bone(P(bone)).Rotation(t, Rotation.Euler(pitch, yaw, roll));

    private static AnimationClipBuilder Move(this AnimationClipBuilder c, string bone, float t, float dx, float dy, float dz)
        => c.Bone(P(bone)).Position(t, RestPos(bone) + new Vector3(dx, dy, dz));

    public static AnimationClip Idle()
    {
        var c = new AnimationClipBuilder(IDLE, 2f).Looping();
        c.Bone(P("chest")).Smooth();
        c.Pose("chest", 0f, 0f).Pose("chest", 1f, 3f).Pose("chest", 2f, 0f);
        c.Move("hips", 0f, 0f, 0f, 0f).Move("hips", 1f, 0f, -0.015f, 0f).Move("hips", 2f, 0f, 0f, 0f);
        c.Pose("head", 0f, 0f, 0f).Pose("head", 0.9f, -2f, 12f).Pose("head", 1.5f, 0f, -8f).Pose("head", 2f, 0f, 0f);
        return c.Build();
    }

    /// <summary>A gait: legs swing by <paramref name="stride"/> degrees, the body leans and bobs.</summary>
    private static AnimationClip Gait(string name, float length, float stride, float knee, float lean, float bob)
    {
        var c = new AnimationClipBuilder(name, length).Looping();
        float h = length * 0.5f, q = length * 0.25f;
        foreach (var (leg, sign) in new[] { ("L", 1f), ("R", -1f) })
        {
            c.Bone(P("thigh_" + leg)).Smooth();
            c.Pose("thigh_" + leg, 0f, -stride * sign).Pose("thigh_" + leg, h, stride * sign).Pose("thigh_" + leg, length, -stride * sign);
            c.Bone(P("shin_" + leg)).Smooth();
            // The knee bends while the leg swings forward (shin back: positive pitch), straight while it carries.
            float a0 = sign > 0 ? knee : knee * 0.2f, a1 = sign > 0 ? knee * 0.2f : knee;
            c.Pose("shin_" + leg, 0f, a0).Pose("shin_" + leg, q, knee * 0.6f).Pose("shin_" + leg, h, a1).Pose("shin_" + leg, h + q, knee * 0.6f).Pose("shin_" + leg, length, a0);
        }
        c.Bone(P("hips")).Smooth();
        c.Move("hips", 0f, 0f, 0f, 0f).Move("hips", q, 0f, bob, 0f).Move("hips", h, 0f, 0f, 0f).Move("hips", h + q, 0f, bob, 0f).Move("hips", length, 0f, 0f, 0f);
        c.Bone(P("chest")).Smooth();
        c.Pose("chest", 0f, lean, 4f).Pose("chest", h, lean, -4f).Pose("chest", length, lean, 4f);
        return c.Build();
    }

    public static AnimationClip Run() => Gait(RUN, 0.6f, 38f, 70f, 14f, 0.07f);

    public static AnimationClip Walk() => Gait(WALK, 1f, 22f, 35f, 4f, 0.03f);

    /// <summary>Rifle at the shoulder, arms up, head down to the sights.</summary>
    private static AnimationClipBuilder Aiming(this AnimationClipBuilder c, float t)
    {
        c.Move("weapon", t, -0.06f, 0.2f, 0.05f).Pose("weapon", t, 0f);
        c.Abs("upperArm_R", t, -75f, -20f).Abs("lowerArm_R", t, -25f);
        c.Abs("upperArm_L", t, -80f, 35f).Abs("lowerArm_L", t, -15f);
        c.Pose("head", t, 8f, 0f, 0f);
        c.Pose("chest", t, 0f, 10f);
        return c;
    }

    public static AnimationClip Aim()
    {
        var c = new AnimationClipBuilder(AIM, 1f).Looping();
        c.Aiming(0f).Aiming(1f);
        c.Move("hips", 0f, 0f, 0f, 0f).Move("hips", 0.5f, 0f, -0.01f, 0f).Move("hips", 1f, 0f, 0f, 0f);
        return c.Build();
    }

    /// <summary>One aimed shot: the rifle kicks back at the shot and settles.</summary>
    public static AnimationClip Fire()
    {
        var c = new AnimationClipBuilder(FIRE, 0.7f);
        c.Aiming(0f).Aiming(0.7f);
        Recoil(c, FIRE_SHOT);
        c.Event(FIRE_SHOT, "AnimationEvent_AttackRanged");
        return c.Build();
    }

    /// <summary>A burst of three: the first shot starts the pause between attacks, the others do not restart it.</summary>
    public static AnimationClip FireBurst()
    {
        var c = new AnimationClipBuilder(FIRE_BURST, 0.9f);
        c.Aiming(0f).Aiming(0.9f);
        float[] shots = { 0.1f, 0.25f, 0.4f };
        c.Bone(P("weapon")).Position(0f, RestPos("weapon") + new Vector3(-0.06f, 0.2f, 0.05f));
        foreach (float s in shots)
        {
            c.Move("weapon", s, -0.06f, 0.22f, -0.07f).Move("weapon", s + 0.08f, -0.06f, 0.2f, 0.05f);
        }
        c.Move("weapon", 0.9f, -0.06f, 0.2f, 0.05f);
        c.Event(shots[0], "AnimationEvent_AttackRanged");
        c.Event(shots[1], "AnimationEvent_AttackRanged_NoWait");
        c.Event(shots[2], "AnimationEvent_AttackRanged_NoWait");
        return c.Build();
    }

    private static void Recoil(AnimationClipBuilder c, float shot)
    {
        c.Move("weapon", 0f, -0.06f, 0.2f, 0.05f).Move("weapon", shot, -0.06f, 0.2f, 0.05f)
            .Move("weapon", shot + 0.04f, -0.06f, 0.24f, -0.12f).Move("weapon", shot + 0.3f, -0.06f, 0.2f, 0.05f).Move("weapon", 0.7f, -0.06f, 0.2f, 0.05f);
        c.Pose("chest", shot, 0f, 10f).Pose("chest", shot + 0.05f, -6f, 10f).Pose("chest", shot + 0.3f, 0f, 10f);
    }

    /// <summary>Wind up behind the head, throw over the shoulder: the grenade (ranged weapon 1) leaves at the release.</summary>
    public static AnimationClip Throw()
    {
        var c = new AnimationClipBuilder(THROW, 1.1f);
        c.Pose("upperArm_R", 0f, 0f).Pose("upperArm_R", 0.4f, 150f, 0f, -20f).Pose("upperArm_R", THROW_RELEASE, -120f, 0f, -10f).Pose("upperArm_R", 1.1f, 0f);
        c.Pose("lowerArm_R", 0f, 0f).Pose("lowerArm_R", 0.4f, 70f).Pose("lowerArm_R", THROW_RELEASE, 0f).Pose("lowerArm_R", 1.1f, 0f);
        c.Pose("chest", 0f, 0f).Pose("chest", 0.4f, -10f, 25f).Pose("chest", THROW_RELEASE, 15f, -20f).Pose("chest", 1.1f, 0f);
        c.Pose("thigh_L", 0f, 0f).Pose("thigh_L", 0.4f, -25f).Pose("thigh_L", 1.1f, 0f);
        c.Event(THROW_RELEASE, "AnimationEvent_AttackRanged1");
        return c.Build();
    }

    /// <summary>A rifle-butt blow: the hit volume is on from the strike until the reset.</summary>
    public static AnimationClip Swing()
    {
        var c = new AnimationClipBuilder(SWING, 0.9f);
        c.Pose("chest", 0f, 0f).Pose("chest", 0.3f, -5f, 40f).Pose("chest", SWING_HIT, 10f, -35f).Pose("chest", 0.9f, 0f);
        c.Move("weapon", 0f, 0f, 0f, 0f).Move("weapon", 0.3f, 0.1f, 0.25f, -0.2f).Move("weapon", SWING_HIT, -0.1f, 0.05f, 0.35f).Move("weapon", 0.9f, 0f, 0f, 0f);
        c.Pose("weapon", 0f, 0f).Pose("weapon", 0.3f, -40f).Pose("weapon", SWING_HIT, 30f, -20f).Pose("weapon", 0.9f, 0f);
        c.Pose("upperArm_R", 0f, 0f).Pose("upperArm_R", 0.3f, -60f).Pose("upperArm_R", SWING_HIT, -20f).Pose("upperArm_R", 0.9f, 0f);
        c.Pose("thigh_R", 0f, 0f).Pose("thigh_R", SWING_HIT, -30f).Pose("thigh_R", 0.9f, 0f);
        c.Event(SWING_HIT, "AnimationEvent_AttackMelee");
        c.Event(SWING_RESET, "AnimationEvent_ResetMelee");
        return c.Build();
    }

    /// <summary>A dive and roll to the side; the evade ends at the last frame.</summary>
    public static AnimationClip Evade()
    {
        const float len = 0.75f;
        var c = new AnimationClipBuilder(EVADE, len);
        c.Bone(P("hips")).Smooth();
        c.Move("hips", 0f, 0f, 0f, 0f).Move("hips", 0.2f, -0.3f, -0.4f, 0f).Move("hips", 0.45f, -0.7f, -0.55f, 0f).Move("hips", len, 0f, 0f, 0f);
        c.Pose("hips", 0f, 0f).Pose("hips", 0.2f, 20f, 0f, 45f).Pose("hips", 0.45f, 30f, 0f, 180f).Pose("hips", 0.6f, 10f, 0f, 330f).Pose("hips", len, 0f);
        c.Pose("thigh_L", 0f, 0f).Pose("thigh_L", 0.3f, -80f).Pose("thigh_L", len, 0f);
        c.Pose("thigh_R", 0f, 0f).Pose("thigh_R", 0.3f, -80f).Pose("thigh_R", len, 0f);
        c.Pose("shin_L", 0f, 0f).Pose("shin_L", 0.3f, 110f).Pose("shin_L", len, 0f);
        c.Pose("shin_R", 0f, 0f).Pose("shin_R", 0.3f, 110f).Pose("shin_R", len, 0f);
        c.Event(len, "AnimationEvent_ResetEvade");
        return c.Build();
    }

    /// <summary>Three falls: backwards, face down, and a spin to the knees then to the side.</summary>
    public static AnimationClip Die(int variant)
    {
        string name = variant switch { 0 => DIE_BACK, 1 => DIE_FORWARD, _ => DIE_SPIN };
        var c = new AnimationClipBuilder(name, 1.2f);
        c.Bone(P("hips")).Smooth();
        switch (variant)
        {
            case 0:
                c.Move("hips", 0f, 0f, 0f, 0f).Move("hips", 0.5f, 0f, -0.45f, -0.3f).Move("hips", 0.9f, 0f, -0.78f, -0.7f).Move("hips", 1.2f, 0f, -0.78f, -0.7f);
                c.Pose("hips", 0f, 0f).Pose("hips", 0.5f, -35f).Pose("hips", 0.9f, -88f).Pose("hips", 1.2f, -90f);
                c.Pose("upperArm_L", 0f, 0f).Pose("upperArm_L", 0.6f, 130f, 0f, -40f).Pose("upperArm_L", 1.2f, 150f, 0f, -50f);
                c.Pose("upperArm_R", 0f, 0f).Pose("upperArm_R", 0.6f, 130f, 0f, 40f).Pose("upperArm_R", 1.2f, 150f, 0f, 50f);
                break;
            case 1:
                c.Move("hips", 0f, 0f, 0f, 0f).Move("hips", 0.4f, 0f, -0.3f, 0.25f).Move("hips", 0.9f, 0f, -0.78f, 0.7f).Move("hips", 1.2f, 0f, -0.78f, 0.7f);
                c.Pose("hips", 0f, 0f).Pose("hips", 0.4f, 30f).Pose("hips", 0.9f, 86f).Pose("hips", 1.2f, 90f);
                c.Pose("upperArm_L", 0f, 0f).Pose("upperArm_L", 0.8f, -150f).Pose("upperArm_L", 1.2f, -160f);
                c.Pose("upperArm_R", 0f, 0f).Pose("upperArm_R", 0.8f, -150f).Pose("upperArm_R", 1.2f, -160f);
                break;
            default:
                c.Move("hips", 0f, 0f, 0f, 0f).Move("hips", 0.45f, 0f, -0.45f, 0f).Move("hips", 0.9f, 0.3f, -0.8f, 0f).Move("hips", 1.2f, 0.35f, -0.8f, 0f);
                c.Pose("hips", 0f, 0f).Pose("hips", 0.45f, 10f, 120f).Pose("hips", 0.9f, 10f, 200f, 85f).Pose("hips", 1.2f, 10f, 200f, 90f);
                c.Pose("thigh_L", 0f, 0f).Pose("thigh_L", 0.45f, -80f).Pose("thigh_L", 1.2f, -40f);
                c.Pose("shin_L", 0f, 0f).Pose("shin_L", 0.45f, 100f).Pose("shin_L", 1.2f, 60f);
                break;
        }
        c.Pose("chest", 0f, 0f).Pose("chest", 0.6f, variant == 1 ? 20f : -20f).Pose("chest", 1.2f, variant == 1 ? 10f : -10f);
        c.Pose("head", 0f, 0f).Pose("head", 0.7f, variant == 1 ? 25f : -30f, 20f).Pose("head", 1.2f, variant == 1 ? 15f : -20f, 30f);
        c.Move("weapon", 0f, 0f, 0f, 0f).Move("weapon", 0.5f, 0.3f, 0.1f, 0.2f).Move("weapon", 1.2f, 0.45f, -0.1f, 0.1f);
        return c.Build();
    }
}
