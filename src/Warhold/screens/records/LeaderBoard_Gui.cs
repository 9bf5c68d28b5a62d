using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>
/// The leaderboard's place: its waiting and names views and the back button. The rows and the connection come
/// with online play; until then the waiting view says so.
/// </summary>
public sealed class LeaderBoard_Gui : ScreenRecord
{
    public RectTransform loadingPanel = null!, namesPanel = null!;
    public Button back_Btn = null!;
    public Text loading_Txt = null!;

    public void Build(ScreenTheme theme, RectTransform parent)
    {
        MakeRoot(parent, "LeaderBoard_Gui");
        theme.Backdrop(thisPanel, "Shade", Color.FromBytes(10, 14, 20, 235));
        Image card = theme.Panel(thisPanel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100f, 800f));
        theme.Label(card, "Title", "Leaderboard", 64f, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(900f, 90f), ScreenTheme.Brass);
        loadingPanel = UiFactory.CreateRect(card, "loadingPanel");
        loadingPanel.FillParent();
        loading_Txt = theme.Label(loadingPanel, "loading_Txt", "The leaderboard needs online play, which is not available in this build.", 38f,
            new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 200f), ScreenTheme.Muted);
        namesPanel = UiFactory.CreateRect(card, "namesPanel");
        namesPanel.FillParent();
        namesPanel.Entity.SetActive(false);
        back_Btn = theme.Button(card, "back_Btn", "Back", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(300f, 90f), ScreenTheme.Danger);
    }
}
