using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Cameras;

/// <summary>The tutorial driver as the on-screen controls see it: told when the awaited step happened.</summary>
public interface ITutorialSteps
{
    void NextStep();
}

/// <summary>
/// A virtual thumbstick on the interface canvas: a round base and a knob that follows the one captured finger inside
/// the base and stays on the rim outside it. The cameras read <see cref="GetInputDirection"/> and
/// <see cref="GetInputValue"/> every frame while <see cref="isDraging"/> is set. Positions are screen pixels.
/// </summary>
public sealed class Joystick_Single : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>No finger captured.</summary>
    public const int NoFinger = -2;

    /// <summary>The finger id the desktop keys steer with, so a real finger cannot take over while a key holds it.</summary>
    public const int KeyboardFinger = -3;

    public bool hasScaler;
    public RectTransform? canvas_trans;
    public RectTransform? joystick_trans;
    public RectTransform? handlerTrans;
    public ITutorialSteps? tutorialManager;
    public bool isTutorialStep;

    public bool isDraging;
    public int dragFingerID = NoFinger;
    public float radius;
    public float realRadius;
    public float reduction;
    public Vector2 startPos;

    private Vector2 _initScreen;
    private Vector2? _knobRest;

    public void Init()
    {
        if (joystick_trans == null || handlerTrans == null)
        {
            Runtime.Log.Warning($"{Entity.Name}: joystick base or knob not set; the joystick stays idle.");
            return;
        }
        radius = 0.5f * joystick_trans.Rect.Width;
        _knobRest ??= handlerTrans.AnchoredPosition;
        if (!hasScaler)
        {
            startPos = joystick_trans.Position;
            realRadius = radius;
            handlerTrans.Position = startPos;
        }
        else
        {
            startPos = handlerTrans.Position;
            float scale = canvas_trans?.Entity.GetComponent<Canvas>()?.ScaleFactor ?? canvas_trans?.Transform.LocalScale.X ?? 1f;
            reduction = 1f - scale;
            realRadius = radius * (1f - reduction);
        }
        _initScreen = new Vector2(Runtime.Screen.Width, Runtime.Screen.Height);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (dragFingerID != NoFinger && dragFingerID != e.PointerId) return;
        dragFingerID = e.PointerId;
        isDraging = true;
        PlaceKnob(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (dragFingerID != e.PointerId) return;
        isDraging = true;
        PlaceKnob(e.Position);
        if (isTutorialStep)
        {
            isTutorialStep = false;
            tutorialManager?.NextStep();
        }
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (dragFingerID != e.PointerId) return;
        Reset();
    }

    public void Reset()
    {
        if (handlerTrans != null) handlerTrans.Position = startPos;
        isDraging = false;
        dragFingerID = NoFinger;
    }

    /// <summary>Knob position minus the rest position, in screen pixels.</summary>
    public Vector2 GetInputDirection() => handlerTrans == null ? Vector2.Zero : handlerTrans.Position - startPos;

    /// <summary>Deflection 0–1: the knob's distance from rest over the rim distance.</summary>
    public float GetInputValue()
    {
        // Both in screen pixels: the knob's distance against the rim's screen distance, so full deflection is 1
        // whatever the canvas scale (a canvas-unit radius against a pixel distance would cap it at the scale).
        if (realRadius <= 0f) return 0f;
        return Mathf.Clamp01(GetInputDirection().Length() / realRadius);
    }

    public Vector2 CalculateHandlerPosition(Vector2 centerPoint, Vector2 endPoint)
    {
        Vector2 c = centerPoint, e = endPoint;
        if (hasScaler && 1f - reduction > 0f)
        {
            c /= 1f - reduction;
            e /= 1f - reduction;
        }
        if (Vector2.Distance(c, e) <= radius) return endPoint;
        Vector2 d = endPoint - centerPoint;
        return centerPoint + (d.LengthSquared() > 0f ? Vector2.Normalize(d) : Vector2.Zero) * realRadius;
    }

    /// <summary>
    /// Desktop keys hold the stick like a finger would: only while no real finger has it, placed with the same
    /// rim rule, and released with <see cref="ReleaseKeyboard"/>.
    /// </summary>
    public void HoldWithKeyboard(Vector2 direction)
    {
        if (dragFingerID != NoFinger && dragFingerID != KeyboardFinger) return;
        if (direction.LengthSquared() <= 0f) { ReleaseKeyboard(); return; }
        dragFingerID = KeyboardFinger;
        isDraging = true;
        PlaceKnob(startPos + Vector2.Normalize(direction) * realRadius);
    }

    public void ReleaseKeyboard()
    {
        if (dragFingerID == KeyboardFinger) Reset();
    }

    protected override void Update()
    {
        // A resized window moves the base: take the rest position again while no finger holds the stick.
        if (!isDraging && radius > 0f && (Runtime.Screen.Width != (int)_initScreen.X || Runtime.Screen.Height != (int)_initScreen.Y))
        {
            // The knob's rest is where it was authored under the base, not the pixel it was last put on.
            if (handlerTrans != null && _knobRest is { } rest) handlerTrans.AnchoredPosition = rest;
            Init();
        }
    }

    private void PlaceKnob(Vector2 finger)
    {
        if (handlerTrans == null) return;
        Vector2 p = CalculateHandlerPosition(startPos, finger);
        handlerTrans.Position = p;
    }
}
