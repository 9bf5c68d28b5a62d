using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.Animation;

namespace Warhold.Models;

/// <summary>
/// A tank's clips. The battle clips key only the hull, the wheels and the gun's slide, never the turret or the
/// barrel's pitch: those are aimed by the turret code every frame, and an animator writes every bone its
/// controller keys. The turret sweep and barrel nod are for the viewer and the menu showcase.
/// </summary>
public static class VehicleClips
{
    public const string IDLE = "Idle", DRIVE = "Drive", FIRE = "Fire", TURRET_TURN = "TurretTurn", BARREL_PITCH = "BarrelPitch";

    public const float FIRE_SHOT = 0.05f;

    private static Vector3 HullRest(TankShape t) => new(0f, 0.85f * 0.55f, 0f);

    public static AnimationClip Idle(TankShape t)
    {
        Vector3 rest = HullRest(t);
        var c = new AnimationClipBuilder(IDLE, 0.4f).Looping();
        // The engine's shudder.
        c.Bone(TankModel.HULL).Position(0f, rest).Position(0.1f, rest + new Vector3(0f, 0.012f, 0f)).Position(0.2f, rest)
            .Position(0.3f, rest + new Vector3(0f, 0.008f, 0f)).Position(0.4f, rest);
        return c.Build();
    }

    /// <summary>One wheel turn per pass: the speed multiplier makes faster kinds spin faster.</summary>
    public static AnimationClip Drive(TankShape t)
    {
        Vector3 rest = HullRest(t);
        var c = new AnimationClipBuilder(DRIVE, 1f).Looping();
        foreach (char side in new[] { 'L', 'R' })
            for (int i = 0; i < t.WheelsPerSide; i++)
                c.Bone(TankModel.Wheel(side, i)).Spin(Rotation.Right, 1f);
        c.Bone(TankModel.HULL).Smooth().Position(0f, rest).Position(0.25f, rest + new Vector3(0f, 0.03f, 0f)).Position(0.5f, rest)
            .Position(0.75f, rest + new Vector3(0f, 0.025f, 0f)).Position(1f, rest);
        c.Rotation(0f, Quaternion.Identity).Rotation(0.5f, Rotation.Euler(-1.2f, 0f, 0f)).Rotation(1f, Quaternion.Identity);
        return c.Build();
    }

    /// <summary>One shot of the main gun: the shell leaves at the kick, the gun slides back and returns, the hull rocks.</summary>
    public static AnimationClip Fire(TankShape t)
    {
        Vector3 rest = HullRest(t);
        float kick = MathF.Min(0.6f, t.BarrelLength * 0.18f);
        var c = new AnimationClipBuilder(FIRE, 1.2f).Looping();
        c.Bone(TankModel.GUN).Position(0f, Vector3.Zero).Position(FIRE_SHOT, Vector3.Zero).Position(FIRE_SHOT + 0.06f, new Vector3(0f, 0f, -kick))
            .Position(0.7f, Vector3.Zero).Position(1.2f, Vector3.Zero);
        c.Bone(TankModel.HULL).Smooth().Position(0f, rest).Rotation(0f, Quaternion.Identity).Rotation(FIRE_SHOT, Quaternion.Identity)
            .Rotation(FIRE_SHOT + 0.12f, Rotation.Euler(-3f, 0f, 0f)).Rotation(0.5f, Rotation.Euler(0.8f, 0f, 0f)).Rotation(0.8f, Quaternion.Identity)
            .Rotation(1.2f, Quaternion.Identity).Position(1.2f, rest);
        c.Event(FIRE_SHOT, "AnimationEvent_AttackRanged");
        return c.Build();
    }

    /// <summary>The turret sweeps 60 degrees each way.</summary>
    public static AnimationClip TurretTurn()
    {
        var c = new AnimationClipBuilder(TURRET_TURN, 4f).Looping();
        c.Bone(TankModel.TURRET).Smooth().Euler(0f, 0f, 0f, 0f).Euler(1f, 0f, 60f, 0f).Euler(2f, 0f, 0f, 0f).Euler(3f, 0f, -60f, 0f).Euler(4f, 0f, 0f, 0f);
        return c.Build();
    }

    /// <summary>The barrel rises 12 degrees and dips 4.</summary>
    public static AnimationClip BarrelPitch()
    {
        var c = new AnimationClipBuilder(BARREL_PITCH, 2f).Looping();
        c.Bone(TankModel.BARREL).Smooth().Euler(0f, 0f, 0f, 0f).Euler(0.8f, -12f, 0f, 0f).Euler(1.6f, 4f, 0f, 0f).Euler(2f, 0f, 0f, 0f);
        return c.Build();
    }
}
