/*
 * Runs the tutorial's set-up screen and its passage into the battle. Start readies the cameras and
 * attaches the listeners; after that, clicks and toggle changes drive the code. The category
 * toggles dim or reveal troop panels, and the info panel slides under a coroutine of its own. Once
 * isTutorialStep is set, the start button leads through StartGame to a coroutine that fades the
 * set-up panel, shows the battle panel, rebuilds the troop list and finally invokes beginBattle.
 * Many scene references may be null, and the steps that need a missing one are skipped.
 */
using System.Collections;
using System.Numerics;
using Warhold.Armies;
using Warhold.Battle;
using Warhold.Cameras;
using Warhold.Platform;
using Warhold.Platform.Tweens;
using Warhold.Platform.UI;
using Warhold.Screens;
using Warhold.Shared;

namespace Warhold.Tutorial;

/// <summary>The click of the interface, as the tutorial's controls play it.</summary>
public interface IMenuClick
{
    void MenuClick();
}

/// <summary>
/// The tutorial's own small screen manager: a reduced set-up screen (with a skip button back to the main scene)
/// and the battle screen, without a result screen. The start button is live only during the start step.
/// </summary>
public sealed class TutorialUi_Manager : Component, IScriptScreens
{
    public const float START_FADE_TIME = 0.5f;
    public const float INFO_SLIDE_TIME = 0.4f;
    public const string START_GAME_CR = "StartGame_CR";

    /// <summary>The fourteen kinds the tutorial's set-up screen offers, in the order of their toggles.</summary>
    public static readonly Army[] TutorialKinds =
    {
        Army.HelicopterMachineGun, Army.HelicopterRockets, Army.TankE100, Army.TankMedium, Army.Sniper, Army.MachineGun,
        Army.Drone, Army.TankGrille, Army.M16, Army.AK47, Army.AAMachineGun, Army.Bazooka, Army.Dominator, Army.Zeppelin,
    };

    public Level_Manager? level_Manager;
    public IMenuClick? audio_Manager;
    public GameController? gc;
    public TutorialSetUpArmy_Gui tutorialSetUpArmy_Gui = new();
    public BattleCameras? game_Gui;
    public Entity? battlePanel;
    public TutorialManager? tutorialManager;

    /// <summary>Starts the battle the army manager handed over (set by the battle start of the scene).</summary>
    public Action? beginBattle;

    /// <summary>
    /// Gates the start button's listener, which reads it at each click. StartGame clears it, so a
    /// second click during the fade cannot start the transition again.
    /// </summary>
    public bool isTutorialStep;
    /// <summary>
    /// Alpha of the category toggles that are not chosen; the chosen one gets 1.
    /// </summary>
    public float tempArmyTogglesAlpha = 0.5f;
    /// <summary>
    /// Seconds a slide takes through InfoPanelOpen and InfoPanelClose; the info button uses
    /// INFO_SLIDE_TIME instead.
    /// </summary>
    public float time = 0.25f;
    /// <summary>
    /// True while the info panel is open or opening. It flips when a slide begins, not when it
    /// ends.
    /// </summary>
    public bool infoState;
    public CameraType currentCamera = CameraType.Nothing, lastCamera = CameraType.Nothing;

    /// <summary>Reference width of the interface layout (the canvas scaler's).</summary>
    public float referenceWidth = 1920f;

    /// <summary>
    /// Built at the first read of ScriptRecords and then kept, so panels and controls assigned
    /// later do not appear in it.
    /// </summary>
    private IReadOnlyList<ScreenRecord>? _records;

    /// <summary>The tutorial's screens as scripts name them: its set-up screen and each step's instruction panel.</summary>
    public IReadOnlyList<ScreenRecord> ScriptRecords => _records ??= BuildRecords();

    private IReadOnlyList<ScreenRecord> BuildRecords()
    {
        var list = new List<ScreenRecord>();
        TutorialSetUpArmy_Gui g = tutorialSetUpArmy_Gui;
        if (g.thisPanel != null)
        {
            var elements = new List<(string, Component)>();
            foreach ((string n, Component? c) in new (string, Component?)[] { ("startGame_Btn", g.startGame_Btn), ("skip_Btn", g.skip_Btn), ("placeRemoveArmy_Btn", g.placeRemoveArmy_Btn), ("info_Btn", g.info_Btn) })
                if (c != null) elements.Add((n, c));
            // The name comes from the enum member, so Army.Sniper gives "Sniper_Toggle"; renaming
            // a member changes the name scripts must use.
            foreach ((Army kind, Toggle t) in g.troopToggles) elements.Add((kind + "_Toggle", t));
            list.Add(new SceneRecord("TutorialSetUpArmy_Gui", g.thisPanel, elements.ToArray()));
        }
        if (tutorialManager != null)
            foreach ((string n, Entity? p) in new[] { ("JoystickPanel", tutorialManager.joystickPanel), ("ZoomPanel", tutorialManager.zoomPanel), ("PutArmyPanel", tutorialManager.putArmyPanel), ("StartBattlePanel", tutorialManager.startBattlePanel), ("CompletedPanel", tutorialManager.completedPanel) })
                // A step counts as shown once the overlay has faded back in.
                if (p != null) list.Add(new SceneRecord(n, p, tutorialManager.canvasGroup));
        return list;
    }

