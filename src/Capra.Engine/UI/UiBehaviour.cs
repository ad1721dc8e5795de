namespace Capra.UI;

/// <summary>A behaviour that lives on a UI element: it reaches its <see cref="RectTransform"/>, adding one if the object had none.</summary>
public abstract class UiBehaviour : Behaviour
{
    private RectTransform? rect;

    public RectTransform RectTransform
    {
        get
        {
            if (rect is null || !rect.IsAlive) rect = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
            return rect;
        }
    }

    /// <summary>True when every <see cref="CanvasGroup"/> above lets controls respond.</summary>
    internal bool GroupsAllowInteraction()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
        return true;
    }
}
