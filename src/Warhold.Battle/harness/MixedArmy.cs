using Warhold.Catalogue;
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Harness;

/// <summary>
/// The mixed army the kinds bench fights with, as a recorded army: mostly soldiers and vehicles, as armies are
/// bought, with every catalogue kind present, in columns behind a front 12 m from the middle line.
/// </summary>
public static class MixedArmy
{
    public static List<RecordedBotTroop> Of(int count) => Of(count, Army.None);

    /// <summary>The same columns, every troop of <paramref name="only"/>; <see cref="Army.None"/> mixes them.</summary>
    public static List<RecordedBotTroop> Of(int count, Army only)
    {
        IReadOnlyList<Army> kinds = TroopCatalogue.AllKinds;
        int columns = Math.Max(1, (int)MathF.Sqrt(count));
        var army = new List<RecordedBotTroop>(count);
        for (int i = 0; i < count; i++)
        {
            Army kind = only != Army.None ? only : i < kinds.Count ? kinds[i] : (i % 3) switch { 0 => Army.AK47, 1 => Army.M16, _ => kinds[i % kinds.Count] };
            army.Add(new RecordedBotTroop(kind, 0, 12f + (i / columns) * 3f, (i % columns - columns / 2f) * 3f));
        }
        return army;
    }
}
