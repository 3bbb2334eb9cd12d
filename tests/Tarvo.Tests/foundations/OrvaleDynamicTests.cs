/*
 * Checks OrvaleDynamic, a value parsed from text or given directly, whose type argument decides
 * which field is read, written back and used in arithmetic. The tests go from parsing and text
 * output through the operators to a keyframe interpolation that chains subtraction, scaling and
 * addition. They end with the log text and with types that are not supported, which raise a coded
 * exception.
 */
using System.Numerics;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Tests.Foundations;

public class OrvaleDynamicTests
{
    /// <summary>
    /// Text that is empty or not a number reads as 0 instead of throwing, and output is in plain
    /// form, so 2.5e1 comes back as 25.
    /// </summary>
    [Theory]
    [InlineData("", "0")]
    [InlineData("1.5", "1.5")]
    [InlineData("abc", "0")]
    [InlineData(" 2.5e1 ", "25")]
    public void Float_from_plan_text_and_back(string text, string expected)
        => Assert.Equal(expected, new OrvaleDynamic<float>(text).GetValue());

    [Fact]
    public void Vector_text_of_three_parts_is_repaired_and_written_with_four()
    {
        using var log = Log.Capture();
        var v = new OrvaleDynamic<Vector4>("(1,2,3)");
        // The missing fourth part is filled with 0, and the repair is logged as an error instead
        // of thrown.
        Assert.Equal(new Vector4(1, 2, 3, 0), v.v_Vector4);
        Assert.Equal("(1,2,3,0)", v.GetValue());
        Assert.Contains("TuVector4 拆分出现错误 oSelf = (1,2,3)", log.Messages(LogLevel.Error));
        Assert.Equal("(0.5,0.25,1,2)", new OrvaleDynamic<Color>("0.5,0.25,1,2").GetValue());
        Assert.Equal("12", new OrvaleDynamic<int>("x-12").GetValue());   // the int reader drops the sign
    }

    [Fact]
    public void Only_the_field_of_the_kind_counts()
    {
        var f = new OrvaleDynamic<float>(5);   // the int constructor
        // The constructor argument decides which field is filled, but GetValue reads the field of
        // the type argument. The 5 sits in v_int while the float stays 0.
        Assert.Equal(5, f.v_int);
        Assert.Equal(0f, f.v_float);
        Assert.Equal("0", f.GetValue());
        Assert.Null(new OrvaleDynamic<string>((string?)null).GetValue());
    }

    [Fact]
    public void Arithmetic_per_kind()
    {
        var c = new OrvaleDynamic<Color>(new Color(0.5f, 0.5f, 0.5f, 1)) * 2f;
        // Scaling covers alpha too and does not clamp at 1.
        Assert.Equal(new Color(1, 1, 1, 2), c.v_Color);

        var v = new OrvaleDynamic<Vector4>("(1,2,3,4)");
        Assert.Equal(new Vector4(2, 4, 6, 8), (v + v).v_Vector4);
        Assert.Equal(new Vector4(1, 4, 9, 16), (v * v).v_Vector4);
        Assert.Equal(Vector4.Zero, (v - v).v_Vector4);

        var f = new OrvaleDynamic<float>(1.2f) + new OrvaleDynamic<float>(1.8f);
        Assert.Equal("3", f.GetValue());

        var max = new OrvaleDynamic<int>(int.MaxValue);
        // Adding two ints wraps around silently, unlike the int times float product, which throws
        // when it leaves the range.
        Assert.Equal(int.MinValue, (max + new OrvaleDynamic<int>(1)).v_int);
        Assert.Equal(12, (new OrvaleDynamic<int>(3) * new OrvaleDynamic<int>(4)).v_int);
    }

    /// <summary>
    /// The last case, 2.6, is no tie and simply goes to the nearest whole number.
    /// </summary>
    [Theory]
    [InlineData(7, 0.5f, 4)]     // 3.5 to the even 4
    [InlineData(5, 0.5f, 2)]     // 2.5 to the even 2
    [InlineData(3, 0.5f, 2)]     // 1.5 to 2
    [InlineData(-5, 0.5f, -2)]
    [InlineData(10, 0.26f, 3)]
    public void Int_times_float_rounds_half_to_even(int a, float f, int expected)
        => Assert.Equal(expected, (new OrvaleDynamic<int>(a) * f).v_int);

    [Fact]
    public void Int_times_float_beyond_the_range_overflows()
    {
        // The product is converted back to int with a range check, so too large a result throws,
        // and so does NaN.
        Assert.Throws<OverflowException>(() => new OrvaleDynamic<int>(int.MaxValue) * 2f);
        Assert.Throws<OverflowException>(() => new OrvaleDynamic<int>(1) * float.NaN);
    }

    [Fact]
    public void Keyframe_interpolation_through_the_operators()
    {
        // The order of operands matters for types whose operators are not plain arithmetic. It
        // also means that for ints the scaled difference is rounded before the start value is
        // added.
        static OrvaleDynamic<T> Lerp<T>(string before, string after, float p)
        {
            var b = new OrvaleDynamic<T>(before);
            return (new OrvaleDynamic<T>(after) - b) * p + b;
        }
        Assert.Equal("1.5", Lerp<float>("1", "2", 0.5f).GetValue());
        Assert.Equal("3", Lerp<float>("1", "2", 2f).GetValue());      // no clamping
        Assert.Equal("2", Lerp<int>("0", "3", 0.5f).GetValue());
        Assert.Equal("2", Lerp<int>("0", "5", 0.5f).GetValue());
        // W is equal at both ends, so its difference is 0 and the start value 1 comes through
        // unchanged.
        Assert.Equal("(0.5,1,1.5,1)", Lerp<Vector4>("(0,0,0,1)", "(1,2,3,1)", 0.5f).GetValue());
        // For text, subtraction and scaling keep the left operand, so "a" survives both and the
        // final addition appends "b".
        Assert.Equal("ab", Lerp<string>("b", "a", 0.5f).GetValue());
    }

    [Fact]
    public void Text_values()
    {
        var a = new OrvaleDynamic<string>("a");
        var b = new OrvaleDynamic<string>("b");
        Assert.Equal("ab", (a + b).GetValue());
        Assert.Equal("a", (a - b).GetValue());
        Assert.Equal("a", (a * b).GetValue());
        Assert.Equal("a", (a * 2f).GetValue());
    }

    [Fact]
    public void Log_text_of_each_kind()
    {
        // ToString uses four decimals for floats, whereas TuString takes the caller's format; both
        // put the kind in front.
        Assert.Equal("Float: 1.5000", new OrvaleDynamic<float>(1.5f).ToString());
        Assert.Equal("Vector4: (1.00,0.50,0.00,1.00)", new OrvaleDynamic<Vector4>("(1,0.5,0,1)").TuString("F2"));
        Assert.Equal("Color: (1.0000,0.0000,0.0000,1.0000)", new OrvaleDynamic<Color>("(1,0,0,1)").ToString());
        Assert.Equal("Int: 003", new OrvaleDynamic<int>(3).TuString("D3"));
        Assert.Equal("String: abc", new OrvaleDynamic<string>("abc").ToString());
    }

    [Fact]
    public void Other_kinds_fail_with_check_error()
    {
        var e = Assert.Throws<OrvaleException>(() => new OrvaleDynamic<double>("1"));
        Assert.Equal(ExceptionCode.CheckError, e.ErrorCode);
        // Construction and GetValue share one lambda, so an exception from either of them
        // satisfies the check.
        Assert.Throws<OrvaleException>(() => new OrvaleDynamic<Vector3>(1f).GetValue());
    }
}
