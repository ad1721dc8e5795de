using Capra.Game.Content;
using Raylib_cs;

namespace Capra.Desktop.Rendering;

/// <summary>Draws the user interface over the scene.</summary>
public sealed class UiRenderer : IDisposable
{
    public void Draw(Engine engine)
    {
        foreach (var root in engine.Scenes.ActiveScene.Roots)
        {
            if (root.GetComponent<PlaceholderScene.PlaceholderLabel>() is { } label)
                Raylib.DrawText(label.Caption, 20, Raylib.GetScreenHeight() - 40, 24, Raylib_cs.Color.DarkGray);
        }
        Raylib.DrawText($"Capra - {engine.Scenes.ActiveName} - frame {engine.Clock.FrameCount}", 20, 20, 24, Raylib_cs.Color.DarkGray);
    }

    public void Dispose()
    {
    }
}