    protected override void Start()
    {
        InitCameras();
        CanvasInitialize();
    }

    public void InitCameras()
    {
        // Without cameras currentCamera stays Nothing, since ChangeCamera is not reached.
        if (game_Gui == null) return;
        game_Gui.Setup.InitValues();
        game_Gui.Best.InitValues();
        game_Gui.SetupJoystick.Init();
        game_Gui.BestJoystick.Init();
        ChangeCamera(CameraType.Setup);
    }

    /// <summary>
    /// Call it once per set of controls: it adds listeners without removing earlier ones. With two
    /// on the place/remove button, one click would switch the action and straight back.
    /// </summary>
    public void CanvasInitialize()
    {
        TutorialSetUpArmy_Gui g = tutorialSetUpArmy_Gui;
        // Comes first because the resets below read the positions and sprites of the same gui
        // object.
        g.InitializeValues(Runtime.Screen.Width, referenceWidth);
        ResetInfoPanel();
        ResetPlaceRemoveBtn();
        InitArmiesUIs();
        Click(g.startGame_Btn, () =>
        {
            // Before the start step the button only clicks.
            if (isTutorialStep) StartGame();
        });
        Click(g.placeRemoveArmy_Btn, PlaceRemoveArmy);
        Click(g.info_Btn, InfoPanelAnimation);
        Click(g.skip_Btn, LoadMainScene);
        Switch(g.Soldiers_Toggle, MeleeArmyUIs);
        Switch(g.Tanks_Toggle, RangedArmyUIs);
        Switch(g.Air_Toggle, CavalryArmyUIs);
        Switch(g.Heavy_Toggle, HeavyArmyUIs);
        Switch(g.Special_Toggle, SpecialArmyUIs);
        Switch(g.Epic_Toggle, EpicCategoryUIs);
        Switch(g.AutoAction_Toggle, AutoAction);
        foreach ((Army kind, Toggle toggle) in g.troopToggles)
        {
            Army k = kind;
            Switch(toggle, on =>
            {
                // Turning a toggle off selects nothing, and a kind without an entry leaves the
                // inspector's values as they were.
                if (on && level_Manager?.Entry(k) is { } entry) level_Manager.SetValuesArmyInspector(entry);
            });
        }
    }

    private void Click(Button? b, Action action) => b?.OnClick.AddListener(() =>
    {
        audio_Manager?.MenuClick();
        action();
    });

    /// <summary>
    /// The sound plays when a toggle goes off as well as on; an action that cares about only one
    /// direction must check the value itself.
    /// </summary>
    private void Switch(Toggle? t, Action<bool> action) => t?.OnValueChanged.AddListener(on =>
    {
        audio_Manager?.MenuClick();
        action(on);
    });

    /// <summary>The start button during the start step: the camera flies out, the areas go, the start transition runs.</summary>
    public void StartGame()
    {
        // Only this block depends on the step: a direct call outside the start step still runs the
        // whole transition, without advancing the tutorial.
        if (isTutorialStep)
        {
            isTutorialStep = false;
            tutorialManager?.NextStep();
        }
        ChangeCamera(CameraType.Best);
        if (level_Manager != null)
        {
            level_Manager.SetPlayerQuad(false);
            level_Manager.SetEnemyQuad(false);
            level_Manager.ClosePlayerSpritesLvL();
            level_Manager.CloseEnemySpritesLvL();
            level_Manager.CloseLevelSpritesLvL();
        }
        RestartCoroutine(START_GAME_CR, StartGame_CR());
    }

