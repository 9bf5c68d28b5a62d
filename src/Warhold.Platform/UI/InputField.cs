using System.Numerics;

namespace Warhold.Platform.UI;

public enum ContentType { Standard, Password, IntegerNumber }

/// <summary>
/// A one-line text input. A press focuses it; while focused it takes typed and pasted text, Backspace, Delete,
/// the arrows (Shift extends the selection), Home, End and Ctrl+A; Enter (or a press elsewhere) ends the edit.
/// A password input shows one mask character per character and nothing else of its value: not in its label, not
/// in its log lines. Text is cut to <see cref="CharacterLimit"/> and never holds line breaks or control characters.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IPaintAfterChildren
{
    private string _value = "";
    private int _caret;
    private int _anchor;

    [field: NotCloned]
    public UiEvent<string> OnValueChanged { get; } = new();

    [field: NotCloned]
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>The label that shows the value (its rich styles are turned off: typed tags stay text).</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public ContentType ContentType { get; set; } = ContentType.Standard;

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public char AsteriskChar { get; set; } = '*';

    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    public Color SelectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.75f);

    public bool IsFocused { get; private set; }

    public string Value
    {
        get => _value;
        set => SetValue(value, true);
    }

    public int CaretPosition => _caret;

    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    /// <summary>What the label shows: the value, or one mask character per character for a password.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string(AsteriskChar, _value.Length) : _value;

    public void SetTextWithoutNotify(string value) => SetValue(value, false);

    public void ActivateInputField() => EventSystem.For(Runtime).SetSelected(this);

    public void DeactivateInputField()
    {
        if (EventSystem.For(Runtime).Selected == this) EventSystem.For(Runtime).SetSelected(null);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        // The press also moves the caret to the end; picking a character by position is left to a finer layout.
        _caret = _anchor = _value.Length;
    }

    void ISelectHandler.OnSelect()
    {
        if (!IsInteractable()) { EventSystem.For(Runtime).SetSelected(null); return; }
        IsFocused = true;
        _caret = _anchor = _value.Length;
    }

    void ISelectHandler.OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_value);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected internal override void Update()
    {
        if (!IsFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        Input input = Runtime.Input;
        bool shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        bool ctrl = input.IsDown(Key.LeftControl) || input.IsDown(Key.RightControl);
        if (ctrl && input.WasPressed(Key.A)) { _anchor = 0; _caret = _value.Length; }
        if (input.WasPressed(Key.Backspace)) DeleteBack();
        if (input.WasPressed(Key.Delete)) DeleteForward();
        if (input.WasPressed(Key.Left)) MoveCaret(_caret - 1, shift);
        if (input.WasPressed(Key.Right)) MoveCaret(_caret + 1, shift);
        if (input.WasPressed(Key.Home)) MoveCaret(0, shift);
        if (input.WasPressed(Key.End)) MoveCaret(_value.Length, shift);
        if (input.TypedText.Length > 0) Insert(input.TypedText);
        if (input.PastedText.Length > 0) Insert(input.PastedText);
        if (input.WasPressed(Key.Enter)) DeactivateInputField();
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            TextComponent.Value = DisplayText;
        }
        if (Placeholder != null) Placeholder.Enabled = _value.Length == 0;
    }

    /// <summary>Types text at the caret, replacing the selection, as the keyboard would.</summary>
    public void Insert(string text)
    {
        string clean = Clean(text);
        if (clean.Length == 0 && SelectionStart == SelectionEnd) return;
        int s = SelectionStart, e = SelectionEnd;
        string next = string.Concat(_value.AsSpan(0, s), clean, _value.AsSpan(e));
        int caret = s + clean.Length;
        if (CharacterLimit > 0 && next.Length > CharacterLimit)
        {
            // Keep what fits of the new text; the old text is never cut.
            int room = Math.Max(0, CharacterLimit - (_value.Length - (e - s)));
            clean = clean[..Math.Min(room, clean.Length)];
            next = string.Concat(_value.AsSpan(0, s), clean, _value.AsSpan(e));
            caret = s + clean.Length;
        }
        SetValue(next, true, caret);
    }

    private string Clean(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (char.IsControl(c)) continue;
            if (ContentType == ContentType.IntegerNumber && !(char.IsAsciiDigit(c) || (c == '-' && sb.Length == 0 && SelectionStart == 0))) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    private void DeleteBack()
    {
        if (SelectionStart != SelectionEnd) { Insert(""); return; }
        if (_caret == 0) return;
        SetValue(_value.Remove(_caret - 1, 1), true, _caret - 1);
    }

    private void DeleteForward()
    {
        if (SelectionStart != SelectionEnd) { Insert(""); return; }
        if (_caret >= _value.Length) return;
        SetValue(_value.Remove(_caret, 1), true, _caret);
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _value.Length);
        if (!extend) _anchor = _caret;
    }

    private void SetValue(string? value, bool notify, int? caret = null)
    {
        string v = Clean(value ?? "");
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        bool changed = v != _value;
        _value = v;
        _caret = _anchor = Math.Clamp(caret ?? _caret, 0, v.Length);
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    void IPaintAfterChildren.PaintAfterChildren(UiPaintContext ctx, in Layout layout, float groupAlpha)
    {
        Text? label = TextComponent;
        if (!IsFocused || label == null || !label.IsActiveAndEnabled) return;
        string shown = DisplayText;
        float px = label.LastPixelSize;
        Vector2 o = label.LastOrigin;
        IPainter2D p = ctx.Painter;
        if (SelectionStart != SelectionEnd)
        {
            float x0 = o.X + p.MeasureText(shown[..SelectionStart], px).X;
            float x1 = o.X + p.MeasureText(shown[..SelectionEnd], px).X;
            p.FillRect(new Rect(x0, o.Y, x1 - x0, px), SelectionColor with { A = SelectionColor.A * groupAlpha });
        }
        // Blink on unscaled time: the caret keeps blinking on a paused game.
        if ((int)(ctx.UnscaledTime * 2f) % 2 != 0) return;
        float cx = o.X + p.MeasureText(shown[.._caret], px).X;
        p.FillRect(new Rect(cx, o.Y, MathF.Max(1f, px / 16f), px), CaretColor with { A = CaretColor.A * groupAlpha });
    }

    public override string ToString() => ContentType == ContentType.Password ? $"{Entity.Name} (InputField, masked)" : base.ToString();
}
