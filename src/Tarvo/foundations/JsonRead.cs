using System.Text.Json;
using Tarvo.Runtime;

namespace Tarvo.Foundations;

/// <summary>Reads documents that come from outside the module.</summary>
public static class JsonRead
{
    /// <summary>
    /// The document of <paramref name="text"/>; a text that the reader rejects (not JSON, a value of the wrong
    /// kind, nesting deeper than the reader allows) is a <see cref="ExceptionCode.LoadJsonError"/> whose message
    /// begins with <paramref name="what"/> and carries the reader's path of the field.
    /// </summary>
    public static T? Document<T>(string? text, string what)
    {
        try
        {
            return Json.FromJson<T>(text ?? "");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or FormatException or OverflowException)
        {
            throw new OrvaleException(ExceptionCode.LoadJsonError, what + " json异常: " + e.Message);
        }
    }
}
