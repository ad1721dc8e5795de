namespace Capra.Rendering;

/// <summary>Draws the finished frame: the scene, the UI canvases, then the overlays. Desktop provides it.</summary>
public interface IRenderer
{
    void Render(Engine engine);
}
