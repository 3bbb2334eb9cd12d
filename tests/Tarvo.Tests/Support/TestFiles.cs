using System.IO.Compression;
using System.Text;

/// <summary>Paths of the repository and in-memory packages for tests.</summary>
public static class TestFiles
{
    private static readonly Lazy<string> Root = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tarvo.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Tarvo.slnx above " + AppContext.BaseDirectory);
    });

    /// <summary>The folder that holds Tarvo.slnx.</summary>
    public static string RepoRoot => Root.Value;

    /// <summary>A zip of text entries, as a shader package is.</summary>
    public static byte[] Zip(params (string Name, string Text)[] entries)
    {
        var m = new MemoryStream();
        using (var zip = new ZipArchive(m, ZipArchiveMode.Create, true))
            foreach (var (name, text) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return m.ToArray();
    }
}
