using System.Globalization;
using System.Numerics;

namespace Fareway.Engine;

/// <summary>An 8-bit-per-channel colour with alpha, shared by materials, lights and the UI.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(255, 0, 0);
    public static readonly Color Green = new(0, 255, 0);
    public static readonly Color Blue = new(0, 0, 255);
    public static readonly Color Yellow = new(255, 255, 0);
    public static readonly Color Orange = new(255, 165, 0);
    public static readonly Color Cyan = new(0, 255, 255);
    public static readonly Color Magenta = new(255, 0, 255);
    public static readonly Color Gray = new(128, 128, 128);
    public static readonly Color LightGray = new(200, 200, 200);
    public static readonly Color DarkGray = new(64, 64, 64);

    /// <summary>
    /// "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (the '#' is optional). A malformed string gives magenta,
    /// which is loud on screen on purpose: a palette typo shows up at a glance instead of throwing.
    /// </summary>
    public static Color FromHex(string? hex) => TryFromHex(hex, out var c) ? c : Magenta;

    public static bool TryFromHex(string? hex, out Color color)
    {
        color = Magenta;
        if (string.IsNullOrWhiteSpace(hex)) return false;
        var s = hex.Trim();
        if (s.StartsWith('#')) s = s[1..];
        foreach (var ch in s) if (!char.IsAsciiHexDigit(ch)) return false;
        switch (s.Length)
        {
            case 3:
            case 4:
                byte Nibble(int i) => (byte)(int.Parse(s.AsSpan(i, 1), NumberStyles.HexNumber) * 17);
                color = new Color(Nibble(0), Nibble(1), Nibble(2), s.Length == 4 ? Nibble(3) : (byte)255);
                return true;
            case 6:
            case 8:
                byte Pair(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber);
                color = new Color(Pair(0), Pair(2), Pair(4), s.Length == 8 ? Pair(6) : (byte)255);
                return true;
            default:
                return false;
        }
    }

    /// <summary>From 0..1 channels (clamped).</summary>
    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public Color WithAlpha(byte alpha) => this with { A = alpha };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathUtil.Clamp01(float.IsNaN(t) ? 0 : t);
        return new Color(Mix(a.R, b.R), Mix(a.G, b.G), Mix(a.B, b.B), Mix(a.A, b.A));
        byte Mix(byte x, byte y) => (byte)MathF.Round(x + (y - x) * t);
    }

    /// <summary>Channel-wise product: how a tint (a button state, a light) darkens a base colour.</summary>
    public static Color operator *(Color a, Color b) =>
        new(Mul(a.R, b.R), Mul(a.G, b.G), Mul(a.B, b.B), Mul(a.A, b.A));

    /// <summary>Channels 0..1, the form shaders take.</summary>
    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public string ToHex() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    public override string ToString() => ToHex();

    static byte Mul(byte x, byte y) => (byte)((x * y + 127) / 255);

    static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(float.IsNaN(v) ? 0 : v) * 255f);
}
