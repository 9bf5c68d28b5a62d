using Warhold.Shared;

namespace Warhold.Catalogue;

/// <summary>
/// The catalogue of every troop kind: one <see cref="ArmyInspector"/> per member of <see cref="Army"/> except
/// <see cref="Army.None"/>. The entries are filled from the kind files (content/kinds, read and checked by the
/// kind reader), which make it; the game binds each kind's template and picture on its entry.
/// </summary>
public sealed class TroopCatalogue
{
    /// <summary>Regular kinds have exactly this many upgrade levels.</summary>
    public const int UpgradeLevels = 3;

    private readonly Dictionary<Army, ArmyInspector> _byKind;

    private TroopCatalogue(List<ArmyInspector> entries)
    {
        Entries = entries;
        _byKind = entries.ToDictionary(e => e.army);
    }

    /// <summary>Every kind, in <see cref="Army"/> order.</summary>
    public IReadOnlyList<ArmyInspector> Entries { get; }

    public ArmyInspector this[Army kind] => _byKind[kind];

    public bool TryGet(Army kind, out ArmyInspector entry) => _byKind.TryGetValue(kind, out entry!);

    /// <summary>Every kind of the game but <see cref="Army.None"/>, regular kinds first, in <see cref="Army"/> order.</summary>
    public static IReadOnlyList<Army> AllKinds { get; } = Enum.GetValues<Army>().Where(a => a != Army.None).OrderBy(a => (int)a).ToArray();

    /// <summary>A catalogue of checked entries, one for every kind of <see cref="AllKinds"/>.</summary>
    public static TroopCatalogue From(IEnumerable<ArmyInspector> entries)
    {
        List<ArmyInspector> list = entries.OrderBy(e => (int)e.army).ToList();
        if (!list.Select(e => e.army).SequenceEqual(AllKinds)) throw new ArgumentException("A catalogue holds every kind once.", nameof(entries));
        return new TroopCatalogue(list);
    }
}