    /// <summary>
    /// Spreads the hand-over across frames: fade, swap panels, build the troop list, begin. With no
    /// canvas group there is no fade and the rest runs at once.
    /// </summary>
    private IEnumerator StartGame_CR()
    {
        CanvasGroup? group = tutorialSetUpArmy_Gui.thisCanvasGroup;
        if (group != null)
        {
            // Locks the set-up controls before the fade, so the army cannot be changed through
            // them while the panel disappears.
            group.Interactable = false;
            float t = 0f;
            while (t < 1f)
            {
                // At 0.125 s a frame t grows by 0.25, giving alphas 0.75, 0.5, 0.25 and 0; the
                // panel is switched off one frame after reaching 0.
                t += Time.DeltaTime / START_FADE_TIME;
                group.Alpha = Mathf.Lerp(1f, 0f, t);
                yield return null;
            }
        }
        tutorialSetUpArmy_Gui.thisPanel?.SetActive(false);
        if (battlePanel != null)
        {
            battlePanel.SetActive(true);
            CanvasGroup? bg = battlePanel.GetComponent<CanvasGroup>();
            if (bg != null)
            {
                bg.Alpha = 1f;
                bg.Interactable = true;
            }
        }
        // Must precede beginBattle, which starts the battle from the list built here.
        StartGameMode();
        beginBattle?.Invoke();
    }

    /// <summary>Rebuilds the troop list from the user's placed army and the tutorial's enemy army and hands it to the battle.</summary>
    public void StartGameMode()
    {
        Level_Manager? lm = level_Manager;
        // Any other game mode leaves the lists untouched, though StartGame_CR still invokes
        // beginBattle afterwards.
        if (lm == null || lm.gameMode != GameMode.Tutorial) return;
        // The order matters: both resets come before the spawns they would otherwise undo, and the
        // list is finalized once both armies are in it.
        lm.ResetBotList();
        lm.ResetLevelsArmy();
        lm.SpawnPlayerArmy();
        lm.SpawnTutorialArmy();
        lm.FinalizeBotList();
    }

    /// <summary>Shows the loading panel and replaces this scene with the main scene.</summary>
    public void LoadMainScene()
    {
        tutorialSetUpArmy_Gui.loadingPanel?.SetActive(true);
        Runtime.Scenes.LoadSceneAsync(Level_Manager.MAIN_SCENE);
    }

    public void ChangeCamera(CameraType type)
    {
        // Asking for the camera already current makes lastCamera equal to currentCamera, so the
        // earlier one is forgotten.
        lastCamera = currentCamera;
        currentCamera = type;
        game_Gui?.Show(type);
    }

    public void PlaceRemoveArmy()
    {
        if (level_Manager == null) return;
        // Whatever is not Place turns into Place, so the button alternates between two actions.
        level_Manager.action = level_Manager.action == PlaceAction.Place ? PlaceAction.Remove : PlaceAction.Place;
        SetPlaceRemoveImg(level_Manager.action);
    }

    public void SetPlaceRemoveImg(PlaceAction action)
    {
        Image? img = tutorialSetUpArmy_Gui.placeRemoveArmy_Btn?.GetComponent<Image>();
        if (img == null) return;
        img.Sprite = action == PlaceAction.Place ? tutorialSetUpArmy_Gui.placeArmy : tutorialSetUpArmy_Gui.removeArmy;
        if (tutorialSetUpArmy_Gui.placeRemoveArmy_Btn!.Entity.FindChild("Text")?.GetComponent<Text>() is { } label)
            label.Value = action == PlaceAction.Place ? "Place" : "Remove";
    }

    public void AutoAction(bool status)
    {
        if (level_Manager != null) level_Manager.AutoAction_Toggle = status;
        // The manual button is locked while automatic action is on, and freed when it goes off.
        if (tutorialSetUpArmy_Gui.placeRemoveArmy_Btn != null) tutorialSetUpArmy_Gui.placeRemoveArmy_Btn.Interactable = !status;
    }

    /// <summary>
    /// These six methods bind a toggle to an index shared by CategoryToggles and CategoryPanels.
    /// The names differ from the toggles': Soldiers calls this one (0), Tanks the ranged one (1),
    /// Air the cavalry one (2).
    /// </summary>
    public void MeleeArmyUIs(bool status) => ShowCategory(0, status);

    public void RangedArmyUIs(bool status) => ShowCategory(1, status);

    public void CavalryArmyUIs(bool status) => ShowCategory(2, status);

    public void HeavyArmyUIs(bool status) => ShowCategory(3, status);

    public void SpecialArmyUIs(bool status) => ShowCategory(4, status);

    public void EpicCategoryUIs(bool status) => ShowCategory(5, status);

    private void ShowCategory(int index, bool status)
    {
        // The toggle going off is ignored, because the one going on resets all six categories
        // itself.
        if (!status) return;
        ResetArmiesUIs();
        SetCategory(index, 1f);
        // Later siblings are drawn over earlier ones, so the chosen panel comes to the front.
        tutorialSetUpArmy_Gui.CategoryPanels[index]?.Transform.SetAsLastSibling();
    }

    public void ResetArmiesUIs()
    {
        // The panel alpha is given explicitly: left out, it would take the toggles' 0.5, and
        // hidden panels would stay half visible and keep taking touches.
        for (int i = 0; i < 6; i++) SetCategory(i, tempArmyTogglesAlpha, panelAlpha: 0f);
    }

