/*
 * Builds the results screen for a finished battle and keeps references to the widgets whose
 * content changes. Build has to run before anything uses the widget fields, which are null until
 * it fills them. It makes the root, then a centred card holding the result, stars, reward,
 * trophies and buttons, and finally a separate banner beside the root. Texts start with
 * placeholders such as "+0", and Build attaches no click handlers itself, so other code fills and
 * wires the screen through the public fields.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>The game-over screen, its banner, the reward and the bonus-gems button, and the place for battle panels.</summary>
public sealed class GameOver_Gui : ScreenRecord
{
    /// <summary>
    /// Starting values for minReward and maxReward on each new instance; changing those fields
    /// later does not affect these constants.
    /// </summary>
    public const int MIN_REWARD = 100, MAX_REWARD = 500;

    public RectTransform thisRect = null!, resultsRect = null!;
    public CanvasGroup battleCompletedCanvasGroup = null!;
    public RectTransform starsPanel = null!, consumablesRewardPanel = null!;
    public Text consumablesReward_Txt = null!, consumablesRewardButton_Txt = null!, consumables_Txt = null!, result_Txt = null!;
    public Button consumables_Btn = null!;
    public CanvasGroup consumablesButtonGroup = null!;
    public RectTransform trophiesParentPanel = null!, trophiesLoadingPanel = null!, trophiesPanel = null!;
    public Text trophies_Txt = null!;
    public Button restart_Btn = null!, menu_Btn = null!, rate_Btn = null!, facebook_Btn = null!, twitter_Btn = null!;
    public Text restart_Txt = null!;
    /// <summary>
    /// Captions, despite the names. Build hands playAgain_image to the restart button once, so
    /// changing the string afterwards does not alter the shown text; that takes a write to
    /// restart_Txt. Build does not use nextLvL_image.
    /// </summary>
    public string nextLvL_image = "Next Level", playAgain_image = "Play Again";
    public float alphaAdButtons = 0.5f;
    public Color normal = Color.White, redTeamWin = ScreenTheme.RedTeam, blueTeamWin = ScreenTheme.BlueTeam;
    public int minReward = MIN_REWARD, maxReward = MAX_REWARD;
    /// <summary>
    /// Stays 0 until other code sets it. It is not bound to consumablesReward_Txt, so a new value
    /// appears only when that text is written too.
    /// </summary>
    public int finalReward;

    /// <summary>Where battle statistics and replay controls go (the watching features add their panels here).</summary>
    public RectTransform panelsSlot = null!;

    public void Build(ScreenTheme theme, RectTransform parent)
    {
        MakeRoot(parent, "GameOver_Gui");
        thisRect = thisPanel;
        theme.Backdrop(thisPanel, "Shade");
        Image card = theme.Panel(thisPanel, "resultsRect", new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(1100f, 760f));
        resultsRect = card.RectTransform;
        result_Txt = theme.Label(card, "result_Txt", "", 66f, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(1040f, 110f));
        starsPanel = UiFactory.CreateRect(card, "starsPanel");
        starsPanel.Place(new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(400f, 90f));
        for (int i = 0; i < 3; i++)
        {
            Image s = UiFactory.CreateImage(starsPanel, "Star " + (i + 1), new Vector2(84f, 84f), theme.Icons.Star);
            // Centres the row on the middle star: i - 1 gives -1, 0 and 1, so the x offsets are
            // -110, 0 and 110, and the middle star sits 10 units higher than its neighbours.
            s.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 110f, i == 1 ? 10f : 0f), new Vector2(84f, 84f));
            s.RaycastTarget = false;
        }
        consumablesRewardPanel = UiFactory.CreateRect(card, "consumablesRewardPanel");
        consumablesRewardPanel.Place(new Vector2(0.5f, 1f), new Vector2(-200f, -320f), new Vector2(360f, 90f));
        consumablesReward_Txt = theme.Counter(consumablesRewardPanel, "Reward", theme.Icons.Gem, "+0", new Vector2(0.5f, 0.5f), Vector2.Zero, 80f, 300f);
        consumables_Txt = theme.Counter(card, "Balance", theme.Icons.Gem, "0", new Vector2(1f, 1f), new Vector2(-150f, -40f), 56f, 230f);
        consumables_Btn = theme.Button(card, "consumables_Btn", "", new Vector2(0.5f, 1f), new Vector2(220f, -320f), new Vector2(320f, 90f), ScreenTheme.Brass);
        // The group sits on the button's own entity, so one alpha value fades its background and
        // caption together.
        consumablesButtonGroup = consumables_Btn.Entity.AddComponent<CanvasGroup>();
        // The caption is created empty but its Text must still exist, because the next statement
        // sets its colour. Passing true lets the search find it even on an inactive child.
        consumablesRewardButton_Txt = consumables_Btn.GetComponentInChildren<Text>(true)!;
        consumablesRewardButton_Txt.Color = Color.FromBytes(30, 24, 10);

        trophiesParentPanel = UiFactory.CreateRect(card, "trophiesParentPanel");
        // Between the reward row and the buttons, clear of both (at -430 it ran over the Play Again button).
        trophiesParentPanel.Place(new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(500f, 64f));
        // The loading and trophies views both fill the same parent rectangle, so they overlap and
        // are meant to be shown one at a time.
        trophiesLoadingPanel = UiFactory.CreateRect(trophiesParentPanel, "trophiesLoadingPanel");
        trophiesLoadingPanel.FillParent();
        theme.Label(trophiesLoadingPanel, "Text", "Trophies…", 36f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500f, 64f), ScreenTheme.Muted);
        trophiesPanel = UiFactory.CreateRect(trophiesParentPanel, "trophiesPanel");
        trophiesPanel.FillParent();
        trophies_Txt = theme.Counter(trophiesPanel, "Trophies", theme.Icons.Trophy, "0", new Vector2(0.5f, 0.5f), Vector2.Zero, 58f, 260f);
        // Hides the whole trophy row by its parent only. Both child views remain active in
        // themselves, so activating the parent without switching one off shows them on top of each
        // other.
        trophiesParentPanel.Entity.SetActive(false);

        restart_Btn = theme.Button(card, "restart_Btn", playAgain_image, new Vector2(0.5f, 0f), new Vector2(-250f, 165f), new Vector2(440f, 100f), ScreenTheme.Go);
        restart_Txt = restart_Btn.GetComponentInChildren<Text>(true)!;
        menu_Btn = theme.Button(card, "menu_Btn", "Main Menu", new Vector2(0.5f, 0f), new Vector2(250f, 165f), new Vector2(440f, 100f), ScreenTheme.SteelLight);
        rate_Btn = theme.Button(card, "rate_Btn", "Rate", new Vector2(0.5f, 0f), new Vector2(-300f, 70f), new Vector2(240f, 76f), ScreenTheme.SteelLight, 30f);
        facebook_Btn = theme.Button(card, "facebook_Btn", "Community", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(240f, 76f), ScreenTheme.SteelLight, 30f);
        twitter_Btn = theme.Button(card, "twitter_Btn", "News", new Vector2(0.5f, 0f), new Vector2(300f, 70f), new Vector2(240f, 76f), ScreenTheme.SteelLight, 30f);

        panelsSlot = UiFactory.CreateRect(thisPanel, "panelsSlot");
        panelsSlot.FillParent();

        // Parented to the screen's parent rather than to thisPanel, so the banner can be shown
        // while the results screen is hidden, and hiding that screen does not hide it.
        RectTransform banner = UiFactory.CreateRect(parent, "BattleCompleted");
        banner.FillParent();
        battleCompletedCanvasGroup = banner.Entity.AddComponent<CanvasGroup>();
        // Lets clicks pass through the full-screen banner to whatever lies beneath while it is
        // visible.
        battleCompletedCanvasGroup.BlocksRaycasts = false;
        Image band = theme.Panel(banner, "Band", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1300f, 200f));
        band.RaycastTarget = false;
        theme.Label(band, "Text", "Battle Completed", 90f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1260f, 160f), ScreenTheme.Brass);
        banner.Entity.SetActive(false);
    }
}
