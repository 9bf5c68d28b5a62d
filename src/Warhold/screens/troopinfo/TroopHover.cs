using System.Numerics;
using Warhold.Armies;
using Warhold.Catalogue;
using Warhold.Placement;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Screens;

/// <summary>
/// Desktop habit of the setup screen: the mouse over a kind on the kind bar, or over a placed troop on the field,
/// shows that kind in the information panel (a placed troop at the level it was placed at); moving off shows the
/// selected kind again. Touch screens have no hover, so nothing changes there.
/// </summary>
public sealed class TroopHover : Component
{
    public SetUpArmy_Gui? setUpArmy_Gui;
    public InfoPanel_Manager? infoPanel;
    public Level_Manager? level_Manager;

    private readonly Dictionary<Entity, Army> _kindOf = new();
    private (ArmyInspector? entry, int level) _showing;
    private bool _hovering;

    /// <summary>What the panel shows because of the mouse; null when it shows the selected kind.</summary>
    public ArmyInspector? Hovered => _hovering ? _showing.entry : null;

    protected override void Start()
    {
        if (setUpArmy_Gui == null) return;
        foreach ((Army kind, Toggle t) in setUpArmy_Gui.army_Toggles) _kindOf[t.Entity] = kind;
    }

    protected override void Update()
    {
        if (setUpArmy_Gui is not { IsShown: true } || infoPanel == null || level_Manager == null) return;
        EventSystem events = EventSystem.For(Runtime);
        if (!events.HoverWithMouse) return;
        (ArmyInspector? entry, int level) target = Under(events, Runtime.Input.MousePosition);
        bool hovering = target.entry != null;
        if (!hovering) target = Selected();
        if (hovering == _hovering && target == _showing) return;
        _hovering = hovering;
        _showing = target;
        if (target.entry != null) infoPanel.SetTroopValues(target.entry, target.level);
    }

    private (ArmyInspector?, int) Under(EventSystem events, Vector2 mouse)
    {
        Graphic? hit = events.Raycast(mouse);
        // The field's touch panel is an interface element too: over it, the mouse is over the field.
        if (hit != null && hit.Entity.GetComponentInParent<TouchPanel_SetupArmy>() == null)
        {
            for (Transform? t = hit.Transform; t != null; t = t.Parent)
                if (_kindOf.TryGetValue(t.Entity, out Army kind) && level_Manager!.Entry(kind) is { } entry) return (entry, entry.LoadStatsLvL());
            return (null, 0);
        }
        BotInfo? troop = level_Manager!.PlacedTroopAt(mouse);
        return troop?.armyInspector != null ? (troop.armyInspector, troop.statsLvL) : (null, 0);
    }

    private (ArmyInspector?, int) Selected()
    {
        ArmyInspector? e = level_Manager!.Entry(level_Manager.armyValue);
        return (e, e?.LoadStatsLvL() ?? 0);
    }
}
