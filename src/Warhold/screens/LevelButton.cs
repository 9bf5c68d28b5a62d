using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>
/// A level step button: fires once at the press, then, held for <see cref="HOLD_DELAY"/>, again every
/// <see cref="timeBetween_HoldEvent"/> until it is let go. It reads the press from its button (the button takes the
/// pointer, and one pointer at a time), so a disabled button at the first or last level never fires.
/// </summary>
public sealed class LevelButton : Component
{
    public const int NO_POINTER = -2;
    public const float HOLD_DELAY = 0.75f;

    public bool isNext;
    public float timeBetween_HoldEvent = 0.1f;
    public Ui_Manager? ui_Manager;
    public Button? button;
    public bool isHolding;
    private float _pressedAt, _lastRepeat;

    public static LevelButton Attach(Button button, Ui_Manager manager, bool isNext)
    {
        LevelButton b = button.Entity.AddComponent<LevelButton>();
        b.ui_Manager = manager;
        b.button = button;
        b.isNext = isNext;
        return b;
    }

    // After the pointer events of the frame, so a press is acted on in the frame it happened.
    protected override void LateUpdate()
    {
        bool down = button?.CurrentState == SelectionState.Pressed;
        float now = Time.UnscaledTime;
        if (down && !isHolding)
        {
            isHolding = true;
            _pressedAt = _lastRepeat = now;
            Fire();
            return;
        }
        if (!down)
        {
            isHolding = false;
            return;
        }
        if (now - _pressedAt < HOLD_DELAY || now - _lastRepeat < timeBetween_HoldEvent - 1e-4f) return;
        _lastRepeat = now;
        Fire();
    }

    protected override void OnDisable() => isHolding = false;

    private void Fire()
    {
        if (isNext) ui_Manager?.NextLevel();
        else ui_Manager?.PreviousLevel();
    }
}
