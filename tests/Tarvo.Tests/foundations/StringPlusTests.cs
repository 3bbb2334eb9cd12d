/*
 * Checks how StringPlus reads numbers, vectors and colours from loosely written text, and how
 * DateTimePlus writes and measures time. Whole numbers and floats are tested first, then the
 * splitting of bracketed lists, and then the vector readers, which repair a wrong number of parts
 * and log an error. Those tests capture the log before calling a reader, so that value and message
 * can be checked together. Later tests cover padding, the byte order mark and a round trip through
 * text.
 */
using System.Numerics;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Tests.Foundations;

public class StringPlusTests
{
    /// <summary>
    /// Text that is a whole number as it stands keeps its sign, so " -7 " gives -7. Otherwise the
    /// first run of digits is taken without any sign: "-3.7" gives 3 and "a-12b" gives 12. No
    /// digits at all gives 0.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData(" -7 ", -7)]
    [InlineData("12px", 12)]
    [InlineData("a-12b", 12)]
    [InlineData("1.5", 1)]
    [InlineData("-3.7", 3)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void Whole_numbers(string? text, int expected) => Assert.Equal(expected, StringPlus.TuInt(text));

    /// <summary>
    /// Unlike text without digits, which falls back to 0, a run that is too long throws. 2147483648
    /// is one more than the largest int.
    /// </summary>
    [Theory]
    [InlineData("99999999999")]
    [InlineData("x2147483648")]
    public void Whole_number_digit_run_beyond_int_overflows(string text)
        => Assert.Throws<OverflowException>(() => StringPlus.TuInt(text));

    /// <summary>
    /// A comma is accepted neither as decimal nor as group separator, so "1,5" and "1,000" both
    /// give 0. The NaN case works because Assert.Equal treats two NaN values as equal.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2.5f)]
    [InlineData(" 2.5e1 ", 25f)]
    [InlineData("-0.5", -0.5f)]
    [InlineData("+3", 3f)]
    [InlineData("1,5", 0f)]
    [InlineData("1,000", 0f)]
    [InlineData("5-", 0f)]
    [InlineData("0x10", 0f)]
    [InlineData("abc", 0f)]
    [InlineData("", 0f)]
    [InlineData(null, 0f)]
    [InlineData("-Infinity", float.NegativeInfinity)]
    [InlineData("NaN", float.NaN)]
    public void Floats_never_throw(string? text, float expected) => Assert.Equal(expected, StringPlus.TuFloat(text));

    /// <summary>
    /// Whatever stands before the opening bracket is dropped, and so are empty parts. Spaces inside
    /// a part are kept, as in " 2", and are left for the number readers to deal with.
    /// </summary>
    [Theory]
    [InlineData("RGBA(1,0,0,1)", new[] { "1", "0", "0", "1" })]
    [InlineData("(1,0,0,1)", new[] { "1", "0", "0", "1" })]
    [InlineData("1,0,0,1", new[] { "1", "0", "0", "1" })]
    [InlineData(" (1, 2)", new[] { "1", " 2" })]
    [InlineData("(1,,2)", new[] { "1", "2" })]
    [InlineData("()", new string[0])]
    [InlineData("", new string[0])]
    public void Splitting_bracketed_text(string text, string[] parts) => Assert.Equal(parts, StringPlus.Split(text));

    /// <summary>
    /// Each row holds the reader, its input, the expected components and the expected error, null
    /// meaning none. Empty or null text gives zeros quietly, while "()" is logged for having no
    /// parts. A part that is not a number becomes 0 without a log entry, since the count is still
    /// right.
    /// </summary>
    public static TheoryData<string, string?, float[], string?> VectorCases => new()
    {
        { "TuVector4", "(1,2,3)", new[] { 1f, 2, 3, 0 }, "TuVector4 拆分出现错误 oSelf = (1,2,3)" },
        { "TuVector4", "(1,2,3,4,5)", new[] { 1f, 2, 3, 4 }, "TuVector4 拆分出现错误 oSelf = (1,2,3,4,5)" },
        { "TuVector4", "", new[] { 0f, 0, 0, 0 }, null },
        { "TuVector4", null, new[] { 0f, 0, 0, 0 }, null },
        { "TuVector4", "(1,x,3,4)", new[] { 1f, 0, 3, 4 }, null },
        { "TuColor", "Color(0.5,0.5,0.5,1)", new[] { 0.5f, 0.5f, 0.5f, 1 }, null },
        { "TuColor", "(2,0.5)", new[] { 2f, 0.5f, 0, 0 }, "TuColor 拆分出现错误 oSelf = (2,0.5)" },
        { "TuVector3", "1,2", new[] { 1f, 2, 0 }, "TuVector3 拆分出现错误 oSelf = 1,2" },
        { "TuVector3", "( 1, 2, 3 )", new[] { 1f, 2, 3 }, null },
        { "TuVector2", "Vector2(-1,1E-05)", new[] { -1f, 0.00001f }, null },
        { "TuVector2", "()", new[] { 0f, 0 }, "TuVector2 拆分出现错误 oSelf = ()" },
    };

    [Theory]
    [MemberData(nameof(VectorCases))]
    public void Vector_readers_repair_and_log(string reader, string? text, float[] expected, string? error)
    {
        using var log = Log.Capture();
        float[] got = reader switch
        {
            "TuVector4" => ToArray(StringPlus.TuVector4(text)),
            "TuColor" => ToArray((Vector4)StringPlus.TuColor(text)),
            "TuVector3" => [StringPlus.TuVector3(text).X, StringPlus.TuVector3(text).Y, StringPlus.TuVector3(text).Z],
            _ => [StringPlus.TuVector2(text).X, StringPlus.TuVector2(text).Y],
        };
        Assert.Equal(expected, got);
        // The Vector3 and Vector2 arms call their reader once per component and so log the same
        // error several times; Distinct reduces that to one.
        var errors = log.Messages(LogLevel.Error).Distinct().ToArray();
        Assert.Equal(error == null ? [] : [error], errors);
    }

    private static float[] ToArray(Vector4 v) => [v.X, v.Y, v.Z, v.W];

    /// <summary>
    /// With the right number of parts the text is returned untouched, brackets included. Otherwise
    /// it is rebuilt without brackets, cut or filled with 0, and logged. Empty text is logged here
    /// too, unlike in the vector readers.
    /// </summary>
    [Theory]
    [InlineData("(1,2,3,4)", 4, "(1,2,3,4)", false)]
    [InlineData("(1,2)", 4, "1,2,0,0", true)]
    [InlineData("1,2,3,4,5", 4, "1,2,3,4", true)]
    [InlineData("", 4, "0,0,0,0", true)]
    [InlineData("1", 2, "1,0", true)]
    public void Padding_to_a_dimension(string text, int dimension, string expected, bool logs)
    {
        using var log = Log.Capture();
        Assert.Equal(expected, StringPlus.PadDimension(text, dimension));
        string[] want = logs ? ["oldStr=" + text + " 不符合预期段数dimension=" + dimension + "，需要矫正"] : [];
        Assert.Equal(want, log.Messages(LogLevel.Error).ToArray());
    }

    /// <summary>
    /// The mark is removed when more bytes follow it. Input that consists of the mark alone keeps
    /// it as the character U+FEFF.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "\uFEFF")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x41 }, "A")]
    [InlineData(new byte[] { 0x41, 0xC2, 0xA9 }, "A©")]
    public void Utf8_text_skips_a_leading_byte_order_mark(byte[] bytes, string expected)
        => Assert.Equal(expected, StringPlus.GetUTF8String(bytes));

    [Fact]
    public void Written_vectors_read_back_unchanged()
    {
        var v = new Vector4(1f / 3f, -12345.678f, 0.00001f, 1e20f);
        var text = NumberPlus.TuString(v);
        // Texts are compared, not vectors, because seven digits do not always restore the exact
        // float: 0.3333333 need not parse back to 1f / 3f, but it is written the same way again.
        Assert.Equal(text, NumberPlus.TuString(StringPlus.TuVector4(text)));
        Assert.Null(StringPlus.GetUTF8String(null));
    }

    [Fact]
    public void Date_and_time_text()
    {
        Assert.Equal("20210520130405", DateTimePlus.TuString(new DateTime(2021, 5, 20, 13, 4, 5)));
        // One second after the epoch gives 100, so the result counts hundredths of a second. The 9
        // is the number of decimals compared.
        Assert.Equal(100.0, DateTimePlus.TimeSince1970(new DateTime(1970, 1, 1, 0, 0, 1)), 9);
        // The same time marked as UTC gives the same result, so an unspecified kind is not shifted
        // by the local time zone.
        Assert.Equal(100.0, DateTimePlus.TimeSince1970(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc)), 9);
    }
}
