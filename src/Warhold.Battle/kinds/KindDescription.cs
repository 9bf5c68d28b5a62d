using Warhold.Audio;
using Warhold.Models;
using Warhold.Shared;

namespace Warhold.Kinds;

/// <summary>
/// Everything about one troop kind, read from its file under content/kinds with the bases it inherits, checked
/// whole: catalogue stats per level, traits, weapons and the pools they draw from, sound, model and death.
/// Read by <see cref="KindReader"/>; the kind factory (<see cref="KindRegistry"/>) builds the troop template from it.
/// </summary>
public sealed class KindDescription
{
    internal KindDescription(Army kind, string file, KindStats stats, KindTraits traits, TemplateData model)
    {
        Kind = kind;
        File = file;
        Stats = stats;
        Traits = traits;
        Model = model;
    }

    public Army Kind { get; }

    /// <summary>Its file, relative to the content folder ("kinds/AK47.json").</summary>
    public string File { get; }

    public KindStats Stats { get; }

    public KindTraits Traits { get; }

    public IReadOnlyList<KindWeapon> Weapons => Traits.weapons;

    /// <summary>The shared projectile pools its weapons draw from, in weapon order.</summary>
    public IEnumerable<string> Pools => Weapons.Where(w => w.arm == KindArm.Ranged).Select(w => w.pool).Distinct();

    public AudioBattleType Sound => Traits.sound;

    /// <summary>The look: model kit, sizes, clips, ragdoll, wreck effects.</summary>
    public TemplateData Model { get; }

    /// <summary>The values its death behaviour starts with.</summary>
    public DeathData Death => Model.death;

    public override string ToString() => Kind.ToString();
}

/// <summary>The shape of a kind file (and of the bases it inherits), section by section.</summary>
internal sealed class KindFile
{
    /// <summary>The base it inherits (a file of content/kinds/bases); "defaults" when unset.</summary>
    public string? inherits;

    public KindStats stats = new();
    public KindTraits traits = new();
    public List<KindWeapon> weapons = new();

    /// <summary>What each weapon leaves out (bases usually set it).</summary>
    public KindWeapon? weaponDefaults;
    public TemplateData model = new();
}
