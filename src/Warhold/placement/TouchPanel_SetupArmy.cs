/*
 * Turns pointer events on the set-up screen into troop placement and camera zoom. Pointer events
 * fill two finger slots, and the slots decide the mode: one finger places or removes through the
 * army manager, two pinch the zoom. A new first touch waits in a coroutine; once that ends, Update
 * repeats the placement at the finger's last dragged position. Zoom is driven by drag events
 * alone, not by Update. A successful placement or a pinch also advances a tutorial step that was
 * waiting for it.
 */
using System.Collections;
using Warhold.Armies;
using Warhold.Cameras;
using Warhold.Platform;
using Warhold.Platform.UI;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Warhold.Placement;

/// <summary>The tutorial driver as the touch panel sees it: a step waiting for a placement or a zoom moves on.</summary>
public interface ITutorialSteps
{
    void NextStep();
}

/// <summary>
/// The set-up screen's touch panel: one finger places or removes (the first touch after a 0.1 s delay, then every
/// frame while it is held, throttled by the army manager), a second finger cancels the pending first touch and
/// pinches the set-up camera's zoom.
/// </summary>
public sealed class TouchPanel_SetupArmy : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Marks a free finger slot, so it must differ from the id of any real pointer.
    /// </summary>
    public const int NoFinger = -2;
    public const float FIRST_TOUCH_DELAY = 0.1f;
    /// <summary>
    /// Key shared by the restart and the stop of the delay; both must use the same one or a pending
    /// touch can't be cancelled.
    /// </summary>
    private const string DelayRoutine = "DelayFirstTouch";

    public enum TouchType { NOTHING = 0, SIGLE = 1, DOUBLE = 2 }

    public int firstFingerID = NoFinger;
    public int secondFingerID = NoFinger;
    public Vector3 lastPosFirstFinger;
    public Vector3 lastPosSecondFinger;
    public Canvas? setupCanvas;
    public Level_Manager? levelManager;
    public Camera_SetupArmy? cameraSetupArmy;
    public float speed = 1f;
    /// <summary>
    /// Limit of a single drag event's zoom, applied after speed: with the defaults, fingers going
    /// from 100 to 130 apart give 30, cut to 10.
    /// </summary>
    public float maxDiff = 10f;
    public bool blockPutArmy;
    public bool blockZoom;
    public ITutorialSteps? tutorialManager;
    public bool isTutorialStep_Zoom;
    public bool isTutorialStep_PutArmy;
    public bool isDelay;
    public bool didPlaceArmy;
    public bool inside;

    protected override void Awake() => setupCanvas ??= GetComponentInParent<Canvas>();

    public void OnPointerDown(PointerEventData e)
    {
        // With only one of the two blocked, the first finger is still tracked, because a pinch
        // needs it even when placing is off.
        if (blockPutArmy && blockZoom) return;
        if (firstFingerID == NoFinger)
        {
            firstFingerID = e.PointerId;
            lastPosFirstFinger = new Vector3(e.Position, 0f);
            StopDelay();
            if (!blockPutArmy) RestartCoroutine(DelayRoutine, DelayFirstTouch(e.Position));
            return;
        }
        if (secondFingerID != NoFinger || blockZoom || e.PointerId == firstFingerID) return;
        secondFingerID = e.PointerId;
        lastPosSecondFinger = new Vector3(e.Position, 0f);
        // A two-finger gesture never places: the first finger's pending touch is dropped.
        StopDelay();
    }

    private IEnumerator DelayFirstTouch(Vector2 position)
    {
        isDelay = true;
        yield return new WaitForSeconds(FIRST_TOUCH_DELAY);
        // The canvas may have been switched off during the wait, so it is checked again; having no
        // canvas counts as enabled.
        if (setupCanvas == null || setupCanvas.Enabled)
        {
            didPlaceArmy = levelManager != null && levelManager.AddRemoveArmy(position, true);
            if (didPlaceArmy) CheckTutorialStep_PutArmy();
        }
        isDelay = false;
    }

    public void StopDelay()
    {
        // Stopping the coroutine skips its last line, so the flag is cleared here; left true, it
        // would hold back both Update and OnDrag.
        isDelay = false;
        StopCoroutine(DelayRoutine);
    }

    protected override void Update()
    {
        if (setupCanvas != null && !setupCanvas.Enabled)
        {
            ResetTouchState();
            return;
        }
        // While the delay runs, the coroutine owns the first placement; repeating here would place
        // before a second finger had its chance to cancel.
        if (GetTouchType() != TouchType.SIGLE || isDelay) return;
        if (inside && !blockPutArmy && levelManager != null)
        {
            didPlaceArmy = levelManager.AddRemoveArmy(new Vector2(lastPosFirstFinger.X, lastPosFirstFinger.Y), false);
            if (didPlaceArmy) CheckTutorialStep_PutArmy();
        }
    }

    public void OnDrag(PointerEventData e)
    {
        if (isDelay || firstFingerID == NoFinger) return;
        if (secondFingerID == NoFinger)
        {
            if (e.PointerId == firstFingerID) lastPosFirstFinger = new Vector3(e.Position, 0f);
            return;
        }
        Vector3 moved = new(e.Position, 0f);
        float change;
        if (e.PointerId == firstFingerID)
        {
            // Only one finger moves per event, so the change is its new distance to the other
            // finger minus the old one: positive when they spread, negative when they close.
            change = Vector3.Distance(moved, lastPosSecondFinger) - Vector3.Distance(lastPosFirstFinger, lastPosSecondFinger);
            lastPosFirstFinger = moved;
        }
        else if (e.PointerId == secondFingerID)
        {
            change = Vector3.Distance(moved, lastPosFirstFinger) - Vector3.Distance(lastPosSecondFinger, lastPosFirstFinger);
            lastPosSecondFinger = moved;
        }
        else return;
        cameraSetupArmy?.Zoom(Math.Clamp(change * speed, -maxDiff, maxDiff));
        CheckTutorialStep_Zoom();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (secondFingerID != NoFinger)
        {
            if (e.PointerId != firstFingerID && e.PointerId != secondFingerID) return;
            // Lifting either finger ends the whole pinch, so the one still down does not start
            // placing troops; it must be pressed again.
            firstFingerID = NoFinger;
            secondFingerID = NoFinger;
            return;
        }
        // The pending delay is left running, so a tap shorter than 0.1 s still places its troop.
        if (e.PointerId == firstFingerID) firstFingerID = NoFinger;
    }

    public void OnPointerEnter(PointerEventData e) => SetInside(e, true);

    public void OnPointerExit(PointerEventData e) => SetInside(e, false);

    private void SetInside(PointerEventData e, bool value)
    {
        // During a single touch only the placing finger may change this; otherwise any pointer
        // may, including one that enters before it is pressed.
        if (GetTouchType() != TouchType.SIGLE || e.PointerId == firstFingerID) inside = value;
    }

    /// <summary>
    /// Testing the first slot alone is enough for NOTHING, since the second is filled only while
    /// the first is taken.
    /// </summary>
    public TouchType GetTouchType() => firstFingerID == NoFinger ? TouchType.NOTHING : secondFingerID == NoFinger ? TouchType.SIGLE : TouchType.DOUBLE;

    public bool IsInsideUI() => inside;

    protected override void OnDisable() => ResetTouchState();

    public void ResetTouchState()
    {
        inside = false;
        isDelay = false;
        didPlaceArmy = false;
        firstFingerID = NoFinger;
        secondFingerID = NoFinger;
    }

    private void CheckTutorialStep_PutArmy()
    {
        if (!isTutorialStep_PutArmy) return;
        // Cleared before the call, so that a flag NextStep sets for the following step is not
        // wiped out.
        isTutorialStep_PutArmy = false;
        tutorialManager?.NextStep();
    }

    private void CheckTutorialStep_Zoom()
    {
        if (!isTutorialStep_Zoom) return;
        isTutorialStep_Zoom = false;
        tutorialManager?.NextStep();
    }
}
