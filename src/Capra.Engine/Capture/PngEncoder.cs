using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Capra.Capture;

/// <summary>
/// Writes a standard PNG: 8 bits a channel, RGB (colour type 2) or RGBA (6), not interlaced. Each
/// row gets the filter that leaves the smallest residue (the usual heuristic), then the rows are
/// deflated into one zlib stream in one IDAT chunk.
/// </summary>
public static class PngEncoder
{
    internal static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(PixelImage image, CompressionLevel level = CompressionLevel.Fastest)
    {
        using var output = new MemoryStream(image.Pixels.Length / 4 + 1024);
        Encode(image, output, level);
        return output.ToArray();
    }

    public static void Encode(PixelImage image, Stream output, CompressionLevel level = CompressionLevel.Fastest)
    {
        ArgumentNullException.ThrowIfNull(image);
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], image.Height);
        header[8] = 8;                              // bits per channel
        header[9] = (byte)(image.HasAlpha ? 6 : 2); // colour type
        header[10] = 0;                             // deflate
        header[11] = 0;                             // adaptive filtering
        header[12] = 0;                             // not interlaced
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", Compress(image, level));
        WriteChunk(output, "IEND", []);
    }

    private static byte[] Compress(PixelImage image, CompressionLevel level)
    {
        int stride = image.Stride;
        int bpp = image.Channels;
        var previous = new byte[stride]; // the row above the first is all zeros
        var candidates = new byte[5][];
        for (int f = 0; f < candidates.Length; f++) candidates[f] = new byte[stride + 1];

        using var compressed = new MemoryStream(image.Pixels.Length / 3 + 64);
        using (var zlib = new ZLibStream(compressed, level, leaveOpen: true))
        {
            for (int y = 0; y < image.Height; y++)
            {
                var row = image.Row(y);
                int best = 0;
                long bestScore = long.MaxValue;
                for (int f = 0; f < candidates.Length; f++)
                {
                    long score = Filter((PngFilter)f, row, previous, bpp, candidates[f]);
                    if (score < bestScore)
                    {
                        bestScore = score;
                        best = f;
                    }
                }
                zlib.Write(candidates[best]);
                row.CopyTo(previous);
            }
        }
        return compressed.ToArray();
    }

    /// <summary>Filters one row into <paramref name="output"/> (filter byte first) and scores it: the sum of the residues as signed bytes.</summary>
    private static long Filter(PngFilter filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, int bpp, Span<byte> output)
    {
        output[0] = (byte)filter;
        var o = output.Slice(1, row.Length);
        above = above[..row.Length];
        long score = 0;
        // One tight loop per filter: a switch inside the byte loop costs more than the filtering.
        switch (filter)
        {
            case PngFilter.None:
                for (int i = 0; i < row.Length; i++) score += Residue(o[i] = row[i]);
                break;
            case PngFilter.Sub:
                for (int i = 0; i < bpp; i++) score += Residue(o[i] = row[i]);
                for (int i = bpp; i < row.Length; i++) score += Residue(o[i] = (byte)(row[i] - row[i - bpp]));
                break;
            case PngFilter.Up:
                for (int i = 0; i < row.Length; i++) score += Residue(o[i] = (byte)(row[i] - above[i]));
                break;
            case PngFilter.Average:
                for (int i = 0; i < bpp; i++) score += Residue(o[i] = (byte)(row[i] - (above[i] >> 1)));
                for (int i = bpp; i < row.Length; i++) score += Residue(o[i] = (byte)(row[i] - ((row[i - bpp] + above[i]) >> 1)));
                break;
            default:
                for (int i = 0; i < bpp; i++) score += Residue(o[i] = (byte)(row[i] - above[i]));
                for (int i = bpp; i < row.Length; i++) score += Residue(o[i] = (byte)(row[i] - Paeth(row[i - bpp], above[i], above[i - bpp])));
                break;
        }
        return score;
    }

    /// <summary>How far a residue is from zero, read as a signed byte.</summary>
    private static int Residue(byte value) => value < 128 ? value : 256 - value;

    internal static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        Encoding.ASCII.GetBytes(type, typeBytes);
        output.Write(typeBytes);
        output.Write(data);
        uint crc = Crc32.Finish(Crc32.Update(Crc32.Update(Crc32.Start, typeBytes), data));
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }
}

internal enum PngFilter : byte
{
    None = 0,
    Sub = 1,
    Up = 2,
    Average = 3,
    Paeth = 4,
}
