namespace Warhold.Platform.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>The tints a control lays over its target graphic in each look.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// Base of the controls (button, toggle, text input): interactable or not (its own flag and every canvas group
/// above), and the normal, hover, pressed and disabled looks shown on <see cref="TargetGraphic"/> as tints and,
/// when set, sprites. Looks are refreshed after the frame's events, so they also follow the paused game.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private int _hovering;
    private int _pressing;
    private Sprite? _normalSprite;
    private bool _normalSpriteKnown;

    public bool Interactable { get; set; } = true;

    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public Sprite? HighlightedSprite { get; set; }

    public Sprite? PressedSprite { get; set; }

    public Sprite? DisabledSprite { get; set; }

    /// <summary>Own flag, active and enabled, and no canvas group above forbidding it.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Entity);

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pressing > 0) return SelectionState.Pressed;
            return _hovering > 0 ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable()) _pressing++;
        RefreshLook();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (_pressing > 0) _pressing--;
        RefreshLook();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _hovering++;
        RefreshLook();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        if (_hovering > 0) _hovering--;
        RefreshLook();
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnDisable()
    {
        // A control switched off under a finger forgets it; it comes back in its normal look.
        _hovering = 0;
        _pressing = 0;
        RefreshLook();
    }

    protected internal override void LateUpdate() => RefreshLook();

    /// <summary>Applies the current look to the target graphic.</summary>
    public void RefreshLook()
    {
        Graphic? g = TargetGraphic ??= GetComponent<Graphic>();
        if (g == null || g.IsDestroyed) return;
        SelectionState state = CurrentState;
        g.StateTint = state switch
        {
            SelectionState.Highlighted => Colors.Highlighted,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Disabled => Colors.Disabled,
            _ => Colors.Normal,
        };
        if (g is not Image img) return;
        if (!_normalSpriteKnown) { _normalSprite = img.Sprite; _normalSpriteKnown = true; }
        Sprite? swap = state switch
        {
            SelectionState.Highlighted => HighlightedSprite,
            SelectionState.Pressed => PressedSprite,
            SelectionState.Disabled => DisabledSprite,
            _ => null,
        };
        if (swap == null && HighlightedSprite == null && PressedSprite == null && DisabledSprite == null)
        {
            // No sprite looks: screens may change the picture freely (the place/remove button does).
            _normalSprite = img.Sprite;
            return;
        }
        img.Sprite = swap ?? _normalSprite;
    }
}

/// <summary>A clickable control: <see cref="OnClick"/> runs when a press is released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    [field: NotCloned]
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    /// <summary>Clicks from code (keyboard habits, tests), with the same interactable rule.</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
