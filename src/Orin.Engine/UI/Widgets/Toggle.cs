namespace Orin.Engine;

/// <summary>An on/off switch: a click flips it, its graphic (the check mark) shows while it is on,
/// and a change is reported to <see cref="onValueChanged"/>. In a group, turning one on turns the
/// others off, and the last one on cannot be turned off unless the group allows it.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool isOnValue;
    private ToggleGroup? groupValue;

    public Graphic? graphic;

    public ToggleEvent onValueChanged { get; } = new();

    public ToggleGroup? group
    {
        get => groupValue;
        set
        {
            groupValue?.UnregisterToggle(this);
            groupValue = value;
            if (value is not null && isActiveAndEnabled)
            {
                value.RegisterToggle(this);
                if (isOnValue)
                    value.NotifyToggleOn(this);
            }
        }
    }

    public bool isOn
    {
        get => isOnValue;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable())
            return;
        isOn = !isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        groupValue?.RegisterToggle(this);
        if (isOnValue)
            groupValue?.NotifyToggleOn(this);
        ShowGraphic();
    }

    protected override void Start() => ShowGraphic();

    protected override void OnDisable()
    {
        groupValue?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void Set(bool value, bool notify)
    {
        if (isOnValue == value)
            return;
        if (!value && groupValue is { allowSwitchOff: false } g && g.IsOnlyOneOn(this) && isActiveAndEnabled)
            return;
        isOnValue = value;
        if (value && groupValue is not null && isActiveAndEnabled)
            groupValue.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify)
            onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (graphic is not null && !graphic.isDestroyed)
            graphic.enabled = isOnValue;
    }
}
