using Warhold.Catalogue;
using Warhold.Shared;

namespace Warhold.Kinds;

/// <summary>
/// The description of every troop kind, one file each under content/kinds, all read and checked at once; the
/// catalogue (<see cref="Catalogue"/>) and trait table (<see cref="Traits"/>) are views over them.
/// </summary>
public sealed class KindDescriptions
{
    private readonly Dictionary<Army, KindDescription> _byKind;

    private KindDescriptions(IReadOnlyList<KindDescription> all)
    {
        All = all;
        _byKind = all.ToDictionary(k => k.Kind);
        Catalogue = TroopCatalogue.From(all.Select(k => k.Stats.ToEntry(k.Kind)));
        Traits = new KindTraitsTable(this);
    }

    /// <summary>Every kind, in <see cref="Army"/> order.</summary>
    public IReadOnlyList<KindDescription> All { get; }

    public KindDescription this[Army kind] => _byKind[kind];

    /// <summary>The catalogue entries of the kinds (the game binds their templates and pictures on them).</summary>
    public TroopCatalogue Catalogue { get; }

    public KindTraitsTable Traits { get; }

    /// <summary>Reads every kind under <paramref name="root"/> (the shipped content by default); a broken or missing file throws <see cref="ContentException"/>.</summary>
    public static KindDescriptions Load(string? root = null)
    {
        var reader = new KindReader(root);
        foreach (string file in reader.KindFiles())
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (!Enum.TryParse(name, out Army kind) || kind == Army.None || !Enum.IsDefined(kind) || kind.ToString() != name)
                throw new ContentException($"Content file '{file}': '{name}' is not a troop kind (bases belong in {KindReader.BASES}/).");
        }
        return new KindDescriptions(TroopCatalogue.AllKinds.Select(reader.Read).ToList());
    }
}
