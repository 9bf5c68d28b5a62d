using System.Globalization;
using System.Numerics;
using Warhold.Armies;
using Warhold.Catalogue;
using Warhold.Music;
using Warhold.Platform;
using Warhold.Platform.Tweens;
using Warhold.Platform.UI;
using Warhold.Shared;

namespace Warhold.Screens;

/// <summary>
/// The information panel on the left of the setup screen: the selected (or hovered) kind's name and level, its
/// stats at the stored level and whether it hits ground and air troops. Its tab slides it off the left edge and
/// back; placing a troop slides it away so the field is free to touch.
/// </summary>
public sealed class InfoPanel_Manager : Component
{
    public const float TOGGLE_TIME = 0.4f;

    public Audio_Manager? audio_Manager;
    public RectTransform? Info_Rect;
    public Button? info_Btn;
    public Image? canHitGround_Img, canHitAir_Img;
    public Text? troopInfo_Txt, troopHealth_Txt, troopDamage_Txt, troopAttackSpeed_Txt, troopMovementSpeed_Txt, troopHitDistance_Txt, troopPenetration_Txt;

    /// <summary>The tab's label while the panel is hidden / shown (the tab is a text button in our look).</summary>
    public Text? info_Tab_Txt;
    public string inInfo = ">", outInfo = "<";

    public Sprite? canHitGround, canNotHitGround, canHitAir, canNotHitAir;

    /// <summary>Duration of the automatic open and close.</summary>
    public float time = 0.25f;

    public bool infoState = true;
    public Vector3 StartPosition, LeftOutPosition;

    /// <summary>The kind the panel shows now.</summary>
    public ArmyInspector? shown;

    /// <summary>Takes the setup screen's elements and the theme's tick and cross for the can-hit icons.</summary>
    public void Bind(SetUpArmy_Gui gui, ScreenTheme theme)
    {
        Info_Rect = gui.Info_Rect;
        info_Btn = gui.info_Btn;
        info_Tab_Txt = gui.info_Tab_Txt ?? gui.info_Btn.GetComponentInChildren<Text>(includeInactive: true);
        canHitGround_Img = gui.canHitGround_Img;
        canHitAir_Img = gui.canHitAir_Img;
        troopInfo_Txt = gui.troopInfo_Txt;
        troopHealth_Txt = gui.troopHealth_Txt;
        troopDamage_Txt = gui.troopDamage_Txt;
        troopAttackSpeed_Txt = gui.troopAttackSpeed_Txt;
        troopMovementSpeed_Txt = gui.troopMovementSpeed_Txt;
        troopHitDistance_Txt = gui.troopHitDistance_Txt;
        troopPenetration_Txt = gui.troopPenetration_Txt;
        canHitGround = canHitAir = theme.Icons.Tick;
        canNotHitGround = canNotHitAir = theme.Icons.Off;
        Init();
    }

    private bool _ready;

    // The setup screen starts hidden, so its first frame may come long after the screen manager resets the panel:
    // the positions are read once, as soon as the elements are known.
    protected override void Start() => Init();

    public void Init()
    {
        if (_ready) return;
        _ready = true;
        info_Btn?.OnClick.AddListener(() =>
        {
            InfoPanelAnimation();
            audio_Manager?.MenuClick();
        });
        InitializePositions();
        ResetInfoPanel();
    }

    /// <summary>Shown where it was laid out; hidden just past the left edge, in layout units so a resize keeps both.</summary>
    public void InitializePositions()
    {
        if (Info_Rect == null) return;
        Vector2 p = Info_Rect.AnchoredPosition;
        StartPosition = new Vector3(p, 0f);
        float left = p.X - Info_Rect.Pivot.X * Info_Rect.SizeDelta.X;
        LeftOutPosition = new Vector3(p.X - left - (Info_Rect.SizeDelta.X + 5f), p.Y, 0f);
    }

    public void ResetInfoPanel()
    {
        if (Info_Rect == null) return;
        Tweens.KillTweensOf(Info_Rect);
        Info_Rect.AnchoredPosition = new Vector2(StartPosition.X, StartPosition.Y);
        infoState = true;
        SetTab();
        SetStateCanHitImages(true);
    }

    /// <summary>The tab: slide to the other place.</summary>
    public void InfoPanelAnimation() => Slide(!infoState, TOGGLE_TIME);

    public void InfoPanelOpen()
    {
        if (!infoState) Slide(true, time);
    }

    public void InfoPanelClose()
    {
        if (infoState) Slide(false, time);
    }

    private void Slide(bool show, float duration)
    {
        if (Info_Rect == null) return;
        RectTransform rt = Info_Rect;
        Tweens.KillTweensOf(rt);
        Vector3 to = show ? StartPosition : LeftOutPosition;
        Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, new Vector2(to.X, to.Y), duration).SetEase(Ease.OutCirc).SetTarget(rt);
        infoState = show;
        SetTab();
        SetStateCanHitImages(show);
    }

    private TweenSystem Tweens => TweenSystem.Install(Runtime);

    private void SetTab()
    {
        if (info_Tab_Txt != null) info_Tab_Txt.Value = infoState ? outInfo : inInfo;
    }

    public void SetCanHitGroundImage(bool b)
    {
        if (canHitGround_Img != null) canHitGround_Img.Sprite = b ? canHitGround : canNotHitGround;
    }

    public void SetCanHitAirImage(bool b)
    {
        if (canHitAir_Img != null) canHitAir_Img.Sprite = b ? canHitAir : canNotHitAir;
    }

    public void SetStateCanHitImages(bool state)
    {
        canHitGround_Img?.Entity.SetActive(state);
        canHitAir_Img?.Entity.SetActive(state);
    }

    /// <summary>The kind's name and level, its stats at its stored level, and its can-hit icons.</summary>
    public void SetTroopValues(ArmyInspector entry) => SetTroopValues(entry, entry.LoadStatsLvL());

    /// <summary>The same at a given level (a placed troop keeps the level it was placed at).</summary>
    public void SetTroopValues(ArmyInspector entry, int level)
    {
        shown = entry;
        if ((uint)level >= (uint)entry.StatsValuesLvL.Length) level = 0;
        if (entry.StatsValuesLvL.Length == 0) return;
        StatsFinal stats = entry.ReturnFinalStats(level);
        Set(troopInfo_Txt, entry.name + " - " + StatText.Level(level));
        Set(troopHealth_Txt, StatText.Format(stats.healthFinal));
        Set(troopDamage_Txt, StatText.Format(stats.damageFinal));
        Set(troopAttackSpeed_Txt, StatText.Format(stats.attackSpeedFinal));
        Set(troopMovementSpeed_Txt, StatText.Format(stats.movementSpeedFinal));
        Set(troopHitDistance_Txt, entry.hitDistance.ToString(CultureInfo.InvariantCulture));
        Set(troopPenetration_Txt, entry.penetration.ToString(CultureInfo.InvariantCulture));
        SetCanHitGroundImage(entry.canHitGround);
        SetCanHitAirImage(entry.canHitAir);
    }

    private static void Set(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }
}
