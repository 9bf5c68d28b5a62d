/*
 * Builds the tutorial's interface from code and hands the created elements to the objects that
 * drive them. TutorialScene.Build calls the three public builders once per scene: the set-up
 * screen fills a TutorialSetUpArmy_Gui, the battle panel comes back as an entity, and the overlay
 * fills the panel fields of TutorialManager. No state is kept between calls beyond constant tables
 * and colours, so the holders passed in are the only link to the result. Panels that must wait for
 * their moment are left inactive, and the managers switch them on later.
 */
using System.Numerics;
using Warhold.Catalogue;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Shared;

namespace Warhold.Tutorial;

/// <summary>
/// The tutorial's interface laid out on the 1920×1080 reference canvas: the reduced set-up screen, the battle panel
/// and the instruction overlay. Only where things stand and what they say lives here; what they do is the managers'.
/// </summary>
public static class TutorialScreenLayout
{
    /// <summary>
    /// Backs the info box and the step panels; the alpha of 0.82 lets the field show through a
    /// little.
    /// </summary>
    private static readonly Color Dark = new(0.05f, 0.07f, 0.1f, 0.82f);
    private static readonly Color Accent = new(0.85f, 0.55f, 0.12f);

    /// <summary>The fourteen kinds by category panel (soldiers, tanks, air, heavy, special, epic).</summary>
    public static readonly Army[][] Categories =
    {
        new[] { Army.M16, Army.AK47, Army.Sniper, Army.MachineGun, Army.Bazooka },
        new[] { Army.TankMedium, Army.TankE100 },
        new[] { Army.HelicopterMachineGun, Army.HelicopterRockets },
        new[] { Army.TankGrille, Army.AAMachineGun },
        new[] { Army.Drone },
        new[] { Army.Dominator, Army.Zeppelin },
    };

    /// <summary>
    /// Runs parallel to Categories: entry c titles the toggle and names the panel of Categories[c],
    /// so reorder or extend both together.
    /// </summary>
    private static readonly string[] CategoryNames = { "Soldiers", "Tanks", "Air", "Heavy", "Special", "Epic" };

