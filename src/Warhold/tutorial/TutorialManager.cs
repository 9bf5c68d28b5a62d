using Warhold.Cameras;
using Warhold.Placement;
using Warhold.Platform;
using Warhold.Platform.Tweens;
using Warhold.Platform.UI;
using Warhold.Troops;

namespace Warhold.Tutorial;

/// <summary>
/// The guided first battle, step by step: pan with the joystick, pinch to zoom, place a troop, start the battle,
/// and after it the completion panel, then back to the main scene. Each step is started by one trigger (the
/// joystick's first drag, the first pinch, the first troop placed, the start button, the end of the battle),
/// and each trigger clears its own flag, so every step advances exactly once.
/// </summary>
public sealed class TutorialManager : Component, Cameras.ITutorialSteps, Placement.ITutorialSteps, Battle.ITutorialDriver
{
    public const float FADE_TIME = 0.5f;
    public const float COMPLETED_DELAY = 1.5f;
    public const string COMPLETED = "Completed";

    /// <summary>Step numbers as <see cref="step"/> counts them: the value of the step being started.</summary>
    public const int JOYSTICK = 0, ZOOM = 1, PUT_ARMY = 2, START_BATTLE = 3, BATTLE = 4, COMPLETED_STEP = 5;

    public CanvasGroup? canvasGroup;
    public Camera_SetupArmy? camera_SetupArmy;
    public Entity? joystickPanel, zoomPanel, putArmyPanel, startBattlePanel, completedPanel;
    public Joystick_Single? joystick_Single;
    public TouchPanel_SetupArmy? touchPanel_SetupArmy;
    public TutorialUi_Manager? uimanager;

    /// <summary>The number of the next step to start.</summary>
    public int step;

    /// <summary>Raised after each step has started, with its number (the screens' scripts and tests watch it).</summary>
    public event Action<int>? stepStarted;

    protected override void Start() => NextStep();

    protected override void Update()
    {
        if (Runtime.Input.WasPressed(Key.LeftShift)) NextStep();
        DesktopTriggers();
    }

    /// <summary>
    /// On a desktop the keys hold the joystick and the wheel zooms without a pinch: they count as the drag and the
    /// pinch their steps wait for, and, like those, clear their flag when they fire.
    /// </summary>
    private void DesktopTriggers()
    {
        Input input = Runtime.Input;
        bool steer = input.WasPressed(Key.W) || input.WasPressed(Key.A) || input.WasPressed(Key.S) || input.WasPressed(Key.D)
            || input.WasPressed(Key.Up) || input.WasPressed(Key.Down) || input.WasPressed(Key.Left) || input.WasPressed(Key.Right);
        if (joystick_Single is { isTutorialStep: true } && (steer || joystick_Single.dragFingerID == Joystick_Single.KeyboardFinger))
        {
            joystick_Single.isTutorialStep = false;
            NextStep();
        }
        if (touchPanel_SetupArmy is { isTutorialStep_Zoom: true } && input.WheelDelta != 0f)
        {
            touchPanel_SetupArmy.isTutorialStep_Zoom = false;
            NextStep();
        }
    }

    /// <summary>Fades the overlay out, starts the next step, and fades it back in.</summary>
    public void NextStep()
    {
        if (canvasGroup == null)
        {
            NextStepLogic();
            return;
        }
        canvasGroup.FadeTo(0f, FADE_TIME).OnComplete(() =>
        {
            NextStepLogic();
            canvasGroup.FadeTo(1f, FADE_TIME);
        });
    }

    public void NextStepLogic()
    {
        int started = step;
        switch (step)
        {
            case JOYSTICK:
                joystickPanel?.SetActive(true);
                if (joystick_Single != null) joystick_Single.isTutorialStep = true;
                if (camera_SetupArmy != null)
                {
                    camera_SetupArmy.InitValues();
                    camera_SetupArmy.canPlay = true;
                }
                break;
            case ZOOM:
                if (joystick_Single != null) joystick_Single.isTutorialStep = false;
                joystickPanel?.SetActive(false);
                zoomPanel?.SetActive(true);
                if (touchPanel_SetupArmy != null)
                {
                    touchPanel_SetupArmy.isTutorialStep_Zoom = true;
                    touchPanel_SetupArmy.blockZoom = false;
                }
                break;
            case PUT_ARMY:
                if (touchPanel_SetupArmy != null) touchPanel_SetupArmy.isTutorialStep_Zoom = false;
                zoomPanel?.SetActive(false);
                putArmyPanel?.SetActive(true);
                if (touchPanel_SetupArmy != null)
                {
                    touchPanel_SetupArmy.isTutorialStep_PutArmy = true;
                    touchPanel_SetupArmy.blockPutArmy = false;
                }
                break;
            case START_BATTLE:
                if (touchPanel_SetupArmy != null) touchPanel_SetupArmy.isTutorialStep_PutArmy = false;
                putArmyPanel?.SetActive(false);
                startBattlePanel?.SetActive(true);
                if (uimanager != null) uimanager.isTutorialStep = true;
                break;
            case BATTLE:
                if (uimanager != null) uimanager.isTutorialStep = false;
                startBattlePanel?.SetActive(false);
                break;
            case COMPLETED_STEP:
                completedPanel?.SetActive(true);
                RestartCoroutine(COMPLETED, Coroutines.DelayedCall(COMPLETED_DELAY, Completed));
                break;
            default:
                // Past the last step only the overlay fades.
                return;
        }
        step++;
        stepStarted?.Invoke(started);
    }

    public void Completed()
    {
        completedPanel?.SetActive(false);
        uimanager?.LoadMainScene();
    }
}
