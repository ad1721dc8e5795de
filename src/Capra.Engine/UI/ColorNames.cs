/*
 * Turns a colour written in markup into a Color. TryParse sends values that start with # to the
 * hex reader, which bypasses the cache, and looks up other values by name under a lock. Unknown
 * names are cached too, as null, so repeating one costs only a lookup. The out colour has meaning
 * only when the result is true.
 */
using Capra.Rendering;

namespace Capra.UI;

/// <summary>
/// Colour values of markup, read from a span without allocating: hex is parsed in place, and a
/// colour name is looked up in a cache that <see cref="Color.TryParse"/> fills the first time.
/// </summary>
internal static class ColorNames
{
    private static readonly Dictionary<string, Color?> Cache = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Must stay below Cache, because static fields are initialised in textual order.
    /// </summary>
    private static readonly Dictionary<string, Color?>.AlternateLookup<ReadOnlySpan<char>> Lookup = Cache.GetAlternateLookup<ReadOnlySpan<char>>();
    private const int MaxCached = 256;

    public static bool TryParse(ReadOnlySpan<char> value, out Color color)
    {
        color = Color.White;
        if (value.IsEmpty) return false;
        if (value[0] == '#') return TryParseHex(value[1..], out color);
        lock (Cache)
        {
            if (Lookup.TryGetValue(value, out var known))
            {
                color = known.GetValueOrDefault();
                return known.HasValue;
            }
            // Tested before the string is made, so an overlong value neither allocates nor takes a
            // cache slot.
            if (value.Length > 32) return false;
            var name = new string(value);
            Color? parsed = Color.TryParse(name, out var c) ? c : null;
            // A full cache evicts nothing; further names are parsed again on each call.
            if (Cache.Count < MaxCached) Cache[name] = parsed;
            color = c;
            return parsed.HasValue;
        }
    }

    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = Color.White;
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        Span<int> digits = stackalloc int[8];
        for (int i = 0; i < hex.Length; i++)
        {
            int d = HexDigit(hex[i]);
            if (d < 0) return false;
            digits[i] = d;
        }
        if (hex.Length <= 4)
        {
            color = Color.FromBytes(Short(digits, 0), Short(digits, 1), Short(digits, 2), hex.Length == 4 ? Short(digits, 3) : (byte)255);
            return true;
        }
        color = Color.FromBytes(Long(digits, 0), Long(digits, 1), Long(digits, 2), hex.Length == 8 ? Long(digits, 3) : (byte)255);
        return true;
    }

    /// <summary>
    /// Doubles the digit, so f gives 15 * 17 = 255 and 8 gives 136, the same as 88.
    /// </summary>
    private static byte Short(ReadOnlySpan<int> digits, int i) => (byte)(digits[i] * 17);

    /// <summary>
    /// For 336699, channel 1 reads digits 2 and 3: 6 * 16 + 6 = 102.
    /// </summary>
    private static byte Long(ReadOnlySpan<int> digits, int i) => (byte)(digits[2 * i] * 16 + digits[2 * i + 1]);

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
