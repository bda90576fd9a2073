namespace Dwell.Engine.UI;

/// <summary>
/// An on/off selectable: a click or submit flips it, its <see cref="Graphic"/> (the check mark) shows while on,
/// and in a <see cref="ToggleGroup"/> turning one on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private ToggleEvent _onValueChanged = new();

    /// <summary>The check mark, shown exactly while the toggle is on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleEvent OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new ToggleEvent();
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, sendCallback: true);
    }

    /// <summary>The group it belongs to; setting it registers the toggle there.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group is not null && IsActive())
            {
                _group.RegisterToggle(this);
                if (_isOn)
                {
                    _group.NotifyToggleOn(this);
                }
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerEventData.InputButton.Left)
        {
            InternalToggle();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null)
        {
            _group.RegisterToggle(this);
            if (_isOn)
            {
                _group.NotifyToggleOn(this, sendCallback: false);
            }
        }

        PlayEffect();
    }

    protected internal override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }

        IsOn = !_isOn;
    }

    private void Set(bool value, bool sendCallback)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        if (_group is not null && _group.IsActiveAndEnabled && IsActive())
        {
            // In a group that must keep one on, the last one on cannot be turned off.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, sendCallback);
            }
        }

        PlayEffect();
        if (sendCallback && _isOn == value)
        {
            _onValueChanged.Invoke(_isOn);
        }
    }

    private void PlayEffect()
    {
        if (Graphic is not null && !Graphic.IsDestroyed)
        {
            Graphic.Enabled = _isOn;
        }
    }

    /// <summary>The state-change callbacks of a toggle.</summary>
    public class ToggleEvent : UiEvent<bool>
    {
    }
}
