using System.IO.Compression;
using System.Text;

namespace Tarvo.Runtime;

/// <summary>
/// A shader package: a zip whose entries are assets named by path
/// (e.g. "assets/effects/effect_12_rapidblur.shader"). Shaders loaded from it stay alive after
/// <see cref="Unload"/>.
/// </summary>
public sealed class ShaderPackage
{
    private Dictionary<string, byte[]>? _assets;
    private readonly string[] _names;

    private ShaderPackage(Dictionary<string, byte[]> assets, string origin)
    {
        _assets = assets;
        Origin = origin;
        _names = assets.Keys.OrderBy(n => n, StringComparer.Ordinal).ToArray();
    }

    public string Origin { get; }

    public bool IsLoaded => _assets != null;

    /// <summary>Null (and a warning) when the file is missing or is not a package.</summary>
    public static ShaderPackage? LoadFromFile(string path)
    {
        try
        {
            return Read(File.ReadAllBytes(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
        {
            Log.Warning($"shader package not loaded: {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Null (and a warning) when the bytes are not a package.</summary>
    public static ShaderPackage? LoadFromMemory(byte[] bytes)
    {
        try
        {
            return Read(bytes, "memory");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException)
        {
            Log.Warning($"shader package not loaded from memory: {e.Message}");
            return null;
        }
    }

    private static ShaderPackage Read(byte[] bytes, string origin)
    {
        using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
        var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var entry in zip.Entries)
        {
            if (entry.FullName.EndsWith('/')) continue;
            using var s = entry.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            assets[entry.FullName.Replace('\\', '/')] = m.ToArray();
        }
        return new ShaderPackage(assets, origin);
    }

    /// <summary>Asset names in a stable (ordinal) order.</summary>
    public string[] GetAllAssetNames() => IsLoaded ? (string[])_names.Clone() : [];

    public byte[]? LoadBytes(string assetName) => _assets != null && _assets.TryGetValue(assetName, out var b) ? b : null;

    /// <summary>The asset parsed as a shader; null when absent. A text that does not parse throws <see cref="ShaderException"/>.</summary>
    public Shader? LoadShader(string assetName)
    {
        var bytes = LoadBytes(assetName);
        return bytes == null ? null : Shader.Parse(Encoding.UTF8.GetString(bytes), Origin + ":" + assetName);
    }

    public void Unload() => _assets = null;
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
