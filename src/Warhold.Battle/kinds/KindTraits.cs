using System.Text.Json.Serialization;
using Warhold.Audio;
using Warhold.Shared;

namespace Warhold.Kinds;

/// <summary>How a kind moves on the battlefield.</summary>
public enum KindLocomotion { Classic, Plane, Ram }

/// <summary>
/// What makes a kind fight the way it does beyond its catalogue stats ("traits" of its file, and its "weapons"):
/// how it moves and closes in, its weapons, its sound and its size.
/// </summary>
public sealed record KindTraits
{
    [JsonIgnore] public Army army { get; init; }

    public KindLocomotion locomotion { get; init; } = KindLocomotion.Classic;

    /// <summary>Set up in place and never moves (crewed guns, towed pieces).</summary>
    public bool stationary { get; init; }

    /// <summary>Its weapons in firing order (the file's "weapons"); at least one.</summary>
    [JsonIgnore] public IReadOnlyList<KindWeapon> weapons { get; init; } = Array.Empty<KindWeapon>();

    /// <summary>Tank models: how fast the turret turns and the barrel pitches towards the target (the aiming step unit); 0 for a fixed gun.</summary>
    public float turretSpeed { get; init; }

    /// <summary>Tank models: how far the barrel pitches down and up (the aiming limits, as the dot of the barrel with the turret's up).</summary>
    public IReadOnlyList<float> turretPitch { get; init; } = new[] { -0.3f, 0.9f };

    /// <summary>The battle sound of its attacks.</summary>
    public AudioBattleType sound { get; init; } = AudioBattleType.GENERIC;

    /// <summary>A shape of <see cref="KindShapes"/> that replaces the model kit's model; empty for the kit's.</summary>
    public string shape { get; init; } = "";

    /// <summary>Parts of <see cref="KindShapes"/> added to the model so kinds sharing it read apart.</summary>
    public IReadOnlyList<string> parts { get; init; } = Array.Empty<string>();

    /// <summary>Size of the model relative to its authored shape.</summary>
    public float scale { get; init; } = 1f;

    /// <summary>Closer to its target than its walk distance it walks instead of running: at least this far...</summary>
    public float minWalkDistance { get; init; } = 2f;

    /// <summary>...or this share of its reach when that is farther.</summary>
    public float walkDistanceShare { get; init; } = 0.5f;

    /// <summary>
    /// The reach against ground troops when it differs from the catalogue's (a bomber with a gun for aircraft holds
    /// over ground targets, where its bombs fall); 0 for the catalogue's reach against everything.
    /// </summary>
    public float groundHitDistance { get; init; }

    /// <summary>Ram: how far beside its target (to its left) it aims, so it charges past and through.</summary>
    public float lookAtRightDist { get; init; }

    /// <summary>Crash damage when its body bumps into an enemy; null for a kind that does not crash.</summary>
    public KindCrash? crash { get; init; }

    /// <summary>Dodging enemy fire; null for a kind that does not evade.</summary>
    public KindEvade? evade { get; init; }

    /// <summary>Push of its blows on what they hit.</summary>
    public float attackForce { get; init; } = 5f;

    /// <summary>Its walk distance for an attack reach of <paramref name="reach"/>.</summary>
    public float WalkDistance(float reach) => MathF.Max(minWalkDistance, reach * walkDistanceShare);

    public void Validate(string who, IReadOnlyCollection<string> pools)
    {
        if (!Enum.IsDefined(locomotion)) throw new ContentException($"{who}: 'traits.locomotion' is unknown.");
        if (!(turretSpeed >= 0f) || turretSpeed > 1000f) throw new ContentException($"{who}: 'traits.turretSpeed' must lie in 0..1000.");
        if (turretPitch is not { Count: 2 } || !(turretPitch[0] >= -1f && turretPitch[1] <= 1f && turretPitch[1] >= turretPitch[0]))
            throw new ContentException($"{who}: 'traits.turretPitch' is [down, up] within -1..1.");
        if (!Enum.IsDefined(sound) || sound == AudioBattleType.NOTHING) throw new ContentException($"{who}: 'traits.sound' must be a battle sound.");
        if (weapons.Count is < 1 or > 6) throw new ContentException($"{who}: 'weapons' needs 1 to 6 weapons.");
        for (int i = 0; i < weapons.Count; i++)
        {
            if (weapons[i] == null) throw new ContentException($"{who}: 'weapons[{i}]' is empty.");
            weapons[i].Validate(who, $"weapons[{i}]", pools);
        }
        if (shape.Length > 0 && !KindShapes.IsKnown(shape)) throw new ContentException($"{who}: 'traits.shape': there is no shape '{shape}'.");
        if (parts == null) throw new ContentException($"{who}: 'traits.parts' must be a list.");
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] == null || !KindShapes.IsKnownPart(parts[i])) throw new ContentException($"{who}: 'traits.parts[{i}]': there is no model part '{parts[i]}'.");
        if (!(scale > 0f) || scale > 10f) throw new ContentException($"{who}: 'traits.scale' must lie in (0, 10].");
        if (!(minWalkDistance >= 0f) || !float.IsFinite(minWalkDistance)) throw new ContentException($"{who}: 'traits.minWalkDistance' must be a number not below 0.");
        if (!(walkDistanceShare >= 0f) || walkDistanceShare > 1f) throw new ContentException($"{who}: 'traits.walkDistanceShare' must lie in 0..1.");
        if (!(attackForce >= 0f) || !float.IsFinite(attackForce)) throw new ContentException($"{who}: 'traits.attackForce' must be a number not below 0.");
        if (!(groundHitDistance >= 0f) || groundHitDistance > 200f) throw new ContentException($"{who}: 'traits.groundHitDistance' must lie in 0..200.");
        if (!float.IsFinite(lookAtRightDist) || MathF.Abs(lookAtRightDist) > 20f) throw new ContentException($"{who}: 'traits.lookAtRightDist' must lie in -20..20.");
        crash?.Validate(who);
        evade?.Validate(who);
    }
}

/// <summary>The traits of every kind, a view over the kind descriptions.</summary>
public sealed class KindTraitsTable
{
    public KindTraitsTable(KindDescriptions kinds) => Kinds = kinds;

    /// <summary>The descriptions it is a view of.</summary>
    public KindDescriptions Kinds { get; }

    public KindTraits this[Army kind] => Kinds[kind].Traits;

    /// <summary>The traits of the shipped kinds (see <see cref="KindDescriptions.Load"/>).</summary>
    public static KindTraitsTable Load(string? root = null) => KindDescriptions.Load(root).Traits;
}
