namespace Warhold.Platform;

/// <summary>
/// The 32 physics layers of one game: their names and which pairs collide. Everything collides with
/// everything until the game ignores a pair; the matrix applies to contacts and trigger overlaps, while
/// queries choose their layers with a <see cref="LayerMask"/>.
/// </summary>
public sealed class PhysicsLayers
{
    public const int Count = 32;

    private readonly string[] _names = new string[Count];
    // Bit b of row a is set when layer a collides with layer b; rows stay symmetric.
    private readonly uint[] _collides = new uint[Count];

    internal PhysicsLayers()
    {
        for (int i = 0; i < Count; i++)
        {
            _names[i] = "";
            _collides[i] = uint.MaxValue;
        }
        _names[0] = "Default";
    }

    /// <summary>Raised when a matrix entry changes, so existing contacts between those layers are dropped.</summary>
    internal event Action? MatrixChanged;

    /// <summary>Names a layer; an empty name frees it. A name used by another layer is refused.</summary>
    public void SetName(int layer, string name)
    {
        CheckLayer(layer);
        name ??= "";
        if (name.Length > 0)
        {
            int existing = NameToLayer(name);
            if (existing >= 0 && existing != layer)
                throw new ArgumentException($"Layer name '{name}' is already used by layer {existing}.", nameof(name));
        }
        _names[layer] = name;
    }

    /// <summary>The layer with that name, or -1 (an unknown name never throws).</summary>
    public int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The layer's name, or "" for an unnamed or out-of-range layer.</summary>
    public string LayerToName(int layer) => (uint)layer < Count ? _names[layer] : "";

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        bool was = Collides(layerA, layerB);
        if (ignore)
        {
            _collides[layerA] &= ~(1u << layerB);
            _collides[layerB] &= ~(1u << layerA);
        }
        else
        {
            _collides[layerA] |= 1u << layerB;
            _collides[layerB] |= 1u << layerA;
        }
        if (was != Collides(layerA, layerB)) MatrixChanged?.Invoke();
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => !Collides(layerA, layerB);

    /// <summary>Read from the solver's worker threads: a plain array lookup, no locks.</summary>
    public bool Collides(int layerA, int layerB) => (_collides[layerA & 31] & (1u << (layerB & 31))) != 0;

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public LayerMask GetCollisionMask(int layer)
    {
        CheckLayer(layer);
        return new LayerMask(unchecked((int)_collides[layer]));
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }
}
