namespace Capra.Capture;

/// <summary>
/// Reads the finished frame back from the screen. The program's window provides one; a headless
/// engine has none.
/// </summary>
public interface IScreenReader
{
    /// <summary>The whole screen, as wide and high as it is; null when it cannot be read.</summary>
    PixelImage? ReadScreen(bool alpha);
}
