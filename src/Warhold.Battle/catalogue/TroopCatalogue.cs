using Warhold.Shared;

namespace Warhold.Catalogue;

/// <summary>
/// The authored catalogue of every troop kind (content/armies/catalogue.json): one <see cref="ArmyInspector"/> per
/// member of <see cref="Army"/> except <see cref="Army.None"/>, checked when loaded.
/// </summary>
public sealed class TroopCatalogue
{
    public const string FileName = "armies/catalogue.json";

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

    public static TroopCatalogue Load(string? root = null) => FromFile(ContentLoader.Load<CatalogueFile>(FileName, root));

    public static TroopCatalogue Parse(string json) => FromFile(ContentLoader.Parse<CatalogueFile>(json, FileName));

    private static TroopCatalogue FromFile(CatalogueFile file)
    {
        var seen = new HashSet<Army>();
        foreach (ArmyInspector e in file.entries)
        {
            string who = $"{FileName}: {e.army}";
            if (e.army == Army.None || !Enum.IsDefined(e.army)) throw new ContentException($"{FileName}: an entry has no valid army kind.");
            if (!seen.Add(e.army)) throw new ContentException($"{who} is listed twice.");
            if (string.IsNullOrWhiteSpace(e.name)) throw new ContentException($"{who} has no name.");
            if (e.price < 0 || e.health <= 0f || e.damage < 0f || e.attackSpeed < 0f || e.movementSpeed < 0f || e.hitDistance < 0f || e.penetration < 0)
                throw new ContentException($"{who} has a negative price or stat, or no health.");
            if (e.StatsValuesLvL.Length != UpgradeLevels) throw new ContentException($"{who} must have {UpgradeLevels} upgrade levels.");
            foreach (StatsValues s in e.StatsValuesLvL)
                if (s.healthPercent <= 0f || s.damagePercent < 0f || s.attackSpeedPercent <= 0f || s.movementSpeedPercent < 0f || s.price < 0)
                    throw new ContentException($"{who} has an upgrade level with a non-positive percent or a negative price.");
        }
        foreach (Army kind in AllKinds)
            if (!seen.Contains(kind)) throw new ContentException($"{FileName}: kind {kind} is missing.");
        return new TroopCatalogue(file.entries.OrderBy(e => (int)e.army).ToList());
    }

    private sealed class CatalogueFile
    {
        public List<ArmyInspector> entries = new();
    }
}
