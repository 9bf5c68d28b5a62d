using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>The loading cover shown while a scene loads (the tutorial), with its delay.</summary>
public sealed class Loading_Gui : ScreenRecord
{
    public float Loading_Delay = 0.5f;
    public Text loading_Txt = null!;

    public void Build(ScreenTheme theme, RectTransform parent)
    {
        MakeRoot(parent, "Loading_Gui");
        UiFactory.CreatePanel(thisPanel, "Cover", Color.FromBytes(12, 16, 22, 255));
        loading_Txt = theme.Label(thisPanel, "loading_Txt", "Loading…", 60f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 100f), ScreenTheme.Brass);
    }
}
