using System.Numerics;
using Warhold.Platform.Animation;

namespace Warhold.Platform.Models;

/// <summary>
/// Procedural clips for the <see cref="Humanoid"/> figure: idle, walk, run, aim, fire, throw, swing, evade and die.
/// <paramref name="prefix"/> leads every bone path when the animator sits above the figure's root (a troop whose
/// child "Skeleton" holds the bones passes "Skeleton/"). Event names are the caller's: the clips only place them.
/// </summary>
public static class HumanoidClips
{
    private static readonly Vector3 X = Vector3.UnitX;
    private static readonly Vector3 Z = Vector3.UnitZ;

    public static AnimationClip Idle(string prefix = "") =>
        new AnimationClipBuilder("Idle", 2f).Looping()
            .Bone(prefix + Humanoid.Chest).Swing(X, 0f, 3f)
            .Bone(prefix + Humanoid.UpperArmL).Swing(Z, -4f, -7f)
            .Bone(prefix + Humanoid.UpperArmR).Swing(Z, 4f, 7f)
            .Build();

    /// <summary>A stride cycle; <paramref name="stride"/> is the thigh swing in degrees (25 walks, 45 runs).</summary>
    public static AnimationClip Walk(string prefix = "", float length = 1f, float stride = 25f, string name = "Walk", string? footstepEvent = null)
    {
        float lean = stride * 0.25f;
        float bob = 0.02f + stride * 0.001f;
        var b = new AnimationClipBuilder(name, length).Looping()
            .Bone(prefix + Humanoid.ThighL).Swing(X, -stride, stride)
            .Bone(prefix + Humanoid.ThighR).Swing(X, stride, -stride)
            .Bone(prefix + Humanoid.ShinL).Swing(X, stride * 0.4f, stride * 1.2f)
            .Bone(prefix + Humanoid.ShinR).Swing(X, stride * 1.2f, stride * 0.4f)
            .Bone(prefix + Humanoid.UpperArmL).Swing(X, stride * 0.8f, -stride * 0.8f)
            .Bone(prefix + Humanoid.UpperArmR).Swing(X, -stride * 0.8f, stride * 0.8f)
            .Bone(prefix + Humanoid.ForearmL).Swing(X, -stride * 0.5f, -stride * 0.9f)
            .Bone(prefix + Humanoid.ForearmR).Swing(X, -stride * 0.9f, -stride * 0.5f)
            .Bone(prefix + Humanoid.Spine).Swing(X, lean, lean * 1.2f)
            .Bone(prefix + Humanoid.Hips).Smooth()
            .Position(0f, 0f, Humanoid.HipHeight, 0f).Position(length * 0.25f, 0f, Humanoid.HipHeight + bob, 0f)
            .Position(length * 0.5f, 0f, Humanoid.HipHeight, 0f).Position(length * 0.75f, 0f, Humanoid.HipHeight + bob, 0f)
            .Position(length, 0f, Humanoid.HipHeight, 0f);
        if (footstepEvent != null) b.Event(0f, footstepEvent).Event(length * 0.5f, footstepEvent);
        return b.Build();
    }

    public static AnimationClip Run(string prefix = "", string? footstepEvent = null) => Walk(prefix, 0.6f, 45f, "Run", footstepEvent);

    /// <summary>Both arms forward holding a rifle at the shoulder; loops so it can be held.</summary>
    public static AnimationClip Aim(string prefix = "") => AimPose(new AnimationClipBuilder("Aim", 1f).Looping(), prefix, 1f).Build();

    /// <summary>The aim with a recoil kick at the shot; the event fires at the kick.</summary>
    public static AnimationClip Fire(string prefix = "", string? shotEvent = null, float length = 0.6f)
    {
        var b = new AnimationClipBuilder("Fire", length);
        AimPose(b, prefix, length);
        b.Bone(prefix + Humanoid.Chest).Euler(0f, 0f, 0f, 0f).Euler(0.1f * length, -8f, 0f, 0f).Euler(0.5f * length, 0f, 0f, 0f).Euler(length, 0f, 0f, 0f);
        if (shotEvent != null) b.Event(0.1f * length, shotEvent);
        return b.Build();
    }

