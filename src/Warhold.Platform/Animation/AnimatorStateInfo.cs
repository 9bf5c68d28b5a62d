namespace Warhold.Platform.Animation;

/// <summary>What a layer plays: the state's hashes (full dotted path and short name), timing and loop flag.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(int fullPathHash, int shortNameHash, int tagHash, float normalizedTime, float length, float speed, float speedMultiplier, bool loop)
    {
        FullPathHash = fullPathHash;
        ShortNameHash = shortNameHash;
        TagHash = tagHash;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        SpeedMultiplier = speedMultiplier;
        Loop = loop;
    }

    /// <summary>Hash of "Layer.Machine.State".</summary>
    public int FullPathHash { get; }

    /// <summary>Hash of the state's own name.</summary>
    public int ShortNameHash { get; }

    public int TagHash { get; }

    /// <summary>Passes played: the integer part counts finished loops, the fraction is the place in this one.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one pass of the state's clip.</summary>
    public float Length { get; }

    public float Speed { get; }

    public float SpeedMultiplier { get; }

    public bool Loop { get; }

    /// <summary>True for no state at all (an empty layer).</summary>
    public bool IsEmpty => FullPathHash == 0 && ShortNameHash == 0;

    /// <summary>Whether this is the named state, by its short name or its full dotted path.</summary>
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return !IsEmpty && (h == FullPathHash || h == ShortNameHash);
    }

    public bool IsTag(string tag) => !IsEmpty && Animator.StringToHash(tag) == TagHash;
}
