namespace Capra.UI;

/// <summary>An on/off control: a click flips it; its check mark shows while it is on.</summary>
public sealed class Toggle : Selectable
{
    private bool isOn;

    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? Checkmark;

    /// <summary>Runs with the new state after every real change.</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        bool changed = isOn != value;
        isOn = value;
        ShowState();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    private void ShowState()
    {
        if (Checkmark is { IsAlive: true } mark) mark.Enabled = isOn;
    }

    protected internal override void Awake()
    {
        base.Awake();
        ShowState();
    }

    protected internal override void OnPointerClick(in PointerEvent e) => Flip();

    protected internal override void OnSubmit() => Flip();

    private void Flip()
    {
        if (IsInteractable) IsOn = !isOn;
    }
}
