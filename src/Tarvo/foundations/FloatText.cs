using System.Globalization;
using System.Numerics;

namespace Tarvo.Foundations;

/// <summary>
/// Writes a float from its 7 (a double from its 15) most significant decimal digits, rounded half
/// away from zero, and lets every format work on those digits. The platform's own formatter writes
/// the shortest round-trip text and rounds exact ties to even, so the digits are made here.
/// </summary>
internal static class FloatText
{
    private static readonly string[] ExactFormats = ["E6", "E7", "E14", "E15"];

    public static string Format(float value, string? format, NumberFormatInfo nfi)
        => IsRoundTrip(format) ? value.ToString(format, nfi) : Format(value, 7, format, nfi);

    public static string Format(double value, string? format, NumberFormatInfo nfi)
        => IsRoundTrip(format) ? value.ToString(format, nfi) : Format(value, 15, format, nfi);

    /// <summary>"R" keeps the platform's shortest round-trip text.</summary>
    private static bool IsRoundTrip(string? format)
        => !string.IsNullOrEmpty(format) && format[0] is 'R' or 'r' && TryPrecision(format, out _);

    private static string Format(double value, int count, string? format, NumberFormatInfo nfi)
    {
        if (double.IsNaN(value)) return nfi.NaNSymbol;
        if (double.IsPositiveInfinity(value)) return nfi.PositiveInfinitySymbol;
        if (double.IsNegativeInfinity(value)) return nfi.NegativeInfinitySymbol;

        var negative = value < 0;
        char[] digits;
        int exponent;
        if (value == 0) { digits = ['0']; exponent = 0; }
        else Significant(Math.Abs(value), count, out digits, out exponent);

        if (string.IsNullOrEmpty(format)) return General(negative, digits, exponent, count, 'E', nfi);

        var kind = format[0];
        var hasPrecision = TryPrecision(format, out var precision);
        if (!hasPrecision) return PassThrough(negative, digits, exponent, format, nfi);
        switch (kind)
        {
            case 'G': case 'g':
                return General(negative, digits, exponent, precision <= 0 ? count : precision, kind == 'G' ? 'E' : 'e', nfi);
            case 'F': case 'f':
                return Fixed(negative, digits, exponent, precision < 0 ? nfi.NumberDecimalDigits : precision, nfi);
            default:
                return PassThrough(negative, digits, exponent, format, nfi);
        }
    }

    /// <summary>A standard format: one letter and an optional digit count (-1 when absent).</summary>
    private static bool TryPrecision(string format, out int precision)
    {
        precision = -1;
        if (!char.IsAsciiLetter(format[0]) || format.Length > 10) return false;
        if (format.Length == 1) return true;
        var p = 0;
        for (var i = 1; i < format.Length; i++)
        {
            if (!char.IsAsciiDigit(format[i])) return false;
            p = p * 10 + (format[i] - '0');
        }
        precision = p;
        return true;
    }

    /// <summary>The first <paramref name="count"/> digits of a positive finite value and the power of ten of the first one.</summary>
    internal static void Significant(double a, int count, out char[] digits, out int exponent)
    {
        if (count == 7 && TrySevenDigits(a, out digits, out exponent)) return;
        var inv = NumberFormatInfo.InvariantInfo;
        // One digit more than needed: unless that digit is a 5, rounding it away is exact.
        var wide = a.ToString(ExactFormats[count == 7 ? 1 : 3], inv);
        var wideExp = int.Parse(wide.AsSpan(count + 3), NumberStyles.AllowLeadingSign, inv);
        var last = wide[count + 1];
        if (last != '5')
        {
            digits = new char[count];
            digits[0] = wide[0];
            for (var i = 1; i < count; i++) digits[i] = wide[i + 1];
            exponent = wideExp;
            if (last > '5') RoundUp(ref digits, ref exponent);
            return;
        }

        if (IsExactly(a, wide, count + 1, wideExp))
        {
            // An exact tie: away from zero.
            digits = new char[count];
            digits[0] = wide[0];
            for (var i = 1; i < count; i++) digits[i] = wide[i + 1];
            exponent = wideExp;
            RoundUp(ref digits, ref exponent);
            return;
        }

        // Not a tie: the platform's rounding of the exact value is the right one.
        var narrow = a.ToString(ExactFormats[count == 7 ? 0 : 2], inv);
        digits = new char[count];
        digits[0] = narrow[0];
        for (var i = 1; i < count; i++) digits[i] = narrow[i + 1];
        exponent = int.Parse(narrow.AsSpan(count + 2), NumberStyles.AllowLeadingSign, inv);
    }

