/*
 * Builds the boss shop's controls and keeps references to them, while the boss data and the click
 * handlers come from elsewhere. Build must run before any control field is used, since they are
 * null until then. It creates the root, the stage with its lock cover, the stats card and finally
 * the information card, which has to lie over the rest. The lock cover and the information card
 * start inactive.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>
/// The boss shop: one epic troop at a time with its picture, name and stats, next and previous buttons, the lock
/// cover while it is locked, the boss information card, and the two social bonus buttons.
/// </summary>
public sealed class Shop_Gui : ScreenRecord
{
    public Button next_Btn = null!, previous_Btn = null!, back_Btn = null!;
    public Button infoBoss_Btn = null!, infoBossBack_Btn = null!, facebookReward_Btn = null!, twitterReward_Btn = null!;
    /// <summary>
    /// buyPanel is the cover shown over a locked boss. infoBossPanel holds both the shade and the
    /// card, so switching this one entity shows or hides the two together.
    /// </summary>
    public RectTransform buyPanel = null!, infoBossPanel = null!;
    public Image troopBoss_Img = null!;
    public Text consumables_Txt = null!, index_Txt = null!;
    public Text troopBossInfo_Txt = null!, troopBossHealth_Txt = null!, troopBossDamage_Txt = null!, troopBossAttackSpeed_Txt = null!,
        troopBossMovementSpeed_Txt = null!, troopBossHitDistance_Txt = null!, troopBossPenetration_Txt = null!;

    /// <summary>The information card's texts: what the boss is, and what it can hit.</summary>
    public Text infoBossTitle_Txt = null!, infoBossText_Txt = null!;

    public void InitValues() { }

    /// <summary>
    /// MakeRoot comes first because the controls below are parented to thisPanel, directly or
    /// through the stage and the cards.
    /// </summary>
    public void Build(ScreenTheme theme, RectTransform parent)
    {
        MakeRoot(parent, "Shop_Gui");
        Image back = UiFactory.CreatePanel(thisPanel, "Backdrop", Color.FromBytes(16, 20, 28, 255));
        back.RaycastTarget = false;
        theme.Label(thisPanel, "Title", "Bosses", 72f, new Vector2(0.5f, 1f), new Vector2(0f, -75f), new Vector2(800f, 100f), ScreenTheme.Brass);
        back_Btn = theme.Button(thisPanel, "back_Btn", "Back", new Vector2(0f, 1f), new Vector2(110f, -75f), new Vector2(180f, 90f), ScreenTheme.Danger);
        consumables_Txt = theme.Counter(thisPanel, "Gems", theme.Icons.Gem, "0", new Vector2(1f, 1f), new Vector2(-170f, -75f));

        // The showcase: the boss's picture on a lit stage, the arrows either side.
        Image stage = theme.Panel(thisPanel, "Stage", new Vector2(0.5f, 0.5f), new Vector2(-330f, -20f), new Vector2(820f, 760f), ScreenTheme.SteelLight);
        troopBoss_Img = UiFactory.CreateImage(stage, "troopBoss_Img", new Vector2(620f, 620f), null, Color.White);
        // The picture area is a 620 square, so without this a boss picture that is not square
        // would be stretched.
        troopBoss_Img.PreserveAspect = true;
        troopBoss_Img.RaycastTarget = false;
        troopBoss_Img.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(620f, 620f));
        index_Txt = theme.Label(stage, "index_Txt", "1 / 5", 34f, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(300f, 50f), ScreenTheme.Muted);
        // The arrows are placed by hand around the stage, which spans x from -740 to 80. At 120
        // wide, centred on -830 and 170, each leaves a gap of 30, so moving or resizing the stage
        // means moving both.
        previous_Btn = theme.IconButton(thisPanel, "previous_Btn", theme.Icons.Previous, new Vector2(0.5f, 0.5f), new Vector2(-830f, -20f), 120f);
        next_Btn = theme.IconButton(thisPanel, "next_Btn", theme.Icons.Next, new Vector2(0.5f, 0.5f), new Vector2(170f, -20f), 120f);

        // Being a child of the stage, the cover hides the picture and the index but not the
        // arrows, so the user can still step past a locked boss. FillParent makes it follow the
        // stage's size.
        buyPanel = theme.Panel(stage, "buyPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820f, 760f), ScreenTheme.Shade).RectTransform;
        buyPanel.FillParent();
        Image lockIcon = UiFactory.CreateImage(buyPanel, "Lock", new Vector2(160f, 160f), theme.Icons.Lock);
        lockIcon.RaycastTarget = false;
        lockIcon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(160f, 160f));
        theme.Label(buyPanel, "Locked", "Locked", 56f, new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(600f, 80f), ScreenTheme.Ink);
        buyPanel.Entity.SetActive(false);

        BuildStats(theme);
        BuildInfoCard(theme);
    }

    /// <summary>
    /// Makes one row per stat, a name on the left and a value on the right. The value texts start
    /// empty.
    /// </summary>
    private void BuildStats(ScreenTheme theme)
    {
        Image card = theme.Panel(thisPanel, "Stats", new Vector2(0.5f, 0.5f), new Vector2(560f, 40f), new Vector2(640f, 640f));
        troopBossInfo_Txt = theme.Label(card, "troopBossInfo_Txt", "", 58f, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(600f, 80f), ScreenTheme.Brass);
        // The order is tied to the assignment after the loop, which takes values by position:
        // "Speed" at 3 is the movement speed and "Reach" at 4 the hit distance. A new or moved
        // name needs the same change there.
        string[] names = { "Health", "Damage", "Attack speed", "Speed", "Reach", "Penetration" };
        var values = new Text[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // Rows step down by 60 from -150, so the sixth sits at -450. Labels are 56 high, which
            // leaves 4 between rows.
            float y = -150f - i * 60f;
            theme.Label(card, names[i], names[i], 36f, new Vector2(0f, 1f), new Vector2(40f, y), new Vector2(300f, 56f), ScreenTheme.Muted, TextAnchor.MiddleLeft)
                .RectTransform.Pivot = new Vector2(0f, 0.5f);
            values[i] = theme.Label(card, names[i] + " Value", "", 38f, new Vector2(1f, 1f), new Vector2(-40f, y), new Vector2(260f, 56f), ScreenTheme.Ink, TextAnchor.MiddleRight);
            // With the pivot on the right edge, the value ends 40 inside the card, as the name
            // begins 40 inside on the left. The widths 300 and 260 fill the remaining 560 of the
            // 640 card exactly, so widening one column makes them overlap.
            values[i].RectTransform.Pivot = new Vector2(1f, 0.5f);
        }
        (troopBossHealth_Txt, troopBossDamage_Txt, troopBossAttackSpeed_Txt, troopBossMovementSpeed_Txt, troopBossHitDistance_Txt, troopBossPenetration_Txt) =
            (values[0], values[1], values[2], values[3], values[4], values[5]);
        infoBoss_Btn = theme.Button(card, "infoBoss_Btn", "About", new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(260f, 84f), ScreenTheme.Accent);

        // Both bonus buttons hang on the screen, not on the card. Centred on 400 and 720 and 300
        // wide, they leave a gap of 20 whose middle, 560, is the stats card's centre.
        facebookReward_Btn = theme.Button(thisPanel, "facebookReward_Btn", "Follow +gems", new Vector2(0.5f, 0f), new Vector2(400f, 60f), new Vector2(300f, 80f), ScreenTheme.SteelLight, 28f);
        twitterReward_Btn = theme.Button(thisPanel, "twitterReward_Btn", "Share +gems", new Vector2(0.5f, 0f), new Vector2(720f, 60f), new Vector2(300f, 80f), ScreenTheme.SteelLight, 28f);
    }

    /// <summary>
    /// The panel fills the whole screen so that its shade covers the shop behind the card. Title
    /// and text are empty here and need filling before the panel is activated.
    /// </summary>
    private void BuildInfoCard(ScreenTheme theme)
    {
        infoBossPanel = UiFactory.CreateRect(thisPanel, "infoBossPanel");
        infoBossPanel.FillParent();
        theme.Backdrop(infoBossPanel, "Shade");
        Image card = theme.Panel(infoBossPanel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 560f));
        infoBossTitle_Txt = theme.Label(card, "infoBossTitle_Txt", "", 56f, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(900f, 80f), ScreenTheme.Brass);
        infoBossText_Txt = theme.Label(card, "infoBossText_Txt", "", 34f, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(880f, 260f), ScreenTheme.Ink);
        infoBossBack_Btn = theme.Button(card, "infoBossBack_Btn", "Close", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(280f, 90f), ScreenTheme.SteelLight);
        infoBossPanel.Entity.SetActive(false);
    }
}
