using Capra.UI;
using Raylib_cs;

namespace Capra.Desktop.Ui;

/// <summary>The desktop's clipboard through the window library.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string? GetText() => Raylib.GetClipboardText_();

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
