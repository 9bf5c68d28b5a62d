namespace Warhold.Platform.Animation;

/// <summary>
/// The bones an override layer may write: each entry is a bone path and takes the whole branch under it
/// ("Hips/Spine" holds the upper body of a soldier, so it can aim while the legs keep running).
/// </summary>
public sealed class AvatarMask
{
    private readonly List<string> _branches = new();

    public AvatarMask(params string[] branches)
    {
        foreach (string b in branches) Add(b);
    }

    public IReadOnlyList<string> Branches => _branches;

    public AvatarMask Add(string branch)
    {
        ArgumentNullException.ThrowIfNull(branch);
        _branches.Add(branch.Trim('/'));
        return this;
    }

    /// <summary>Whether the bone at this path lies in one of the branches (the empty branch is the whole body).</summary>
    public bool Contains(string path)
    {
        foreach (string b in _branches)
        {
            if (b.Length == 0 || path == b) return true;
            if (path.Length > b.Length && path.StartsWith(b, StringComparison.Ordinal) && path[b.Length] == '/') return true;
        }
        return false;
    }
}
