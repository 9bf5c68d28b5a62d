/*
 * Builds the online screen as one card holding a notice, a match button and a daily reward strip,
 * with a Back button outside the card. Build runs once before anything reads the fields, because
 * they hold null or empty placeholders until then. It only lays things out: no handler is attached
 * here, so other code reacts to the buttons and fills in the texts. The reward strip has two
 * views, a countdown (counterPanel) and an available notice (infoPanel with exclamationImg), and
 * Build leaves the first one showing.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>
/// The online connection screen's place and the daily reward that lives on it. Until online play lands, the
/// login form is a stand-in panel that says so; the daily reward, its stars and its countdown work already.
/// </summary>
public sealed class MultiplayerConnect_Gui : ScreenRecord
{
    public RectTransform multiplayerInfoPanel = null!, standInPanel = null!;
    public Button back_Btn = null!, ready_Btn = null!, dailyReward_Btn = null!;
    public Text consumables_Txt = null!, dailyRewardWait_Txt = null!;
    public RectTransform counterPanel = null!, infoPanel = null!;
    public Image exclamationImg = null!;
    /// <summary>
    /// Starts empty rather than null, so a loop over it before Build simply finds no stars.
    /// </summary>
    public Image[] StarImages = Array.Empty<Image>();
    public Sprite star_On = null!, star_Off = null!;
    public int dailyReward = 250;

    public void Build(ScreenTheme theme, RectTransform parent, int stars)
    {
        MakeRoot(parent, "MultiplayerConnect_Gui");
        theme.Backdrop(thisPanel, "Shade", Color.FromBytes(10, 14, 20, 235));
        Image card = theme.Panel(thisPanel, "multiplayerInfoPanel", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(1200f, 820f));
        multiplayerInfoPanel = card.RectTransform;
        theme.Label(card, "Title", "Online", 64f, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(900f, 90f), ScreenTheme.Brass);
        consumables_Txt = theme.Counter(card, "Gems", theme.Icons.Gem, "0", new Vector2(1f, 1f), new Vector2(-150f, -70f));

        standInPanel = UiFactory.CreateRect(card, "standInPanel");
        standInPanel.Place(new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(1000f, 200f));
        theme.Label(standInPanel, "Text", "Online play is not available in this build yet.", 40f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 120f), ScreenTheme.Muted);
        ready_Btn = theme.Button(card, "ready_Btn", "Find Match", new Vector2(0.5f, 1f), new Vector2(0f, -400f), new Vector2(360f, 90f), ScreenTheme.Go);
        // The button stays visible but cannot be pressed until other code sets Interactable again.
        ready_Btn.Interactable = false;

        Image daily = theme.Panel(card, "DailyReward", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(1000f, 220f), ScreenTheme.SteelLight);
        // The pivot moves to the left edge so that the offset of 30 measures to where the text
        // begins, not to the middle of the 620 wide box.
        theme.Label(daily, "Title", "Daily reward: win 5 online battles", 34f, new Vector2(0f, 1f), new Vector2(30f, -40f), new Vector2(620f, 50f), ScreenTheme.Ink, TextAnchor.MiddleLeft)
            .RectTransform.Pivot = new Vector2(0f, 0.5f);
        star_On = theme.Icons.Star;
        star_Off = theme.Icons.StarOff;
        // The caller's count sizes the row: zero gives an empty array, and a negative count throws
        // here.
        StarImages = new Image[stars];
        for (int i = 0; i < stars; i++)
        {
            Image s = UiFactory.CreateImage(daily, "Star " + (i + 1), new Vector2(64f, 64f), star_Off);
            // Stars step 80 to the right and are 64 wide, which leaves 16 between them: with five,
            // x runs 70, 150, 230, 310, 390.
            s.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(70f + i * 80f, -20f), new Vector2(64f, 64f));
            s.RaycastTarget = false;
            // Index i matches the entity named "Star i+1", and each one starts with the star_Off
            // sprite.
            StarImages[i] = s;
        }
        dailyReward_Btn = theme.Button(daily, "dailyReward_Btn", "Collect", new Vector2(1f, 0.5f), new Vector2(-170f, -20f), new Vector2(260f, 90f), ScreenTheme.Go);
        infoPanel = UiFactory.CreateRect(daily, "infoPanel");
        infoPanel.Place(new Vector2(1f, 1f), new Vector2(-170f, -40f), new Vector2(300f, 50f));
        theme.Label(infoPanel, "Text", "Available!", 32f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 50f), ScreenTheme.Brass);
        exclamationImg = UiFactory.CreateImage(daily, "exclamationImg", new Vector2(40f, 40f), theme.Icons.Star, ScreenTheme.Danger);
        exclamationImg.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(40f, 40f));
        exclamationImg.RaycastTarget = false;
        counterPanel = UiFactory.CreateRect(daily, "counterPanel");
        counterPanel.Place(new Vector2(1f, 0.5f), new Vector2(-470f, -20f), new Vector2(260f, 110f));
        dailyRewardWait_Txt = theme.Label(counterPanel, "dailyRewardWait_Txt", "", 30f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260f, 110f), ScreenTheme.Muted);
        // The countdown is the starting view: the timer only ever switches from it to the available view.
        infoPanel.Entity.SetActive(false);
        exclamationImg.Entity.SetActive(false);

        back_Btn = theme.Button(thisPanel, "back_Btn", "Back", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(300f, 90f), ScreenTheme.Danger);
    }
}