    /// <summary>Wind back, throw over the shoulder (event at the release), follow through.</summary>
    public static AnimationClip Throw(string prefix = "", string? releaseEvent = null, float length = 1f)
    {
        var b = new AnimationClipBuilder("Throw", length).Bone(prefix + Humanoid.UpperArmR).Smooth()
            .Euler(0f, 0f, 0f, 0f).Euler(0.4f * length, 50f, 0f, 0f).Euler(0.55f * length, -160f, 0f, 0f).Euler(0.8f * length, -60f, 0f, 0f).Euler(length, 0f, 0f, 0f)
            .Bone(prefix + Humanoid.Chest).Smooth()
            .Euler(0f, 0f, 0f, 0f).Euler(0.4f * length, -10f, 20f, 0f).Euler(0.6f * length, 20f, -15f, 0f).Euler(length, 0f, 0f, 0f);
        if (releaseEvent != null) b.Event(0.55f * length, releaseEvent);
        return b.Build();
    }

    /// <summary>An overhead melee swing; the hit event at the strike, the reset event when the blade is past.</summary>
    public static AnimationClip Swing(string prefix = "", string? hitEvent = null, string? resetEvent = null, float length = 0.8f)
    {
        var b = new AnimationClipBuilder("Swing", length).Bone(prefix + Humanoid.UpperArmR).Smooth()
            .Euler(0f, 0f, 0f, 0f).Euler(0.35f * length, -170f, 0f, 0f).Euler(0.55f * length, -40f, 0f, 0f).Euler(length, 0f, 0f, 0f)
            .Bone(prefix + Humanoid.Chest).Smooth()
            .Euler(0f, 0f, 0f, 0f).Euler(0.35f * length, -10f, 0f, 0f).Euler(0.55f * length, 25f, 0f, 0f).Euler(length, 0f, 0f, 0f);
        if (hitEvent != null) b.Event(0.5f * length, hitEvent);
        if (resetEvent != null) b.Event(0.75f * length, resetEvent);
        return b.Build();
    }

    /// <summary>A forward roll; the end event says the evade is over.</summary>
    public static AnimationClip Evade(string prefix = "", string? endEvent = null, float length = 0.7f)
    {
        var b = new AnimationClipBuilder("Evade", length).Bone(prefix + Humanoid.Hips).Spin(X, 1f)
            .Position(0f, 0f, Humanoid.HipHeight, 0f).Position(0.5f * length, 0f, Humanoid.HipHeight * 0.45f, 0.6f).Position(length, 0f, Humanoid.HipHeight, 1.2f)
            .Bone(prefix + Humanoid.ThighL).Swing(X, 0f, -90f)
            .Bone(prefix + Humanoid.ThighR).Swing(X, 0f, -90f)
            .Bone(prefix + Humanoid.ShinL).Swing(X, 0f, 120f)
            .Bone(prefix + Humanoid.ShinR).Swing(X, 0f, 120f);
        if (endEvent != null) b.Event(length, endEvent);
        return b.Build();
    }

    /// <summary>Falls on the back and stays down (played once).</summary>
    public static AnimationClip Die(string prefix = "", float length = 1f) =>
        new AnimationClipBuilder("Die", length)
            .Bone(prefix + Humanoid.Hips).Smooth()
            .Rotation(0f, Quaternion.Identity).Euler(0.6f * length, -80f, 0f, 0f).Euler(length, -90f, 0f, 0f)
            .Position(0f, 0f, Humanoid.HipHeight, 0f).Position(0.6f * length, 0f, 0.35f, -0.3f).Position(length, 0f, 0.15f, -0.4f)
            .Bone(prefix + Humanoid.UpperArmL).Smooth().Euler(0f, 0f, 0f, 0f).Euler(length, -20f, 0f, -70f)
            .Bone(prefix + Humanoid.UpperArmR).Smooth().Euler(0f, 0f, 0f, 0f).Euler(length, -20f, 0f, 70f)
            .Bone(prefix + Humanoid.Head).Smooth().Euler(0f, 0f, 0f, 0f).Euler(length, 0f, 25f, 0f)
            .Build();

    // The aim held from 0 to end (the clip's length).
    private static AnimationClipBuilder AimPose(AnimationClipBuilder b, string prefix, float end)
    {
        b.Bone(prefix + Humanoid.UpperArmR).Euler(0f, -80f, 0f, 0f).Euler(end, -80f, 0f, 0f)
            .Bone(prefix + Humanoid.ForearmR).Euler(0f, -10f, 0f, 0f).Euler(end, -10f, 0f, 0f)
            .Bone(prefix + Humanoid.UpperArmL).Euler(0f, -75f, 25f, 0f).Euler(end, -75f, 25f, 0f)
            .Bone(prefix + Humanoid.ForearmL).Euler(0f, -20f, 0f, 0f).Euler(end, -20f, 0f, 0f)
            .Bone(prefix + Humanoid.Head).Euler(0f, 0f, 0f, 0f).Euler(end, 0f, 0f, 0f);
        return b;
    }
}
