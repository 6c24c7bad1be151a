using System.Globalization;

namespace Vorn.Engine.Math;

/// <summary>Colours as HTML text: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" and the CSS colour names the UI uses.</summary>
public static class ColorUtility
{
    private static readonly Dictionary<string, Color> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color(1, 0, 0, 1),
        ["cyan"] = new Color(0, 1, 1, 1),
        ["blue"] = new Color(0, 0, 1, 1),
        ["darkblue"] = FromHex(0x00, 0x00, 0xA0),
        ["lightblue"] = FromHex(0xAD, 0xD8, 0xE6),
        ["purple"] = FromHex(0x80, 0x00, 0x80),
        ["yellow"] = new Color(1, 1, 0, 1),
        ["lime"] = new Color(0, 1, 0, 1),
        ["fuchsia"] = new Color(1, 0, 1, 1),
        ["magenta"] = new Color(1, 0, 1, 1),
        ["white"] = new Color(1, 1, 1, 1),
        ["silver"] = FromHex(0xC0, 0xC0, 0xC0),
        ["grey"] = FromHex(0x80, 0x80, 0x80),
        ["gray"] = FromHex(0x80, 0x80, 0x80),
        ["black"] = new Color(0, 0, 0, 1),
        ["orange"] = FromHex(0xFF, 0xA5, 0x00),
        ["brown"] = FromHex(0xA5, 0x2A, 0x2A),
        ["maroon"] = FromHex(0x80, 0x00, 0x00),
        ["green"] = FromHex(0x00, 0x80, 0x00),
        ["olive"] = FromHex(0x80, 0x80, 0x00),
        ["navy"] = FromHex(0x00, 0x00, 0x80),
        ["teal"] = FromHex(0x00, 0x80, 0x80),
        ["aqua"] = new Color(0, 1, 1, 1),
    };

    /// <summary>Reads <paramref name="htmlString"/> ("#" and hex digits, or a colour name); false (and
    /// <paramref name="color"/> black) when it is neither.</summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        color = new Color(0, 0, 0, 1);
        if (string.IsNullOrEmpty(htmlString))
            return false;
        if (htmlString[0] != '#')
        {
            if (!s_names.TryGetValue(htmlString, out Color named))
                return false;
            color = named;
            return true;
        }
        ReadOnlySpan<char> hex = htmlString.AsSpan(1);
        if (hex.Length is not (3 or 4 or 6 or 8) ||
            !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
            return false;
        if (hex.Length <= 4)
        {
            // One digit a channel stands for that digit twice: #F80 is #FF8800.
            int count = hex.Length;
            var channels = new float[4] { 1, 1, 1, 1 };
            for (int i = 0; i < count; i++)
                channels[i] = ((value >> (4 * (count - 1 - i))) & 0xF) * 17 / 255f;
            color = new Color(channels[0], channels[1], channels[2], channels[3]);
            return true;
        }
        if (hex.Length == 6)
            value = (value << 8) | 0xFF;
        color = Color.FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>"RRGGBB" in upper-case hex, without "#".</summary>
    public static string ToHtmlStringRGB(Color color)
    {
        var (r, g, b, _) = color.ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}");
    }

    /// <summary>"RRGGBBAA" in upper-case hex, without "#".</summary>
    public static string ToHtmlStringRGBA(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}{a:X2}");
    }

    private static Color FromHex(byte r, byte g, byte b) => Color.FromBytes(r, g, b);
}
