using Capra.UI;

namespace Capra.Game.FrontEnd;

/// <summary>The attention animations (pulses, bobs) of a menu object, switched together.</summary>
internal static class Attention
{
    public static void Set(SceneObject? obj, bool on)
    {
        if (obj is null) return;
        var animations = new List<UiBehaviour>();
        obj.GetComponents(animations);
        foreach (var animation in animations)
            if (animation is Pulse or Bob) animation.Enabled = on;
    }

    /// <summary>The animations of the <paramref name="index"/>-th child of <paramref name="obj"/>, when it has one.</summary>
    public static void SetChild(SceneObject? obj, int index, bool on) => Set(Child(obj, index), on);

    public static SceneObject? Child(SceneObject? obj, int index) =>
        obj is not null && index < obj.Transform.ChildCount ? obj.Transform.GetChild(index).SceneObject : null;
}
