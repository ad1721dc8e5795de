using System.Diagnostics;
using System.Numerics;
using Capra.UI;
using Raylib_cs;

namespace Capra.Desktop.Ui;

/// <summary>
/// The UI's fonts: DejaVu Sans and its bold face from the system, or Raylib's own font when
/// neither can be found. Each face keeps glyph atlases at the pixel sizes that are drawn, made on
/// first use: exact sizes up to 40 px, then a ladder of sizes a few percent apart drawn down with
/// bilinear filtering, so that text is crisp at every size. It is also the UI's text measurer, so
/// that layout and drawing agree to the pixel.
/// </summary>
internal sealed class FontLibrary : ITextMeasurer, IDisposable
{
    private const string DejaVuRegular = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string DejaVuBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private readonly FontFace regular;
    private readonly FontFace bold;

    public FontLibrary()
    {
        string? regularPath = Locate(DejaVuRegular, "DejaVu Sans");
        string? boldPath = Locate(DejaVuBold, "DejaVu Sans:bold");
        if (regularPath is null) DebugLog.Warning("No TrueType font found (DejaVu Sans): the UI uses Raylib's built-in font.");
        regular = new FontFace(regularPath, fakeBold: false);
        bold = boldPath is not null && regularPath is not null ? new FontFace(boldPath, fakeBold: false) : new FontFace(regularPath, fakeBold: true);
    }

    public bool HasTrueType => regular.Path is not null;

    /// <summary>A zero-width space takes no room and draws nothing (it breaks markup apart in text shown as typed).</summary>
    private const char ZeroWidthSpace = '\u200B';

    public float Advance(char c, float size, bool isBold) => c == ZeroWidthSpace ? 0 : (isBold ? bold : regular).AdvanceEm(c) * size;

    public float Ascent => regular.Ascent;

    public float LineHeight => 1.15f;

    /// <summary>Draws one glyph with the top of its box at <paramref name="topLeft"/>, <paramref name="size"/> pixels high.</summary>
    public void DrawGlyph(char c, bool isBold, Vector2 topLeft, float size, Raylib_cs.Color tint)
    {
        if (c != ZeroWidthSpace) (isBold ? bold : regular).Draw(c, topLeft, size, tint);
    }

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
    }

    /// <summary>The font file at the usual Debian path, or where fontconfig says the family is.</summary>
    private static string? Locate(string path, string pattern)
    {
        if (File.Exists(path)) return path;
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null) return null;
            string found = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit(2000);
            return found.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(found) ? found : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this machine
        }
    }
}

