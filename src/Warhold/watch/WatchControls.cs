using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Troops;

namespace Warhold.Watch;

/// <summary>
/// The viewer's keys and clicks while watching: Minus and Equal (or the speed buttons) slow down and speed up,
/// H (or its button) shows the health bars, C (or its button) hands the camera to the director, a click on a
/// troop follows it, a right-click or Backspace returns to the orbit camera (Escape stays the pause key), Tab
/// shows or hides the statistics; in a replay Space pauses and a click on the timeline jumps. The hover card names the troop under the mouse.
/// </summary>
public sealed class WatchControls : Component
{
    /// <summary>A press and release this close together (pixels) is a click, not a drag of the view.</summary>
    public const float CLICK_SLOP = 6f;

    /// <summary>How near the pointer a troop's body must be on screen to be picked or hovered.</summary>
    public const float PICK_RADIUS = 36f;

    public BattleWatch? watch;
    public Camera? camera;
    public WatchHud? hud;

    private Vector2 _pressedAt;
    private bool _pressed;
    private bool _wasOver;

    protected override void Update()
    {
        if (watch == null) return;
        Input input = Runtime.Input;
        if (input.WasPressed(Key.Minus)) watch.SpeedIndex--;
        if (input.WasPressed(Key.Equal)) watch.SpeedIndex++;
        if (input.WasPressed(Key.Tab)) watch.StatisticsShown = !watch.StatisticsShown;
        if (watch.Over && !_wasOver && watch.OpenStatisticsWhenOver) watch.StatisticsShown = true;
        _wasOver = watch.Over;
        // Behind another screen (pause, game over) the view's own keys and clicks are that screen's.
        if (!watch.OnScreen)
        {
            watch.Hovered = null;
            _pressed = false;
            return;
        }
        if (input.WasPressed(Key.H)) watch.HealthBars = !watch.HealthBars;
        if (input.WasPressed(Key.C)) ToggleDirector();
        // A replay pauses with Space; the window resumes it, since no logic frame runs while it is paused.
        if (watch.Timeline != null && input.WasPressed(Key.Space)) watch.Timeline.Paused = true;
        if (input.WasPressed(Key.Backspace) || (input.SecondaryPressed && input.SecondaryDragDelta == Vector2.Zero)) ReturnToOrbit();

        var gui = new Vector2(input.MousePosition.X, Runtime.Screen.Height - input.MousePosition.Y);
        watch.MouseGui = gui;
        watch.Hovered = Pick(input.MousePosition);
        foreach (Pointer p in input.Pointers)
        {
            if (p.Id != 0) continue;
            if (p.Phase == PointerPhase.Began)
            {
                _pressedAt = p.Position;
                _pressed = true;
            }
            else if (p.Phase == PointerPhase.Ended && _pressed)
            {
                _pressed = false;
                if (Vector2.Distance(p.Position, _pressedAt) <= CLICK_SLOP) Click(p.Position);
            }
        }
    }

    /// <summary>
    /// A paused replay's keys and clicks, once per drawn frame (no logic frame runs to read them): Space plays on,
    /// a click on the timeline asks for a jump, the other buttons act as ever.
    /// </summary>
    public void WhilePaused(Input input)
    {
        if (watch?.Timeline == null) return;
        if (input.WasPressed(Key.Space)) watch.Timeline.Paused = false;
        watch.MouseGui = new Vector2(input.MousePosition.X, Runtime.Screen.Height - input.MousePosition.Y);
        foreach (Pointer p in input.Pointers)
            if (p.Id == 0 && p.Phase == PointerPhase.Ended && hud != null)
                hud.Press(new Vector2(p.Position.X, Runtime.Screen.Height - p.Position.Y));
    }

    /// <summary>A click lands on a watch button first, then on a troop, which the chase camera then follows.</summary>
    private void Click(Vector2 screen)
    {
        if (watch == null) return;
        var gui = new Vector2(screen.X, Runtime.Screen.Height - screen.Y);
        if (hud != null && hud.Press(gui)) return;
        if (watch.StatisticsShown) return;
        // A press on one of the screen's own controls is that control's, not a pick on the field.
        if (EventSystem.For(Runtime).Raycast(screen)?.GetComponentInParent<Selectable>() != null) return;
        BotInfo? troop = Pick(screen);
        if (troop == null) return;
        watch.Followed = troop;
        watch.CameraMode = WatchCameraMode.Follow;
    }

    public void ToggleDirector()
    {
        if (watch == null) return;
        watch.CameraMode = watch.CameraMode == WatchCameraMode.Director ? WatchCameraMode.Orbit : WatchCameraMode.Director;
    }

    public void ReturnToOrbit()
    {
        if (watch == null) return;
        watch.CameraMode = WatchCameraMode.Orbit;
        watch.Followed = null;
    }

    /// <summary>The standing troop whose body is nearest <paramref name="screen"/> (bottom-left pixels) within the pick radius.</summary>
    public BotInfo? Pick(Vector2 screen)
    {
        if (watch == null || camera == null) return null;
        BotInfo? best = null;
        float bestD = PICK_RADIUS * PICK_RADIUS;
        foreach (BotInfo b in watch.Troops)
        {
            BotMovement? bot = b.referencesManager?.botMovement;
            if (bot == null || bot.isDead) continue;
            Vector3 s = camera.WorldToScreenPoint(bot.BodyPosition);
            if (s.Z <= 0f) continue;
            float d = Vector2.DistanceSquared(new Vector2(s.X, s.Y), screen);
            if (d >= bestD) continue;
            bestD = d;
            best = b;
        }
        return best;
    }
}
