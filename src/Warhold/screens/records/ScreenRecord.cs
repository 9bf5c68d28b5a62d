using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>
/// A screen's plain holder of interface references: its root panel, its canvas group and the elements its own
/// fields name. The screen manager owns one of each; the script driver finds elements by "Record.field".
/// </summary>
public abstract class ScreenRecord
{
    public RectTransform thisPanel = null!;
    public CanvasGroup thisCanvasGroup = null!;

    /// <summary>The record's name as scripts and logs use it (<c>Main_Gui</c>, <c>SetUpArmy_Gui</c>…).</summary>
    public virtual string RecordName => GetType().Name;

    /// <summary>Elements made in lists (one per kind, per boss…) under the names scripts use for them.</summary>
    public readonly Dictionary<string, Component> Named = new();

    public Entity Panel => thisPanel.Entity;

    /// <summary>Shown but not taking touches yet (a camera still flying in): scripts wait for it like a player does.</summary>
    public virtual bool IsBusy => false;

    public bool IsShown => thisPanel.Entity.ActiveInHierarchy;

    public void Show() => thisPanel.Entity.SetActive(true);

    public void Hide() => thisPanel.Entity.SetActive(false);

    public void SetShown(bool shown) => thisPanel.Entity.SetActive(shown);

    /// <summary>Makes the root panel and its group under <paramref name="parent"/>, covering it, hidden until opened.</summary>
    protected void MakeRoot(RectTransform parent, string name)
    {
        thisPanel = UiFactory.CreateRect(parent, name);
        thisPanel.FillParent();
        thisCanvasGroup = thisPanel.Entity.AddComponent<CanvasGroup>();
        thisPanel.Entity.SetActive(false);
    }
}