    private static readonly double[] PowersOfTen = Enumerable.Range(0, 54)
        .Select(i => double.Parse("1E" + i, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// The 7 digits of a float by one scaling in double precision. The scaled value is off by at most
    /// two roundings (below 3E-09 at 1E+07), so unless its fraction lies near a half the rounding is
    /// certain; near a half (exact ties included) this gives up and the exact path decides.
    /// </summary>
    private static bool TrySevenDigits(double a, out char[] digits, out int exponent)
    {
        var binaryExponent = (int)((BitConverter.DoubleToInt64Bits(a) >> 52) & 0x7FF) - 1023;
        // floor(log10 a) is this or one more.
        var k = (int)Math.Floor(binaryExponent * 0.30102999566398120);
        var y = Scaled(a, 6 - k);
        if (y >= 1e7) y = Scaled(a, 6 - ++k);
        var whole = Math.Floor(y);
        var fraction = y - whole;
        if (Math.Abs(fraction - 0.5) < 1e-7)
        {
            digits = [];
            exponent = 0;
            return false;
        }
        var n = (int)whole + (fraction > 0.5 ? 1 : 0);
        if (n >= 10_000_000) { n = 1_000_000; k++; }
        digits = new char[7];
        for (var i = 6; i >= 0; i--, n /= 10) digits[i] = (char)('0' + n % 10);
        exponent = k;
        return true;
    }

    private static double Scaled(double a, int power) => power >= 0 ? a * PowersOfTen[power] : a / PowersOfTen[-power];

    /// <summary>Whether the binary value equals the decimal "d.ddd…E±x" with n digits exactly.</summary>
    private static bool IsExactly(double a, string sci, int n, int exp10)
    {
        var bits = BitConverter.DoubleToInt64Bits(a);
        var be = (int)((bits >> 52) & 0x7FF);
        var frac = bits & 0xFFFFFFFFFFFFFL;
        long m = be == 0 ? frac : frac | (1L << 52);
        var e2 = be == 0 ? -1074 : be - 1075;

        BigInteger dec = sci[0] - '0';
        for (var i = 1; i < n; i++) dec = dec * 10 + (sci[i + 1] - '0');
        var p10 = exp10 - (n - 1);

        BigInteger left = m, right = dec;
        if (e2 > 0) left <<= e2; else right <<= -e2;
        if (p10 > 0) right *= BigInteger.Pow(10, p10); else left *= BigInteger.Pow(10, -p10);
        return left == right;
    }

    private static void RoundUp(ref char[] digits, ref int exponent)
    {
        for (var i = digits.Length - 1; i >= 0; i--)
        {
            if (digits[i] != '9') { digits[i]++; return; }
            digits[i] = '0';
        }
        // 99…9 + 1: one digit more, same count kept.
        digits[0] = '1';
        exponent++;
    }

    /// <summary>Keeps the first <paramref name="keep"/> digits, rounding half away; false when the result is zero.</summary>
    private static bool RoundTo(ref char[] digits, ref int exponent, int keep)
    {
        if (keep >= digits.Length) return true;
        if (keep < 0) return false;
        var up = digits[keep] >= '5';
        if (keep == 0)
        {
            if (!up) return false;
            digits = ['1'];
            exponent++;
            return true;
        }
        Array.Resize(ref digits, keep);
        if (up) RoundUp(ref digits, ref exponent);
        return true;
    }

    private static char DigitAt(char[] digits, int exponent, int power)
    {
        var i = exponent - power;
        return i >= 0 && i < digits.Length ? digits[i] : '0';
    }

    private static string General(bool negative, char[] digits, int exponent, int precision, char e, NumberFormatInfo nfi)
    {
        RoundTo(ref digits, ref exponent, precision);
        var len = digits.Length;
        while (len > 1 && digits[len - 1] == '0') len--;
        var isZero = len == 1 && digits[0] == '0';

        var sb = new System.Text.StringBuilder(24);
        if (negative && !isZero) sb.Append(nfi.NegativeSign);
        if (isZero || (exponent > -5 && exponent < precision))
        {
            if (exponent >= 0)
            {
                for (var p = exponent; p >= 0; p--) sb.Append(DigitAt(digits, exponent, p));
                if (len > exponent + 1)
                {
                    sb.Append(nfi.NumberDecimalSeparator);
                    sb.Append(digits, exponent + 1, len - exponent - 1);
                }
            }
            else
            {
                sb.Append('0').Append(nfi.NumberDecimalSeparator).Append('0', -exponent - 1).Append(digits, 0, len);
            }
        }
        else
        {
            sb.Append(digits[0]);
            if (len > 1) sb.Append(nfi.NumberDecimalSeparator).Append(digits, 1, len - 1);
            sb.Append(e).Append(exponent < 0 ? nfi.NegativeSign : nfi.PositiveSign);
            var ax = Math.Abs(exponent);
            if (ax < 10) sb.Append('0');
            sb.Append(ax.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static string Fixed(bool negative, char[] digits, int exponent, int decimals, NumberFormatInfo nfi)
    {
        var nonZero = !(digits.Length == 1 && digits[0] == '0') && RoundTo(ref digits, ref exponent, exponent + 1 + decimals);
        var sb = new System.Text.StringBuilder(24);
        if (!nonZero)
        {
            sb.Append('0');
            if (decimals > 0) sb.Append(nfi.NumberDecimalSeparator).Append('0', decimals);
            return sb.ToString();
        }
        if (negative) sb.Append(nfi.NegativeSign);
        if (exponent < 0) sb.Append('0');
        else for (var p = exponent; p >= 0; p--) sb.Append(DigitAt(digits, exponent, p));
        if (decimals > 0)
        {
            sb.Append(nfi.NumberDecimalSeparator);
            for (var p = -1; p >= -decimals; p--) sb.Append(DigitAt(digits, exponent, p));
        }
        return sb.ToString();
    }

    /// <summary>Any other format works on the reduced digits, as a decimal where it fits exactly.</summary>
    private static string PassThrough(bool negative, char[] digits, int exponent, string format, NumberFormatInfo nfi)
    {
        var text = string.Concat(negative ? "-" : "", new string(digits), "E",
            (exponent - (digits.Length - 1)).ToString(CultureInfo.InvariantCulture));
        var scale = digits.Length - 1 - exponent;
        if (exponent <= 27 && scale <= 28)
            return decimal.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture).ToString(format, nfi);
        return double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture).ToString(format, nfi);
    }
}
