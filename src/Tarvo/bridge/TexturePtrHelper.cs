using Tarvo.Runtime;

namespace Tarvo.Bridge;

/// <summary>Native texture pointers, looked up once per texture and kept until the caches are cleared.</summary>
public class TexturePtrHelper
{
    private readonly Dictionary<object, object> _dict = new(ReferenceEqualityComparer.Instance);

    /// <summary>The cached pointer of <paramref name="texture"/>; on a miss its native handle, which is then cached.</summary>
    public IntPtr GetPtr(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (_dict.TryGetValue(texture, out var cached)) return (IntPtr)cached;
        var ptr = texture.NativePtr;
        _dict[texture] = ptr;
        return ptr;
    }

    public object? GetItem(object key) => _dict.GetValueOrDefault(key);

    public void SetItem(object key, object value) => _dict[key] = value;

    public void RemoveItem(object key) => _dict.Remove(key);

    public void Clear() => _dict.Clear();

    internal int Count => _dict.Count;
}
