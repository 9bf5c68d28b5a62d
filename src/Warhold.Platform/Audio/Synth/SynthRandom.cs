namespace Warhold.Platform.Synth;

/// <summary>
/// The noise source of the synthesiser: a small xorshift generator, so a sound made from a seed is the same
/// sound on every run and every machine (System.Random promises neither).
/// </summary>
public struct SynthRandom
{
    private uint _state;

    public SynthRandom(int seed)
    {
        // Spread small seeds over the whole state and avoid the all-zero state xorshift cannot leave.
        uint s = (uint)seed * 2654435761u ^ 0x9E3779B9u;
        _state = s == 0 ? 0x6D2B79F5u : s;
    }

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [−1, 1).</summary>
    public float NextSigned() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);
}
