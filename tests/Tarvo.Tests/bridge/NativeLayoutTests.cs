/*
 * Compares the memory layout of the C# records with the one the compiled library reports through
 * NativeHost.FieldLayouts. The tests check sizes, field names and offsets, then that both sides
 * know the same records, then fixed sizes for 32 and 64 bits. Fields and FieldSize supply the C#
 * side of the comparison.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Tarvo.Bridge;
using Tarvo.Hosts;

namespace Tarvo.Tests.Bridge;

public class NativeLayoutTests
{
    public static TheoryData<Type> RecordTypes()
    {
        var data = new TheoryData<Type>();
        // The preinput record is not in AllRecordTypes, so it is added by hand; the library
        // describes it as well.
        foreach (var t in PlatformRecords.AllRecordTypes.Append(typeof(PlatformBasicPreinputEntity))) data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(RecordTypes))]
    public void CSharpLayoutMatchesTheCompiledLibrary(Type recordType)
    {
        var rows = NativeHost.FieldLayouts().Where(r => r.Record == recordType.Name).ToList();
        // A row without a field name holds the size of the whole record; the others describe its
        // fields.
        Assert.Equal(rows.Single(r => r.Field is null).Size, Marshal.SizeOf(recordType));
        var cFields = rows.Where(r => r.Field is not null).Select(r => (r.Field!, r.Offset, r.Size));
        var csFields = Fields(recordType).Select(f => (f.Name, (int)Marshal.OffsetOf(recordType, f.Name), FieldSize(f.FieldType)));
        // Compared as sequences, so a swapped pair of fields fails even when the total size stays
        // the same.
        Assert.Equal(cFields, csFields);
    }

    [Fact]
    public void LibraryDescribesEveryRecordAndNothingElse()
    {
        var cRecords = NativeHost.FieldLayouts().Select(r => r.Record).ToHashSet();
        var csRecords = PlatformRecords.AllRecordTypes.Append(typeof(PlatformBasicPreinputEntity)).Select(t => t.Name);
        // Sorted on both sides because a set has no order to rely on.
        Assert.Equal(csRecords.Order(), cRecords.Order());
    }

    // The sizes of the 32-bit build, and the 64-bit ones that follow from the C rules.
    [Theory]
    [InlineData(typeof(PlatformBasicOrvaleTarvoModuleInfoEntity), 12, 12)]
    [InlineData(typeof(PlatformBasicPipelineRenderConfigEntity), 52, 52)]
    [InlineData(typeof(PlatformBasicClearPipelineRenderEntity), 8, 8)]
    [InlineData(typeof(PlatformBasicErrorMessageEntity), 16, 24)]
    [InlineData(typeof(PlatformBasicResourcePathEntity), 40, 64)]
    [InlineData(typeof(PlatformBasicFramesInfosEntity), 12, 16)]
    [InlineData(typeof(PlatformBasicTextureSizeEntity), 48, 64)]
    [InlineData(typeof(PlatformBasicTextureDataEntity), 60, 80)]
    [InlineData(typeof(PlatformBasicReturnVideoDataEntity), 40, 48)]
    [InlineData(typeof(PlatformBasicResourceReleaseEntity), 32, 48)]
    [InlineData(typeof(PlatformBasicPreprocessingProgressEntity), 16, 16)]
    [InlineData(typeof(PlatformPreviewGetRenderTimeEntity), 12, 12)]
    public void RecordSizes(Type recordType, int size32, int size64)
    {
        // On 32 bits every field is 4 bytes and nothing pads.
        var flat32 = Fields(recordType).Sum(f => f.FieldType == typeof(PlatformBasicPreinputEntity) ? FieldSize(f.FieldType) : 4);
        // PlatformBasicFramesInfosEntity has three fields, 3 x 4 = 12; on 64 bits its text pointer
        // grows to 8, giving 4 + 4 + 8 = 16.
        Assert.Equal(size32, flat32);
        Assert.Equal(IntPtr.Size == 8 ? size64 : size32, Marshal.SizeOf(recordType));
    }

    /// <summary>
    /// Reflection promises no field order, so the metadata token is used to restore the order of
    /// declaration.
    /// </summary>
    private static IEnumerable<FieldInfo> Fields(Type recordType) =>
        recordType.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken);

    /// <summary>
    /// A string crosses as a pointer, and Marshal.SizeOf rejects enum types, so those are measured
    /// by their underlying type.
    /// </summary>
    private static int FieldSize(Type t) =>
        t == typeof(string) ? IntPtr.Size : Marshal.SizeOf(t.IsEnum ? Enum.GetUnderlyingType(t) : t);
}
