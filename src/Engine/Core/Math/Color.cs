/*
 * Represents RGBA colours in two forms: float channels for arithmetic and byte channels for 8-bit
 * values and hex text. Implicit conversions join the two, so parsing goes from text to a packed
 * integer to Color32 to Color, and formatting goes back through Color32. Float arithmetic doesn't
 * limit its results, so channels may leave 0..1 until the conversion to bytes clamps them.
 */
using System.Globalization;

namespace Engine.Core;

/// <summary>A linear RGBA colour with float channels, normally in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color yellow => new(1f, 1f, 0f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>Interpolates every channel with t clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    /// <summary>
    /// Alpha takes part in all these operators like any other channel: white * 0.5f gives alpha 0.5
    /// as well as half the brightness.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator *(float f, Color c) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Compares exactly, with no tolerance. float.Equals treats NaN as equal to NaN, unlike the ==
    /// operator on floats, which keeps equality consistent with GetHashCode.
    /// </summary>
    public readonly bool Equals(Color other) =>
        r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Parses "#RRGGBB" (alpha 1) or "#RRGGBBAA". On failure returns false and gives clear.</summary>
    public static bool TryParseHtml(string? html, out Color color)
    {
        // Set before the checks so that each early return leaves all four channels at zero, which
        // equals clear.
        color = default;
        if (html == null || html.Length < 1 || html[0] != '#') return false;
        ReadOnlySpan<char> hex = html.AsSpan(1);
        if (hex.Length != 6 && hex.Length != 8) return false;
        // This style accepts hex digits only: no sign, spaces or 0x prefix. The length check above
        // caps the input at eight digits, so the value fits a uint.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value)) return false;
        // Makes room for an opaque alpha so both forms unpack alike: FF8000 becomes FF8000FF.
        if (hex.Length == 6) value = (value << 8) | 0xFFu;
        color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>Formats as "#RRGGBB" in upper case; alpha is left out.</summary>
    public static string ToHtml(Color color)
    {
        // Converting first clamps and rounds, so a channel of 1.5 prints as FF.
        Color32 c = color;
        return string.Create(CultureInfo.InvariantCulture, $"#{c.r:X2}{c.g:X2}{c.b:X2}");
    }
}

/// <summary>An RGBA colour with byte channels.</summary>
public struct Color32
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>Channels are clamped to 0..1 and rounded to the nearest byte.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Clamping first keeps the cast within 0..255. MathF.Round sends halves to the even neighbour:
    /// 0.5 gives 127.5, then 128.
    /// </summary>
    static byte ToByte(float f) => (byte)MathF.Round(Mathf.Clamp01(f) * 255f);

    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
