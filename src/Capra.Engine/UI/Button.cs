namespace Capra.UI;

/// <summary>A control that runs its listeners when clicked, or when Enter, Space or the gamepad's South button press it while focused.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    protected internal override void OnPointerClick(in PointerEvent e) => Press();

    protected internal override void OnSubmit() => Press();

    private void Press()
    {
        if (IsInteractable) OnClick.Invoke();
    }
}
