using System.Collections;
using Warhold.Armies;
using Warhold.Cameras;
using Warhold.Music;
using Warhold.Platform;
using Warhold.Platform.Tweens;
using Warhold.Platform.UI;
using Warhold.Settings;
using Warhold.Shared;
using Warhold.Web;

namespace Warhold.Screens;

/// <summary>
/// The screen manager of the main scene, found by the tag "Ui_Manager". It owns one record per screen, wires
/// every control once at start, keeps <see cref="whichGuiIsOpen"/> current so the back key (Escape) acts on the
/// screen in front, runs the cover transition of every screen change, and takes a battle from the main menu
/// through set-up, battle and game over back again. This part holds the records, the back key and the cover.
/// </summary>
public sealed partial class Ui_Manager : Component, IScriptScreens
{
    public const string TAG = "Ui_Manager";

    public Main_Gui main_Gui = new();
    public Settings_Gui settings_Gui = new();
    public SetUpArmy_Gui setUpArmy_Gui = new();
    public Game_Gui game_Gui = new();
    public Shop_Gui shop_Gui = new();
    public UpgradeStatsValues_Gui upgradeStatsValues_Gui = new();
    public MultiplayerConnect_Gui multiplayerConnect_Gui = new();
    public GameOver_Gui gameOver_Gui = new();
    public Pause_Gui pause_Gui = new();
    public LeaderBoard_Gui leaderBoard_Gui = new();
    public Message_Gui message_Gui = new();
    public RateInfo_Gui rateInfo_Gui = new();
    public ToastCustom_Gui toastCustom_Gui = new();
    public Animation_Gui animation_Gui = new();
    public Loading_Gui loading_Gui = new();

    public Audio_Manager? audio_Manager;
    public Level_Manager level_Manager = null!;
    public MainBattle gc = null!;
    public BattleCameras cameras = null!;
    public GameSettings settings = new();
    public IBrowserLauncher browser = new RecordingBrowserLauncher();

    /// <summary>Alpha of an unselected category tab.</summary>
    public float tempArmyTogglesAlpha = 0.5f;

    public WhichGuiIsOpen whichGuiIsOpen = WhichGuiIsOpen.CanQuit;
    public CameraType currentCamera = CameraType.Nothing, lastCamera = CameraType.Nothing;

    /// <summary>Every record in drawing order, bottom first (the script driver and the logs name screens through them).</summary>
    public IReadOnlyList<ScreenRecord> Records => new ScreenRecord[]
    {
        setUpArmy_Gui, game_Gui, main_Gui, settings_Gui, shop_Gui, upgradeStatsValues_Gui, multiplayerConnect_Gui,
        leaderBoard_Gui, gameOver_Gui, pause_Gui, message_Gui, rateInfo_Gui, toastCustom_Gui, loading_Gui, animation_Gui,
    };

    public IReadOnlyList<ScreenRecord> ScriptRecords => Records;

    public void SetWhichGuiIsOpen(WhichGuiIsOpen value) => whichGuiIsOpen = value;

    private GameMode Mode => level_Manager.gameMode;

    protected override void Update()
    {
        if (Runtime.Input.BackPressed) Android_BackButton();
        DesktopKeys();
    }

    /// <summary>The back key: acts on the screen in front, by the control table; quits on the main menu.</summary>
    public void Android_BackButton()
    {
        if (Mode == GameMode.Multiplayer && setUpArmy_Gui.IsShown) return;
        switch (whichGuiIsOpen)
        {
            case WhichGuiIsOpen.Between: return;
            case WhichGuiIsOpen.CanQuit: Runtime.Quit(); break;
            case WhichGuiIsOpen.Tutorial_Gui: CloseTutorialPanel(); break;
            case WhichGuiIsOpen.Settings_Gui: CloseSettings(); break;
            case WhichGuiIsOpen.SetUpArmy_Gui: CloseSetUpArmy(); break;
            case WhichGuiIsOpen.Game_Gui:
                if (Mode != GameMode.Multiplayer) Pause();
                break;
            case WhichGuiIsOpen.Shop_Gui: CloseShop(); break;
            case WhichGuiIsOpen.UpgradeStatsValues_Gui: CloseUpgradeStatsValues(); break;
            case WhichGuiIsOpen.MultiplayerConnect_Gui: CloseMultiplayerConnect(); break;
            case WhichGuiIsOpen.Pause_Gui: Resume(); break;
            case WhichGuiIsOpen.LeaderBoard_Gui: CloseLeaderBoard(); break;
            case WhichGuiIsOpen.InfoBoss_Gui: CloseInfoBossPanel(); break;
            case WhichGuiIsOpen.Message_Gui: CloseMessage(); break;
            case WhichGuiIsOpen.CloudSave_Gui:
            case WhichGuiIsOpen.ConfirmDelete_Gui:
                break;
        }
        audio_Manager?.MenuBack();
    }

