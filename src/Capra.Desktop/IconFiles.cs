using System.Buffers.Binary;
using Capra.Capture;
using Capra.Game.Content;

namespace Capra.Desktop;

/// <summary>Writes the game's icon for the release builds: a PNG for the Linux desktop entry, an ICO for Windows.</summary>
public static class IconFiles
{
    public static byte[] Png()
    {
        var sprite = AppIcon.Sprite;
        return ScreenCapture.EncodePng(new PixelImage(sprite.Width, sprite.Height, hasAlpha: true, (byte[])sprite.Pixels.Clone()));
    }

    /// <summary>An ICO holding one PNG image, which every Windows since Vista reads.</summary>
    public static byte[] Ico()
    {
        byte[] png = Png();
        var ico = new byte[6 + 16 + png.Length];
        var span = ico.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1);   // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], 1);   // one image
        span[6] = (byte)AppIcon.Size;                             // width and height (0 would mean 256)
        span[7] = (byte)AppIcon.Size;
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], 1);  // colour planes
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], 32); // bits a pixel
        BinaryPrimitives.WriteUInt32LittleEndian(span[14..], (uint)png.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[18..], 6 + 16);
        png.CopyTo(span[22..]);
        return ico;
    }

    /// <summary>An Apple icon file holding the 128-pixel PNG (type ic07), for the macOS application bundle.</summary>
    public static byte[] Icns()
    {
        byte[] png = Png();
        var icns = new byte[8 + 8 + png.Length];
        var span = icns.AsSpan();
        "icns"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32BigEndian(span[4..], (uint)icns.Length);
        "ic07"u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteUInt32BigEndian(span[12..], (uint)(8 + png.Length));
        png.CopyTo(span[16..]);
        return icns;
    }

    /// <summary>Writes the icon as ICO or ICNS by the name's ending, as PNG otherwise; false with the reason when the file cannot be written.</summary>
    public static bool TryWrite(string path, out string error)
    {
        error = "";
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null) Directory.CreateDirectory(folder);
            byte[] bytes = Path.GetExtension(path).ToLowerInvariant() switch
            {
                ".ico" => Ico(),
                ".icns" => Icns(),
                _ => Png(),
            };
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }
}
