using Capra.UI;

namespace Capra.Testing;

/// <summary>A clipboard in memory, for typing tests that copy and paste.</summary>
public sealed class TestClipboard : IClipboard
{
    public string? Content;
    public string? GetText() => Content;
    public void SetText(string text) => Content = text;
}
