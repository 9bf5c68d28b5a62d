using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Warhold.Platform.Raylib;

/// <summary>
/// Turns the mouse and keyboard into the engine's input, the way a phone reports touches: the left button is
/// finger 0; a plain right-button drag goes to <see cref="Input.SecondaryDragDelta"/> (the camera turn habit);
/// Ctrl + right-button drag is a two-finger pinch (fingers 0 and 1 mirrored around the point where the button
/// went down, spreading as the mouse moves away); the wheel goes to <see cref="Input.WheelDelta"/>.
/// Positions are pixels with the origin at the bottom-left, y up. Events polled during displayed frames that
/// ran no logic frame are kept for the next logic frame, so a click is never lost to a fast display.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly Vector2 PinchStartOffset = new(60f, 0f);

    private readonly (Key Key, Rl.KeyboardKey Raylib)[] _keys;
    private readonly List<Pointer> _pending = new();
    private readonly HashSet<int> _queued = new();
    private readonly Vector2[] _lastPosition = new Vector2[2];
    private readonly bool[] _down = new bool[2];
    private bool _pinching;
    private bool _secondaryDrag;
    private Vector2 _pinchAnchor;
    private Vector2 _lastMouse;

    public RaylibInput()
    {
        var keys = new List<(Key, Rl.KeyboardKey)>();
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            string name = k.ToString();
            if (name.StartsWith("Digit", StringComparison.Ordinal))
                name = new[] { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" }[name[5] - '0'];
            if (Enum.TryParse(name, out Rl.KeyboardKey rk)) keys.Add((k, rk));
        }
        _keys = keys.ToArray();
    }

    /// <summary>Reads this displayed frame's events into <paramref name="input"/> and the pending pointer list.</summary>
    public void Poll(Input input, int screenHeight)
    {
        Vector2 raw = RL.GetMousePosition();
        var mouse = new Vector2(raw.X, screenHeight - raw.Y);
        input.MousePosition = input.PinnedMousePosition ?? mouse;
        input.WheelDelta += RL.GetMouseWheelMove();

        // raylib's pressed queue keeps presses that were released before this poll; its key states would miss them.
        _queued.Clear();
        int queued;
        while ((queued = RL.GetKeyPressed()) != 0) _queued.Add(queued);
        foreach (var (key, rk) in _keys)
        {
            bool down = RL.IsKeyDown(rk);
            if (!down && _queued.Contains((int)rk)) input.TapKey(key);
            else input.SetKey(key, down);
        }

        int ch;
        while ((ch = RL.GetCharPressed()) != 0)
            if (ch >= 32 && ch <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF)) input.AddText(char.ConvertFromUtf32(ch));
        bool ctrl = RL.IsKeyDown(Rl.KeyboardKey.LeftControl) || RL.IsKeyDown(Rl.KeyboardKey.RightControl);
        if (ctrl && RL.IsKeyPressed(Rl.KeyboardKey.V))
        {
            string? clip = RL.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip)) input.AddPaste(clip);
        }

        bool left = RL.IsMouseButtonDown(Rl.MouseButton.Left) || RL.IsMouseButtonPressed(Rl.MouseButton.Left);
        bool leftReleased = RL.IsMouseButtonReleased(Rl.MouseButton.Left);
        bool right = RL.IsMouseButtonDown(Rl.MouseButton.Right) || RL.IsMouseButtonPressed(Rl.MouseButton.Right);
        bool rightReleased = RL.IsMouseButtonReleased(Rl.MouseButton.Right);

        if (RL.IsMouseButtonPressed(Rl.MouseButton.Right) && !ctrl) input.SecondaryPressed = true;
        if (_secondaryDrag)
        {
            input.SecondaryDragDelta += mouse - _lastMouse;
            if (!right || rightReleased) _secondaryDrag = false;
            input.SecondaryButtonHeld = _secondaryDrag;
        }
        else if (right && !ctrl && !_pinching && !rightReleased)
        {
            _secondaryDrag = true;
            input.SecondaryButtonHeld = true;
        }

        if (_pinching)
        {
            Vector2 offset = PinchStartOffset + (mouse - _pinchAnchor);
            Track(0, _pinchAnchor - offset, down: right && !rightReleased);
            Track(1, _pinchAnchor + offset, down: right && !rightReleased);
            if (!_down[0]) _pinching = false;
        }
        else if (right && ctrl && !_secondaryDrag && !_down[0] && !rightReleased)
        {
            _pinching = true;
            _pinchAnchor = mouse;
            Track(0, mouse - PinchStartOffset, down: true);
            Track(1, mouse + PinchStartOffset, down: true);
        }
        else
        {
            // A press and release within one poll (a quick click) still becomes a down and an up.
            if (left && !_down[0]) Track(0, mouse, down: true);
            Track(0, mouse, down: left && !leftReleased);
        }
        _lastMouse = mouse;
    }

    private void Track(int id, Vector2 position, bool down)
    {
        if (down && !_down[id])
        {
            _pending.Add(new Pointer(id, position, Vector2.Zero, PointerPhase.Began));
            _down[id] = true;
        }
        else if (down && position != _lastPosition[id])
            Merge(new Pointer(id, position, position - _lastPosition[id], PointerPhase.Moved));
        else if (!down && _down[id])
        {
            _pending.Add(new Pointer(id, position, position - _lastPosition[id], PointerPhase.Ended));
            _down[id] = false;
        }
        _lastPosition[id] = position;
    }

    /// <summary>Several moves before one logic frame become one move with the summed delta.</summary>
    private void Merge(Pointer move)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            Pointer p = _pending[i];
            if (p.Id != move.Id) continue;
            if (p.Phase == PointerPhase.Moved)
            {
                _pending[i] = move with { Delta = p.Delta + move.Delta };
                return;
            }
            break;
        }
        _pending.Add(move);
    }

    /// <summary>Hands the pending pointer events to the logic frame about to run; held fingers that did not move report Stationary.</summary>
    public void Flush(Input input)
    {
        for (int id = 0; id < _down.Length; id++)
        {
            if (!_down[id]) continue;
            bool reported = false;
            foreach (Pointer p in _pending)
                if (p.Id == id) reported = true;
            if (!reported) _pending.Add(new Pointer(id, _lastPosition[id], Vector2.Zero, PointerPhase.Stationary));
        }
        foreach (Pointer p in _pending) input.AddPointer(p);
        _pending.Clear();
    }
}
