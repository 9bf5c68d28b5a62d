using Warhold.Shared;

namespace Warhold.Kinds;

/// <summary>A kind that crashes into enemies ("traits.crash"): what a bump deals and costs, and how often it counts.</summary>
public sealed record KindCrash
{
    /// <summary>Damage dealt to the troop bumped into.</summary>
    public float startDamage { get; init; } = 25f;

    /// <summary>Damage the crashing troop takes itself.</summary>
    public float receiveDamage { get; init; } = 20f;

    /// <summary>Seconds before another bump counts.</summary>
    public float timeBetween { get; init; } = 1f;

    public void Validate(string who)
    {
        if (!(startDamage >= 0f) || !float.IsFinite(startDamage)) throw new ContentException($"{who}: 'traits.crash.startDamage' must be a number not below 0.");
        if (!(receiveDamage >= 0f) || !float.IsFinite(receiveDamage)) throw new ContentException($"{who}: 'traits.crash.receiveDamage' must be a number not below 0.");
        if (!(timeBetween > 0f) || !float.IsFinite(timeBetween)) throw new ContentException($"{who}: 'traits.crash.timeBetween' must be a positive number.");
    }
}

/// <summary>
/// A kind that dodges enemy fire ("traits.evade"): a volume around it that enemy shots entering set off an evade
/// move, during which enemy fire passes it by.
/// </summary>
public sealed record KindEvade
{
    /// <summary>Size of the volume (across, up, along), centred on the troop's body, in the model's space.</summary>
    public IReadOnlyList<float> size { get; init; } = new[] { 4f, 3f, 5f };

    /// <summary>Seconds after an evade before another may start.</summary>
    public float timeBetween { get; init; } = 1f;

    /// <summary>Seconds the evade move lasts.</summary>
    public float seconds { get; init; } = 0.8f;

    public void Validate(string who)
    {
        if (size is not { Count: 3 } || !size.All(s => s > 0f && float.IsFinite(s))) throw new ContentException($"{who}: 'traits.evade.size' needs three positive sizes.");
        if (!(timeBetween >= 0f) || !float.IsFinite(timeBetween)) throw new ContentException($"{who}: 'traits.evade.timeBetween' must be a number not below 0.");
        if (!(seconds > 0f) || seconds > 10f) throw new ContentException($"{who}: 'traits.evade.seconds' must lie in (0, 10].");
    }
}
