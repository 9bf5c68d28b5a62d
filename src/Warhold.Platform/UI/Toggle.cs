namespace Warhold.Platform.UI;

/// <summary>
/// An on/off control. <see cref="OnValueChanged"/> runs when the value changes by a click or by <see cref="IsOn"/>;
/// <see cref="SetIsOnWithoutNotify"/> sets it silently, which screens use to show stored settings before they attach
/// listeners. <see cref="Graphic"/> (a check mark) is shown only while on. In a <see cref="ToggleGroup"/> at most one is on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    [field: NotCloned]
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowGraphic();
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            if (_isOn) _group?.NotifyOn(this, true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) Flip();
    }

    /// <summary>Clicks from code, with the same rules as a pointer.</summary>
    public void Press()
    {
        if (IsInteractable()) Flip();
    }

    private void Flip()
    {
        // The last toggle on in a group that must keep one on stays on.
        if (_isOn && _group is { AllowSwitchOff: false } && _group.CountOn() == 1) return;
        Set(!_isOn, true);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        _isOn = value;
        ShowGraphic();
        if (value) _group?.NotifyOn(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (_graphic is { IsDestroyed: false }) _graphic.Enabled = _isOn;
    }

    protected internal override void Awake()
    {
        base.Awake();
        ShowGraphic();
    }

    protected internal override void OnDestroy() => _group?.Remove(this);
}

/// <summary>Keeps at most one of its toggles on (category tabs); with <see cref="AllowSwitchOff"/> cleared, exactly one once any is on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn() => CountOn() > 0;

    public Toggle? ActiveToggle() => _toggles.Find(t => t.IsOn);

    internal int CountOn()
    {
        int n = 0;
        foreach (Toggle t in _toggles) if (t.IsOn) n++;
        return n;
    }

    internal void Add(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on, bool notify)
    {
        foreach (Toggle t in _toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }
}
