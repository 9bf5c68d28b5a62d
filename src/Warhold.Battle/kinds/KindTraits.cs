using Warhold.Audio;
using Warhold.Catalogue;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Kinds;

/// <summary>How a kind moves on the battlefield.</summary>
public enum KindLocomotion { Classic, Plane }

/// <summary>
/// What makes a kind fight the way it does beyond its catalogue stats (content/kinds/kinds.json): how it moves,
/// its weapons, its sound and its size.
/// </summary>
public sealed class KindTraits
{
    public Army army;
    public KindLocomotion locomotion = KindLocomotion.Classic;

    /// <summary>Set up in place and never moves (crewed guns, towed pieces).</summary>
    public bool stationary;

    /// <summary>Its weapons in firing order (content/kinds/kinds.json "weapons"); at least one.</summary>
    public List<KindWeapon> weapons = new();

    /// <summary>Tank models: how fast the turret turns and the barrel pitches towards the target (the aiming step unit); 0 for a fixed gun.</summary>
    public float turretSpeed;

    /// <summary>The battle sound of its attacks.</summary>
    public AudioBattleType sound = AudioBattleType.GENERIC;

    /// <summary>A shape of <see cref="KindShapes"/> that replaces the model kit's model; empty for the kit's.</summary>
    public string shape = "";

    /// <summary>Size of the model relative to its authored shape.</summary>
    public float scale = 1f;

    public void Validate(string who)
    {
        if (!(turretSpeed >= 0f) || turretSpeed > 1000f) throw new ContentException($"{who}: 'turretSpeed' must lie in 0..1000.");
        if (weapons.Count is < 1 or > 6) throw new ContentException($"{who}: 'weapons' needs 1 to 6 weapons.");
        foreach (KindWeapon w in weapons)
        {
            if (w == null) throw new ContentException($"{who}: a weapon is empty.");
            w.Validate(who);
        }
        if (shape.Length > 0 && !KindShapes.IsKnown(shape)) throw new ContentException($"{who}: there is no shape '{shape}'.");
        if (!(scale > 0f) || scale > 10f) throw new ContentException($"{who}: 'scale' must lie in (0, 10].");
    }
}

/// <summary>The traits of every kind, read from content/kinds/kinds.json; a kind must be listed once.</summary>
public sealed class KindTraitsTable
{
    public const string FileName = "kinds/kinds.json";

    private readonly Dictionary<Army, KindTraits> _byKind;

    private KindTraitsTable(Dictionary<Army, KindTraits> byKind) => _byKind = byKind;

    public KindTraits this[Army kind] => _byKind[kind];

    public static KindTraitsTable Load(string? root = null) => From(ContentLoader.Load<TraitsFile>(FileName, root));

    public static KindTraitsTable Parse(string json) => From(ContentLoader.Parse<TraitsFile>(json, FileName));

    private static KindTraitsTable From(TraitsFile file)
    {
        var map = new Dictionary<Army, KindTraits>();
        foreach (KindTraits t in file.entries)
        {
            string who = $"{FileName}: {t.army}";
            if (t.army == Army.None || !Enum.IsDefined(t.army)) throw new ContentException($"{FileName}: an entry has no valid army kind.");
            if (!map.TryAdd(t.army, t)) throw new ContentException($"{who} is listed twice.");
            t.Validate(who);
        }
        foreach (Army kind in TroopCatalogue.AllKinds)
            if (!map.ContainsKey(kind)) throw new ContentException($"{FileName}: kind {kind} is missing.");
        return new KindTraitsTable(map);
    }

    private sealed class TraitsFile
    {
        public List<KindTraits> entries = new();
    }
}
