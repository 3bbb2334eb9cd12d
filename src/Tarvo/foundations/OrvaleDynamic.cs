using System.Numerics;
using Tarvo.Runtime;

namespace Tarvo.Foundations;

/// <summary>
/// A parameter value of one of five kinds chosen by T: float, <see cref="Vector4"/>,
/// <see cref="Color"/>, int or string. Only the field of T is read or written; every operation
/// returns a new value. Any other T fails with <see cref="ExceptionCode.CheckError"/>.
/// </summary>
public readonly struct OrvaleDynamic<T>
{
    private enum Kind { Float, Vector4, Color, Int, String, Unsupported }

    private static readonly Kind s_kind =
        typeof(T) == typeof(float) ? Kind.Float :
        typeof(T) == typeof(Vector4) ? Kind.Vector4 :
        typeof(T) == typeof(Color) ? Kind.Color :
        typeof(T) == typeof(int) ? Kind.Int :
        typeof(T) == typeof(string) ? Kind.String :
        Kind.Unsupported;

    public readonly float v_float;
    public readonly Vector4 v_Vector4;
    public readonly Color v_Color;
    public readonly int v_int;
    public readonly string? v_string;

    /// <summary>Reads plan text with the reader of the kind; a text value keeps the text as it is.</summary>
    public OrvaleDynamic(string? a)
    {
        switch (KindOrThrow())
        {
            case Kind.Float: v_float = StringPlus.TuFloat(a); break;
            case Kind.Vector4: v_Vector4 = StringPlus.TuVector4(a); break;
            case Kind.Color: v_Color = StringPlus.TuColor(a); break;
            case Kind.Int: v_int = StringPlus.TuInt(a); break;
            default: v_string = a; break;
        }
    }

    // Each of these sets only its own field, whatever T is.
    public OrvaleDynamic(float a) { v_float = a; }
    public OrvaleDynamic(Vector4 a) { v_Vector4 = a; }
    public OrvaleDynamic(Color a) { v_Color = a; }
    public OrvaleDynamic(int a) { v_int = a; }

    private OrvaleDynamic(float f, Vector4 v, Color c, int i, string? s)
    {
        v_float = f; v_Vector4 = v; v_Color = c; v_int = i; v_string = s;
    }

    private static Kind KindOrThrow()
    {
        if (s_kind == Kind.Unsupported)
            throw new OrvaleException(ExceptionCode.CheckError, "OrvaleDynamic: unsupported value kind " + typeof(T).Name);
        return s_kind;
    }

    private static OrvaleDynamic<T> Of(float f) => new(f, default, default, 0, null);
    private static OrvaleDynamic<T> Of(Vector4 v) => new(0, v, default, 0, null);
    private static OrvaleDynamic<T> Of(Color c) => new(0, default, c, 0, null);
    private static OrvaleDynamic<T> Of(int i) => new(0, default, default, i, null);
    private static OrvaleDynamic<T> Of(string? s) => new(0, default, default, 0, s);

    /// <summary>The plan text of the value: vectors and colours always as "(x,y,z,w)".</summary>
    public string? GetValue() => KindOrThrow() switch
    {
        Kind.Float => NumberPlus.TuString(v_float),
        Kind.Vector4 => NumberPlus.TuString(v_Vector4),
        Kind.Color => NumberPlus.TuString(v_Color),
        Kind.Int => NumberPlus.TuString(v_int),
        _ => v_string,
    };

    /// <summary>Log text: "Float: …", "Vector4: …", "Color: …", "Int: …" or "String: …".</summary>
    public string TuString(string format) => KindOrThrow() switch
    {
        Kind.Float => "Float: " + NumberPlus.TuString(v_float, format),
        Kind.Vector4 => "Vector4: " + NumberPlus.TuString(v_Vector4, format),
        Kind.Color => "Color: " + NumberPlus.TuString(v_Color, format),
        Kind.Int => "Int: " + NumberPlus.TuString(v_int, format),
        _ => "String: " + v_string,
    };

    public override string ToString() => TuString("F4");

    public static OrvaleDynamic<T> operator +(OrvaleDynamic<T> a, OrvaleDynamic<T> b) => KindOrThrow() switch
    {
        Kind.Float => Of(a.v_float + b.v_float),
        Kind.Vector4 => Of(a.v_Vector4 + b.v_Vector4),
        Kind.Color => Of(a.v_Color + b.v_Color),
        Kind.Int => Of(unchecked(a.v_int + b.v_int)),
        _ => Of(a.v_string + b.v_string),
    };

    public static OrvaleDynamic<T> operator -(OrvaleDynamic<T> a, OrvaleDynamic<T> b) => KindOrThrow() switch
    {
        Kind.Float => Of(a.v_float - b.v_float),
        Kind.Vector4 => Of(a.v_Vector4 - b.v_Vector4),
        Kind.Color => Of(a.v_Color - b.v_Color),
        Kind.Int => Of(unchecked(a.v_int - b.v_int)),
        _ => Of(a.v_string),
    };

    /// <summary>An int times a float is rounded to the nearest int, halves to even (overflow or NaN throws).</summary>
    public static OrvaleDynamic<T> operator *(OrvaleDynamic<T> a, float f) => KindOrThrow() switch
    {
        Kind.Float => Of(a.v_float * f),
        Kind.Vector4 => Of(a.v_Vector4 * f),
        Kind.Color => Of(a.v_Color * f),
        Kind.Int => Of(RoundToInt((float)a.v_int * f)),
        _ => Of(a.v_string),
    };

    public static OrvaleDynamic<T> operator *(OrvaleDynamic<T> a, OrvaleDynamic<T> b) => KindOrThrow() switch
    {
        Kind.Float => Of(a.v_float * b.v_float),
        Kind.Vector4 => Of(a.v_Vector4 * b.v_Vector4),
        Kind.Color => Of(a.v_Color * b.v_Color),
        Kind.Int => Of(unchecked(a.v_int * b.v_int)),
        _ => Of(a.v_string),
    };

    private static int RoundToInt(float product) => Convert.ToInt32(product);
}
