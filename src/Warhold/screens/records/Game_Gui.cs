using System.Numerics;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>The battle screen: pause, surrender with its confirmation, the versus banner and the place for battle panels.</summary>
public sealed class Game_Gui : ScreenRecord
{
    public Button pause_Btn = null!, surrender_Btn = null!, confirm_surrender_Btn = null!, refuse_surrender_Btn = null!;
    public RectTransform surrenderPanel = null!, versusPanel = null!;
    public Text playerVS_Txt = null!, enemyVS_Txt = null!;

    /// <summary>The orbit camera's on-screen controls (the battle cameras own them; shown with this screen).</summary>
    public RectTransform? cameraBestPanel;

    /// <summary>Where camera-follow, health-bar and statistics panels go (the watching features add theirs here).</summary>
    public RectTransform panelsSlot = null!;

    /// <summary>The first level index at which a win asks for a rating.</summary>
    public int rateLevelIndex = 3;

    public void Build(ScreenTheme theme, RectTransform parent)
    {
        MakeRoot(parent, "Game_Gui");
        panelsSlot = UiFactory.CreateRect(thisPanel, "panelsSlot");
        panelsSlot.FillParent();
        pause_Btn = theme.IconButton(thisPanel, "pause_Btn", theme.Icons.Pause, new Vector2(1f, 1f), new Vector2(-80f, -80f), 100f);
        surrender_Btn = theme.Button(thisPanel, "surrender_Btn", "Surrender", new Vector2(1f, 1f), new Vector2(-160f, -80f), new Vector2(260f, 90f), ScreenTheme.Danger);
        versusPanel = UiFactory.CreateRect(thisPanel, "versusPanel");
        versusPanel.Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(1000f, 90f));
        playerVS_Txt = theme.Label(versusPanel, "playerVS_Txt", "Player", 40f, new Vector2(0f, 0.5f), new Vector2(220f, 0f), new Vector2(420f, 80f), ScreenTheme.BlueTeam);
        theme.Label(versusPanel, "VS", "VS", 46f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 80f), ScreenTheme.Brass);
        enemyVS_Txt = theme.Label(versusPanel, "enemyVS_Txt", "Player", 40f, new Vector2(1f, 0.5f), new Vector2(-220f, 0f), new Vector2(420f, 80f), ScreenTheme.RedTeam);
        versusPanel.Entity.SetActive(false);

        surrenderPanel = UiFactory.CreateRect(thisPanel, "surrenderPanel");
        surrenderPanel.FillParent();
        theme.Backdrop(surrenderPanel, "Shade");
        Image card = theme.Panel(surrenderPanel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 360f));
        theme.Label(card, "Text", "Surrender this battle?", 50f, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(740f, 90f));
        confirm_surrender_Btn = theme.Button(card, "confirm_surrender_Btn", "Surrender", new Vector2(0.5f, 0f), new Vector2(-170f, 80f), new Vector2(280f, 90f), ScreenTheme.Danger);
        refuse_surrender_Btn = theme.Button(card, "refuse_surrender_Btn", "Fight on", new Vector2(0.5f, 0f), new Vector2(170f, 80f), new Vector2(280f, 90f), ScreenTheme.Go);
        surrenderPanel.Entity.SetActive(false);
    }
}
