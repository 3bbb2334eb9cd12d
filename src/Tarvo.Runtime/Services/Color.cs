/*
 * Represents colours as four floats with no range limit, plus a four-byte form for storage.
 * Arithmetic and the Vector4 conversions work channel by channel and let values below 0 or above 1
 * through. Range is enforced only on the way to bytes, where ToColor32 sends the channels through
 * ToByte; Color32.ToColor goes back by dividing by 255.
 */
using System.Numerics;

namespace Tarvo.Runtime;

/// <summary>An RGBA colour of floats, uploaded to shaders raw (no gamma, no clamp).</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color Black => new(0, 0, 0, 1);
    public static Color White => new(1, 1, 1, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);

    /// <summary>
    /// Indices 0 to 3 follow the order r, g, b, a; any other index throws, on reading and on
    /// writing.
    /// </summary>
    public float this[int i]
    {
        readonly get => i switch { 0 => r, 1 => g, 2 => b, 3 => a, _ => throw new IndexOutOfRangeException() };
        set { switch (i) { case 0: r = value; break; case 1: g = value; break; case 2: b = value; break; case 3: a = value; break; default: throw new IndexOutOfRangeException(); } }
    }

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled too: White * 0.5f gives (0.5, 0.5, 0.5, 0.5), not a darker opaque colour.
    /// </summary>
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static Color operator *(float f, Color x) => x * f;
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Exact comparison without tolerance, so results of float arithmetic that differ in the last
    /// bit are unequal. A NaN channel makes a colour unequal even to itself.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";

    /// <summary>8-bit channels, rounded and clamped as a GPU stores them.</summary>
    public readonly Color32 ToColor32() => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Rounds before clamping, with halves going to the even number: 0.5 gives 127.5 and then 128,
    /// 2 gives 510 and then 255, -0.1 ends at 0.
    /// </summary>
    internal static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}

/// <summary>An RGBA colour of bytes.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    /// <summary>
    /// A byte survives the round trip: 128 becomes about 0.50196, and ToByte turns that back into
    /// 128.
    /// </summary>
    public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
