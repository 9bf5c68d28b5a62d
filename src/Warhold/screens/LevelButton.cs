using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>
/// A level step button: fires once at the press, then, held for 0.75 s, again every <see cref="timeBetween_HoldEvent"/>
/// until the same pointer lets go. Only one pointer holds it at a time.
/// </summary>
public sealed class LevelButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public const int NO_POINTER = -2;
    public const float HOLD_DELAY = 0.75f;

    public bool isNext;
    public float timeBetween_HoldEvent = 0.1f;
    public Ui_Manager? ui_Manager;
    public int pointerID = NO_POINTER;
    public bool isHolding;
    private float _pressedAt, _lastRepeat;

    public static LevelButton Attach(Button button, Ui_Manager manager, bool isNext)
    {
        LevelButton b = button.Entity.AddComponent<LevelButton>();
        b.ui_Manager = manager;
        b.isNext = isNext;
        return b;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (pointerID != NO_POINTER) return;
        pointerID = e.PointerId;
        isHolding = true;
        _pressedAt = _lastRepeat = Time.UnscaledTime;
        Fire();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId != pointerID) return;
        isHolding = false;
        pointerID = NO_POINTER;
    }

    protected override void Update()
    {
        if (!isHolding) return;
        float now = Time.UnscaledTime;
        if (now - _pressedAt < HOLD_DELAY || now - _lastRepeat < timeBetween_HoldEvent) return;
        _lastRepeat = now;
        Fire();
    }

    protected override void OnDisable()
    {
        isHolding = false;
        pointerID = NO_POINTER;
    }

    private void Fire()
    {
        if (isNext) ui_Manager?.NextLevel();
        else ui_Manager?.PreviousLevel();
    }
}
