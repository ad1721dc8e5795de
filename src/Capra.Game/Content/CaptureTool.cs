using Capra.Game.Ui;

namespace Capra.Game.Content;

/// <summary>
/// The capture tool lives for the whole run, kept across every scene load, so each screen can be
/// captured without each scene builder adding it. It is armed only when the player names a folder.
/// </summary>
public static class CaptureTool
{
    /// <summary>The stem of every capture's file name: capra-0.png, capra-1.png, ...</summary>
    public const string FileStem = "capra";

    public static CaptureScreen Install(Engine engine, string? folder)
    {
        var tool = new SceneObject("CaptureScreen").AddComponent<CaptureScreen>();
        tool.savePath = folder is null ? "" : Path.TrimEndingDirectorySeparator(folder);
        tool.fileName = FileStem;
        tool.Enabled = folder is not null;
        engine.Scenes.KeepAcrossLoads(tool.SceneObject);
        return tool;
    }
}