/// <summary>One typeface: its advances for layout, and its atlases by pixel size for drawing.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    /// <summary>Above the exact sizes, atlases at these sizes serve everything up to the next one.</summary>
    private static readonly int[] Ladder = [44, 48, 54, 60, 68, 76, 84, 96, 108, 120, 136, 152, 176, 200];

    private const int ExactUpTo = 40;
    private const int MinSize = 6;
    private const int MetricsSize = 64;

    /// <summary>ASCII, Latin-1 and the few signs the game's texts use (dashes, quotes, bullet, ellipsis, arrows, check marks, star, heart, note).</summary>
    private static readonly int[] Codepoints = BuildCodepoints();
    private static readonly int[] SlotOfLatin = new int[256];
    private static readonly Dictionary<int, int> SlotOfOther = new();
    private static readonly int QuestionSlot;

    private readonly Dictionary<int, Atlas> atlases = new();
    private readonly float[] advanceEm = new float[Codepoints.Length];
    private readonly bool fakeBold;
    private readonly Font builtIn;

    static FontFace()
    {
        Array.Fill(SlotOfLatin, -1);
        for (int i = 0; i < Codepoints.Length; i++)
        {
            if (Codepoints[i] < 256) SlotOfLatin[Codepoints[i]] = i;
            else SlotOfOther[Codepoints[i]] = i;
        }
        QuestionSlot = SlotOfLatin['?'];
    }

    public FontFace(string? path, bool fakeBold)
    {
        Path = path;
        this.fakeBold = fakeBold;
        if (path is null)
        {
            builtIn = Raylib.GetFontDefault();
            Raylib.SetTextureFilter(builtIn.Texture, TextureFilter.Point);
            Ascent = 0.8f;
            for (int i = 0; i < Codepoints.Length; i++)
            {
                int index = Raylib.GetGlyphIndex(builtIn, Codepoints[i]);
                var glyph = builtIn.Glyphs[index];
                float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : builtIn.Recs[index].Width + glyph.OffsetX;
                // Raylib spaces its own font by a tenth of the size.
                advanceEm[i] = (advance + builtIn.BaseSize / 10f) / builtIn.BaseSize;
            }
            return;
        }
        var metrics = AtlasFor(MetricsSize);
        for (int i = 0; i < Codepoints.Length; i++)
        {
            var glyph = metrics.Font.Glyphs[i];
            advanceEm[i] = (glyph.AdvanceX != 0 ? glyph.AdvanceX : metrics.Font.Recs[i].Width + glyph.OffsetX) / (float)MetricsSize;
        }
        // The baseline is where a flat-bottomed capital ends.
        int h = SlotOfLatin['H'];
        Ascent = (metrics.Font.Glyphs[h].OffsetY + metrics.Font.Recs[h].Height) / (float)MetricsSize;
    }

    public string? Path { get; }

    /// <summary>From the top of a glyph box to the baseline, as a fraction of the size.</summary>
    public float Ascent { get; }

    private static int SlotOf(char c)
    {
        int slot = c < 256 ? SlotOfLatin[c] : SlotOfOther.GetValueOrDefault(c, -1);
        return slot >= 0 ? slot : QuestionSlot;
    }

    public float AdvanceEm(char c) => advanceEm[SlotOf(c)];

    public void Draw(char c, Vector2 topLeft, float size, Raylib_cs.Color tint)
    {
        if (size < 1f) return;
        if (Path is null)
        {
            DrawBuiltIn(c, topLeft, size, tint);
            return;
        }
        int px = (int)MathF.Round(size);
        var atlas = AtlasFor(BucketFor(px));
        // An atlas of the very size, at whole pixels, is drawn texel for pixel: the crispest text.
        bool exact = MathF.Abs(atlas.Size - size) <= 0.5f;
        float drawn = exact ? atlas.Size : size;
        int slot = SlotOf(c);
        var font = atlas.Font;
        var glyph = font.Glyphs[slot];
        var rec = font.Recs[slot];
        float scale = drawn / atlas.Size;
        // The blank border round each glyph keeps a scaled glyph from picking up its neighbours'
        // edges; texel for pixel there is nothing to pick up, and the quad covers the glyph alone
        // (the border is wholly transparent, so the picture is the same with fewer pixels blended).
        float pad = exact ? 0 : font.GlyphPadding;
        var origin = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var target = new Rectangle(origin.X + (glyph.OffsetX - pad) * scale, origin.Y + (glyph.OffsetY - pad) * scale, source.Width * scale, source.Height * scale);
        Raylib.DrawTexturePro(font.Texture, source, target, Vector2.Zero, 0, tint);
        if (fakeBold)
        {
            target.X += MathF.Max(1, size / 24f);
            Raylib.DrawTexturePro(font.Texture, source, target, Vector2.Zero, 0, tint);
        }
    }

    private void DrawBuiltIn(char c, Vector2 topLeft, float size, Raylib_cs.Color tint)
    {
        int index = Raylib.GetGlyphIndex(builtIn, Codepoints[SlotOf(c)]);
        var origin = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        Raylib.DrawTextCodepoint(builtIn, builtIn.Glyphs[index].Value, origin, size, tint);
        if (fakeBold) Raylib.DrawTextCodepoint(builtIn, builtIn.Glyphs[index].Value, origin + new Vector2(MathF.Max(1, size / 20f), 0), size, tint);
    }

    private static int BucketFor(int px)
    {
        if (px <= ExactUpTo) return Math.Max(MinSize, px);
        foreach (int size in Ladder)
            if (size >= px) return size;
        return Ladder[^1];
    }

    /// <summary>
    /// Whether every size that an atlas serves is drawn at the atlas's own size: the exact sizes
    /// but the smallest, which also serves the sizes below it.
    /// </summary>
    private static bool AlwaysTexelForPixel(int size) => size > MinSize && size <= ExactUpTo;

    private Atlas AtlasFor(int size)
    {
        if (atlases.TryGetValue(size, out var atlas)) return atlas;
        var font = Raylib.LoadFontEx(Path!, size, Codepoints, Codepoints.Length);
        // Drawn texel for pixel, each pixel's centre is a texel's, where both filters read that texel
        // alone; the nearest texel is the cheaper read for software GL.
        Raylib.SetTextureFilter(font.Texture, AlwaysTexelForPixel(size) ? TextureFilter.Point : TextureFilter.Bilinear);
        atlas = new Atlas(size, font);
        atlases[size] = atlas;
        return atlas;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25C0, 0x2605, 0x2665, 0x266A, 0x2713, 0x2714, 0x2717]);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var atlas in atlases.Values) Raylib.UnloadFont(atlas.Font);
        atlases.Clear();
    }

    private sealed record Atlas(int Size, Font Font);
}
