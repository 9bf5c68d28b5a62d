namespace Warhold.Platform.UI;

/// <summary>
/// Fades, disables or makes click-through a whole subtree: the alpha multiplies down the tree, a cleared
/// <see cref="Interactable"/> turns every control below inactive (they still catch the pointer), and a cleared
/// <see cref="BlocksRaycasts"/> lets pointers pass through to what lies behind. Tweens fade it through its alpha.
/// </summary>
public sealed class CanvasGroup : Component, IAlphaTarget
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Groups above this one no longer apply to the subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the canvas groups from <paramref name="entity"/> upwards let controls there be used.</summary>
    public static bool AllowsInteraction(Entity entity)
    {
        for (Transform? t = entity.Transform; t != null; t = t.Parent)
        {
            CanvasGroup? g = t.Entity.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }
}

/// <summary>Clips the drawing of the subtree to this element's rectangle and hides pointer hits outside it (scroll views).</summary>
public sealed class RectMask : Component
{
}
