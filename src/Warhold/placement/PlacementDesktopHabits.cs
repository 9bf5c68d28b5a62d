using System.Numerics;
using Warhold.Armies;
using Warhold.Harness;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Shared;

namespace Warhold.Placement;

/// <summary>
/// Desktop habits on top of the touch panel (whose finger 0 is the left button, so a left click places and a left
/// drag paints): the right button removes the troop under the cursor (and keeps removing while held), the number
/// keys choose the kind from the kind bar, a see-through ghost of the selected kind follows the cursor and turns red
/// where the spot is refused, and Ctrl+Z / Ctrl+Shift+Z (or Ctrl+Y) undo and redo placements one step at a time.
/// A left drag with Shift held places a row from where it began to where it ends, with Ctrl a filled rectangle;
/// each stroke is one undo step, and the brushes are off in the tutorial (whose Shift key steps the tutorial).
/// </summary>
public sealed class PlacementDesktopHabits : Component
{
    private static readonly Key[] Digits = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9, Key.Digit0 };

    public Level_Manager? levelManager;
    public TouchPanel_SetupArmy? touchPanel;
    public PlacementHistory? history;
    public PlacementGhost? ghost;

    /// <summary>The kinds the number keys 1 … 9, 0 choose, in order.</summary>
    public Army[] kindBar = { Army.AK47, Army.M16, Army.Bazooka, Army.MachineGun, Army.Sniper, Army.TankMedium, Army.TankPanzer, Army.HelicopterRockets, Army.AAJeep, Army.Artillery };

    private enum Brush { None, Line, Area }

    private Brush _brush;
    private Vector2 _brushFrom;
    private bool _panelWasBlocked;

    /// <summary>The stroke being drawn, if any: its kind and its first corner on the field.</summary>
    public bool IsBrushing => _brush != Brush.None;

    protected override void Update()
    {
        Level_Manager? lm = levelManager;
        if (lm == null || touchPanel is { IsActiveAndEnabled: false }) { ghost?.Hide(); return; }
        Input input = Runtime.Input;
        bool typing = EventSystem.For(Runtime).Selected != null;
        if (!typing)
        {
            for (int i = 0; i < Digits.Length && i < kindBar.Length; i++)
                if (input.WasPressed(Digits[i]) && lm.Entry(kindBar[i]) is { } entry) lm.SetValuesArmyInspector(entry);
            bool ctrl = input.IsDown(Key.LeftControl) || input.IsDown(Key.RightControl);
            bool shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
            if (ctrl && input.WasPressed(Key.Z)) _ = shift ? history?.Redo() : history?.Undo();
            if (ctrl && input.WasPressed(Key.Y)) history?.Redo();
        }
        Brushes(lm, input);
        bool overUi = OverControl(input.MousePosition);
        if ((input.SecondaryPressed || input.SecondaryButtonHeld) && !overUi) lm.RemoveArmy(input.MousePosition);
        UpdateGhost(lm, input.MousePosition, overUi || input.SecondaryButtonHeld);
    }

    private void Brushes(Level_Manager lm, Input input)
    {
        bool ctrl = input.IsDown(Key.LeftControl) || input.IsDown(Key.RightControl);
        bool shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        foreach (Pointer p in input.Pointers)
        {
            if (p.Id != 0) continue;
            if (p.Phase == PointerPhase.Began && _brush == Brush.None && (ctrl || shift) && lm.gameMode != GameMode.Tutorial
                && !OverControl(p.Position) && FieldPoint(lm, p.Position) is { } from)
            {
                _brush = ctrl ? Brush.Area : Brush.Line;
                _brushFrom = from;
                // The stroke is the brush's: the touch panel must not place its own troop under the first touch.
                if (touchPanel != null)
                {
                    _panelWasBlocked = touchPanel.blockPutArmy;
                    touchPanel.blockPutArmy = true;
                }
            }
            else if (p.Phase == PointerPhase.Ended && _brush != Brush.None)
            {
                if (FieldPoint(lm, p.Position) is { } to)
                {
                    history?.BeginGroup();
                    if (_brush == Brush.Line) PlacementBrush.Line(lm, _brushFrom, to);
                    else PlacementBrush.Area(lm, _brushFrom, to);
                    history?.EndGroup();
                }
                _brush = Brush.None;
                if (touchPanel != null) touchPanel.blockPutArmy = _panelWasBlocked;
            }
        }
    }

    /// <summary>Where the ray through a screen point meets the selected kind's placement surface (world x, z).</summary>
    private Vector2? FieldPoint(Level_Manager lm, Vector2 screen)
    {
        Camera? cam = Runtime.GetSystem<RenderWorld>()?.MainCamera;
        if (cam == null) return null;
        int mask = lm.isAirTroopValue ? lm.airArmyMask : lm.groundArmyMask;
        return Runtime.GetOrAddSystem<PhysicsWorld>().Raycast(cam.ScreenPointToRay(screen), out RaycastHit hit, Level_Manager.RAY_LENGTH, mask, QueryTriggerInteraction.Ignore)
            ? new Vector2(hit.Point.X, hit.Point.Z) : null;
    }

    // The touch panel itself lies under the whole field; any other element under the cursor is a control.
    private bool OverControl(Vector2 point)
    {
        Graphic? hit = EventSystem.For(Runtime).Raycast(point);
        return hit != null && hit.GetComponentInParent<TouchPanel_SetupArmy>() == null;
    }

    private void UpdateGhost(Level_Manager lm, Vector2 mouse, bool hidden)
    {
        if (ghost == null) return;
        Camera? cam = Runtime.GetSystem<RenderWorld>()?.MainCamera;
        PhysicsWorld physics = Runtime.GetOrAddSystem<PhysicsWorld>();
        if (hidden || cam == null || lm.armyValue == Army.None
            || !physics.Raycast(cam.ScreenPointToRay(mouse), out RaycastHit hit, Level_Manager.RAY_LENGTH, lm.isAirTroopValue ? lm.airArmyMask : lm.groundArmyMask, QueryTriggerInteraction.Ignore))
        {
            ghost.Hide();
            return;
        }
        bool fits = lm.CouldPlaceAt(hit.Point.X, hit.Point.Z);
        var at = new Vector3(hit.Point.X, lm.isAirTroopValue ? lm.airHeight : lm.groundHeight, hit.Point.Z);
        ghost.Show(lm.armyValue, at, Quaternion.CreateFromAxisAngle(Rotation.Up, hit.Point.X < 0f ? HeadlessBattle.PLAYER_FACING : HeadlessBattle.ENEMY_FACING), fits);
    }
}
