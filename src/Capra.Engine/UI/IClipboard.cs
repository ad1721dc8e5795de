namespace Capra.UI;

/// <summary>The system clipboard, as the window provides it; tests leave it null or give their own.</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}
