namespace Warhold.Platform;

/// <summary>A set of physics layers as a bit mask (bit n = layer n), the filter every query takes.</summary>
public readonly record struct LayerMask(int Value)
{
    public const int AllLayers = -1;

    public static readonly LayerMask All = new(AllLayers);

    public static readonly LayerMask None = new(0);

    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    public LayerMask With(int layer) => (uint)layer < 32 ? new LayerMask(Value | (1 << layer)) : this;

    public LayerMask Without(int layer) => (uint)layer < 32 ? new LayerMask(Value & ~(1 << layer)) : this;

    public static LayerMask FromLayer(int layer) => None.With(layer);

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer with that name in the current game's table, or -1.</summary>
    public static int NameToLayer(string name) => PhysicsWorld.CurrentLayers?.NameToLayer(name) ?? -1;

    public static string LayerToName(int layer) => PhysicsWorld.CurrentLayers?.LayerToName(layer) ?? "";

    /// <summary>The mask of the named layers; unknown names are skipped.</summary>
    public static LayerMask GetMask(params ReadOnlySpan<string> names)
    {
        int value = 0;
        PhysicsLayers? layers = PhysicsWorld.CurrentLayers;
        if (layers == null) return None;
        foreach (string n in names)
        {
            int l = layers.NameToLayer(n);
            if (l >= 0) value |= 1 << l;
        }
        return new LayerMask(value);
    }
}
