namespace Warhold.Platform.Models;

/// <summary>
/// Fills a model's material slots ("Team", "Metal", "Skin", …). Materials are shared: every soldier of one side
/// uses the same team material, so the backend batches them and one change recolours the side.
/// </summary>
public sealed class MaterialPalette
{
    private readonly Dictionary<string, Material> _slots = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public MaterialPalette(Material? fallback = null) => Fallback = fallback ?? new Material("Unassigned", new Color(0.8f, 0f, 0.8f));

    /// <summary>Used for slots the palette does not fill: a loud colour that shows the mistake on screen.</summary>
    public Material Fallback { get; }

    public MaterialPalette Set(string slot, Material material)
    {
        _slots[slot] = material;
        return this;
    }

    public bool TryGet(string slot, out Material material) => _slots.TryGetValue(slot, out material!);

    /// <summary>A copy with some slots replaced (the enemy side's palette from the player side's).</summary>
    public MaterialPalette With(string slot, Material material)
    {
        var copy = new MaterialPalette(Fallback);
        foreach (KeyValuePair<string, Material> kv in _slots) copy._slots[kv.Key] = kv.Value;
        copy._slots[slot] = material;
        return copy;
    }

    internal Material Resolve(string slot, string model, Log log)
    {
        if (_slots.TryGetValue(slot, out Material? m)) return m;
        if (_reported.Add(slot)) log.Warning($"Model '{model}': no material for slot '{slot}'; its parts use '{Fallback.Name}'.");
        return Fallback;
    }
}
