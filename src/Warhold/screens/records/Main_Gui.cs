/*
 * Builds the main menu and exposes its buttons and changing texts as fields. Build lays down the
 * backdrop and a horizontal band, then the title, the row of play modes on the band, the smaller
 * buttons along the bottom and the corner controls. The tutorial offer is created last as a
 * full-screen panel that starts hidden. Build attaches no click handlers itself, so other code
 * wires the buttons, and it can do so only after Build has replaced the null fields.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>The main menu: the three modes, the menu screens and the tutorial offer.</summary>
public sealed class Main_Gui : ScreenRecord
{
    public RectTransform tutorialPanel = null!;
    /// <summary>
    /// The captions differ from the field names: playLevels_Btn reads "Campaign", playCustom_Btn
    /// "Sandbox" and playMultiplayer_Btn "Online".
    /// </summary>
    public Button playLevels_Btn = null!, playCustom_Btn = null!, playMultiplayer_Btn = null!;
    public Button openTutorialPanel_Btn = null!, closeTutorialPanel_Btn = null!, startTutorialPanel_Btn = null!;
    public Button settings_Btn = null!, leaderboard_Btn = null!, shop_Btn = null!, upgradeStatsValues_Btn = null!;
    public Text consumables_Txt = null!, title_Txt = null!;

    public void Build(ScreenTheme theme, RectTransform parent)
    {
        MakeRoot(parent, "Main_Gui");
        Image back = UiFactory.CreatePanel(thisPanel, "Backdrop", Color.FromBytes(18, 24, 32, 255));
        // The backdrop is decoration only, so it is kept from taking clicks.
        back.RaycastTarget = false;
        Image band = UiFactory.CreateImage(thisPanel, "Band", new Vector2(0f, 420f), null, Color.FromBytes(36, 48, 66, 255));
        // Anchoring x from 0 to 1 stretches the band across the screen, while the equal y anchors
        // keep it at a fixed height around the middle.
        band.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        band.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        // With stretched anchors this is an addition to the anchored size: 0 makes the width equal
        // the parent's, and 420 is the full height because the y anchors coincide.
        band.RectTransform.SizeDelta = new Vector2(0f, 420f);
        // The same -60 offset is used by the three mode buttons, which keeps them centred on the
        // band; move them together.
        band.RectTransform.AnchoredPosition = new Vector2(0f, -60f);
        band.RaycastTarget = false;
        title_Txt = theme.Label(thisPanel, "Title", "WARHOLD", 150f, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(1200f, 180f), ScreenTheme.Brass);
        theme.Label(thisPanel, "Subtitle", "Two armies. One field. No retreat.", 40f, new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(1200f, 60f), ScreenTheme.Muted);

        // Shared by the three mode buttons. Their centres are 490 apart and each is 460 wide,
        // which leaves a gap of 30.
        var play = new Vector2(460f, 130f);
        playLevels_Btn = theme.Button(thisPanel, "playLevels_Btn", "Campaign", new Vector2(0.5f, 0.5f), new Vector2(-490f, -60f), play, ScreenTheme.Go, 52f);
        playCustom_Btn = theme.Button(thisPanel, "playCustom_Btn", "Sandbox", new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), play, ScreenTheme.Accent, 52f);
        playMultiplayer_Btn = theme.Button(thisPanel, "playMultiplayer_Btn", "Online", new Vector2(0.5f, 0.5f), new Vector2(490f, -60f), play, ScreenTheme.Danger, 52f);

        // Shared by the four bottom buttons, centred at -480, -160, 160 and 480: a step of 320
        // with a width of 300 leaves gaps of 20.
        var small = new Vector2(300f, 90f);
        upgradeStatsValues_Btn = theme.Button(thisPanel, "upgradeStatsValues_Btn", "Upgrades", new Vector2(0.5f, 0f), new Vector2(-480f, 130f), small, ScreenTheme.SteelLight);
        shop_Btn = theme.Button(thisPanel, "shop_Btn", "Bosses", new Vector2(0.5f, 0f), new Vector2(-160f, 130f), small, ScreenTheme.SteelLight);
        leaderboard_Btn = theme.Button(thisPanel, "leaderboard_Btn", "Leaderboard", new Vector2(0.5f, 0f), new Vector2(160f, 130f), small, ScreenTheme.SteelLight);
        openTutorialPanel_Btn = theme.Button(thisPanel, "openTutorialPanel_Btn", "Tutorial", new Vector2(0.5f, 0f), new Vector2(480f, 130f), small, ScreenTheme.SteelLight);
        settings_Btn = theme.IconButton(thisPanel, "settings_Btn", theme.Icons.Sound, new Vector2(1f, 1f), new Vector2(-80f, -80f), 100f);
        consumables_Txt = theme.Counter(thisPanel, "Gems", theme.Icons.Gem, "0", new Vector2(0f, 1f), new Vector2(170f, -80f));

        tutorialPanel = UiFactory.CreateRect(thisPanel, "tutorialPanel");
        tutorialPanel.FillParent();
        theme.Backdrop(tutorialPanel, "Shade");
        Image card = theme.Panel(tutorialPanel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 460f));
        theme.Label(card, "Title", "Learn to command?", 56f, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(820f, 80f), ScreenTheme.Brass);
        theme.Label(card, "Text", "A short guided battle shows placing troops and watching the fight.", 34f, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(780f, 120f));
        startTutorialPanel_Btn = theme.Button(card, "startTutorialPanel_Btn", "Start", new Vector2(0.5f, 0f), new Vector2(-170f, 90f), new Vector2(280f, 90f), ScreenTheme.Go);
        closeTutorialPanel_Btn = theme.Button(card, "closeTutorialPanel_Btn", "Not now", new Vector2(0.5f, 0f), new Vector2(170f, 90f), new Vector2(280f, 90f), ScreenTheme.SteelLight);
        // Hidden until other code activates it. The Start and Not now buttons are its descendants
        // and disappear with it, while openTutorialPanel_Btn sits outside on the menu and stays
        // reachable.
        tutorialPanel.Entity.SetActive(false);
    }
}
