/*
 * Builds the army setup screen in code and hands its elements out through public fields, which are
 * null until Build has run. Build makes the hidden root, then calls one private builder per area,
 * with a background made first and a touch-blocking overlay made last. The controls and budgets of
 * the three modes are stacked in the same places, and ShowMode picks which set is active. The kind
 * bar is driven by the caller's tab list and a lookup for portrait, name and price; its toggles
 * are reachable through Tabs, army_Toggles and the Named entries scripts use.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Shared;

namespace Warhold.Screens;

/// <summary>
/// The army setup screen: the top panel (level selection, budgets, the mode's own controls), the information
/// panel on the left, the start, reset and place/remove controls on the right and the kind bar with its six
/// category tabs along the bottom. The middle stays free: touches there reach the battlefield.
/// </summary>
public sealed class SetUpArmy_Gui : ScreenRecord
{
    public RectTransform PlayLevels_UIs = null!, PlayCustom_UIs = null!, PlayMultiplayer_UIs = null!;

    /// <summary>Each mode's budgets, outside the top panel so gold and troops left stay in sight while it is slid away.</summary>
    public RectTransform LevelsBudget_UIs = null!, CustomBudget_UIs = null!, MultiplayerBudget_UIs = null!;
    public Button back_Btn = null!, changeLevelDesign_Btn = null!, startGame_Btn = null!, resetArmy_Btn = null!;
    public CanvasGroup changeLevelDesignGroup = null!;
    public Button placeRemoveArmy_Btn = null!, playFirstIncomplete_Btn = null!, setEnemyArmy_Btn = null!;
    public Button nextLevel_Btn = null!, previousLevel_Btn = null!;
    public Image placeRemove_Img = null!;
    /// <summary>
    /// The two faces of placeRemove_Img; BuildControls loads them and starts the button on
    /// placeArmy.
    /// </summary>
    public Sprite placeArmy = null!, removeArmy = null!;
    public Toggle autoAction_Toggle = null!;
    public Image bg = null!;
    /// <summary>
    /// Tints for bg at a quarter opacity, so the battlefield stays visible through them; normalBG
    /// is fully clear.
    /// </summary>
    public Color playerReadyBG = ScreenTheme.BlueTeam.WithAlpha(0.25f), enemyReadyBG = ScreenTheme.RedTeam.WithAlpha(0.25f);
    public Color bothReadyBG = ScreenTheme.Go.WithAlpha(0.25f), normalBG = Color.Clear;
    public Text timer_Txt = null!;
    public Image timer_Img = null!;
    public Text multiPlayerName_Txt = null!, multiEnemyName_Txt = null!;
    public RectTransform preventTapPanel = null!;

    /// <summary>
    /// Reads the overlay's own active flag, not its visibility, so it can be true while the whole
    /// screen is hidden. It needs Build to have run, as preventTapPanel is null before that.
    /// </summary>
    public override bool IsBusy => preventTapPanel.Entity.ActiveSelf;

    public Text level_Txt = null!, gold_Txt = null!, armyNumber_Txt = null!, bonusGold_Txt = null!, bonusArmy_Txt = null!;
    public Text armyBlueNumber_Txt = null!, armyRedNumber_Txt = null!, armyBlueGold_Txt = null!, armyRedGold_Txt = null!;
    public Text multiBlueGold_Txt = null!, multiRedGold_Txt = null!, multiBlueArmy_Txt = null!, multiRedArmy_Txt = null!;

    public Button infoReward_Btn = null!;
    public Image infoReward_Img = null!;
    public Sprite infoNotDone = null!, infoDone = null!;
    public RectTransform infoRewardPanel = null!, LockedPanel = null!;
    public Text reward_Txt = null!;
    public Button bonusGold_Btn = null!, bonusArmy_Btn = null!;
    public Image bonusGoldChecked = null!, bonusArmyChecked = null!, bonusGoldNA = null!, bonusArmyNA = null!;

    /// <summary>
    /// These repeat the first six entries of Tabs under fixed names; BuildKindBar assigns them by
    /// index once the loop is done.
    /// </summary>
    public Toggle Soldiers_Toggle = null!, Tanks_Toggle = null!, Air_Toggle = null!, Heavy_Toggle = null!, Special_Toggle = null!, Epic_Toggle = null!;
    public RectTransform soldiersPanel = null!, tanksPanel = null!, airPanel = null!, heavyPanel = null!, specialPanel = null!, epicPanel = null!;
    public ToggleGroup armyToggles = null!;

    public RectTransform TopPanel_Rect = null!, Info_Rect = null!;
    public Button topPanel_Btn = null!, lockPanel_Btn = null!, info_Btn = null!;
    public Text topPanel_Txt = null!, lockPanel_Txt = null!, info_Tab_Txt = null!;
    public Image canHitGround_Img = null!, canHitAir_Img = null!;
    public Text troopInfo_Txt = null!, troopHealth_Txt = null!, troopDamage_Txt = null!, troopAttackSpeed_Txt = null!,
        troopMovementSpeed_Txt = null!, troopHitDistance_Txt = null!, troopPenetration_Txt = null!;

    /// <summary>The tab toggles and their panels in tab order (Soldiers, Tanks, Air, Heavy, Special, Epic).</summary>
    public (Toggle tab, CanvasGroup tabGroup, RectTransform panel, CanvasGroup panelGroup)[] Tabs = Array.Empty<(Toggle, CanvasGroup, RectTransform, CanvasGroup)>();

    /// <summary>Each kind's toggle on the kind bar.</summary>
    public readonly Dictionary<Army, Toggle> army_Toggles = new();

    /// <summary>
    /// The tab list must hold at least six entries in the order Soldiers, Tanks, Air, Heavy,
    /// Special, Epic, or the fixed indexes at the end of BuildKindBar throw. The kind lookup is
    /// called during the build for each listed kind, so its prices and portraits are those of that
    /// moment.
    /// </summary>
    public void Build(ScreenTheme theme, RectTransform parent, IReadOnlyList<KindTab> tabs, Func<Army, (Sprite portrait, string name, int price)> kind)
    {
        MakeRoot(parent, "SetUpArmy_Gui");
        bg = UiFactory.CreatePanel(thisPanel, "bg", normalBG);
        // It spans the screen, so without this it would catch the touches meant for the
        // battlefield in the free middle.
        bg.RaycastTarget = false;
        BuildTopPanel(theme);
        BuildBudgets(theme);
        BuildInfoPanel(theme);
        BuildControls(theme);
        BuildKindBar(theme, tabs, kind);
        // Made after all the other areas so that it lies over them. Unlike bg it keeps its raycast
        // setting, so while active it takes the touches although it is fully clear.
        preventTapPanel = UiFactory.CreatePanel(thisPanel, "preventTapPanel", Color.Clear).RectTransform;
        // Inactive from the start, which also makes IsBusy false.
        preventTapPanel.Entity.SetActive(false);
    }

    private void BuildTopPanel(ScreenTheme theme)
    {
        Image top = theme.Panel(thisPanel, "TopPanel", new Vector2(0.5f, 1f), new Vector2(0f, -75f), new Vector2(1240f, 130f));
        TopPanel_Rect = top.RectTransform;
        topPanel_Btn = theme.Button(top, "topPanel_Btn", "^", new Vector2(0.5f, 0f), new Vector2(0f, -28f), new Vector2(120f, 50f), ScreenTheme.SteelLight, 30f);
        // Keeps the caption the button already contains so it can be changed later; true includes
        // inactive children in the search.
        topPanel_Txt = topPanel_Btn.GetComponentInChildren<Text>(true)!;
        lockPanel_Btn = theme.Button(top, "lockPanel_Btn", "Pin", new Vector2(1f, 0f), new Vector2(-60f, -28f), new Vector2(100f, 50f), ScreenTheme.SteelLight, 26f);
        lockPanel_Txt = lockPanel_Btn.GetComponentInChildren<Text>(true)!;

        // The three mode groups fill the same top panel and overlap, so offsets inside each are
        // measured from the same centre.
        PlayLevels_UIs = Group(top, "PlayLevels_UIs");
        previousLevel_Btn = theme.IconButton(PlayLevels_UIs, "previousLevel_Btn", theme.Icons.Previous, new Vector2(0.5f, 0.5f), new Vector2(20f, 18f), 76f);
        level_Txt = theme.Label(PlayLevels_UIs, "level_Txt", "Level 1", 44f, new Vector2(0.5f, 0.5f), new Vector2(170f, 18f), new Vector2(220f, 70f));
        nextLevel_Btn = theme.IconButton(PlayLevels_UIs, "nextLevel_Btn", theme.Icons.Next, new Vector2(0.5f, 0.5f), new Vector2(320f, 18f), 76f);
        playFirstIncomplete_Btn = theme.Button(PlayLevels_UIs, "playFirstIncomplete_Btn", "Latest", new Vector2(0.5f, 0.5f), new Vector2(450f, 18f), new Vector2(150f, 70f), ScreenTheme.SteelLight, 28f);
        bonusGold_Btn = Bonus(theme, PlayLevels_UIs, "bonusGold", new Vector2(-470f, 18f), out bonusGold_Txt, out bonusGoldChecked, out bonusGoldNA);
        bonusArmy_Btn = Bonus(theme, PlayLevels_UIs, "bonusArmy", new Vector2(-250f, 18f), out bonusArmy_Txt, out bonusArmyChecked, out bonusArmyNA);
        // Both sprites have to be set before the button below, which takes infoNotDone as its
        // first icon.
        infoNotDone = theme.Icons.Gem;
        infoDone = theme.Icons.Tick;
        infoReward_Btn = theme.IconButton(PlayLevels_UIs, "infoReward_Btn", infoNotDone, new Vector2(1f, 0.5f), new Vector2(-15f, 18f), 76f);
        // Relies on IconButton giving its picture a child called "Icon"; under another name this
        // line would fail with a null reference.
        infoReward_Img = infoReward_Btn.Entity.FindChild("Icon")!.GetComponent<Image>()!;
        infoRewardPanel = theme.Panel(PlayLevels_UIs, "infoRewardPanel", new Vector2(1f, 0f), new Vector2(-15f, -70f), new Vector2(260f, 80f), ScreenTheme.SteelLight).RectTransform;
        reward_Txt = theme.Counter(infoRewardPanel, "Reward", theme.Icons.Gem, "+0", new Vector2(0.5f, 0.5f), Vector2.Zero, 64f, 240f);
        // Collapsed to zero width and height as well as inactive, so opening it takes both steps:
        // activate the entity and bring the scale back up to 1.
        infoRewardPanel.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        infoRewardPanel.Entity.SetActive(false);
        // Shares the anchor and offset of infoReward_Btn and is larger, 90 against 76, so it
        // covers that button while active.
        LockedPanel = theme.Panel(PlayLevels_UIs, "LockedPanel", new Vector2(1f, 0.5f), new Vector2(-15f, 18f), new Vector2(90f, 90f), ScreenTheme.SteelLight).RectTransform;
        Image lockIcon = UiFactory.CreateImage(LockedPanel, "Icon", new Vector2(56f, 56f), theme.Icons.Lock);
        lockIcon.RaycastTarget = false;
        LockedPanel.Entity.SetActive(false);

        PlayCustom_UIs = Group(top, "PlayCustom_UIs");
        changeLevelDesign_Btn = theme.Button(PlayCustom_UIs, "changeLevelDesign_Btn", "Terrain", new Vector2(0.5f, 0.5f), new Vector2(-470f, 18f), new Vector2(180f, 70f), ScreenTheme.SteelLight, 30f);
        // A group of its own lets the button and its caption be faded or blocked together, apart
        // from the rest of the panel.
        changeLevelDesignGroup = changeLevelDesign_Btn.Entity.AddComponent<CanvasGroup>();

        PlayMultiplayer_UIs = Group(top, "PlayMultiplayer_UIs");
        multiPlayerName_Txt = theme.Label(PlayMultiplayer_UIs, "multiPlayerName_Txt", "", 32f, new Vector2(0.5f, 0.5f), new Vector2(-120f, 40f), new Vector2(300f, 50f), ScreenTheme.BlueTeam);
        multiEnemyName_Txt = theme.Label(PlayMultiplayer_UIs, "multiEnemyName_Txt", "", 32f, new Vector2(0.5f, 0.5f), new Vector2(420f, 40f), new Vector2(300f, 50f), ScreenTheme.RedTeam);
        timer_Img = UiFactory.CreateImage(PlayMultiplayer_UIs, "timer_Img", new Vector2(80f, 80f), SpriteFactory.Circle("Timer", 64, Color.White), ScreenTheme.Brass);
        // A filled image draws only the share given by its fill amount, which lets the disc shrink
        // or grow as a timer.
        timer_Img.Type = ImageType.Filled;
        timer_Img.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(150f, 18f), new Vector2(80f, 80f));
        // Same spot and size as the disc and made after it, so the digits lie on top.
        timer_Txt = theme.Label(PlayMultiplayer_UIs, "timer_Txt", "80", 34f, new Vector2(0.5f, 0.5f), new Vector2(150f, 18f), new Vector2(80f, 80f));
    }

    private void BuildBudgets(ScreenTheme theme)
    {
        // Top right, clear of the top panel and of the place button below.
        RectTransform strip = UiFactory.CreateRect(thisPanel, "Budgets");
        strip.Place(new Vector2(1f, 1f), new Vector2(-15f, -75f), new Vector2(310f, 130f));

        LevelsBudget_UIs = Group(strip, "LevelsBudget_UIs");
        // The strip is 310 by 130: two rows at 32 and -32, each 56 high, leave 8 between them, and
        // the single column is 290 wide.
        gold_Txt = theme.Counter(LevelsBudget_UIs, "Gold", theme.Icons.Gold, "0", new Vector2(0.5f, 0.5f), new Vector2(0f, 32f), 56f, 290f);
        armyNumber_Txt = theme.Counter(LevelsBudget_UIs, "Troops", theme.Icons.Troops, "0/0", new Vector2(0.5f, 0.5f), new Vector2(0f, -32f), 56f, 290f);

        CustomBudget_UIs = Group(strip, "CustomBudget_UIs");
        // Four counters share the strip here, so each is 150 wide: centred at -77 and 77 they
        // leave 4 between the columns. Blue takes the upper row and red the lower, and just the
        // troop counts carry the team colour.
        armyBlueNumber_Txt = theme.Counter(CustomBudget_UIs, "BlueTroops", theme.Icons.Troops, "0/0", new Vector2(0.5f, 0.5f), new Vector2(-77f, 32f), 56f, 150f);
        armyBlueNumber_Txt.Color = ScreenTheme.BlueTeam;
        armyBlueGold_Txt = theme.Counter(CustomBudget_UIs, "BlueGold", theme.Icons.Gold, "0", new Vector2(0.5f, 0.5f), new Vector2(77f, 32f), 56f, 150f);
        armyRedNumber_Txt = theme.Counter(CustomBudget_UIs, "RedTroops", theme.Icons.Troops, "0/0", new Vector2(0.5f, 0.5f), new Vector2(-77f, -32f), 56f, 150f);
        armyRedNumber_Txt.Color = ScreenTheme.RedTeam;
        armyRedGold_Txt = theme.Counter(CustomBudget_UIs, "RedGold", theme.Icons.Gold, "0", new Vector2(0.5f, 0.5f), new Vector2(77f, -32f), 56f, 150f);

        MultiplayerBudget_UIs = Group(strip, "MultiplayerBudget_UIs");
        // The columns are swapped compared with the custom budgets: gold is on the left and troops
        // on the right. All four texts take their team's colour.
        multiBlueGold_Txt = theme.Counter(MultiplayerBudget_UIs, "multiBlueGold_Txt", theme.Icons.Gold, "0", new Vector2(0.5f, 0.5f), new Vector2(-77f, 32f), 56f, 150f);
        multiBlueGold_Txt.Color = ScreenTheme.BlueTeam;
        multiBlueArmy_Txt = theme.Counter(MultiplayerBudget_UIs, "multiBlueArmy_Txt", theme.Icons.Troops, "0/0", new Vector2(0.5f, 0.5f), new Vector2(77f, 32f), 56f, 150f);
        multiBlueArmy_Txt.Color = ScreenTheme.BlueTeam;
        multiRedGold_Txt = theme.Counter(MultiplayerBudget_UIs, "multiRedGold_Txt", theme.Icons.Gold, "0", new Vector2(0.5f, 0.5f), new Vector2(-77f, -32f), 56f, 150f);
        multiRedGold_Txt.Color = ScreenTheme.RedTeam;
        multiRedArmy_Txt = theme.Counter(MultiplayerBudget_UIs, "multiRedArmy_Txt", theme.Icons.Troops, "0/0", new Vector2(0.5f, 0.5f), new Vector2(77f, -32f), 56f, 150f);
        multiRedArmy_Txt.Color = ScreenTheme.RedTeam;
    }

    /// <summary>Shows the top panel's group and the budgets of one mode only.</summary>
    public void ShowMode(GameMode mode)
    {
        // Each group is set by its own comparison, so a call both shows the new mode and hides the
        // previous one, and a mode other than these three hides all six groups. Build leaves all
        // six active and does not call this, so it has to run before the screen is shown.
        PlayLevels_UIs.Entity.SetActive(mode == GameMode.Levels);
        LevelsBudget_UIs.Entity.SetActive(mode == GameMode.Levels);
        PlayCustom_UIs.Entity.SetActive(mode == GameMode.Custom);
        CustomBudget_UIs.Entity.SetActive(mode == GameMode.Custom);
        PlayMultiplayer_UIs.Entity.SetActive(mode == GameMode.Multiplayer);
        MultiplayerBudget_UIs.Entity.SetActive(mode == GameMode.Multiplayer);
    }

    private void BuildInfoPanel(ScreenTheme theme)
    {
        Image info = theme.Panel(thisPanel, "InfoPanel", new Vector2(0f, 0.5f), new Vector2(210f, 60f), new Vector2(380f, 470f));
        Info_Rect = info.RectTransform;
        info_Btn = theme.Button(info, "info_Btn", "<", new Vector2(1f, 0.5f), new Vector2(26f, 0f), new Vector2(52f, 120f), ScreenTheme.SteelLight, 34f);
        // The tab's caption is kept so the arrow can be changed when the panel slides.
        info_Tab_Txt = info_Btn.GetComponentInChildren<Text>(true)!;
        troopInfo_Txt = theme.Label(info, "troopInfo_Txt", "", 32f, new Vector2(0.5f, 1f), new Vector2(0f, -45f), new Vector2(350f, 60f), ScreenTheme.Brass);
        // The order is a contract with the tuple assignment after the loop, which hands out the
        // values by index: "Speed" goes to troopMovementSpeed_Txt and "Reach" to
        // troopHitDistance_Txt. A new row needs an entry here, a field and a place in that tuple.
        string[] names = { "Health", "Damage", "Attack speed", "Speed", "Reach", "Penetration" };
        var values = new Text[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // Rows go down by 50 from -110, so the sixth is at -110 - 5 * 50 = -360; labels 44
            // high leave 6 between rows.
            float y = -110f - i * 50f;
            theme.Label(info, names[i], names[i], 27f, new Vector2(0f, 1f), new Vector2(25f, y), new Vector2(200f, 44f), ScreenTheme.Muted, TextAnchor.MiddleLeft)
                .RectTransform.Pivot = new Vector2(0f, 0.5f);
            values[i] = theme.Label(info, names[i] + " Value", "", 29f, new Vector2(1f, 1f), new Vector2(-25f, y), new Vector2(150f, 44f), ScreenTheme.Ink, TextAnchor.MiddleRight);
            // Pivot on the right edge, so the values line up 25 inside the panel's right side
            // whatever their length, while the captions line up on the left.
            values[i].RectTransform.Pivot = new Vector2(1f, 0.5f);
        }
        (troopHealth_Txt, troopDamage_Txt, troopAttackSpeed_Txt, troopMovementSpeed_Txt, troopHitDistance_Txt, troopPenetration_Txt) =
            (values[0], values[1], values[2], values[3], values[4], values[5]);
        theme.Label(info, "HitsLabel", "Hits ground / air", 27f, new Vector2(0f, 0f), new Vector2(25f, 55f), new Vector2(220f, 44f), ScreenTheme.Muted, TextAnchor.MiddleLeft)
            .RectTransform.Pivot = new Vector2(0f, 0.5f);
        // Ground is the left mark and air the right one, matching the "ground / air" caption. Both
        // start with the tick sprite, so they mean nothing until a kind's data is shown.
        canHitGround_Img = UiFactory.CreateImage(info, "canHitGround_Img", new Vector2(44f, 44f), theme.Icons.Tick);
        canHitGround_Img.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-90f, 55f), new Vector2(44f, 44f));
        canHitAir_Img = UiFactory.CreateImage(info, "canHitAir_Img", new Vector2(44f, 44f), theme.Icons.Tick);
        canHitAir_Img.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-40f, 55f), new Vector2(44f, 44f));
    }

    private void BuildControls(ScreenTheme theme)
    {
        back_Btn = theme.Button(thisPanel, "back_Btn", "Back", new Vector2(0f, 1f), new Vector2(110f, -75f), new Vector2(180f, 90f), ScreenTheme.Danger);
        startGame_Btn = theme.Button(thisPanel, "startGame_Btn", "Start", new Vector2(1f, 0f), new Vector2(-150f, 300f), new Vector2(250f, 110f), ScreenTheme.Go, 50f);
        resetArmy_Btn = theme.Button(thisPanel, "resetArmy_Btn", "Clear", new Vector2(1f, 0f), new Vector2(-150f, 430f), new Vector2(250f, 80f), ScreenTheme.SteelLight);
        // Loaded before the button is made, because placeArmy is its starting icon.
        placeArmy = theme.Icons.Place;
        removeArmy = theme.Icons.Remove;
        placeRemoveArmy_Btn = theme.IconButton(thisPanel, "placeRemoveArmy_Btn", placeArmy, new Vector2(1f, 0.5f), new Vector2(-90f, 120f), 100f);
        placeRemove_Img = placeRemoveArmy_Btn.Entity.FindChild("Icon")!.GetComponent<Image>()!;
        // The switch gets an empty caption, as its text is the separate label made next.
        autoAction_Toggle = theme.Switch(thisPanel, "autoAction_Toggle", "", new Vector2(1f, 0.5f), new Vector2(-90f, 0f), 64f);
        // Beside its switch, clear of the Clear button below.
        theme.Label(thisPanel, "AutoLabel", "Auto", 26f, new Vector2(1f, 0.5f), new Vector2(-166f, 0f), new Vector2(110f, 36f), ScreenTheme.Muted);
        setEnemyArmy_Btn = theme.Button(thisPanel, "setEnemyArmy_Btn", "Save Level", new Vector2(1f, 0.5f), new Vector2(-120f, -200f), new Vector2(200f, 70f), ScreenTheme.SteelLight, 26f);
        // Hidden here and not touched by ShowMode, so other code has to activate it where it is
        // wanted.
        setEnemyArmy_Btn.Entity.SetActive(false);
    }

    private void BuildKindBar(ScreenTheme theme, IReadOnlyList<KindTab> tabs, Func<Army, (Sprite portrait, string name, int price)> kind)
    {
        const float slot = 150f, gap = 10f, barHeight = 200f;
        RectTransform bar = UiFactory.CreateRect(thisPanel, "KindBar");
        bar.Place(new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(1300f, barHeight));
        RectTransform tabRow = UiFactory.CreateRect(thisPanel, "Tabs");
        // The offset adds up to 20 + 200 + 8 = 228, which keeps the tabs 8 above the bar and
        // follows barHeight if that changes.
        tabRow.Place(new Vector2(0.5f, 0f), new Vector2(0f, 20f + barHeight + 8f), new Vector2(1300f, 64f));
        ToggleGroup tabGroup = tabRow.Entity.AddComponent<ToggleGroup>();
        // A second group, apart from the tabs' own. All panels share it, so choosing a kind on one
        // tab clears the choice made on another, while changing tabs leaves the chosen kind alone.
        armyToggles = bar.Entity.AddComponent<ToggleGroup>();
        var built = new List<(Toggle, CanvasGroup, RectTransform, CanvasGroup)>();
        for (int t = 0; t < tabs.Count; t++)
        {
            KindTab tab = tabs[t];
            // The first tab alone starts switched on.
            Toggle tabToggle = UiFactory.CreateToggle(tabRow, tab.name + "_Toggle", "", 60f, t == 0);
            Image tabImg = (Image)tabToggle.TargetGraphic!;
            tabImg.Sprite = theme.ButtonSprite;
            tabImg.Type = ImageType.Sliced;
            tabImg.Color = ScreenTheme.SteelLight;
            // Tabs are 206 wide and step by 216, leaving 10 between them: x runs from 110 to 110 +
            // 5 * 216 = 1190 for six tabs.
            tabToggle.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(110f + t * 216f, 0f), new Vector2(206f, 60f));
            // The check mark is hidden first and then detached; once Graphic is null the toggle
            // has no mark to show or hide, and the look of a chosen tab is left to the code that
            // uses Tabs.
            if (tabToggle.Graphic is Image check) check.Entity.SetActive(false);
            tabToggle.Graphic = null;
            // The toggle's built-in label is switched off in favour of the themed, centred one
            // made next.
            if (tabToggle.Entity.FindChild("Label") is { } label) label.SetActive(false);
            theme.Label(tabToggle, "Name", tab.name, 30f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 56f));
            tabToggle.Group = tabGroup;
            CanvasGroup tg = tabToggle.Entity.AddComponent<CanvasGroup>();

            // Every tab's panel is laid over the same spot in the bar and stays active here, so
            // the users of Tabs decide which one is seen and takes touches, for instance through
            // its canvas group.
            Image panelImg = theme.Panel(bar, tab.name + "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1300f, barHeight), ScreenTheme.Steel);
            RectTransform panel = panelImg.RectTransform;
            CanvasGroup pg = panel.Entity.AddComponent<CanvasGroup>();
            for (int i = 0; i < tab.kinds.Length; i++)
            {
                Army a = tab.kinds[i];
                (Sprite portrait, string name, int price) = kind(a);
                // For i = 0 the position is 10 + 75 + 10 = 95, then 255, 415 and so on in steps of
                // 160. There is no wrapping or scrolling: the eighth kind is at 1215, and a ninth,
                // at 1375, would fall outside the 1300 wide panel.
                Toggle k = KindToggle(theme, panel, a, portrait, name, price, new Vector2(gap + slot / 2f + i * (slot + gap) + 10f, 0f), slot);
                k.Group = armyToggles;
                // Assigning through the indexer means a kind listed on two tabs gets two toggles,
                // but both lookups keep the later one.
                army_Toggles[a] = k;
                Named[a + "_Toggle"] = k;
            }
            // The element order must match the Tabs tuple: toggle, its group, panel, its group.
            built.Add((tabToggle, tg, panel, pg));
        }
        Tabs = built.ToArray();
        // Further tabs beyond the sixth would still be in Tabs, only without named fields.
        Soldiers_Toggle = Tabs[0].tab; soldiersPanel = Tabs[0].panel;
        Tanks_Toggle = Tabs[1].tab; tanksPanel = Tabs[1].panel;
        Air_Toggle = Tabs[2].tab; airPanel = Tabs[2].panel;
        Heavy_Toggle = Tabs[3].tab; heavyPanel = Tabs[3].panel;
        Special_Toggle = Tabs[4].tab; specialPanel = Tabs[4].panel;
        Epic_Toggle = Tabs[5].tab; epicPanel = Tabs[5].panel;
    }

    /// <summary>A kind's toggle: its portrait, its name and a "Price_Bg" child whose first child is the price text.</summary>
    private static Toggle KindToggle(ScreenTheme theme, RectTransform panel, Army kind, Sprite portrait, string name, int price, Vector2 at, float slot)
    {
        Toggle k = UiFactory.CreateToggle(panel, kind + "_Toggle", "", slot);
        Image box = (Image)k.TargetGraphic!;
        box.Sprite = theme.ButtonSprite;
        box.Type = ImageType.Sliced;
        box.Color = ScreenTheme.SteelLight;
        k.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), at, new Vector2(slot, slot + 20f));
        if (k.Entity.FindChild("Label") is { } label) label.SetActive(false);
        // Unlike on the tabs, the toggle's mark is kept here: stretched over the whole slot in
        // see-through brass, it lights the chosen kind, and the toggle itself turns it on and off.
        if (k.Graphic is Image lit)
        {
            lit.Sprite = theme.ButtonSprite;
            lit.Type = ImageType.Sliced;
            lit.Color = ScreenTheme.Brass.WithAlpha(0.55f);
            lit.RectTransform.FillParent();
        }
        Image pic = UiFactory.CreateImage(k, "Portrait", new Vector2(slot - 24f, slot - 24f), portrait);
        // Portrait and price background ignore touches, so a tap on them counts for the toggle
        // beneath.
        pic.RaycastTarget = false;
        pic.PreserveAspect = true;
        // This size replaces the one given at creation: for a slot of 150 the portrait ends up 90
        // square, hanging 8 below the slot's top edge by its upper pivot.
        pic.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(slot - 60f, slot - 60f), new Vector2(0.5f, 1f));
        Text n = theme.Label(k, "Name", name, 20f, new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(slot - 8f, 28f));
        // A long name stays on one line instead of wrapping down into the price.
        n.Wrap = false;
        Image priceBg = UiFactory.CreateImage(k, "Price_Bg", new Vector2(slot - 20f, 34f), theme.ButtonSprite, Color.FromBytes(12, 14, 18, 220));
        priceBg.Type = ImageType.Sliced;
        priceBg.RaycastTarget = false;
        priceBg.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(slot - 20f, 34f));
        // The invariant culture keeps the text the same under any system language.
        theme.Label(priceBg, "Price", price.ToString(System.Globalization.CultureInfo.InvariantCulture), 24f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(slot - 24f, 32f), ScreenTheme.Brass);
        return k;
    }

    private static RectTransform Group(Component parent, string name)
    {
        // Covers its parent completely, so sibling groups overlap and are meant to be switched by
        // activation.
        RectTransform rt = UiFactory.CreateRect(parent, name);
        rt.FillParent();
        return rt;
    }

    /// <summary>
    /// The name prefix yields entity names equal to the fields: "bonusGold" gives bonusGold_Btn,
    /// bonusGold_Txt, bonusGoldChecked and bonusGoldNA.
    /// </summary>
    private static Button Bonus(ScreenTheme theme, RectTransform parent, string name, Vector2 at, out Text value, out Image check, out Image na)
    {
        Button b = theme.Button(parent, name + "_Btn", "", new Vector2(0.5f, 0.5f), at, new Vector2(200f, 44f), ScreenTheme.SteelLight);
        value = theme.Label(b, name + "_Txt", "+0", 26f, new Vector2(0.5f, 0.5f), new Vector2(-10f, 0f), new Vector2(140f, 40f), ScreenTheme.Brass);
        check = UiFactory.CreateImage(b, name + "Checked", new Vector2(34f, 34f), theme.Icons.Tick, ScreenTheme.Go);
        // The tick and the NA mark share this spot and both are returned active, so the caller has
        // to hide at least one.
        check.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(34f, 34f));
        check.RaycastTarget = false;
        na = UiFactory.CreateImage(b, name + "NA", new Vector2(34f, 34f), theme.Icons.Off);
        na.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(34f, 34f));
        na.RaycastTarget = false;
        return b;
    }
}
