using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Tarvo.Runtime;

namespace Tarvo.Foundations;

/// <summary>
/// Plan text to numbers, vectors and colours, and the bracketed vector forms. Readers repair bad
/// input (logging vector errors) instead of throwing.
/// </summary>
public static class StringPlus
{
    private static Regex? s_intReg;

    private static Regex IntReg => s_intReg ??= new Regex("[0-9]+", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    /// <summary>
    /// An integer; failing that, the first run of digits anywhere (its sign is lost: "-3.7" gives 3);
    /// no digits give 0. A run beyond the int range throws <see cref="OverflowException"/>.
    /// </summary>
    public static int TuInt(string? self)
    {
        if (int.TryParse(self, NumberStyles.Integer, NumberPlus.mCulture, out var v)) return v;
        if (string.IsNullOrEmpty(self)) return 0;
        var m = IntReg.Match(self);
        return m.Success ? int.Parse(m.Value, NumberStyles.None, NumberPlus.mCulture) : 0;
    }

    /// <summary>A float ("." only, no thousands separators); anything that does not parse gives 0.</summary>
    public static float TuFloat(string? self)
        => float.TryParse(self, NumberStyles.Float, NumberPlus.mCulture, out var v) ? v : 0f;

    /// <summary>
    /// Drops a leading word before "(" (and blanks with it), removes the brackets, splits at ","
    /// and drops empty parts; parts keep their blanks.
    /// </summary>
    public static string[] Split(string? str)
    {
        if (string.IsNullOrEmpty(str)) return [];
        var open = str.IndexOf('(');
        if (open > 0) str = str.Substring(open);
        str = str.Replace("(", "").Replace(")", "");
        return str.Split(',', StringSplitOptions.RemoveEmptyEntries);
    }

    public static Vector2 TuVector2(string? oSelf)
    {
        var c = ReadComponents(oSelf, 2, "TuVector2");
        return new Vector2(c[0], c[1]);
    }

    public static Vector3 TuVector3(string? oSelf)
    {
        var c = ReadComponents(oSelf, 3, "TuVector3");
        return new Vector3(c[0], c[1], c[2]);
    }

    public static Vector4 TuVector4(string? oSelf)
    {
        var c = ReadComponents(oSelf, 4, "TuVector4");
        return new Vector4(c[0], c[1], c[2], c[3]);
    }

    /// <summary>Four plain floats r, g, b, a; no scaling.</summary>
    public static Color TuColor(string? oSelf)
    {
        var c = ReadComponents(oSelf, 4, "TuColor");
        return new Color(c[0], c[1], c[2], c[3]);
    }

    private static float[] ReadComponents(string? text, int n, string reader)
    {
        var result = new float[n];
        if (string.IsNullOrEmpty(text)) return result;
        var parts = Split(text);
        for (var i = 0; i < n && i < parts.Length; i++) result[i] = TuFloat(parts[i]);
        if (parts.Length != n) Log.Error(reader + " 拆分出现错误 oSelf = " + text);
        return result;
    }

    /// <summary>
    /// The text itself when it splits into <paramref name="dimension"/> parts; otherwise logs and gives
    /// exactly that many parts joined by "," without brackets, "0" for the missing ones.
    /// </summary>
    public static string PadDimension(string? oldStr, int dimension)
    {
        var parts = Split(oldStr);
        if (parts.Length == dimension) return oldStr ?? "";
        Log.Error("oldStr=" + oldStr + " 不符合预期段数dimension=" + NumberPlus.TuString(dimension) + "，需要矫正");
        var fixedParts = new string[Math.Max(dimension, 0)];
        for (var i = 0; i < fixedParts.Length; i++) fixedParts[i] = i < parts.Length ? parts[i] : "0";
        return string.Join(",", fixedParts);
    }

    /// <summary>UTF-8 text; a leading byte-order mark is skipped when more bytes follow it.</summary>
    public static string? GetUTF8String(byte[]? buffer)
    {
        if (buffer == null) return null;
        if (buffer.Length > 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF)
            return Encoding.UTF8.GetString(buffer, 3, buffer.Length - 3);
        return Encoding.UTF8.GetString(buffer);
    }

    public static string TuString(float a, float b, float c, float d)
        => "(" + NumberPlus.TuString(a) + "," + NumberPlus.TuString(b) + "," + NumberPlus.TuString(c) + "," + NumberPlus.TuString(d) + ")";

    public static string TuString(float a, float b, float c, float d, string format)
        => "(" + NumberPlus.TuString(a, format) + "," + NumberPlus.TuString(b, format) + "," + NumberPlus.TuString(c, format) + "," + NumberPlus.TuString(d, format) + ")";

    public static string TuString(float a, float b, float c)
        => "(" + NumberPlus.TuString(a) + "," + NumberPlus.TuString(b) + "," + NumberPlus.TuString(c) + ")";

    public static string TuString(float a, float b, float c, string format)
        => "(" + NumberPlus.TuString(a, format) + "," + NumberPlus.TuString(b, format) + "," + NumberPlus.TuString(c, format) + ")";

    public static string TuString(float a, float b)
        => "(" + NumberPlus.TuString(a) + "," + NumberPlus.TuString(b) + ")";

    public static string TuString(float a, float b, string format)
        => "(" + NumberPlus.TuString(a, format) + "," + NumberPlus.TuString(b, format) + ")";
}
