namespace Capra;

/// <summary>Sends this frame's clicks, drags and typing to the user interface.</summary>
public sealed class UiSystem
{
    internal void Dispatch(InputSystem input)
    {
    }
}
