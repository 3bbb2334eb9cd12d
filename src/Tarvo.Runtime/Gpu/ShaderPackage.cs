using System.IO.Compression;
using System.Text;

namespace Tarvo.Runtime;

/// <summary>
/// A shader package: a zip whose entries are assets named by path
/// (e.g. "assets/effects/effect_12_rapidblur.shader"). Only the entry directory is read when the package
/// loads; an entry is inflated when it is asked for, and never beyond <see cref="MaxEntryBytes"/> itself or
/// <see cref="MaxPackageBytes"/> for all the entries of the package together: packages come from outside, and
/// a small one can hold an entry that inflates to gigabytes. A refused entry is logged and answers null; the
/// others still load. Shaders loaded from it stay alive after <see cref="Unload"/>.
/// </summary>
public sealed class ShaderPackage
{
    /// <summary>The most one entry may inflate to: a shader text is a few kilobytes.</summary>
    public const int MaxEntryBytes = 256 * 1024;

    /// <summary>The most all the entries read from one package may inflate to together.</summary>
    public const long MaxPackageBytes = 8 * 1024 * 1024;

    private ZipArchive? _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private readonly string[] _names;
    private long _inflated;

    private ShaderPackage(ZipArchive zip, string origin)
    {
        _zip = zip;
        Origin = origin;
        _entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var entry in zip.Entries)
        {
            if (entry.FullName.EndsWith('/')) continue;
            _entries[entry.FullName.Replace('\\', '/')] = entry;
        }
        _names = _entries.Keys.OrderBy(n => n, StringComparer.Ordinal).ToArray();
    }

    public string Origin { get; }

    public bool IsLoaded => _zip != null;

    /// <summary>Null (and a warning) when the file is missing or is not a package. The file stays open until <see cref="Unload"/>.</summary>
    public static ShaderPackage? LoadFromFile(string path)
    {
        FileStream? file = null;
        try
        {
            file = File.OpenRead(path);
            return new ShaderPackage(new ZipArchive(file, ZipArchiveMode.Read), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
        {
            file?.Dispose();
            Log.Warning($"shader package not loaded: {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Null (and a warning) when the bytes are not a package.</summary>
    public static ShaderPackage? LoadFromMemory(byte[] bytes)
    {
        try
        {
            return new ShaderPackage(new ZipArchive(new MemoryStream(bytes, false), ZipArchiveMode.Read), "memory");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException)
        {
            Log.Warning($"shader package not loaded from memory: {e.Message}");
            return null;
        }
    }

    /// <summary>Asset names in a stable (ordinal) order.</summary>
    public string[] GetAllAssetNames() => IsLoaded ? (string[])_names.Clone() : [];

    /// <summary>
    /// The asset's bytes, inflated now; null when it is absent, damaged, or larger than the limits allow (logged).
    /// What is read counts against the package's limit, so asking for an asset twice counts it twice.
    /// </summary>
    public byte[]? LoadBytes(string assetName)
    {
        if (_zip == null || !_entries.TryGetValue(assetName, out var entry)) return null;
        var room = Math.Min(MaxEntryBytes, MaxPackageBytes - _inflated);
        // The declared size is checked first, the inflated one while reading: a header may lie.
        if (entry.Length > room) return Refuse(assetName, entry.Length);
        try
        {
            using var stream = entry.Open();
            var buffer = new MemoryStream((int)Math.Min(entry.Length, room));
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + n > room) return Refuse(assetName, buffer.Length + n);
                buffer.Write(chunk, 0, n);
            }
            _inflated += buffer.Length;
            return buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Log.Warning($"shader package entry not read: {Origin}:{assetName}: {e.Message}");
            return null;
        }
    }

    private byte[]? Refuse(string assetName, long size)
    {
        Log.Warning($"shader package entry refused: {Origin}:{assetName} inflates to {size} bytes or more; an entry may hold "
            + $"{MaxEntryBytes} bytes and the entries of one package {MaxPackageBytes} together ({_inflated} read so far)");
        return null;
    }

    /// <summary>The asset parsed as a shader; null when absent or refused. A text that does not parse throws <see cref="ShaderException"/>.</summary>
    public Shader? LoadShader(string assetName)
    {
        var bytes = LoadBytes(assetName);
        return bytes == null ? null : Shader.Parse(Encoding.UTF8.GetString(bytes), Origin + ":" + assetName);
    }

    /// <summary>Closes the package (and its file); shaders loaded from it stay.</summary>
    public void Unload()
    {
        _zip?.Dispose();
        _zip = null;
    }
}

/// <summary>Resources shipped beside the binaries, looked up by relative path.</summary>
public static class BuiltinResources
{
    private static readonly Dictionary<string, Shader?> Shaders = new(StringComparer.Ordinal);

    /// <summary>The folder; by default "Resources" beside the program.</summary>
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    private static string? Resolve(string relativePath)
    {
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        // Names come from documents: never leave the resource folder.
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    public static byte[]? LoadBytes(string relativePath) => Resolve(relativePath) is { } p ? File.ReadAllBytes(p) : null;

    public static string? LoadText(string relativePath) => Resolve(relativePath) is { } p ? File.ReadAllText(p) : null;

    /// <summary>The built-in shader "shaders/NAME.shader" (a "Orvale/" prefix is ignored); null when there is none.</summary>
    public static Shader? LoadShader(string name)
    {
        var bare = name.StartsWith("Orvale/", StringComparison.Ordinal) ? name["Orvale/".Length..] : name;
        if (Shaders.TryGetValue(bare, out var cached)) return cached;
        var text = LoadText("shaders/" + bare + ".shader");
        var shader = text == null ? null : Shader.Parse(text, "Resources/shaders/" + bare + ".shader");
        Shaders[bare] = shader;
        return shader;
    }

    public static Texture2D? LoadTexture(string relativePath) => LoadBytes(relativePath) is { } b ? Texture2D.FromImage(b) : null;

    /// <summary>Forgets cached shaders (after <see cref="Root"/> changes).</summary>
    public static void Reset() => Shaders.Clear();
}
