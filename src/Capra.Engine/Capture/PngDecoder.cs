/*
 * Turns PNG bytes into a PixelImage in three stages. Decode checks the signature, then walks the
 * chunks up to IEND, verifying each checksum before it acts on the type. IHDR creates the image,
 * and IDAT payloads are joined in order, because together they form one zlib stream. Inflate then
 * expands that stream to the exact size the image calls for, and Unfilter rebuilds the pixels row
 * by row in place. The signature, the filter numbers and the Paeth predictor are shared with
 * PngEncoder, so a change there must suit both.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Capra.Capture;

/// <summary>
/// Reads the PNGs that <see cref="PngEncoder"/> writes, and any other 8-bit RGB or RGBA PNG that is
/// not interlaced. Damaged or unsupported files raise an <see cref="InvalidDataException"/> that says
/// what is wrong; nothing is allocated beyond what the header's size, within limits, calls for.
/// </summary>
public static class PngDecoder
{
    public static PixelImage Decode(string path) => Decode(File.ReadAllBytes(path));

    public static PixelImage Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(PngEncoder.Signature))
            throw new InvalidDataException("Not a PNG file: the signature is missing.");

        int offset = 8;
        PixelImage? image = null;
        using var idat = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            // The smallest chunk takes 12 bytes: length, type and checksum at 4 each, with no data
            // between.
            if (offset + 12 > png.Length) throw new InvalidDataException("The PNG file is truncated: a chunk is cut short.");
            int length = BinaryPrimitives.ReadInt32BigEndian(png[offset..]);
            // The length is unsigned in the file, so one with its top bit set reads as negative
            // here. Subtracting from the file size, instead of adding to the offset, keeps a huge
            // length from overflowing: with 100 bytes and offset 33, at most 55 are accepted.
            if (length < 0 || length > png.Length - offset - 12) throw new InvalidDataException("The PNG file is truncated: a chunk is longer than the file.");
            var typeBytes = png.Slice(offset + 4, 4);
            var data = png.Slice(offset + 8, length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png[(offset + 8 + length)..]);
            // The checksum runs over the type and then the data, but not the length field.
            uint actual = Crc32.Finish(Crc32.Update(Crc32.Update(Crc32.Start, typeBytes), data));
            string type = Encoding.ASCII.GetString(typeBytes);
            if (stored != actual) throw new InvalidDataException($"The PNG file is damaged: the {type} chunk fails its checksum.");
            offset += 12 + length;

            switch (type)
            {
                case "IHDR":
                    image = ReadHeader(data);
                    break;
                case "IDAT":
                    if (image is null) throw new InvalidDataException("The PNG file has image data before its header.");
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
                default:
                    // Ancillary chunks (lower-case first letter) can be skipped; critical ones cannot.
                    if (char.IsUpper(type[0])) throw new InvalidDataException($"The PNG file needs a feature this reader lacks (chunk {type}).");
                    break;
            }
        }
        if (image is null) throw new InvalidDataException("The PNG file has no header.");
        Unfilter(image, Inflate(idat, image));
        return image;
    }

    private static PixelImage ReadHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length != 13) throw new InvalidDataException("The PNG header has the wrong length.");
        int width = BinaryPrimitives.ReadInt32BigEndian(data);
        int height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
        byte depth = data[8], colourType = data[9], compression = data[10], filter = data[11], interlace = data[12];
        // This must come before the image is created, and it also keeps Inflate's buffer size
        // within an int.
        if (width <= 0 || height <= 0 || width > PixelImage.MaxSide || height > PixelImage.MaxSide)
            throw new InvalidDataException($"The PNG is {width}x{height}: sides must be 1 to {PixelImage.MaxSide} pixels.");
        if (depth != 8 || (colourType != 2 && colourType != 6))
            throw new InvalidDataException($"Only 8-bit RGB and RGBA PNGs are read here (this one has depth {depth}, colour type {colourType}).");
        if (compression != 0 || filter != 0) throw new InvalidDataException("The PNG header names an unknown compression or filter method.");
        if (interlace != 0) throw new InvalidDataException("Interlaced PNGs are not read here.");
        return new PixelImage(width, height, colourType == 6);
    }

    private static byte[] Inflate(MemoryStream idat, PixelImage image)
    {
        // Sides are capped, so this fits: at most 8192 rows of 8192 * 4 + 1 bytes.
        var raw = new byte[image.Height * (image.Stride + 1)];
        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        idat.Position = 0;
        using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
        int extra;
        try
        {
            zlib.ReadExactly(raw);
            // Probes for one byte past the expected size: -1 means the stream ended exactly there,
            // while even a zero byte counts as excess.
            extra = zlib.ReadByte();
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("The PNG's image data is cut short.");
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"The PNG's image data is damaged: {e.Message}", e);
        }
        if (extra >= 0) throw new InvalidDataException("The PNG holds more image data than its header says.");
        return raw;
    }

    private static void Unfilter(PixelImage image, byte[] raw)
    {
        int stride = image.Stride, bpp = image.Channels;
        // Starts as zeros, which is what the first row's filters expect above it.
        var previous = new byte[stride];
        for (int y = 0; y < image.Height; y++)
        {
            // Each row is stored as a filter byte followed by its data: with a stride of 6, row 1
            // starts at raw[7] and its data at raw[8].
            var line = raw.AsSpan(y * (stride + 1), stride + 1);
            var filter = (PngFilter)line[0];
            var source = line[1..];
            var row = image.Row(y);
            for (int i = 0; i < stride; i++)
            {
                // Taken from the restored row, not the filtered source, so bytes must be rebuilt
                // left to right. The first pixel has no left neighbour and uses 0.
                int left = i >= bpp ? row[i - bpp] : 0;
                int up = previous[i];
                int upLeft = i >= bpp ? previous[i - bpp] : 0;
                int predicted = filter switch
                {
                    PngFilter.None => 0,
                    PngFilter.Sub => left,
                    PngFilter.Up => up,
                    PngFilter.Average => (left + up) >> 1,
                    PngFilter.Paeth => PngEncoder.Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"Row {y} of the PNG names an unknown filter ({(int)filter})."),
                };
                // The cast wraps modulo 256, undoing the encoder's wrapped subtraction: 44
                // predicted as 100 is stored as 200, and 200 + 100 = 300 wraps back to 44.
                row[i] = (byte)(source[i] + predicted);
            }
            row.CopyTo(previous);
        }
    }
}
