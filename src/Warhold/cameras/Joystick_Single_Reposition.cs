using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Cameras;

/// <summary>
/// The screen-wide drag area behind the battle screen's controls: every drag movement of the one captured finger
/// turns the orbit camera by the drag's pixel delta.
/// </summary>
public sealed class Joystick_Single_Reposition : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public Camera_Best? cameraBest;
    public bool isDraging;
    public int dragFingerID = Joystick_Single.NoFinger;

    public void OnPointerDown(PointerEventData e)
    {
        if (dragFingerID != Joystick_Single.NoFinger) return;
        dragFingerID = e.PointerId;
        isDraging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (dragFingerID != e.PointerId) return;
        isDraging = true;
        cameraBest?.Rotate(e.Delta);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (dragFingerID != e.PointerId) return;
        isDraging = false;
        dragFingerID = Joystick_Single.NoFinger;
    }

    public void Reset()
    {
        isDraging = false;
        dragFingerID = Joystick_Single.NoFinger;
    }
}

/// <summary>Hides the system cursor every frame while it is on (the touch builds); switching it off shows it again.</summary>
public sealed class MouseLock : Component
{
    protected override void Update() => Runtime.Screen.CursorVisible = false;

    protected override void OnDisable() => Runtime.Screen.CursorVisible = true;
}
