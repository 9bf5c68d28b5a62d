using System.Numerics;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Models;

/// <summary>Which code-built model a template uses.</summary>
public enum ModelKind { Soldier, Tank, Helicopter, Plane }

/// <summary>
/// The authored look of one troop kind (the "model" of its kind file) or a shared model (content/models/NAME.json). Shapes and clips are code;
/// sizes, names and the values the troop's components start with are here.
/// </summary>
public sealed class TemplateData
{
    /// <summary>The template's entity name; pooled copies are named after it.</summary>
    public string name { get; init; } = "";

    /// <summary>The troop kind it serves (None for the fallback).</summary>
    public Army army { get; init; } = Army.None;

    public ModelKind model { get; init; } = ModelKind.Soldier;

    /// <summary>Soldiers: the weapon held.</summary>
    public SoldierWeapon weapon { get; init; } = SoldierWeapon.Rifle;

    /// <summary>Tanks: proportions.</summary>
    public TankShapeData? tank { get; init; }

    /// <summary>Full size of the placement box "BoxCenter" (across, up, along).</summary>
    public float[] boxSize { get; init; } = { 1f, 2f, 1f };

    /// <summary>Width and length of the blob shadow.</summary>
    public float[] shadowSize { get; init; } = { 1f, 1f };

    /// <summary>Size scale of the explosion effect; 0 for kinds without "Explosion Particles".</summary>
    public float explosionSize { get; init; }

    /// <summary>Vehicles: whether the child "IdleAudio" holds an engine sound.</summary>
    public bool idleAudio { get; init; }

    public AnimationData animation { get; init; } = new();

    /// <summary>Soldiers: the physics ragdoll; null for none.</summary>
    public RagdollData? ragdoll { get; init; }

    public DeathData death { get; init; } = new();

    /// <summary>A kind's model that the model library also offers as a template of its own (viewer, portraits).</summary>
    public bool template { get; init; }

    public Vector3 BoxSize => Vec(boxSize, nameof(boxSize));

    /// <summary>Refuses values that would build a broken template, naming the field.</summary>
    public void Validate(string file)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ContentException($"Content file '{file}': 'name' is empty.");
        Vector3 box = Vec(boxSize, nameof(boxSize), file);
        if (box.X <= 0f || box.Y <= 0f || box.Z <= 0f) throw new ContentException($"Content file '{file}': 'boxSize' must be positive.");
        if (shadowSize is not { Length: 2 } || !(shadowSize[0] > 0f) || !(shadowSize[1] > 0f))
            throw new ContentException($"Content file '{file}': 'shadowSize' needs two positive numbers.");
        if (model != ModelKind.Soldier && ragdoll != null) throw new ContentException($"Content file '{file}': only soldiers have a 'ragdoll'.");
        if (model == ModelKind.Tank && tank == null) throw new ContentException($"Content file '{file}': a tank needs its 'tank' shape.");
        if (!(explosionSize >= 0f)) throw new ContentException($"Content file '{file}': 'explosionSize' must not be negative.");
        if (animation == null || death == null) throw new ContentException($"Content file '{file}': 'animation' and 'death' must not be null.");
        animation.Validate(file);
        ragdoll?.Validate(file);
        if (model == ModelKind.Tank && tank == null) throw new ContentException($"Content file '{file}': a tank needs its 'tank' shape.");
        if (!Enum.IsDefined(model)) throw new ContentException($"Content file '{file}': 'model' is unknown.");
        foreach (string clip in animation.attackClips)
            if (model == ModelKind.Soldier && !TroopControllers.SoldierAttackClips.Contains(clip))
                throw new ContentException($"Content file '{file}': 'animation.attackClips': there is no soldier attack clip '{clip}'.");
        if (!death.Finite) throw new ContentException($"Content file '{file}': 'death' needs numbers.");
    }

    private static Vector3 Vec(float[] v, string field, string file = "")
    {
        if (v is not { Length: 3 } || !float.IsFinite(v[0]) || !float.IsFinite(v[1]) || !float.IsFinite(v[2]))
            throw new ContentException($"Content file '{file}': '{field}' needs three numbers.");
        return new Vector3(v[0], v[1], v[2]);
    }
}

