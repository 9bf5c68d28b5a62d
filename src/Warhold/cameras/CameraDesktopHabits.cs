using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Cameras;

/// <summary>
/// Desktop habits on top of the touch controls: WASD and the arrow keys hold the live camera's joystick (so the
/// joystick's rules and the camera's bounds still apply), and the mouse wheel zooms the set-up camera through its
/// own zoom rule (and flies the orbit camera along its view within its box), unless the cursor is over the interface. A right-button drag turns the orbit camera through its
/// own <see cref="Camera_Best.Rotate"/> (so the pitch clamp and <c>canPlay</c> hold), the same way the screen-wide
/// drag area does; a drag that began on a control (a button, the joystick) does not turn it.
/// </summary>
public sealed class CameraDesktopHabits : Component
{
    public Camera_SetupArmy? setupCamera;
    public Camera_Best? bestCamera;
    public float wheelZoomStep = 2f;
    public float wheelFlyStep = 3f;

    /// <summary>Set while the current right-button drag began over an interface element other than the drag area.</summary>
    private bool _secondaryOnUi;
    private bool _secondaryWasHeld;

    protected override void Update()
    {
        Input input = Runtime.Input;
        Vector2 keys = Vector2.Zero;
        if (input.IsDown(Key.W) || input.IsDown(Key.Up)) keys.Y += 1f;
        if (input.IsDown(Key.S) || input.IsDown(Key.Down)) keys.Y -= 1f;
        if (input.IsDown(Key.D) || input.IsDown(Key.Right)) keys.X += 1f;
        if (input.IsDown(Key.A) || input.IsDown(Key.Left)) keys.X -= 1f;
        // Keys typed into a text input are not camera moves.
        if (EventSystem.For(Runtime).Selected != null) keys = Vector2.Zero;

        Feed(setupCamera?.canPlay == true ? setupCamera.joystickMove : null, keys);
        Feed(bestCamera?.canPlay == true ? bestCamera.joystickMove : null, keys);
        // A stick whose camera went idle lets go of the keys, so it never stays held behind a screen change.
        if (setupCamera is { canPlay: false }) setupCamera.joystickMove?.ReleaseKeyboard();
        if (bestCamera is { canPlay: false }) bestCamera.joystickMove?.ReleaseKeyboard();

        if (input.WheelDelta != 0f && setupCamera is { canPlay: true } && !EventSystem.For(Runtime).IsOverUi(input.MousePosition))
            setupCamera.Zoom(input.WheelDelta * wheelZoomStep);
        // In battle the wheel flies the orbit camera along its view, as the set-up camera's zoom feels; the
        // screen-wide drag area stands for the field, so only a control under the cursor keeps the wheel.
        if (input.WheelDelta != 0f && bestCamera is { canPlay: true } && !StartsOnControl(input.MousePosition))
            bestCamera.Fly(input.WheelDelta * wheelFlyStep);

        bool dragging = input.SecondaryButtonHeld || input.SecondaryDragDelta != Vector2.Zero;
        if (dragging && !_secondaryWasHeld) _secondaryOnUi = StartsOnControl(input.MousePosition - input.SecondaryDragDelta);
        _secondaryWasHeld = input.SecondaryButtonHeld;
        if (input.SecondaryDragDelta != Vector2.Zero && !_secondaryOnUi && bestCamera is { canPlay: true })
            bestCamera.Rotate(input.SecondaryDragDelta);
        if (!input.SecondaryButtonHeld) _secondaryOnUi = false;
    }

    /// <summary>The drag area stands for the battlefield; any other element under the press keeps the drag for itself.</summary>
    private bool StartsOnControl(Vector2 point)
    {
        Graphic? hit = EventSystem.For(Runtime).Raycast(point);
        return hit != null && hit.GetComponentInParent<Joystick_Single_Reposition>() == null;
    }

    private static void Feed(Joystick_Single? stick, Vector2 keys)
    {
        if (stick == null) return;
        if (keys == Vector2.Zero) stick.ReleaseKeyboard();
        else stick.HoldWithKeyboard(keys);
    }
}
