using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Tarvo.Bridge;

public enum NativeFieldKind { Int32, Float32, Text, Pointer, Record }

/// <summary>One field of a record in native memory.</summary>
public sealed class NativeField
{
    internal NativeField(FieldInfo info, NativeFieldKind kind, int offset, int size, NativeRecordLayout? nested)
    {
        Info = info; Kind = kind; Offset = offset; Size = size; Nested = nested;
    }

    public string Name => Info.Name;
    public NativeFieldKind Kind { get; }
    public int Offset { get; }
    public int Size { get; }
    public NativeRecordLayout? Nested { get; }
    internal FieldInfo Info { get; }
}

/// <summary>
/// The C layout of a host record on the running process: the struct's public fields in declaration
/// order, each at its natural alignment (int32 and float32 4 bytes, texts and pointers the pointer
/// width, a nested record inline at its own alignment), the size rounded up to the largest alignment.
/// Reads and writes records field by field; texts cross as NUL-terminated UTF-8.
/// </summary>
public sealed class NativeRecordLayout
{
    private static readonly Dictionary<Type, NativeRecordLayout> Cache = new();
    private static readonly object CacheGate = new();

    private NativeRecordLayout(Type type)
    {
        RecordType = type;
        var fields = new List<NativeField>();
        int offset = 0, align = 1;
        foreach (var info in type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken))
        {
            var (kind, size, fieldAlign, nested) = Classify(info);
            offset = AlignUp(offset, fieldAlign);
            fields.Add(new NativeField(info, kind, offset, size, nested));
            offset += size;
            align = Math.Max(align, fieldAlign);
        }
        Fields = fields;
        Alignment = align;
        Size = AlignUp(offset, align);
    }

    public Type RecordType { get; }
    public IReadOnlyList<NativeField> Fields { get; }
    public int Size { get; }
    public int Alignment { get; }

    public static NativeRecordLayout Of<T>() where T : struct => Of(typeof(T));

    public static NativeRecordLayout Of(Type type)
    {
        lock (CacheGate)
        {
            if (!Cache.TryGetValue(type, out var layout))
                Cache[type] = layout = new NativeRecordLayout(type);
            return layout;
        }
    }

    public NativeField Field(string name) => Fields.First(f => f.Name == name);

    /// <summary>
    /// Writes a record into a zeroed block of <see cref="Size"/> bytes. Each non-null text becomes a copy
    /// made by <paramref name="allocText"/>; a failure part-way leaves the copies made so far in the block,
    /// so <see cref="FreeTexts"/> still releases them.
    /// </summary>
    public unsafe void Write(object record, IntPtr block, Func<int, IntPtr> allocText)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.GetType() != RecordType)
            throw new ArgumentException($"record is {record.GetType().Name}, layout is {RecordType.Name}");
        var p = (byte*)block;
        foreach (var f in Fields)
        {
            var value = f.Info.GetValue(record);
            switch (f.Kind)
            {
                case NativeFieldKind.Int32: *(int*)(p + f.Offset) = Convert.ToInt32(value); break;
                case NativeFieldKind.Float32: *(float*)(p + f.Offset) = (float)value!; break;
                case NativeFieldKind.Pointer: *(IntPtr*)(p + f.Offset) = (IntPtr)value!; break;
                case NativeFieldKind.Text: *(IntPtr*)(p + f.Offset) = WriteText((string?)value, allocText); break;
                case NativeFieldKind.Record: f.Nested!.Write(value!, (IntPtr)(p + f.Offset), allocText); break;
            }
        }
    }

    /// <summary>Reads a record; texts are copied into new strings (a null pointer gives null).</summary>
    public unsafe object Read(IntPtr block)
    {
        if (block == IntPtr.Zero) throw new ArgumentNullException(nameof(block));
        var p = (byte*)block;
        var record = Activator.CreateInstance(RecordType)!;
        foreach (var f in Fields)
        {
            object? value = f.Kind switch
            {
                NativeFieldKind.Int32 => f.Info.FieldType.IsEnum
                    ? Enum.ToObject(f.Info.FieldType, *(int*)(p + f.Offset))
                    : *(int*)(p + f.Offset),
                NativeFieldKind.Float32 => *(float*)(p + f.Offset),
                NativeFieldKind.Pointer => *(IntPtr*)(p + f.Offset),
                NativeFieldKind.Text => Marshal.PtrToStringUTF8(*(IntPtr*)(p + f.Offset)),
                _ => f.Nested!.Read((IntPtr)(p + f.Offset)),
            };
            f.Info.SetValue(record, value);
        }
        return record;
    }

    /// <summary>Releases every non-null text pointer of a block written by <see cref="Write"/> and nulls it.</summary>
    public unsafe void FreeTexts(IntPtr block, Action<IntPtr> free)
    {
        var p = (byte*)block;
        foreach (var f in Fields)
        {
            if (f.Kind == NativeFieldKind.Record) { f.Nested!.FreeTexts((IntPtr)(p + f.Offset), free); continue; }
            if (f.Kind != NativeFieldKind.Text) continue;
            var slot = (IntPtr*)(p + f.Offset);
            if (*slot == IntPtr.Zero) continue;
            free(*slot);
            *slot = IntPtr.Zero;
        }
    }

    private static unsafe IntPtr WriteText(string? text, Func<int, IntPtr> allocText)
    {
        if (text is null) return IntPtr.Zero;
        var length = Encoding.UTF8.GetByteCount(text);
        var copy = allocText(length + 1);
        var span = new Span<byte>((void*)copy, length + 1);
        Encoding.UTF8.GetBytes(text, span);
        span[length] = 0;
        return copy;
    }

    private static (NativeFieldKind, int, int, NativeRecordLayout?) Classify(FieldInfo info)
    {
        var t = info.FieldType;
        if (t == typeof(int) || (t.IsEnum && Enum.GetUnderlyingType(t) == typeof(int))) return (NativeFieldKind.Int32, 4, 4, null);
        if (t == typeof(float)) return (NativeFieldKind.Float32, 4, 4, null);
        if (t == typeof(string)) return (NativeFieldKind.Text, IntPtr.Size, IntPtr.Size, null);
        if (t == typeof(IntPtr)) return (NativeFieldKind.Pointer, IntPtr.Size, IntPtr.Size, null);
        if (t.IsValueType && !t.IsPrimitive)
        {
            var nested = Of(t);
            return (NativeFieldKind.Record, nested.Size, nested.Alignment, nested);
        }
        throw new NotSupportedException($"{info.DeclaringType?.Name}.{info.Name}: no native form for {t.Name}");
    }

    private static int AlignUp(int value, int align) => (value + align - 1) / align * align;
}
