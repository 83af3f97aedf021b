namespace Quenvale.Engine.UI;

/// <summary>
/// An on/off control: a tap flips <see cref="isOn"/> (within a group, a tap on the toggle that is on
/// keeps it on unless the group allows switching off), the check graphic shows the state.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    public UIEvent<bool> onValueChanged { get; } = new();

    /// <summary>The check mark, enabled while on.</summary>
    public Graphic? graphic
    {
        get => _graphic;
        set { _graphic = value; ShowState(); }
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (value is null) return;
            value.Register(this);
            if (_isOn) value.NotifyToggleOn(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // A tap on the toggle that is on does not leave a strict group with none on.
        if (!value && _switchingByTap && _group is { allowSwitchOff: false }) return;
        _isOn = value;
        if (value) _group?.NotifyToggleOn(this, notify);
        ShowState();
        if (notify) onValueChanged.Invoke(value);
    }

    private bool _switchingByTap;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _switchingByTap = true;
        try { isOn = !isOn; }
        finally { _switchingByTap = false; }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowState();
    }

    protected internal override void OnDestroy() => _group?.Unregister(this);

    private void ShowState()
    {
        if (_graphic is not null) _graphic.enabled = _isOn;
    }
}
