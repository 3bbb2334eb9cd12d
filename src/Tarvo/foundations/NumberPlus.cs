using System.Globalization;
using System.Numerics;
using Tarvo.Runtime;

namespace Tarvo.Foundations;

/// <summary>
/// Numbers, vectors and colours to text in the one fixed culture, and tolerant comparisons.
/// Every float that becomes text goes through <see cref="TuString(float)"/>.
/// </summary>
public static class NumberPlus
{
    /// <summary>
    /// "en-US" number text. Built from the invariant data so that it does not depend on ICU being
    /// present; the special values stay "NaN", "Infinity" and "-Infinity".
    /// </summary>
    public static readonly CultureInfo mCulture = CreateCulture();

    private static readonly NumberFormatInfo Nfi = mCulture.NumberFormat;

    private const float Tolerance = float.Epsilon;

    private static CultureInfo CreateCulture()
    {
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        var nfi = culture.NumberFormat;
        nfi.CurrencySymbol = "$";
        nfi.CurrencyNegativePattern = 1;
        nfi.PercentPositivePattern = 1;
        nfi.PercentNegativePattern = 1;
        return CultureInfo.ReadOnly(culture);
    }

    public static string TuString(int a) => a.ToString(Nfi);
    public static string TuString(int a, string format) => a.ToString(format, Nfi);
    public static string TuString(long a) => a.ToString(Nfi);
    public static string TuString(long a, string format) => a.ToString(format, Nfi);

    /// <summary>The general form of the 7 most significant digits: 1/3 gives "0.3333333", 1E-05, 1.234568E+07; zero is "0".</summary>
    public static string TuString(float a) => FloatText.Format(a, null, Nfi);

    /// <summary>The format works on the 7 most significant digits: 12345.678 with "F4" gives "12345.6800".</summary>
    public static string TuString(float a, string? format) => FloatText.Format(a, format, Nfi);

    public static string TuString(double a) => FloatText.Format(a, null, Nfi);
    public static string TuString(double a, string? format) => FloatText.Format(a, format, Nfi);

    public static string TuString(Guid a, string format) => a.ToString(format, mCulture);
    public static string TuString(bool a) => a ? "True" : "False";

    /// <summary>The member's name, or its number when no member has that value.</summary>
    public static string TuString<TEnum>(TEnum a) where TEnum : struct, Enum => a.ToString();

    public static string TuString(Color a) => StringPlus.TuString(a.r, a.g, a.b, a.a);
    public static string TuString(Color a, string format) => StringPlus.TuString(a.r, a.g, a.b, a.a, format);
    public static string TuString(Vector4 a) => StringPlus.TuString(a.X, a.Y, a.Z, a.W);
    public static string TuString(Vector4 a, string format) => StringPlus.TuString(a.X, a.Y, a.Z, a.W, format);
    public static string TuString(Vector3 a) => StringPlus.TuString(a.X, a.Y, a.Z);
    public static string TuString(Vector3 a, string format) => StringPlus.TuString(a.X, a.Y, a.Z, format);
    public static string TuString(Vector2 a) => StringPlus.TuString(a.X, a.Y);
    public static string TuString(Vector2 a, string format) => StringPlus.TuString(a.X, a.Y, format);
    public static string TuString(Vector2Int a) => StringPlus.TuString(a.x, (float)a.y);
    public static string TuString(Vector2Int a, string format) => StringPlus.TuString(a.x, (float)a.y, format);

    /// <summary>
    /// General conversion in the fixed culture: numbers convert, texts parse (thousands separators
    /// allowed; a text that is no number throws <see cref="FormatException"/>), nothing gives 0.
    /// </summary>
    public static float TuSingle(object? value) => Convert.ToSingle(value, mCulture);

    public static float Lerp(float a, float b, float c) => (b - a) * c + a;

    // Tolerance comparisons: the tolerance is the smallest positive float, so Equals means an exact zero difference.
    public static bool Equals(float a, float b) => MathF.Abs(a - b) < Tolerance;
    public static bool Greater(float a, float b) => a - b > Tolerance;
    public static bool Less(float a, float b) => b - a > Tolerance;
    public static bool GreaterEquals(float a, float b) => Equals(a, b) || a - b > Tolerance;
    public static bool LessEquals(float a, float b) => Equals(a, b) || b - a > Tolerance;

    // Digit-count comparisons: both sides scaled by 10^accurate and rounded to whole numbers, halves to even.
    // Rounded in double, so they never throw: any product compares, a NaN is neither equal, greater nor less.
    public static bool Equals(float a, float b, int accurate) => Scaled(a, accurate) == Scaled(b, accurate);
    public static bool Greater(float a, float b, int accurate) => Scaled(a, accurate) > Scaled(b, accurate);
    public static bool Less(float a, float b, int accurate) => Scaled(a, accurate) < Scaled(b, accurate);
    public static bool GreaterEquals(float a, float b, int accurate) => Scaled(a, accurate) >= Scaled(b, accurate);
    public static bool LessEquals(float a, float b, int accurate) => Scaled(a, accurate) <= Scaled(b, accurate);

    private static double Scaled(float a, int accurate)
    {
        var s = (float)(int)MathF.Pow(10f, accurate);
        var product = a * s;
        return Math.Round((double)product, MidpointRounding.ToEven);
    }

    public static bool EqualsToZero(Vector4 a) => Equals(a.X, 0f) && Equals(a.Y, 0f) && Equals(a.Z, 0f) && Equals(a.W, 0f);
    public static bool EqualsToZero(Vector3 a) => Equals(a.X, 0f) && Equals(a.Y, 0f) && Equals(a.Z, 0f);
    public static bool EqualsToZero(Vector2 a) => Equals(a.X, 0f) && Equals(a.Y, 0f);

    public static bool Equals(Vector4 a, Vector4 b) => EqualsToZero(a - b);
    public static bool Equals(Vector3 a, Vector3 b) => EqualsToZero(a - b);
    public static bool Equals(Vector2 a, Vector2 b) => EqualsToZero(a - b);

    /// <summary>Every component of a - b above 0, without tolerance.</summary>
    public static bool Greater(Vector4 a, Vector4 b) { var d = a - b; return d.X > 0 && d.Y > 0 && d.Z > 0 && d.W > 0; }
    public static bool Greater(Vector3 a, Vector3 b) { var d = a - b; return d.X > 0 && d.Y > 0 && d.Z > 0; }
    public static bool Greater(Vector2 a, Vector2 b) { var d = a - b; return d.X > 0 && d.Y > 0; }
}
