using System.Numerics;
using Warhold.Platform.Animation;

namespace Warhold.Platform.Models;

/// <summary>
/// Procedural clips for machines: wheels and rotors spinning, a turret sweeping, a gun firing with recoil. Bone
/// paths are the caller's (use the constants of <see cref="TrackedVehicle"/>, with a prefix when the animator sits
/// above the model's root); event names are the caller's too.
/// </summary>
public static class VehicleClips
{
    /// <summary>Driving: every listed wheel turns <paramref name="turns"/> times per pass about its axle (local x).</summary>
    public static AnimationClip Drive(IEnumerable<string> wheels, float length = 1f, float turns = 1f, string name = "Drive")
    {
        var b = new AnimationClipBuilder(name, length).Looping();
        foreach (string w in wheels) b.Bone(w).Spin(Vector3.UnitX, turns);
        return b.Build();
    }

    /// <summary>All wheels of a <see cref="TrackedVehicle"/>, under <paramref name="prefix"/>.</summary>
    public static IEnumerable<string> TrackedWheels(string prefix = "")
    {
        for (int i = 0; i < TrackedVehicle.WheelsPerSide; i++)
        {
            yield return prefix + TrackedVehicle.Wheel(true, i);
            yield return prefix + TrackedVehicle.Wheel(false, i);
        }
    }

    /// <summary>A rotor or propeller: whole turns about <paramref name="axis"/> per pass.</summary>
    public static AnimationClip Rotor(string bone, Vector3 axis, float length = 0.25f, float turns = 1f, string name = "Rotor") =>
        new AnimationClipBuilder(name, length).Looping().Bone(bone).Spin(axis, turns).Build();

    /// <summary>The turret swinging from side to side by ± <paramref name="degrees"/> (an idle look-around).</summary>
    public static AnimationClip TurretSweep(string turret, float degrees = 30f, float length = 4f) =>
        new AnimationClipBuilder("TurretSweep", length).Looping().Bone(turret).Smooth()
            .Euler(0f, 0f, 0f, 0f).Euler(length * 0.25f, 0f, degrees, 0f).Euler(length * 0.75f, 0f, -degrees, 0f).Euler(length, 0f, 0f, 0f)
            .Build();

    /// <summary>
    /// A shot: the barrel kicks back along its length and returns, the hull rocks; the event fires at the kick.
    /// <paramref name="barrelBind"/> is the barrel bone's bind position (the clip keys positions absolutely).
    /// </summary>
    public static AnimationClip Fire(string barrel, Vector3 barrelBind, string? hull = null, string? shotEvent = null, float length = 0.8f, float recoil = 0.25f)
    {
        var b = new AnimationClipBuilder("Fire", length).Bone(barrel)
            .Position(0f, barrelBind).Position(0.05f * length, barrelBind - new Vector3(0f, 0f, recoil))
            .Position(0.6f * length, barrelBind).Position(length, barrelBind);
        if (hull != null)
        {
            b.Bone(hull).Smooth().Euler(0f, 0f, 0f, 0f).Euler(0.08f * length, -3f, 0f, 0f).Euler(0.35f * length, 1f, 0f, 0f).Euler(length, 0f, 0f, 0f);
        }
        if (shotEvent != null) b.Event(0.05f * length, shotEvent);
        return b.Build();
    }
}
