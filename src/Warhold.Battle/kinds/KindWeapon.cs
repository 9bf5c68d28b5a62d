using Warhold.Platform;
using Warhold.Shared;
using Warhold.Troops;
using Warhold.Weapons;

namespace Warhold.Kinds;

/// <summary>How a weapon of a kind hurts: a gun or launcher with pooled projectiles, a blade or ram, or a blast around the troop.</summary>
public enum KindArm { Ranged, Melee, Blast }

/// <summary>
/// One weapon of a kind as authored in content/kinds/kinds.json ("weapons", in firing order: the first ranged
/// weapon is weapon 1). Values the real weapon parts start with; unset ones keep the parts' own defaults.
/// </summary>
public sealed class KindWeapon
{
    public KindArm arm = KindArm.Ranged;

    /// <summary>Ranged: which shared projectile pool feeds it.</summary>
    public WeaponRanged.RangedWeaponType type = WeaponRanged.RangedWeaponType.GUN;

    /// <summary>Where the projectile leaves (across, up, ahead), in the space of <see cref="mount"/>.</summary>
    public float[] muzzle = { 0f, 1.4f, 0.7f };

    /// <summary>Path of the model part the weapon hangs on ("Body/Hull/Turret/Barrel/Gun"); empty for the troop's root.</summary>
    public string mount = "";

    /// <summary>Ranged: launch speed of a flat or aimed shot.</summary>
    public float speed = 40f;

    /// <summary>Ranged: the shot keeps its pitch towards the target (needed against aircraft and from the air).</summary>
    public bool aim = true;

    /// <summary>Ranged, lobbed: minDist, maxDist, minSpeed, maxSpeed, minRot, maxRot (the launch speed and pitch follow the distance).</summary>
    public float[] lob = Array.Empty<float>();

    /// <summary>Ranged: yaw offsets of a fan of shots, degrees; empty for one shot.</summary>
    public float[] fan = Array.Empty<float>();

    /// <summary>Ranged: launch tubes fired one after another (a ripple); 0 for one muzzle.</summary>
    public int ripple;

    /// <summary>Ranged: sideways distance between ripple tubes.</summary>
    public float rippleSpacing = 0.3f;

    /// <summary>Ranged: seconds between the shots of a ripple.</summary>
    public float rippleGap = 0.1f;

    /// <summary>Share of the troop's damage each projectile of this weapon carries.</summary>
    public float damageShare = 1f;

    /// <summary>Melee: size of the hit volume ahead of the troop (across, up, along).</summary>
    public float[] blade = { 1.4f, 1.4f, 2.2f };

    /// <summary>Blast: radius around the troop; the troop goes with it.</summary>
    public float radius = 3f;

    /// <summary>Ranged: a jet of fire plays at the muzzle with every shot.</summary>
    public bool flame;

    /// <summary>Each shot shakes the watching camera.</summary>
    public bool shake;

    public void Validate(string who)
    {
        if (!Enum.IsDefined(arm) || !Enum.IsDefined(type)) throw new ContentException($"{who}: a weapon has an unknown 'arm' or 'type'.");
        if (type is WeaponRanged.RangedWeaponType.MAIN_MENU_TANK or WeaponRanged.RangedWeaponType.MAIN_MENU_HELICOPTER_ROCKETS)
            throw new ContentException($"{who}: the menu's weapon types have no battle pool.");
        if (!Finite(muzzle, 3)) throw new ContentException($"{who}: a weapon's 'muzzle' needs three numbers.");
        if (!(speed > 0f) || !float.IsFinite(speed)) throw new ContentException($"{who}: a weapon's 'speed' must be positive.");
        if (lob.Length != 0 && (!Finite(lob, 6) || !(lob[1] > lob[0]) || !(lob[2] > 0f) || !(lob[3] >= lob[2])))
            throw new ContentException($"{who}: a weapon's 'lob' is minDist, maxDist, minSpeed, maxSpeed, minRot, maxRot with maxDist > minDist and positive speeds.");
        if (!Finite(fan, fan.Length) || fan.Length > 12) throw new ContentException($"{who}: a weapon's 'fan' holds at most 12 angles.");
        if (ripple is < 0 or > 16) throw new ContentException($"{who}: a weapon's 'ripple' must lie in 0..16.");
        if (!(rippleGap >= 0f) || !float.IsFinite(rippleSpacing)) throw new ContentException($"{who}: a weapon's ripple spacing and gap must be numbers, the gap not negative.");
        if (!(damageShare > 0f) || damageShare > 10f) throw new ContentException($"{who}: a weapon's 'damageShare' must lie in (0, 10].");
        if (!Finite(blade, 3) || !(blade[0] > 0f && blade[1] > 0f && blade[2] > 0f)) throw new ContentException($"{who}: a weapon's 'blade' needs three positive sizes.");
        if (!(radius > 0f) || !float.IsFinite(radius)) throw new ContentException($"{who}: a weapon's 'radius' must be positive.");
    }

    private static bool Finite(float[] v, int n)
    {
        if (v == null || v.Length != n) return false;
        foreach (float f in v)
            if (!float.IsFinite(f)) return false;
        return true;
    }
}
