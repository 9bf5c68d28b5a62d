using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Tutorial;

/// <summary>The tutorial's set-up screen: a plain holder of its interface elements, owned by the tutorial's screen manager.</summary>
public sealed class TutorialSetUpArmy_Gui
{
    public Entity? thisPanel, loadingPanel;
    public Entity? soldiersPanel, tanksPanel, airPanel, heavyPanel, specialPanel, epicPanel;
    public RectTransform? Info_Rect;
    public Text? info_Txt;
    public CanvasGroup? thisCanvasGroup;
    public Button? startGame_Btn, placeRemoveArmy_Btn, info_Btn, skip_Btn;
    public Toggle? Soldiers_Toggle, Tanks_Toggle, Air_Toggle, Heavy_Toggle, Special_Toggle, Epic_Toggle;
    public Toggle? AutoAction_Toggle;
    public Sprite? placeArmy, removeArmy, inInfo, outInfo;
    public Vector2 StartPosition, LeftOutPosition;

    /// <summary>The troop toggles of the fourteen kinds the tutorial offers, by kind.</summary>
    public readonly Dictionary<Warhold.Shared.Army, Toggle> troopToggles = new();

    public Toggle?[] CategoryToggles => new[] { Soldiers_Toggle, Tanks_Toggle, Air_Toggle, Heavy_Toggle, Special_Toggle, Epic_Toggle };

    public Entity?[] CategoryPanels => new[] { soldiersPanel, tanksPanel, airPanel, heavyPanel, specialPanel, epicPanel };

    /// <summary>The info panel's open position from where it stands now, and its closed one off the left edge.</summary>
    public void InitializeValues(float screenWidth, float referenceWidth)
    {
        if (Info_Rect == null) return;
        StartPosition = Info_Rect.Position;
        float width = Info_Rect.Rect.Width;
        LeftOutPosition = new Vector2(-(screenWidth / referenceWidth * (width + 5f)), StartPosition.Y);
        Info_Rect.Transform.Parent?.Parent?.Entity.SetActive(true);
    }
}
