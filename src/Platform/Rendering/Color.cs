/*
 * Holds colours as four floats for arithmetic and as four bytes for compact storage, with
 * conversions between the two. The float form takes its values from bytes, hex text, hue or the
 * named constants, and its blends and operators return new values without clamping, so sums and
 * products may leave 0..1. Range is enforced only on the way to bytes, where ToBytes rounds and
 * clamps each channel. Both implicit conversions of the byte form go through FromBytes and
 * ToBytes, so those two methods define the mapping.
 */
using System.Globalization;
using System.Numerics;

namespace VexGT.Platform;

/// <summary>A linear RGBA colour, each channel nominally 0..1 (emission may exceed 1). Used by rendering and the interface.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { this.R = r; this.G = g; this.B = b; this.A = a; }

    /// <summary>From 0-255 channels (named so that integer literals never pick it by accident).</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From a hex string "RRGGBB" or "RRGGBBAA", with or without a leading '#'.</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"\"{hex}\" is not a colour (expected RRGGBB or RRGGBBAA).");
        // Six digits carry no alpha, so they move up one byte and get FF below: "FF8000" becomes
        // 0xFF8000FF, which unpacks to 255, 128, 0, 255. Both lengths then share the unpacking
        // below.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);
    public static Color Cyan => new(0, 1, 1, 1);
    public static Color Magenta => new(1, 0, 1, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color Grey => Gray;
    public static Color Clear => new(0, 0, 0, 0);

    /// <summary>Blend from <paramref name="x"/> to <paramref name="y"/>, t clamped to [0, 1].</summary>
    public static Color Lerp(Color x, Color y, float t) => LerpUnclamped(x, y, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 at t = 1.5 a channel gives 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);

    /// <summary>Hue, saturation, value each 0..1.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // The double remainder wraps any finite hue, negatives included, into one turn before
        // scaling to six sectors. Hue -0.25 becomes 0.75, then 4.5: sector 4, f = 0.5, so with s =
        // v = 1 the result is (0.5, 0, 1).
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h);
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        // Wrapping keeps i within 0..5, so the last arm serves sector 5.
        return i switch
        {
            0 => new(v, t, p), 1 => new(q, v, p), 2 => new(p, v, t),
            3 => new(p, q, v), 4 => new(t, p, v), _ => new(v, p, q),
        };
    }

    /// <summary>Same colour with another alpha.</summary>
    public readonly Color WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>Perceived brightness (Rec. 709 weights).</summary>
    public readonly float Grayscale => 0.2126f * R + 0.7152f * G + 0.0722f * B;

    public readonly float MaxColorComponent => MathF.Max(R, MathF.Max(G, B));

    public readonly Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>Channels scaled to 0-255 and clamped.</summary>
    public readonly (byte r, byte g, byte b, byte a) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Rounding rather than truncating lets a byte divided by 255 come back unchanged. Clamping
    /// comes before the cast, so 2.0 gives 510 and then 255 instead of wrapping.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Color operator +(Color x, Color y) => new(x.R + y.R, x.G + y.G, x.B + y.B, x.A + y.A);
    public static Color operator -(Color x, Color y) => new(x.R - y.R, x.G - y.G, x.B - y.B, x.A - y.A);
    public static Color operator *(Color x, Color y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);
    /// <summary>
    /// Alpha is scaled too: White * 0.5f is half transparent. Use WithAlpha afterwards to dim a
    /// colour but keep its opacity.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.R * k, x.G * k, x.B * k, x.A * k);
    public static Color operator *(float k, Color x) => x * k;
    public static Color operator /(Color x, float k) => new(x.R / k, x.G / k, x.B / k, x.A / k);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Exact comparison without tolerance, so colours reached by different arithmetic may differ in
    /// the last bits.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>A colour as four 0-255 channels; converts to and from <see cref="Color"/>.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a = 255) { this.R = r; this.G = g; this.B = b; this.A = a; }

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.R, c.G, c.B, c.A);
    /// <summary>
    /// Lossy: channels above 1, such as strong emission, are cut to 255 and fractions are rounded
    /// to the nearest step.
    /// </summary>
    public static implicit operator Color32(Color c) { var (r, g, b, a) = c.ToBytes(); return new Color32(r, g, b, a); }

    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
}