    /// <summary>
    /// Fills g in place, reading the catalogue only to decide which troop toggles exist. The six
    /// category fields are assigned by position from the arrays built in the loop, so Categories
    /// needs at least six rows, in the order soldiers, tanks, air, heavy, special, epic.
    /// </summary>
    public static void BuildSetUpScreen(Canvas canvas, TutorialSetUpArmy_Gui g, TroopCatalogue catalogue)
    {
        RectTransform screen = UiFactory.CreateRect(canvas, "TutorialSetUpArmy");
        screen.FillParent();
        g.thisPanel = screen.Entity;
        g.thisCanvasGroup = screen.Entity.AddComponent<CanvasGroup>();

        // Two separate groups, so that choosing a category does not clear the chosen troop, and
        // the other way round.
        var categoryGroup = screen.Entity.AddComponent<ToggleGroup>();
        var troopGroup = screen.Entity.AddComponent<ToggleGroup>();
        var panels = new Entity[Categories.Length];
        var toggles = new Toggle[Categories.Length];
        for (int c = 0; c < Categories.Length; c++)
        {
            Toggle t = UiFactory.CreateToggle(screen, CategoryNames[c] + "_Toggle", CategoryNames[c], 34f, isOn: c == 0);
            // Category toggles stand in one row, 230 units apart from the bottom centre: c = 0
            // gives x = -860 and c = 5 gives x = 290.
            t.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(-860f + c * 230f, 50f), new Vector2(34f, 34f));
            t.Entity.AddComponent<CanvasGroup>();
            t.Group = categoryGroup;
            toggles[c] = t;

            RectTransform panel = UiFactory.CreateRect(screen, CategoryNames[c] + "Panel", new Vector2(1250f, 60f));
            // Every category panel takes this same spot above the toggle row, so they overlap
            // unless only one is shown at a time.
            panel.Place(new Vector2(0.5f, 0f), new Vector2(-215f, 120f), new Vector2(1250f, 60f));
            panel.Entity.AddComponent<CanvasGroup>();
            panels[c] = panel.Entity;
            for (int i = 0; i < Categories[c].Length; i++)
            {
                Army kind = Categories[c][i];
                // A kind missing from the catalogue gets no toggle and no entry in troopToggles,
                // so look kinds up there with care. Its slot stays empty, because the position
                // below depends on i and not on how many toggles were made.
                if (!catalogue.TryGet(kind, out _)) continue;
                // AK47 starts as the chosen troop; if the catalogue lacks it, no troop toggle
                // starts switched on.
                Toggle troop = UiFactory.CreateToggle(panel, kind + "_Toggle", kind.ToString(), 40f, isOn: kind == Army.AK47);
                // Anchored to the panel's left edge: i = 0 stands at x = 20 and the fifth soldier,
                // i = 4, at x = 1020, inside the panel's width of 1250.
                troop.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(20f + i * 250f, 0f), new Vector2(40f, 40f), new Vector2(0f, 0.5f));
                troop.Group = troopGroup;
                g.troopToggles[kind] = troop;
            }
        }
        (g.Soldiers_Toggle, g.Tanks_Toggle, g.Air_Toggle, g.Heavy_Toggle, g.Special_Toggle, g.Epic_Toggle) = (toggles[0], toggles[1], toggles[2], toggles[3], toggles[4], toggles[5]);
        (g.soldiersPanel, g.tanksPanel, g.airPanel, g.heavyPanel, g.specialPanel, g.epicPanel) = (panels[0], panels[1], panels[2], panels[3], panels[4], panels[5]);

        g.startGame_Btn = Button(screen, "StartGame_Btn", "START", new Vector2(1f, 0f), new Vector2(-190f, 90f), new Vector2(300f, 100f), Accent);
        g.placeRemoveArmy_Btn = Button(screen, "PlaceRemoveArmy_Btn", "Place", new Vector2(1f, 0f), new Vector2(-190f, 210f), new Vector2(300f, 80f), null);
        g.skip_Btn = Button(screen, "Skip_Btn", "Skip", new Vector2(1f, 1f), new Vector2(-130f, -60f), new Vector2(220f, 80f), new Color(0.3f, 0.3f, 0.35f));
        g.info_Btn = Button(screen, "Info_Btn", "i", new Vector2(0f, 1f), new Vector2(70f, -60f), new Vector2(90f, 80f), null);
        g.AutoAction_Toggle = UiFactory.CreateToggle(screen, "AutoAction_Toggle", "Auto", 34f);
        g.AutoAction_Toggle.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(-300f, 290f), new Vector2(34f, 34f));

        Image info = UiFactory.CreateImage(screen, "Info_Rect", new Vector2(460f, 150f), null, Dark);
        // TutorialSetUpArmy_Gui.InitializeValues later takes this position as the open one and
        // derives the closed one from it and the box's width.
        info.RectTransform.Place(new Vector2(0f, 1f), new Vector2(130f, -40f), new Vector2(460f, 150f), new Vector2(0f, 1f));
        g.Info_Rect = info.RectTransform;
        g.info_Txt = UiFactory.CreateText(info, "Info_Txt", "Tutorial battle\nBeat the red army.", 34f, new Vector2(440f, 140f));
        g.info_Txt.RectTransform.FillParent();

        // Parented to the canvas and not to the set-up screen, so fading or hiding that screen
        // leaves the loading panel alone.
        Image loading = UiFactory.CreatePanel(canvas, "LoadingPanel", new Color(0.02f, 0.03f, 0.05f, 1f));
        UiFactory.CreateText(loading, "Text", "Loading…", 60f, new Vector2(800f, 100f));
        loading.Entity.SetActive(false);
        g.loadingPanel = loading.Entity;
    }

    /// <summary>The battle screen of the tutorial: a banner over the orbit camera's controls.</summary>
    public static Entity BuildBattlePanel(Canvas canvas)
    {
        RectTransform panel = UiFactory.CreateRect(canvas, "TutorialBattlePanel");
        panel.FillParent();
        // Lets touches pass through the banner's full-size parent to the camera controls.
        panel.Entity.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Text banner = UiFactory.CreateText(panel, "Banner", "Tutorial battle", 44f, new Vector2(700f, 70f));
        banner.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(700f, 70f));
        banner.RaycastTarget = false;
        panel.Entity.SetActive(false);
        return panel.Entity;
    }

    /// <summary>The instruction overlay: one panel per step, all hidden until their step shows them.</summary>
    public static void BuildOverlay(Canvas canvas, TutorialManager tm, TutorialTexts texts)
    {
        RectTransform overlay = UiFactory.CreateRect(canvas, "TutorialOverlay");
        overlay.FillParent();
        CanvasGroup group = overlay.Entity.AddComponent<CanvasGroup>();
        // The overlay only tells: touches go through to the field and the controls.
        group.BlocksRaycasts = false;
        group.Interactable = false;
        // With the group set, TutorialManager.NextStep fades the overlay out and changes panels in
        // the fade's completion callback; without it the change is immediate.
        tm.canvasGroup = group;
        // Five panels serve six steps, since the BATTLE step only hides the start panel and shows
        // none of its own.
        tm.joystickPanel = StepPanel(overlay, "JoystickPanel", texts.joystick);
        tm.zoomPanel = StepPanel(overlay, "ZoomPanel", texts.zoom);
        tm.putArmyPanel = StepPanel(overlay, "PutArmyPanel", texts.putArmy);
        tm.startBattlePanel = StepPanel(overlay, "StartBattlePanel", texts.startBattle);
        tm.completedPanel = StepPanel(overlay, "CompletedPanel", texts.completed);
    }

    /// <summary>
    /// Puts each panel in the same place at the top centre and returns it inactive. NextStepLogic
    /// shows a panel at its own step and hides it at the next, so one left active here would
    /// overlap the earlier instructions.
    /// </summary>
    private static Entity StepPanel(RectTransform overlay, string name, string text)
    {
        Image box = UiFactory.CreateImage(overlay, name, new Vector2(1200f, 150f), null, Dark);
        box.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(1200f, 150f));
        box.RaycastTarget = false;
        Text t = UiFactory.CreateText(box, "Text", text, 44f, new Vector2(1160f, 140f));
        t.RectTransform.FillParent();
        t.RaycastTarget = false;
        box.Entity.SetActive(false);
        return box.Entity;
    }

    /// <summary>
    /// A null colour is passed on, leaving the choice to UiFactory.CreateButton.
    /// </summary>
    private static Button Button(RectTransform parent, string name, string label, Vector2 anchor, Vector2 at, Vector2 size, Color? color)
    {
        Button b = UiFactory.CreateButton(parent, name, label, size, color);
        b.GetComponent<RectTransform>()!.Place(anchor, at, size);
        return b;
    }
}
