using Tarvo.Runtime;

namespace Tarvo.Foundations;

public static class MaterialPlus
{
    /// <summary>
    /// Sets a parameter value on the material under <paramref name="name"/>: float, vector, colour or
    /// int property by the kind; a text value or no value sets nothing.
    /// </summary>
    public static void SetupValue<T>(this Material self, string name, OrvaleDynamic<T>? value)
    {
        if (value is { } v) SetupValue(self, name, v);
    }

    public static void SetupValue<T>(this Material self, string name, OrvaleDynamic<T> v)
    {
        if (typeof(T) == typeof(float)) self.SetFloat(name, v.v_float);
        else if (typeof(T) == typeof(System.Numerics.Vector4)) self.SetVector(name, v.v_Vector4);
        else if (typeof(T) == typeof(Color)) self.SetColor(name, v.v_Color);
        else if (typeof(T) == typeof(int)) self.SetInt(name, v.v_int);
        else if (typeof(T) != typeof(string))
            throw new OrvaleException(ExceptionCode.CheckError, "OrvaleDynamic: unsupported value kind " + typeof(T).Name);
    }
}
