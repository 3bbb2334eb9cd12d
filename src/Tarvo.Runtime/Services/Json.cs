using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Tarvo.Runtime;

/// <summary>
/// The JSON field mapper: public fields under their own names, enums as integers, unknown keys
/// ignored, missing keys keep the constructor's defaults, compact output in field order,
/// "©" and Chinese written as they are. NaN and infinities travel as the named literals
/// "NaN", "Infinity" and "-Infinity" both ways, so a document with such a value still round-trips.
/// Computed properties are never written (only fields are mapped).
/// </summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            IgnoreReadOnlyProperties = true,
            IgnoreReadOnlyFields = true,
            PropertyNameCaseInsensitive = false,
            PropertyNamingPolicy = null,
            WriteIndented = false,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals | JsonNumberHandling.AllowReadingFromString,
            Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        };
        // Only public fields are keys; properties (computed values) stay out of the documents.
        o.TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver
        {
            Modifiers = { FieldsOnly },
        };
        o.MakeReadOnly(populateMissingResolver: false);
        return o;
    }

    private static void FieldsOnly(System.Text.Json.Serialization.Metadata.JsonTypeInfo info)
    {
        if (info.Kind != System.Text.Json.Serialization.Metadata.JsonTypeInfoKind.Object) return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is not System.Reflection.FieldInfo)
                info.Properties.RemoveAt(i);
        }
    }

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static string ToJson(object value, Type type) => JsonSerializer.Serialize(value, type, Options);

    /// <summary>Parses a document; a malformed text throws <see cref="JsonException"/>.</summary>
    public static T? FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);

    public static object? FromJson(string text, Type type) => JsonSerializer.Deserialize(text, type, Options);

    /// <summary>Deep copy through the serialiser.</summary>
    public static T? DeepCopy<T>(T value) => value is null ? default : FromJson<T>(ToJson(value));
}