    /// <summary>
    /// Space starts the battle from the set-up screen and pauses or resumes it; never while a text field has the
    /// keyboard, so typing a name never starts a battle.
    /// </summary>
    private void DesktopKeys()
    {
        if (!Runtime.Input.WasPressed(Key.Space)) return;
        if (EventSystem.For(Runtime).Selected is InputField) return;
        switch (whichGuiIsOpen)
        {
            case WhichGuiIsOpen.SetUpArmy_Gui when setUpArmy_Gui.startGame_Btn.IsInteractable():
                CheckCanStartGame();
                audio_Manager?.MenuClick();
                break;
            case WhichGuiIsOpen.Game_Gui when Mode != GameMode.Multiplayer && game_Gui.pause_Btn.IsInteractable():
                Pause();
                audio_Manager?.MenuClick();
                break;
            case WhichGuiIsOpen.Pause_Gui:
                Resume();
                audio_Manager?.MenuClick();
                break;
        }
    }

    /// <summary>
    /// The cover transition: the cover fades in over <paramref name="d"/>, the swap runs one frame after it became
    /// opaque, the cover fades out over <paramref name="d"/> and the back key target becomes <paramref name="final"/>.
    /// </summary>
    private IEnumerator Cover(float d, bool firstStep, Action swap, WhichGuiIsOpen final)
    {
        if (firstStep) whichGuiIsOpen = WhichGuiIsOpen.Between;
        animation_Gui.Show();
        animation_Gui.thisCanvasGroup.Alpha = 0f;
        float t = 0f;
        while (true)
        {
            if (t >= 1f)
            {
                swap();
                break;
            }
            t += Time.DeltaTime / d;
            animation_Gui.thisCanvasGroup.Alpha = Math.Clamp(t, 0f, 1f);
            yield return null;
        }
        t = 0f;
        while (true)
        {
            if (t >= 1f) break;
            t += Time.DeltaTime / d;
            animation_Gui.thisCanvasGroup.Alpha = 1f - Math.Clamp(t, 0f, 1f);
            yield return null;
        }
        animation_Gui.Hide();
        whichGuiIsOpen = final;
    }

    /// <summary>Starts a named transition; a running one of the same name is stopped first.</summary>
    private void Transition(string name, float d, bool firstStep, Action swap, WhichGuiIsOpen final)
        => RestartCoroutine(name, Cover(d, firstStep, swap, final));

    /// <summary>A fade of a group's alpha by frame time along an easing curve.</summary>
    private IEnumerator Fade(CanvasGroup group, float from, float to, float duration, Ease ease)
    {
        float t = 0f;
        group.Alpha = from;
        while (t < 1f)
        {
            yield return null;
            t += Time.DeltaTime / duration;
            group.Alpha = from + (to - from) * Easing.Evaluate(ease, Math.Clamp(t, 0f, 1f));
        }
        group.Alpha = to;
    }

    /// <summary>Wires a button: the action, then its interface sound (none, click or back).</summary>
    private void Wire(Button b, Action action, UiSound sound = UiSound.Click)
    {
        b.OnClick.AddListener(() =>
        {
            action();
            Play(sound);
        });
    }

    private void Play(UiSound sound)
    {
        switch (sound)
        {
            case UiSound.Click: audio_Manager?.MenuClick(); break;
            case UiSound.Back: audio_Manager?.MenuBack(); break;
            case UiSound.Reward: audio_Manager?.Reward(); break;
        }
    }

    private enum UiSound { None, Click, Back, Reward }

    /// <summary>Opens a web page address from the settings in the browser; a refused address is logged, never opened.</summary>
    public void OpenPage(string address)
    {
        if (!browser.Open(address)) Runtime.Log.Warning($"The page {address} was not opened.");
    }
}
