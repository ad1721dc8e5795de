/*
 * Holds a colour as four floats, with the arithmetic to tint, blend and fade it and conversions to
 * and from bytes and text. Nothing clamps a channel when a colour is made or combined, so values
 * can leave 0 to 1 until the byte properties limit them. Parsing sends hex digits through a packed
 * integer and FromBytes, and looks up other text in a table of names.
 */
using System.Globalization;

namespace Capra.Rendering;

/// <summary>A colour with straight alpha, each channel 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Cyan = new(0, 1, 1);
    public static readonly Color Magenta = new(1, 0, 1);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Orange = new(1, 0.5f, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>
    /// t is not clamped: 0 gives a, 1 gives b, and values outside that range extrapolate.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Scales brightness only and keeps alpha, unlike the product of two colours, which multiplies
    /// alpha too.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A);

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Rounds before clamping, so 0.5 becomes 128 and an overbright 1.5 (382) stops at 255 instead
    /// of wrapping in the cast.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Parses "#rgb", "#rrggbb", "#rrggbbaa" or a colour name; false for anything else.</summary>
    public static bool TryParse(string text, out Color color)
    {
        color = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text[0] == '#')
        {
            var hex = text.AsSpan(1);
            if (hex.Length == 3)
            {
                // Doubles each digit, so "#f80" is read as "ff8800".
                Span<char> wide = stackalloc char[6] { hex[0], hex[0], hex[1], hex[1], hex[2], hex[2] };
                return TryParseHex(wide, out color);
            }
            return (hex.Length == 6 || hex.Length == 8) && TryParseHex(hex, out color);
        }
        return Names.TryGetValue(text, out color);
    }

    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = White;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so they move up a byte and gain an opaque one: ff8800 becomes
        // ff8800ff, the same layout as eight digits.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Must stay below the colour fields, since static initialisers run in textual order and this
    /// one copies their values. Some names differ from the field of the same name: "green" is (0,
    /// 128, 0), while Green is "lime".
    /// </summary>
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = White, ["black"] = Black, ["red"] = Red, ["green"] = FromBytes(0, 128, 0),
        ["lime"] = Green, ["blue"] = Blue, ["yellow"] = FromBytes(255, 255, 0), ["cyan"] = Cyan,
        ["magenta"] = Magenta, ["grey"] = Grey, ["gray"] = Grey, ["orange"] = FromBytes(255, 165, 0),
        ["purple"] = FromBytes(128, 0, 128), ["brown"] = FromBytes(165, 42, 42), ["clear"] = Clear,
        ["navy"] = FromBytes(0, 0, 128), ["teal"] = FromBytes(0, 128, 128), ["olive"] = FromBytes(128, 128, 0),
        ["maroon"] = FromBytes(128, 0, 0), ["silver"] = FromBytes(192, 192, 192), ["aqua"] = Cyan,
        ["fuchsia"] = Magenta, ["darkblue"] = FromBytes(0, 0, 160), ["lightblue"] = FromBytes(173, 216, 230),
    };
}