public sealed class TankShapeData
{
    public float length { get; init; } = 5.6f;
    public float width { get; init; } = 3.1f;
    public float turretWidth { get; init; } = 1.9f;
    public float turretLength { get; init; } = 2.3f;
    public float barrelLength { get; init; } = 2.8f;
    public float barrelRadius { get; init; } = 0.11f;
    public int wheelsPerSide { get; init; } = 5;
    public bool twinBarrels { get; init; }

    public TankShape ToShape() => new(length, width, 0.9f, turretWidth, turretLength, barrelLength, barrelRadius, Math.Clamp(wheelsPerSide, 2, 8), twinBarrels);
}

/// <summary>The animation set up of a template: controller, clip speeds and the random clip bands.</summary>
public sealed class AnimationData
{
    /// <summary>The animator has death clips (false: the troop does not touch its animator when it dies).</summary>
    public bool hasDieAnimation { get; init; } = true;

    /// <summary>Attack clips by "RandomAttackID", in order (soldier: Fire, FireBurst, Throw, Swing).</summary>
    public List<string> attackClips { get; init; } = new() { "Fire" };

    /// <summary>Draws of the attack sub-state: [0, range) when "AttackID" is 0 or there are no bands.</summary>
    public int randomAttackRange { get; init; } = 1;

    /// <summary>Per attack variant ("AttackID" 1, 2, …): the band [min, max) of attack clips drawn from.</summary>
    public List<int[]> attackAnimRanges { get; init; } = new();

    /// <summary>How many death clips the death sub-state draws from.</summary>
    public int randomDeathRange { get; init; } = 3;

    /// <summary>Which ranged weapon the plain ranged-attack event fires (0–5).</summary>
    public int attackRangedWeapon { get; init; }

    public void Validate(string file)
    {
        if (attackClips.Count == 0) throw new ContentException($"Content file '{file}': 'animation.attackClips' is empty.");
        if (randomAttackRange < 1 || randomAttackRange > attackClips.Count)
            throw new ContentException($"Content file '{file}': 'animation.randomAttackRange' must lie in 1..{attackClips.Count}.");
        foreach (int[] r in attackAnimRanges)
            if (r is not { Length: 2 } || r[0] < 0 || r[1] <= r[0] || r[1] > attackClips.Count)
                throw new ContentException($"Content file '{file}': every 'animation.attackAnimRanges' entry is [min, max) within the attack clips.");
        if (randomDeathRange < 1 || randomDeathRange > 3) throw new ContentException($"Content file '{file}': 'animation.randomDeathRange' must lie in 1..3.");
        if (attackRangedWeapon < 0 || attackRangedWeapon > 5) throw new ContentException($"Content file '{file}': 'animation.attackRangedWeapon' must lie in 0..5.");
    }
}

/// <summary>The ragdoll's physics values.</summary>
public sealed class RagdollData
{
    /// <summary>Mass of the whole body, shared out over the parts by their size.</summary>
    public float totalMass { get; init; } = 8f;

    /// <summary>Physics layer of the parts; the death behaviour looks for parts on this layer.</summary>
    public int layer { get; init; } = 17;

    /// <summary>How far a limb may bend from its rest pose, degrees.</summary>
    public float limbSwing { get; init; } = 70f;

    public float linearDamping { get; init; } = 0.1f;

    public float angularDamping { get; init; } = 0.4f;

    public void Validate(string file)
    {
        if (!(totalMass > 0f)) throw new ContentException($"Content file '{file}': 'ragdoll.totalMass' must be positive.");
        if (layer < 0 || layer > 31) throw new ContentException($"Content file '{file}': 'ragdoll.layer' must lie in 0..31.");
        if (!(limbSwing > 0f && limbSwing <= 180f)) throw new ContentException($"Content file '{file}': 'ragdoll.limbSwing' must lie in (0, 180].");
    }
}

/// <summary>Values of the death behaviours (defaults as the behaviours start with).</summary>
public sealed class DeathData
{
    public float forceMultiplier { get; init; } = 1f;
    public float hideY { get; init; } = -5f;
    public float waitForBury { get; init; } = 3f;

    public bool Finite => float.IsFinite(forceMultiplier) && float.IsFinite(hideY) && float.IsFinite(waitForBury) && waitForBury >= 0f;
}
