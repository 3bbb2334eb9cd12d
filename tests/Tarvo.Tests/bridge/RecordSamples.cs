/*
 * Fills a record of a given type by reflection, so that tests get sample values without listing
 * fields by hand. The same type and seed give the same record, and a field type without a case
 * throws.
 */
using System.Reflection;
using Tarvo.Bridge;

namespace Tarvo.Tests.Bridge;

/// <summary>Records of every kind with every field set to a value that differs per seed.</summary>
internal static class RecordSamples
{
    private static readonly string?[] Texts = { null, "素材©tag", "", "中文 错误信息", "plain/ascii.json", "a©b©c" };

    public static object Make(Type recordType, int seed)
    {
        // The records are structs, so the value stays boxed while SetValue fills it; unboxing
        // earlier would change only a copy.
        var record = Activator.CreateInstance(recordType)!;
        var i = seed;
        foreach (var f in recordType.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            i++;
            // The counter rises with each field, so neighbouring ints differ: with seed 1 the
            // first field, if an int, gets -1000 + 2 * 37 = -926.
            object? value = f.FieldType switch
            {
                var t when t == typeof(PlatformStructType) => seed == 0 ? FirstCodeOf(recordType) : (PlatformStructType)(7000 + i),
                var t when t == typeof(PlatformComponentType) => (PlatformComponentType)(1 + i % 4),
                var t when t == typeof(int) => -1000 * seed + i * 37,
                var t when t == typeof(float) => seed * 0.25f + i / 3f,
                var t when t == typeof(string) => Texts[(seed + i) % Texts.Length],
                var t when t == typeof(IntPtr) => (IntPtr)(0x10_0000_0000L * seed + i * 4096),
                var t when t == typeof(PlatformBasicPreinputEntity) => Make(t, seed + i),
                var t => throw new NotSupportedException(t.Name),
            };
            f.SetValue(record, value);
        }
        return record;
    }

    private static PlatformStructType FirstCodeOf(Type recordType) =>
        PlatformRecords.AllCodes.First(c => PlatformRecords.RecordTypeOf(c) == recordType);
}
