using Capra.Game.Core;
using Capra.Rendering;

namespace Capra.Game.Content;

/// <summary>Gives a target marker the high-contrast shape while the player has asked for it, and its usual one otherwise.</summary>
public sealed class MarkerContrast : Behaviour
{
    public MeshRenderer? Renderer;
    public Mesh? Usual;
    public Mesh? HighContrast;

    protected override void Update()
    {
        if (Renderer is null) return;
        var mesh = AccessibilitySettings.Current.HighContrast ? HighContrast : Usual;
        if (mesh is not null && Renderer.Mesh != mesh) Renderer.Mesh = mesh;
    }
}
