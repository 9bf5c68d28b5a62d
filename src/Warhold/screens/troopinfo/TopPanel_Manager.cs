using System.Numerics;
using Warhold.Music;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.Storage;
using Warhold.Platform.Tweens;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>
/// The setup screen's top panel (level, budgets, the mode's controls): its tab slides it above the screen and
/// back, and its pin keeps it where it is, so placing troops no longer slides it away. The pin is a saved setting.
/// </summary>
public sealed class TopPanel_Manager : Component
{
    public const float TOGGLE_TIME = 0.4f;

    public Audio_Manager? audio_Manager;
    public RectTransform? TopPanel_Rect;
    public Button? topPanel_Btn, lockPanel_Btn;

    /// <summary>The tab's and the pin's labels (text buttons in our look).</summary>
    public Text? topPanel_Txt, lockPanel_Txt;
    public string inTopPanel = "v", outTopPanel = "^", lockPanel = "Pinned", unlockPanel = "Pin";

    public float time = 0.25f;
    public bool isLocked;
    public bool topPanelState = true;
    public Vector3 StartPosition, TopOutPosition;

    public void Bind(SetUpArmy_Gui gui)
    {
        TopPanel_Rect = gui.TopPanel_Rect;
        topPanel_Btn = gui.topPanel_Btn;
        lockPanel_Btn = gui.lockPanel_Btn;
        // A record built while hidden may not have found its buttons' labels; they are the buttons' own texts.
        topPanel_Txt = gui.topPanel_Txt ?? gui.topPanel_Btn.GetComponentInChildren<Text>(includeInactive: true);
        lockPanel_Txt = gui.lockPanel_Txt ?? gui.lockPanel_Btn.GetComponentInChildren<Text>(includeInactive: true);
        Init();
    }

    private bool _ready;

    // The setup screen starts hidden, so its first frame may come long after the screen manager resets the panel:
    // the positions and the pin are read once, as soon as the elements are known.
    protected override void Start() => Init();

    public void Init()
    {
        if (_ready) return;
        _ready = true;
        isLocked = Prefs_Settings.LoadLockedTopPanel();
        topPanel_Btn?.OnClick.AddListener(() =>
        {
            TopPanelAnimation();
            audio_Manager?.MenuClick();
        });
        lockPanel_Btn?.OnClick.AddListener(() =>
        {
            SetStateLock();
            SetLock();
            audio_Manager?.MenuClick();
        });
        InitializePositions();
        ResetTopPanelPanel();
        SetLock();
    }

    /// <summary>Shown where it was laid out; hidden just above the screen with its tab hanging below the edge.</summary>
    public void InitializePositions()
    {
        if (TopPanel_Rect == null) return;
        Vector2 p = TopPanel_Rect.AnchoredPosition;
        StartPosition = new Vector3(p, 0f);
        float top = p.Y + (1f - TopPanel_Rect.Pivot.Y) * TopPanel_Rect.SizeDelta.Y;
        TopOutPosition = new Vector3(p.X, p.Y - top + TopPanel_Rect.SizeDelta.Y, 0f);
        TopPanel_Rect.Transform.Parent?.Parent?.Entity.SetActive(true);
    }

    public void ResetTopPanelPanel()
    {
        if (TopPanel_Rect == null) return;
        Tweens.KillTweensOf(TopPanel_Rect);
        TopPanel_Rect.AnchoredPosition = new Vector2(StartPosition.X, StartPosition.Y);
        topPanelState = true;
        SetTab();
    }

    public void TopPanelAnimation()
    {
        if (isLocked) return;
        Slide(!topPanelState, TOGGLE_TIME);
    }

    public void TopPanelOpen()
    {
        if (!isLocked && !topPanelState) Slide(true, time);
    }

    public void TopPanelClose()
    {
        if (!isLocked && topPanelState) Slide(false, time);
    }

    /// <summary>Pinning works only while the panel is shown: a hidden panel cannot be pinned out of reach.</summary>
    public void SetStateLock()
    {
        if (!topPanelState) return;
        isLocked = !isLocked;
        Prefs_Settings.SaveLockedTopPanel(isLocked ? 1 : 0);
        Runtime.Services.Get<KeyValueStore>()?.Flush();
    }

    /// <summary>The pin's label follows the pin; the tab is hidden while pinned.</summary>
    public void SetLock()
    {
        if (lockPanel_Txt != null) lockPanel_Txt.Value = isLocked ? lockPanel : unlockPanel;
        topPanel_Btn?.Entity.SetActive(!isLocked);
    }

    private void Slide(bool show, float duration)
    {
        if (TopPanel_Rect == null) return;
        RectTransform rt = TopPanel_Rect;
        Tweens.KillTweensOf(rt);
        Vector3 to = show ? StartPosition : TopOutPosition;
        Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, new Vector2(to.X, to.Y), duration).SetEase(Ease.OutCirc).SetTarget(rt);
        topPanelState = show;
        SetTab();
    }

    private TweenSystem Tweens => TweenSystem.Install(Runtime);

    private void SetTab()
    {
        if (topPanel_Txt != null) topPanel_Txt.Value = topPanelState ? outTopPanel : inTopPanel;
    }
}
