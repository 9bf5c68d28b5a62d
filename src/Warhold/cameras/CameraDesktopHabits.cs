using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold;

/// <summary>
/// Desktop habits on top of the touch controls: WASD and the arrow keys hold the live camera's joystick (so the
/// joystick's rules and the camera's bounds still apply), and the mouse wheel zooms the set-up camera through its
/// own zoom rule, unless the cursor is over the interface. Right-button drags arrive as a second finger and reach
/// the drag area like any other finger.
/// </summary>
public sealed class CameraDesktopHabits : Component
{
    public Camera_SetupArmy? setupCamera;
    public Camera_Best? bestCamera;
    public float wheelZoomStep = 2f;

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
    }

    private static void Feed(Joystick_Single? stick, Vector2 keys)
    {
        if (stick == null) return;
        if (keys == Vector2.Zero) stick.ReleaseKeyboard();
        else stick.HoldWithKeyboard(keys);
    }
}
