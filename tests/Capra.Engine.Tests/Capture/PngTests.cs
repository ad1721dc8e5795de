/*
 * Checks the PNG encoder and decoder against each other and against separate readings of the
 * format. Synthetic makes repeatable pictures for the round trips, while TheFileIsAStandardPng
 * takes the bytes apart with Chunks, ReferenceCrc and the framework's zlib, so a mistake shared by
 * encoder and decoder would still show. Other tests spoil a valid file and expect
 * InvalidDataException, or cover PixelImage's size checks and alpha conversion.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Capra.Capture;
using Capra.Rendering;

namespace Capra.EngineTests.Capture;

public sealed class PngTests
{
    /// <summary>Smooth gradients (which the filters shrink) beside random noise (which exercises every residue, -128 included).</summary>
    internal static PixelImage Synthetic(int width, int height, bool alpha, int seed = 7)
    {
        var image = new PixelImage(width, height, alpha);
        // A fixed seed gives the same noise on each run, so a failure can be repeated.
        var random = new Random(seed);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                bool noise = x > width / 2;
                // Max(1, ...) keeps a picture one pixel wide or high from dividing by zero.
                var color = noise
                    ? Color.FromBytes((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256))
                    : Color.FromBytes((byte)(x * 255 / Math.Max(1, width - 1)), (byte)(y * 255 / Math.Max(1, height - 1)), (byte)((x + y) * 3), (byte)(255 - y));
                image.SetPixel(x, y, color);
            }
        return image;
    }

    /// <summary>
    /// A 1 by 1 picture has no left or upper neighbour for the row filters to predict from.
    /// </summary>
    [Theory]
    [InlineData(64, 48, false)]
    [InlineData(64, 48, true)]
    [InlineData(1, 1, false)]
    [InlineData(1, 1, true)]
    [InlineData(37, 5, false)]
    [InlineData(5, 37, true)]
    public void EncodedImagesDecodeToTheSamePixels(int width, int height, bool alpha)
    {
        var image = Synthetic(width, height, alpha);

        var decoded = PngDecoder.Decode(PngEncoder.Encode(image));

        Assert.Equal(width, decoded.Width);
        Assert.Equal(height, decoded.Height);
        Assert.Equal(alpha, decoded.HasAlpha);
        Assert.Equal(image.Pixels, decoded.Pixels);
    }

    [Theory]
    [InlineData(false, 2, 3)]
    [InlineData(true, 6, 4)]
    public void TheFileIsAStandardPng(bool alpha, byte colourType, int channels)
    {
        var image = Synthetic(40, 30, alpha);
        var png = PngEncoder.Encode(image);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = Chunks(png);
        // A single IDAT is required, since the inflating below takes chunk 1 as the whole
        // compressed stream.
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        // The checksum covers a chunk's type and data but not its length field.
        foreach (var (type, data, crc) in chunks)
            Assert.Equal(ReferenceCrc(Encoding.ASCII.GetBytes(type).Concat(data).ToArray()), crc);

        var header = chunks[0].Data;
        Assert.Equal(40, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.Equal(30, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)));
        // After width and height come bit depth 8, the colour type (2 for RGB, 6 for RGBA), then
        // compression, filter method and interlacing, all 0.
        Assert.Equal(new byte[] { 8, colourType, 0, 0, 0 }, header[8..]);

        // Inflated by the framework's own zlib: one filter byte (0 to 4) and the row's bytes, for every row.
        using var raw = new MemoryStream();
        using (var zlib = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress)) zlib.CopyTo(raw);
        var rows = raw.ToArray();
        // 30 rows of 1 + 40 * 3 bytes make 3630 without alpha, and 30 of 1 + 40 * 4 make 4830 with
        // it.
        Assert.Equal(30 * (1 + 40 * channels), rows.Length);
        for (int y = 0; y < 30; y++) Assert.InRange(rows[y * (1 + 40 * channels)], 0, 4);
        Assert.Empty(chunks[2].Data);
    }

    [Fact]
    public void SmoothPicturesCompressWell()
    {
        var image = new PixelImage(320, 200, hasAlpha: false);
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 320; x++)
                image.SetPixel(x, y, Color.FromBytes((byte)x, (byte)y, 128));

        // The pixels take 320 * 200 * 3 = 192000 bytes, so the file must stay under 9600.
        Assert.True(PngEncoder.Encode(image).Length < image.Pixels.Length / 20);
    }

    /// <summary>
    /// The IEND value is the checksum that closes a PNG, as that chunk has no data and only its
    /// type is summed.
    /// </summary>
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("IEND", 0xAE426082u)]
    public void Crc32MatchesTheStandardCheckValues(string text, uint expected) =>
        Assert.Equal(expected, Crc32.Compute(Encoding.ASCII.GetBytes(text)));

    /// <summary>
    /// Each entry names a kind of damage and the function that causes it. IDAT begins at 33, after
    /// the 8-byte signature and the 25-byte IHDR chunk; its data begins 8 bytes later, so 33 + 10
    /// is the third data byte. The last 12 bytes are the whole IEND chunk.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "signature", png => [.. "GIF89a"u8, .. png[6..]] },
        { "truncated", png => png[..(png.Length / 2)] },
        { "checksum", png => Flip(png, 33 + 10) },       // a byte inside IDAT's data
        { "empty", _ => [] },
        { "no end", png => png[..^12] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedFilesGiveAClearError(string damage, Func<byte[], byte[]> spoil)
    {
        var png = PngEncoder.Encode(Synthetic(16, 16, alpha: false));

        var error = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(spoil(png)));

        Assert.True(error.Message.Contains("PNG"), $"{damage}: {error.Message}");
    }

    [Fact]
    public void UnsupportedFormatsAreRefusedByName()
    {
        var png = PngEncoder.Encode(Synthetic(4, 4, alpha: false));
        // Past the signature (8), the chunk's length and type (8), and the width, height and bit
        // depth (9).
        png[8 + 8 + 9] = 3; // colour type: palette
        // With a stale checksum the decoder could refuse the file for that instead of for its
        // colour type.
        RewriteCrc(png, 8);

        var error = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png));
        Assert.Contains("colour type 3", error.Message);
    }

    [Fact]
    public void ImagesKnowTheirSizeAndRefuseWrongBuffers()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new PixelImage(0, 10, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PixelImage(10, PixelImage.MaxSide + 1, false));
        // 2 by 2 pixels with alpha need 16 bytes; 12 would fit only without alpha.
        Assert.Throws<ArgumentException>(() => new PixelImage(2, 2, true, new byte[12]));
    }

    [Fact]
    public void DroppingAndAddingAlphaKeepsTheColours()
    {
        var rgba = Synthetic(9, 7, alpha: true);
        var rgb = rgba.WithAlpha(false);
        var back = rgb.WithAlpha(true);

        for (int y = 0; y < 7; y++)
            for (int x = 0; x < 9; x++)
            {
                // A picture without alpha reads back as opaque, so the original's alpha is set to
                // 1 before comparing.
                Assert.Equal(rgba.GetPixel(x, y).WithAlpha(1f), rgb.GetPixel(x, y));
                Assert.Equal(255, back.GetPixel(x, y).A8);
            }
    }

    /// <summary>
    /// Walks the chunks from just after the 8-byte signature. Each takes 12 bytes besides its data:
    /// length, type and checksum, 4 each. It expects a well-formed file, as a length running past
    /// the end makes AsSpan throw.
    /// </summary>
    private static List<(string Type, byte[] Data, uint Crc)> Chunks(byte[] png)
    {
        var chunks = new List<(string, byte[], uint)>();
        for (int offset = 8; offset < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            string type = Encoding.ASCII.GetString(png, offset + 4, 4);
            var data = png.AsSpan(offset + 8, length).ToArray();
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(offset + 8 + length));
            chunks.Add((type, data, crc));
            offset += 12 + length;
        }
        return chunks;
    }

    /// <summary>A bit-by-bit CRC-32, independent of the table-driven one under test.</summary>
    private static uint ReferenceCrc(byte[] bytes)
    {
        // Starts from all ones and returns the complement, taking each byte lowest bit first,
        // which is why the polynomial is in its reversed form.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    private static byte[] Flip(byte[] png, int index)
    {
        var copy = (byte[])png.Clone();
        // XOR with a non-zero value is certain to change the byte.
        copy[index] ^= 0x5A;
        return copy;
    }

    /// <summary>
    /// Works in place. chunkOffset points at the chunk's length field, so for IHDR, at 8 with 13
    /// bytes of data, it sums 17 bytes from 12 and writes the result at 29.
    /// </summary>
    private static void RewriteCrc(byte[] png, int chunkOffset)
    {
        int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(chunkOffset));
        uint crc = ReferenceCrc(png.AsSpan(chunkOffset + 4, 4 + length).ToArray());
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(chunkOffset + 8 + length), crc);
    }
}
