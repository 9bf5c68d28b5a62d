using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>The transition cover: a full-screen panel above everything, faded in, swapped under, faded out.</summary>
public sealed class Animation_Gui : ScreenRecord
{
    public void Build(ScreenTheme theme, RectTransform parent)
    {
        MakeRoot(parent, "Animation_Gui");
        UiFactory.CreatePanel(thisPanel, "Cover", Color.FromBytes(8, 10, 14, 255));
        _ = theme;
    }
}
