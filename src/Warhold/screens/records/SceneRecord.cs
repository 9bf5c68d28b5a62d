using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>
/// A record over a panel that some other scene draws itself (the loading scene's terms panel, the tutorial's screens),
/// so scripts name it and its elements the same way: "Name.element".
/// </summary>
public sealed class SceneRecord : ScreenRecord
{
    private readonly string _name;

    public SceneRecord(string name, Entity panel, params (string name, Component element)[] elements)
        : this(name, panel, null, elements)
    {
    }

    /// <param name="group">The group whose fade decides when the panel counts as shown (its own when null).</param>
    public SceneRecord(string name, Entity panel, CanvasGroup? group, params (string name, Component element)[] elements)
    {
        _name = name;
        thisPanel = panel.GetComponent<RectTransform>() ?? panel.AddComponent<RectTransform>();
        thisCanvasGroup = group ?? panel.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>();
        foreach ((string n, Component c) in elements) Named[n] = c;
    }

    public override string RecordName => _name;
}
