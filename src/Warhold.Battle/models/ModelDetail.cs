using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Models;

/// <summary>How much of a troop model is drawn where (content/battle/detail.json): the lighter twins and where they take over.</summary>
public sealed class ModelDetail
{
    public const string CONTENT_FILE = "battle/detail.json";

    /// <summary>Camera distance in units beyond which a part's lighter twin is drawn.</summary>
    public float lowDetailDistance = 40f;

    /// <summary>Round shapes wider than this (in units) keep more sides in the twin.</summary>
    public float lowDetailLargeRadius = 0.6f;

    /// <summary>Loads the authored values; a file that cannot be read or holds values out of range is logged and the defaults kept.</summary>
    public static ModelDetail Load(Log log, string? root = null)
    {
        ModelDetail d = ContentLoader.LoadOrDefault(CONTENT_FILE, new ModelDetail(), log, root);
        if (d.Problem() is { } problem)
        {
            log.Error($"Content file '{CONTENT_FILE}': {problem}; defaults kept.");
            return new ModelDetail();
        }
        return d;
    }

    /// <summary>What is wrong with the values, or null.</summary>
    public string? Problem()
    {
        // NaN fails both comparisons, so it is caught with the negatives.
        if (!(lowDetailDistance >= 0f) || float.IsInfinity(lowDetailDistance)) return $"lowDetailDistance {lowDetailDistance} must be a distance of 0 or more";
        if (!(lowDetailLargeRadius > 0f) || float.IsInfinity(lowDetailLargeRadius)) return $"lowDetailLargeRadius {lowDetailLargeRadius} must be a positive radius";
        return null;
    }
}
