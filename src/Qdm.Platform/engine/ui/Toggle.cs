namespace Qdm.Platform.Engine.UI;

/// <summary>
/// An on/off switch. Setting <see cref="IsOn"/> to the value it has raises nothing; a change raises
/// <see cref="OnValueChanged"/> and shows or hides the <see cref="Graphic"/> (the check mark). In a group,
/// turning one on turns the others off.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public bool IsOn
    {
        get => isOn;
        set => SetOn(value, notify: true, fromGroup: false);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (isOn) group?.TurnedOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => SetOn(value, notify: false, fromGroup: false);

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // The one toggle on in a group that can't be all off stays on.
        if (isOn && group is { AllowSwitchOff: false }) return;
        IsOn = !isOn;
    }

    protected internal override void Awake() => ShowGraphic();

    protected internal override void OnDestroy() => group?.Unregister(this);

    internal void SetOn(bool value, bool notify, bool fromGroup)
    {
        if (isOn == value) return;
        isOn = value;
        ShowGraphic();
        if (value && !fromGroup) group?.TurnedOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (Graphic != null) Graphic.Enabled = isOn;
    }
}