    /// <summary>
    /// Without panelAlpha the panel takes the toggle's alpha: SetCategory(0, 1f) shows both fully,
    /// while a reset gives 0.5 to the toggle and 0 to the panel.
    /// </summary>
    private void SetCategory(int index, float toggleAlpha, float? panelAlpha = null)
    {
        CanvasGroup? toggle = tutorialSetUpArmy_Gui.CategoryToggles[index]?.GetComponent<CanvasGroup>();
        if (toggle != null) toggle.Alpha = toggleAlpha;
        Entity? panel = tutorialSetUpArmy_Gui.CategoryPanels[index];
        CanvasGroup? group = panel?.GetComponent<CanvasGroup>();
        if (group == null) return;
        group.Alpha = panelAlpha ?? toggleAlpha;
        // A hidden category takes no touches meant for the one in front.
        group.BlocksRaycasts = group.Alpha > 0f;
        group.Interactable = group.Alpha > 0f;
    }

    public void InitArmiesUIs()
    {
        TutorialSetUpArmy_Gui g = tutorialSetUpArmy_Gui;
        // Categories are hidden by alpha and not by deactivation, so each panel has to be active
        // for its alpha to show it.
        foreach (Entity? p in g.CategoryPanels) p?.SetActive(true);
        ResetArmiesUIs();
        SetCategory(0, 1f);
        g.soldiersPanel?.Transform.SetAsLastSibling();
        // Stays locked until AutoAction(false) frees it.
        if (g.placeRemoveArmy_Btn != null) g.placeRemoveArmy_Btn.Interactable = false;
    }

    public void ResetInfoPanel()
    {
        TutorialSetUpArmy_Gui g = tutorialSetUpArmy_Gui;
        if (g.Info_Rect != null) g.Info_Rect.Position = g.StartPosition;
        infoState = true;
        SetInfoSprite(g.outInfo);
    }

    public void ResetPlaceRemoveBtn()
    {
        if (level_Manager != null) level_Manager.action = PlaceAction.Place;
        SetPlaceRemoveImg(PlaceAction.Place);
    }

    public void InfoPanelAnimation()
    {
        // As infoState already holds the target, a click in mid-slide turns the panel back.
        if (infoState) Slide(tutorialSetUpArmy_Gui.LeftOutPosition, INFO_SLIDE_TIME, open: false);
        else Slide(tutorialSetUpArmy_Gui.StartPosition, INFO_SLIDE_TIME, open: true);
    }

    public void InfoPanelOpen()
    {
        // Does nothing when the panel is already open or opening, so repeated calls do not restart
        // the slide.
        if (!infoState) Slide(tutorialSetUpArmy_Gui.StartPosition, time, open: true);
    }

    public void InfoPanelClose()
    {
        if (infoState) Slide(tutorialSetUpArmy_Gui.LeftOutPosition, time, open: false);
    }

    private void Slide(Vector2 to, float duration, bool open)
    {
        // State and icon change even without a rectangle to move.
        infoState = open;
        SetInfoSprite(open ? tutorialSetUpArmy_Gui.outInfo : tutorialSetUpArmy_Gui.inInfo);
        RectTransform? rect = tutorialSetUpArmy_Gui.Info_Rect;
        if (rect != null) RestartCoroutine(INFO_SLIDE, SlideRoutine(rect, to, duration));
    }

    /// <summary>
    /// One key for both directions, so opening and closing count as the same coroutine to
    /// RestartCoroutine.
    /// </summary>
    private const string INFO_SLIDE = "InfoSlide";

    // Interface rectangles move by their anchored position, which the tween library does not drive.
    private IEnumerator SlideRoutine(RectTransform rect, Vector2 to, float duration)
    {
        // Starts from where the panel stands, so a reversed slide does not jump.
        Vector2 from = rect.Position;
        for (float t = 0f; t < 1f;)
        {
            // A duration of zero or less goes straight to the end and avoids the division; the cap
            // at 1 makes the last step land on the target.
            t = duration <= 0f ? 1f : Math.Min(1f, t + Time.DeltaTime / duration);
            rect.Position = Vector2.Lerp(from, to, Easing.Evaluate(Ease.OutCirc, t));
            // No yield after the last step, so the routine ends in the frame the panel arrives.
            if (t < 1f) yield return null;
        }
    }

    private void SetInfoSprite(Sprite? sprite)
    {
        Image? img = tutorialSetUpArmy_Gui.info_Btn?.GetComponent<Image>();
        // A missing sprite keeps the icon shown so far instead of blanking the button.
        if (img != null && sprite != null) img.Sprite = sprite;
    }
}
