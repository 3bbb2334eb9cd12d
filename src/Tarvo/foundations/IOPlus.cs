using System.Text;
using Tarvo.Runtime;

namespace Tarvo.Foundations;

/// <summary>
/// Working roots, directories under them, debug dumps and small text files. The roots are fixed on
/// first use from the runtime's platform identity and directories.
/// </summary>
public static partial class IOPlus
{
    public const string SHADER_Folder_NAME = "ResourceLib";
    public const string SHADER_BUNDLE_NAME = "editor_resource_package";

    private static readonly UTF8Encoding Utf8WithBom = new(encoderShouldEmitUTF8Identifier: true);

    public static string TempDirRoot { get; private set; } = "";
    public static string TestResourcesDirRoot { get; private set; } = "";
    public static string EffectPackagesDirRoot { get; private set; } = "";
    public static string CIDirRoot { get; private set; } = "";

    static IOPlus() => ResetRoots();

    /// <summary>Fixes the roots again from the runtime's current settings (a host that moves the runtime's directories calls it).</summary>
    public static void ResetRoots()
        => ConfigureRoots(Application.Platform, Application.DataPath, Application.PersistentDataPath);

    /// <summary>Fixes the roots for the given platform and directories (tests use this without touching the runtime's settings).</summary>
    internal static void ConfigureRoots(RuntimePlatform platform, string dataPath, string persistentDataPath)
    {
        if (platform is RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor)
        {
            TempDirRoot = Path.GetFullPath(Path.Combine(dataPath, "../../TestTemp"));
            TestResourcesDirRoot = Path.GetFullPath(Path.Combine(dataPath, "../../../TestResources"));
            EffectPackagesDirRoot = Path.GetFullPath(Path.Combine(dataPath, "../../EffectPackages"));
            CIDirRoot = Path.GetFullPath(Path.Combine(dataPath, "../../CI"));
            Directory.CreateDirectory(TempDirRoot);
        }
        else
        {
            TempDirRoot = Path.Combine(persistentDataPath, "TarvoTemp");
            TestResourcesDirRoot = Path.Combine(persistentDataPath, "TestResources");
            EffectPackagesDirRoot = Path.Combine(persistentDataPath, "EffectPackages");
            CIDirRoot = Path.Combine(persistentDataPath, "CI");
        }
    }

    /// <summary>
    /// The full path of <paramref name="relPath"/> under <paramref name="dir"/> with its directory made
    /// (emptied first with <paramref name="clean"/>). A path with an extension names a file, one
    /// without names a directory. A path that would leave <paramref name="dir"/> is refused.
    /// </summary>
    public static string CreateDir(string dir, string relPath, bool clean)
    {
        relPath ??= "";
        var hasExtension = Path.HasExtension(relPath);
        var stripped = relPath.TrimStart('/');
        string dirPart, fileName;
        if (hasExtension)
        {
            dirPart = Path.GetDirectoryName(stripped) ?? "";
            fileName = Path.GetFileName(stripped);
        }
        else
        {
            dirPart = stripped;
            fileName = "";
        }

        var directory = Path.Combine(dir, dirPart);
        EnsureInside(dir, directory, relPath);
        if (clean && Directory.Exists(directory)) Directory.Delete(directory, true);
        if (!Directory.Exists(directory)) Directory.CreateDirectory(directory);
        return fileName.Length == 0 ? directory : Path.Combine(directory, fileName);
    }

    private static bool IsInside(string root, string path)
    {
        var r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var p = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        return p == r || p.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private static void EnsureInside(string root, string path, string relPath)
    {
        if (!IsInside(root, path))
            throw new UnauthorizedAccessException("path leaves its root: " + relPath);
    }

    public static string CreateTempDir(string relPath, bool clean) => CreateDir(TempDirRoot, relPath, clean);

    public static void CleanTempDirectory(string relDir) => CreateTempDir(relDir, true);

    public static string CreateUnitTestDir(string relPath, bool clean) => CreateDir(CIDirRoot, relPath, clean);

    /// <summary>Writes the text under the temp root, replacing an existing file; gives the full path.</summary>
    public static string SaveTextToTemp(string path, string text)
    {
        var full = CreateDir(TempDirRoot, path, false);
        if (File.Exists(full)) File.Delete(full);
        SaveTextToPath(full, text);
        return full;
    }

    public static void SaveTextToPath(string path, string text)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
        {
            Log.Info("CreateDirectory dir=" + dir);
            Directory.CreateDirectory(dir);
        }
        Log.Info("Save text to file " + path);
        if (File.Exists(path)) File.Delete(path);
        WriteText(path, text);
    }

    public static string SaveTextToResource(string path, string text)
    {
        var full = CreateDir(TestResourcesDirRoot, path, false);
        if (File.Exists(full)) File.Delete(full);
        Log.Info("SaveTextToResource :" + path);
        WriteText(full, text);
        return full;
    }

    public static string SaveEffectPackage(string path, string text)
    {
        var full = CreateDir(EffectPackagesDirRoot, path, false);
        if (File.Exists(full)) File.Delete(full);
        WriteText(full, text);
        return full;
    }

    public static string SaveDataToTemp(string path, byte[] data)
    {
        var full = CreateDir(TempDirRoot, path, false);
        Log.Info("Save data to file " + full);
        if (File.Exists(full)) File.Delete(full);
        Log.Info("SaveDataToTemp :" + path);
        File.WriteAllBytes(full, data);
        return full;
    }

    /// <summary>UTF-8 with a byte-order mark, also for an empty text.</summary>
    private static void WriteText(string path, string? text)
    {
        var preamble = Utf8WithBom.GetPreamble();
        var body = Utf8WithBom.GetBytes(text ?? "");
        var bytes = new byte[preamble.Length + body.Length];
        preamble.CopyTo(bytes, 0);
        body.CopyTo(bytes, preamble.Length);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The whole text (a byte-order mark skipped), or null when the file does not exist.</summary>
    public static string? LoadTextFromFile(string path)
        => File.Exists(path) ? File.ReadAllText(path) : null;

    public static T? LoadEntityFromJson<T>(string uri)
    {
        var text = LoadTextFromFile(uri);
        return text == null ? default : Json.FromJson<T>(text);
    }

    public static string GetVideoOutputPath(string name) => CreateDir(TempDirRoot, name + ".mov", false);

    /// <summary>The url itself when that file exists, else the file under the test-resources root.</summary>
    public static string GetFilePath(string url)
    {
        if (File.Exists(url)) return url;
        var underResources = TestResourcesDirRoot + "/" + url;
        if (IsInside(TestResourcesDirRoot, underResources) && File.Exists(underResources)) return underResources;
        throw new OrvaleException(ExceptionCode.FileNotFoundError, "文件地址找不到 url:" + url);
    }
}
