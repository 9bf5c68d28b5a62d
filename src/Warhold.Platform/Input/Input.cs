using System.Numerics;

namespace Warhold.Platform;

public enum PointerPhase { Began, Moved, Stationary, Ended }

/// <summary>
/// One finger (or mouse button acting as one) in screen pixels, origin at the bottom-left, y up,
/// the way touch screens report them; <see cref="Delta"/> is the movement since the previous frame.
/// </summary>
public readonly record struct Pointer(int Id, Vector2 Position, Vector2 Delta, PointerPhase Phase);

/// <summary>The keys the game and its desktop habits read; backends map their own key codes onto these.</summary>
public enum Key
{
    None, Escape, Enter, Space, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, Minus, Equal, PageUp, PageDown,
}

/// <summary>
/// This frame's input. A backend (the window, or a test) fills it before each logic frame; game code reads it.
/// The back key of a phone is Escape on the desktop.
/// </summary>
public sealed class Input
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private readonly List<Pointer> _pointers = new();

    public IReadOnlyList<Pointer> Pointers => _pointers;

    /// <summary>Where the mouse is, in the same bottom-left pixel frame as pointers.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>A mouse position that wins over the device's while set (a script resting the mouse somewhere).</summary>
    public Vector2? PinnedMousePosition { get; set; }

    /// <summary>Wheel steps this frame, positive away from the user.</summary>
    public float WheelDelta { get; set; }

    /// <summary>
    /// Pixels the mouse moved this frame while the secondary (right) button was held as a plain drag, x right, y up.
    /// Desktop only: phones have no such button, so the game treats it as a habit on top of the touch controls.
    /// </summary>
    public Vector2 SecondaryDragDelta { get; set; }

    /// <summary>Whether the secondary button is held as a plain drag (not the Ctrl pinch).</summary>
    public bool SecondaryButtonHeld { get; set; }

    /// <summary>Whether the secondary button went down this frame (not the Ctrl pinch), even when a quick click released it again.</summary>
    public bool SecondaryPressed { get; set; }

    /// <summary>Text typed this frame (already composed characters).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Text the user pasted this frame (Ctrl+V), so text inputs need not reach the clipboard themselves.</summary>
    public string PastedText { get; private set; } = "";

    public bool BackPressed => WasPressed(Key.Escape);

    public bool IsDown(Key key) => _down[(int)key];

    public bool WasPressed(Key key) => _pressed[(int)key];

    public bool WasReleased(Key key) => _released[(int)key];

    /// <summary>Clears the per-frame edges; held keys and the mouse position stay.</summary>
    public void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        _pointers.Clear();
        WheelDelta = 0f;
        SecondaryDragDelta = Vector2.Zero;
        SecondaryPressed = false;
        TypedText = "";
        PastedText = "";
    }

    public void SetKey(Key key, bool down)
    {
        int k = (int)key;
        if (down && !_down[k]) _pressed[k] = true;
        if (!down && _down[k]) _released[k] = true;
        _down[k] = down;
    }

    /// <summary>Press and release within one frame (a tap of a key by a test or a script).</summary>
    public void TapKey(Key key)
    {
        _pressed[(int)key] = true;
        _released[(int)key] = true;
    }

    public void AddPointer(Pointer pointer) => _pointers.Add(pointer);

    public void AddText(string text) => TypedText += text;

    public void AddPaste(string text) => PastedText += text;
}
