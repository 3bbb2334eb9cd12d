/*
 * Checks how numbers, vectors and other values become text, and how floats are converted and
 * compared. Fixed cases pin the digit rules, and a seeded random test compares the float text with
 * a reference worked out in exact decimal arithmetic by ExactDecimal. A culture test then shows
 * that the results do not depend on the thread's settings. The remaining tests cover comparisons,
 * both direct and at a given number of decimals.
 */
using System.Globalization;
using System.Numerics;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Tests.Foundations;

public class NumberTextTests
{
    /// <summary>
    /// The value is first cut to seven significant digits and the format is applied to that result.
    /// So 12345.678 becomes 12345.68, and F4 pads it to 12345.6800 instead of showing further
    /// digits of the binary value. Negative zero, and negatives that round to zero, lose their
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(1f / 3f, null, "0.3333333")]
    [InlineData(0.1f + 0.2f, null, "0.3")]
    [InlineData(12345.678f, null, "12345.68")]
    [InlineData(12345.678f, "F4", "12345.6800")]
    [InlineData(0.00001f, null, "1E-05")]
    [InlineData(0.0001f, null, "0.0001")]
    [InlineData(12345678f, null, "1.234568E+07")]
    [InlineData(9999999f, null, "9999999")]
    [InlineData(10000000f, null, "1E+07")]
    [InlineData(100f, null, "100")]
    [InlineData(-1.5f, null, "-1.5")]
    [InlineData(-0f, null, "0")]
    [InlineData(-0f, "F4", "0.0000")]
    [InlineData(-0.00001f, "F4", "0.0000")]
    [InlineData(float.Epsilon, null, "1.401298E-45")]
    [InlineData(float.MaxValue, null, "3.402823E+38")]
    [InlineData(float.NaN, null, "NaN")]
    [InlineData(float.PositiveInfinity, "F4", "Infinity")]
    [InlineData(float.NegativeInfinity, null, "-Infinity")]
    // Exact ties of the binary value round away from zero, not to even.
    [InlineData(1234568.5f, null, "1234569")]
    [InlineData(2.5f, "F0", "3")]
    [InlineData(-2.5f, "F0", "-3")]
    [InlineData(0.125f, "F2", "0.13")]
    [InlineData(0.5f, "F0", "1")]
    [InlineData(9.9999f, "F2", "10.00")]
    [InlineData(0.0625f, "F6", "0.062500")]
    [InlineData(1.5f, "G", "1.5")]
    [InlineData(12345.678f, "G3", "1.23E+04")]
    // Other formats work on the same 7 digits.
    [InlineData(1234.5f, "N1", "1,234.5")]
    [InlineData(0.5f, "P0", "50%")]
    [InlineData(12345.678f, "0.000", "12345.680")]
    public void Float_text_from_seven_significant_digits(float value, string? format, string expected)
    {
        Assert.Equal(expected, format == null ? NumberPlus.TuString(value) : NumberPlus.TuString(value, format));
    }

    /// <summary>
    /// Against exact decimal arithmetic: in [1, 1024) a float is exact as a decimal, so rounding it to
    /// 7 significant digits half away from zero is the reference. Short binary fractions (j / 128 and
    /// the like) bring in exact ties.
    /// </summary>
    [Fact]
    public void Float_text_matches_exact_decimal_rounding()
    {
        // A fixed seed makes a failing value come up again on the next run.
        var rng = new Random(20210520);
        for (var n = 0; n < 20000; n++)
        {
            float f;
            // Even rounds spread over 1 to 1023; odd rounds build the short fractions that can
            // land exactly on a tie.
            if (n % 2 == 0) f = 1f + (float)rng.NextDouble() * 1022f;
            else
            {
                var digitsBefore = rng.Next(1, 4);
                // An odd numerator over 128, 64 or 32 has 7, 6 or 5 decimals. Together with 1, 2
                // or 3 integer digits that makes eight significant digits ending in 5, which is a
                // tie at the seventh. For instance 129/128 is 1.0078125 and must give 1.007813,
                // where rounding to even would give 1.007812.
                var denominator = digitsBefore == 1 ? 128 : digitsBefore == 2 ? 64 : 32;
                // Numerators run from lo up to, but not including, ten times lo, which fixes the
                // count of integer digits. With two digits that is 640 to 6399 over 64, so 10 up
                // to just below 100.
                var lo = (int)Math.Pow(10, digitsBefore - 1) * denominator;
                f = rng.Next(lo, lo * 10) / (float)denominator;
            }
            var exact = ExactDecimal(f);
            var intDigits = exact < 10 ? 1 : exact < 100 ? 2 : exact < 1000 ? 3 : 4;
            // Seven significant digits leave 7 minus intDigits decimals: 12.5 has two integer
            // digits and is rounded at five decimals.
            var reference = Math.Round(exact, 7 - intDigits, MidpointRounding.AwayFromZero);
            Assert.Equal(reference.ToString("0.##########", CultureInfo.InvariantCulture), NumberPlus.TuString(f));
            // The fixed format is applied to the already rounded reference, so this checks the
            // same two-step order: seven digits first, four decimals second.
            Assert.Equal(reference.ToString("F4", CultureInfo.InvariantCulture), NumberPlus.TuString(f, "F4"));
        }
    }

    /// <summary>
    /// Rebuilds the float from its bits as an integer times a power of two, which decimal can hold
    /// exactly for the range tested. It ignores the sign bit and takes the value as normal, so it
    /// holds for positive normal input. For 1.5 the integer is 12582912 and e is -23, and 23
    /// halvings give 1.5.
    /// </summary>
    private static decimal ExactDecimal(float f)
    {
        var bits = BitConverter.SingleToInt32Bits(f);
        // 150 is the exponent bias of 127 plus the 23 fraction bits, since m is read as a whole
        // number.
        var e = ((bits >> 23) & 0xFF) - 150;
        // The OR puts back the leading 1 bit, which the float format leaves implicit.
        var m = (bits & 0x7FFFFF) | 0x800000;
        decimal d = m;
        for (; e < 0; e++) d /= 2;
        for (; e > 0; e--) d *= 2;
        return d;
    }

    [Theory]
    [InlineData(1.0 / 3.0, null, "0.333333333333333")]
    [InlineData(0.1 + 0.2, null, "0.3")]
    [InlineData(2.5, "F0", "3")]
    [InlineData(1e20, null, "1E+20")]
    public void Double_text_from_fifteen_significant_digits(double value, string? format, string expected)
    {
        Assert.Equal(expected, format == null ? NumberPlus.TuString(value) : NumberPlus.TuString(value, format));
    }

    [Fact]
    public void Text_does_not_follow_the_current_culture()
    {
        // The clone is writable, unlike the invariant culture itself. Its separators are swapped
        // and its minus sign is "~", so any conversion that follows the current culture gives
        // visibly different text.
        var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        odd.NumberFormat.NumberDecimalSeparator = ",";
        odd.NumberFormat.NumberGroupSeparator = ".";
        odd.NumberFormat.NegativeSign = "~";
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = odd;
            Assert.Equal("-1234.5", NumberPlus.TuString(-1234.5f));
            Assert.Equal("-1,234.50", NumberPlus.TuString(-1234.5f, "N2"));
            Assert.Equal("-12", NumberPlus.TuString(-12));
            Assert.Equal("(1,-0.5)", StringPlus.TuString(1f, -0.5f));
            Assert.Equal(-1.5f, StringPlus.TuFloat("-1.5"));
            Assert.Equal(new Vector2(0.5f, -2f), StringPlus.TuVector2("(0.5,-2)"));
            Assert.Equal(1234.5f, NumberPlus.TuSingle("1,234.5"));
        }
        finally
        {
            // Restored even when an assertion throws, so that later code on this thread does not
            // inherit the odd culture.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Other_values_and_vectors_to_text()
    {
        Assert.Equal("-12", NumberPlus.TuString(-12));
        Assert.Equal("007", NumberPlus.TuString(7, "D3"));
        Assert.Equal("True", NumberPlus.TuString(true));
        Assert.Equal("RenderSizeError", NumberPlus.TuString(ExceptionCode.RenderSizeError));
        // A number without a named member is written as its digits.
        Assert.Equal("5", NumberPlus.TuString((ExceptionCode)5));
        Assert.Equal("00000000000000000000000000000000", NumberPlus.TuString(Guid.Empty, "N"));

        Assert.Equal("(1,0.5,0,1)", NumberPlus.TuString(new Vector4(1, 0.5f, 0, 1)));
        Assert.Equal("(1.0000,0.5000,0.0000,1.0000)", NumberPlus.TuString(new Vector4(1, 0.5f, 0, 1), "F4"));
        Assert.Equal("(0.3333333,2,-3)", NumberPlus.TuString(new Vector3(1f / 3f, 2, -3)));
        Assert.Equal("(1E-05,2)", NumberPlus.TuString(new Vector2(0.00001f, 2)));
        Assert.Equal("(3,-4)", NumberPlus.TuString(new Vector2Int(3, -4)));
        Assert.Equal("(0.5,0.25,0,2)", NumberPlus.TuString(new Color(0.5f, 0.25f, 0, 2)));
        Assert.Equal("(0.50,0.25)", StringPlus.TuString(0.5f, 0.25f, "F2"));
    }

    [Fact]
    public void General_conversion_to_float()
    {
        Assert.Equal(1234.5f, NumberPlus.TuSingle("1,234.5"));
        Assert.Equal(3f, NumberPlus.TuSingle(3));
        Assert.Equal(0f, NumberPlus.TuSingle(null));
        Assert.Throws<FormatException>(() => NumberPlus.TuSingle("abc"));
        // The factor is not clamped: 0 + (10 - 0) * 1.5 is 15.
        Assert.Equal(15f, NumberPlus.Lerp(0, 10, 1.5f));
    }

    /// <summary>
    /// Names the comparison to run, because attribute arguments must be constants and cannot be
    /// delegates.
    /// </summary>
    public enum Op { Equals, Greater, Less, GreaterEquals, LessEquals }

    /// <summary>
    /// Without a digit count, a difference in the last digit decides: 1.0000001f is the next float
    /// above 1 and already counts as greater. NaN is not equal to itself.
    /// </summary>
    [Theory]
    [InlineData(Op.Equals, 0.1f, 0.1f, true)]
    [InlineData(Op.Equals, 0.1f, 0.1000001f, false)]
    [InlineData(Op.Equals, float.NaN, float.NaN, false)]
    [InlineData(Op.Greater, 1.0000001f, 1f, true)]
    [InlineData(Op.Greater, 1f, 1f, false)]
    [InlineData(Op.Less, 1f, 1.0000001f, true)]
    [InlineData(Op.GreaterEquals, 1f, 1f, true)]
    [InlineData(Op.GreaterEquals, 0.9999999f, 1f, false)]
    [InlineData(Op.LessEquals, 1f, 1f, true)]
    [InlineData(Op.LessEquals, 1.0000001f, 1f, false)]
    public void Tolerance_comparisons(Op op, float a, float b, bool expected)
    {
        var result = op switch
        {
            Op.Equals => NumberPlus.Equals(a, b),
            Op.Greater => NumberPlus.Greater(a, b),
            Op.Less => NumberPlus.Less(a, b),
            Op.GreaterEquals => NumberPlus.GreaterEquals(a, b),
            _ => NumberPlus.LessEquals(a, b),
        };
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// Both sides are scaled by 1000 and rounded to whole numbers, halves to even, before they are
    /// compared. So 1.2345 and 1.2341 both become 1234 and are equal, while 1.001 becomes 1001 and
    /// is above 1000.
    /// </summary>
    [Theory]
    [InlineData(Op.Equals, 1.0004f, 1.0001f, true)]
    [InlineData(Op.Equals, 0.0625f, 0.062f, true)]      // 62.5 counts as 62
    [InlineData(Op.Equals, 1.2345f, 1.2341f, true)]
    [InlineData(Op.Less, 1.2345f, 1.2355f, true)]       // 1234 against 1236
    [InlineData(Op.Greater, 2.0005f, 2.0004f, false)]   // 2000 against 2000
    [InlineData(Op.GreaterEquals, 2.0005f, 2.0004f, true)]
    [InlineData(Op.LessEquals, 1.001f, 1f, false)]
    public void Digit_count_comparisons_at_three_decimals(Op op, float a, float b, bool expected)
    {
        var result = op switch
        {
            Op.Equals => NumberPlus.Equals(a, b, 3),
            Op.Greater => NumberPlus.Greater(a, b, 3),
            Op.Less => NumberPlus.Less(a, b, 3),
            Op.GreaterEquals => NumberPlus.GreaterEquals(a, b, 3),
            _ => NumberPlus.LessEquals(a, b, 3),
        };
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Digit_count_comparison_never_throws()
    {
        // Times beyond 2147483.648 s compare as they are; a NaN is neither equal, less nor greater.
        Assert.True(NumberPlus.Greater(3e6f, 2147483.5f, 3));
        Assert.True(NumberPlus.GreaterEquals(3000000f, 3000000f, 3));
        Assert.True(NumberPlus.Less(float.NegativeInfinity, 0f, 3));
        // GreaterEquals cannot be written as the negation of Less, because with a NaN both have to
        // be false.
        Assert.False(NumberPlus.Less(float.NaN, 0f, 3) || NumberPlus.GreaterEquals(float.NaN, 0f, 3) || NumberPlus.Equals(float.NaN, float.NaN, 3));
    }

    [Fact]
    public void Vector_comparisons()
    {
        Assert.True(NumberPlus.EqualsToZero(Vector4.Zero));
        Assert.False(NumberPlus.EqualsToZero(new Vector3(0, 0, 1e-30f)));
        Assert.True(NumberPlus.Equals(new Vector2(0.1f, 2), new Vector2(0.1f, 2)));
        Assert.False(NumberPlus.Equals(new Vector4(1, 2, 3, 4), new Vector4(1, 2, 3, 4.0001f)));
        Assert.True(NumberPlus.Greater(new Vector2(1, 1e-30f), Vector2.Zero));
        // Greater needs every component to be larger; here Z is equal, so the whole comparison
        // fails.
        Assert.False(NumberPlus.Greater(new Vector3(1, 1, 0), Vector3.Zero));
    }
}
