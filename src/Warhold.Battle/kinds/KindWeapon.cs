using Warhold.Platform;
using Warhold.Shared;
using Warhold.Troops;
using Warhold.Weapons;

namespace Warhold.Kinds;

/// <summary>How a weapon of a kind hurts: a gun or launcher with pooled projectiles, a blade or ram, or a blast around the troop.</summary>
public enum KindArm { Ranged, Melee, Blast }

/// <summary>
/// One weapon of a kind as authored in its file ("weapons", in firing order: the first ranged weapon is
/// weapon 1). Values the real weapon parts start with; unset ones keep the parts' own defaults.
/// </summary>
public sealed record KindWeapon
{
    public KindArm arm { get; init; } = KindArm.Ranged;

    /// <summary>Ranged: the kind of launcher, which decides how a shot leaves (a shell or a dropped bomb, muzzle flash, reloaded tubes).</summary>
    public WeaponRanged.RangedWeaponType type { get; init; } = WeaponRanged.RangedWeaponType.GUN;

    /// <summary>Ranged: the shared projectile pool it draws from (a "tag" of content/weapons/battle.json).</summary>
    public string pool { get; init; } = "";

    /// <summary>Where the projectile leaves (across, up, ahead), in the space of <see cref="mount"/>.</summary>
    public IReadOnlyList<float> muzzle { get; init; } = new[] { 0f, 1.4f, 0.7f };

    /// <summary>Path of the model part the weapon hangs on ("Body/Hull/Turret/Barrel/Gun"); empty for the troop's root.</summary>
    public string mount { get; init; } = "";

    /// <summary>Ranged: launch speed of a flat or aimed shot.</summary>
    public float speed { get; init; } = 40f;

    /// <summary>Ranged: the shot keeps its pitch towards the target (needed against aircraft and from the air).</summary>
    public bool aim { get; init; } = true;

    /// <summary>Ranged, lobbed: minDist, maxDist, minSpeed, maxSpeed, minRot, maxRot (the launch speed and pitch follow the distance).</summary>
    public IReadOnlyList<float> lob { get; init; } = Array.Empty<float>();

    /// <summary>Ranged: yaw offsets of a fan of shots, degrees; empty for one shot.</summary>
    public IReadOnlyList<float> fan { get; init; } = Array.Empty<float>();

    /// <summary>Ranged: launch tubes fired one after another (a ripple); 0 for one muzzle.</summary>
    public int ripple { get; init; }

    /// <summary>Ranged: sideways distance between ripple tubes.</summary>
    public float rippleSpacing { get; init; } = 0.3f;

    /// <summary>Ranged: seconds between the shots of a ripple.</summary>
    public float rippleGap { get; init; } = 0.1f;

    /// <summary>Share of the troop's damage each projectile of this weapon carries.</summary>
    public float damageShare { get; init; } = 1f;

    /// <summary>Melee: size of the hit volume ahead of the troop (across, up, along).</summary>
    public IReadOnlyList<float> blade { get; init; } = new[] { 1.4f, 1.4f, 2.2f };

    /// <summary>Blast: radius around the troop; the troop goes with it.</summary>
    public float radius { get; init; } = 3f;

    /// <summary>Ranged: a jet of fire plays at the muzzle with every shot.</summary>
    public bool flame { get; init; }

    /// <summary>Ranged, flame: size of the jet.</summary>
    public float flameSize { get; init; } = 0.8f;

    /// <summary>Ranged, flame: seconds the jet plays per shot.</summary>
    public float flameSeconds { get; init; } = 0.4f;

    /// <summary>Each shot shakes the watching camera.</summary>
    public bool shake { get; init; }

    /// <summary>Refuses values the weapon parts cannot use; <paramref name="at"/> names the weapon ("weapons[0]").</summary>
    public void Validate(string who, string at, IReadOnlyCollection<string> pools)
    {
        if (!Enum.IsDefined(arm)) throw new ContentException($"{who}: '{at}.arm' is unknown.");
        if (!Enum.IsDefined(type)) throw new ContentException($"{who}: '{at}.type' is unknown.");
        if (type is WeaponRanged.RangedWeaponType.MAIN_MENU_TANK or WeaponRanged.RangedWeaponType.MAIN_MENU_HELICOPTER_ROCKETS)
            throw new ContentException($"{who}: '{at}.type': the menu's weapon types have no battle pool.");
        if (arm == KindArm.Ranged && !pools.Contains(pool))
            throw new ContentException($"{who}: '{at}.pool': there is no projectile pool '{pool}' in content/weapons/battle.json.");
        if (arm != KindArm.Ranged && pool.Length > 0) throw new ContentException($"{who}: '{at}.pool': only ranged weapons draw from a pool.");
        if (!Finite(muzzle, 3)) throw new ContentException($"{who}: '{at}.muzzle' needs three numbers.");
        if (!(speed > 0f) || !float.IsFinite(speed)) throw new ContentException($"{who}: '{at}.speed' must be a positive number.");
        if (lob.Count != 0 && (!Finite(lob, 6) || !(lob[1] > lob[0]) || !(lob[2] > 0f) || !(lob[3] >= lob[2])))
            throw new ContentException($"{who}: '{at}.lob' is minDist, maxDist, minSpeed, maxSpeed, minRot, maxRot with maxDist > minDist and positive speeds.");
        if (!Finite(fan, fan.Count) || fan.Count > 12) throw new ContentException($"{who}: '{at}.fan' holds at most 12 angles.");
        if (ripple is < 0 or > 16) throw new ContentException($"{who}: '{at}.ripple' must lie in 0..16.");
        if (!float.IsFinite(rippleSpacing)) throw new ContentException($"{who}: '{at}.rippleSpacing' must be a number.");
        if (!(rippleGap >= 0f) || !float.IsFinite(rippleGap)) throw new ContentException($"{who}: '{at}.rippleGap' must be a number not below 0.");
        if (!(damageShare > 0f) || damageShare > 10f) throw new ContentException($"{who}: '{at}.damageShare' must lie in (0, 10].");
        if (!Finite(blade, 3) || !(blade[0] > 0f && blade[1] > 0f && blade[2] > 0f)) throw new ContentException($"{who}: '{at}.blade' needs three positive sizes.");
        if (!(radius > 0f) || !float.IsFinite(radius)) throw new ContentException($"{who}: '{at}.radius' must be a positive number.");
        if (!(flameSize > 0f) || !float.IsFinite(flameSize)) throw new ContentException($"{who}: '{at}.flameSize' must be a positive number.");
        if (!(flameSeconds >= 0f) || !float.IsFinite(flameSeconds)) throw new ContentException($"{who}: '{at}.flameSeconds' must be a number not below 0.");
    }

    private static bool Finite(IReadOnlyList<float> v, int n)
    {
        if (v == null || v.Count != n) return false;
        foreach (float f in v)
            if (!float.IsFinite(f)) return false;
        return true;
    }
}
