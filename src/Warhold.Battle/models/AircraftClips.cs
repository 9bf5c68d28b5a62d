using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.Animation;

namespace Warhold.Models;

/// <summary>
/// Aircraft clips: rotors and propellers spin in every state (slower at idle), the fuselage bobs and banks a
/// little, and the guns' event sits at the first frame of the burst. The fuselage is keyed so the gun's
/// aiming code can still turn the "Gun" bone.
/// </summary>
public static class AircraftClips
{
    public const string IDLE = "Idle", DRIVE = "Fly", FIRE = "Fire", EVADE = "Evade";
    public const float FIRE_SHOT = 0.05f;

    private static void Spinners(AnimationClipBuilder c, bool helicopter, float turns)
    {
        if (helicopter)
        {
            c.Bone(AircraftModel.MAIN_ROTOR).Spin(Rotation.Up, turns);
            c.Bone(AircraftModel.TAIL_ROTOR).Spin(Rotation.Right, turns * 1.5f);
        }
        else c.Bone(AircraftModel.PROPELLER).Spin(Rotation.Forward, turns);
    }

    private static void Bob(AnimationClipBuilder c, bool helicopter, float length, float amount, float bank, float pitch = 0f)
    {
        var rest = new Vector3(0f, helicopter ? AircraftModel.HELI_HEIGHT : AircraftModel.PLANE_HEIGHT, 0f);
        c.Bone(AircraftModel.FUSELAGE).Smooth()
            .Position(0f, rest).Position(length * 0.5f, rest + new Vector3(0f, amount, 0f)).Position(length, rest)
            .Rotation(0f, Rotation.Euler(pitch, 0f, -bank)).Rotation(length * 0.5f, Rotation.Euler(pitch, 0f, bank)).Rotation(length, Rotation.Euler(pitch, 0f, -bank));
    }

    public static AnimationClip Idle(bool helicopter)
    {
        var c = new AnimationClipBuilder(IDLE, 1f).Looping();
        Spinners(c, helicopter, 2f);
        Bob(c, helicopter, 1f, 0.04f, 0f);
        return c.Build();
    }

    public static AnimationClip Fly(bool helicopter)
    {
        var c = new AnimationClipBuilder(DRIVE, 2f).Looping();
        Spinners(c, helicopter, 10f);
        // A helicopter dips its nose into forward flight; a plane banks gently.
        Bob(c, helicopter, 2f, 0.12f, helicopter ? 3f : 6f, helicopter ? 8f : 0f);
        return c.Build();
    }

    /// <summary>The dodge: a full roll of the fuselage; its end event finishes the evade.</summary>
    public static AnimationClip Evade(bool helicopter, float seconds)
    {
        var c = new AnimationClipBuilder(EVADE, seconds);
        Spinners(c, helicopter, 3f * seconds);
        var rest = new Vector3(0f, helicopter ? AircraftModel.HELI_HEIGHT : AircraftModel.PLANE_HEIGHT, 0f);
        c.Bone(AircraftModel.FUSELAGE).Position(0f, rest).Position(seconds, rest);
        for (int i = 0; i <= 4; i++) c.Rotation(seconds * i / 4f, Rotation.Euler(0f, 0f, 90f * i));
        c.Event(seconds, "AnimationEvent_ResetEvade");
        return c.Build();
    }

    public static AnimationClip Fire(bool helicopter)
    {
        var c = new AnimationClipBuilder(FIRE, 0.6f).Looping();
        Spinners(c, helicopter, 3f);
        Bob(c, helicopter, 0.6f, 0.02f, 0f);
        c.Event(FIRE_SHOT, "AnimationEvent_AttackRanged");
        return c.Build();
    }
}
