using System.Globalization;
using System.Text.RegularExpressions;

namespace Tarvo.Hosts;

/// <summary>
/// The numbered frame files of an output folder ("000001.png", ...) and how one is written: to a
/// ".part" name first and then renamed, so that a frame file is either whole or not there.
/// </summary>
public static partial class FrameFiles
{
    [GeneratedRegex(@"^[0-9]{6,}\.png(\.part)?$", RegexOptions.CultureInvariant)]
    private static partial Regex FramePattern();

    /// <summary>The file name of an output frame; frame indexes start at 1.</summary>
    public static string Name(int frameIndex) => frameIndex.ToString("D6", CultureInfo.InvariantCulture) + ".png";

    /// <summary>Whether a file name is one of ours: a numbered frame, or one left half-written by a killed run.</summary>
    public static bool IsFrame(string fileName) => FramePattern().IsMatch(fileName);

    /// <summary>The numbered frames directly in <paramref name="folder"/> (none when it does not exist).</summary>
    public static string[] In(string folder) => Directory.Exists(folder)
        ? Directory.EnumerateFiles(folder).Where(f => IsFrame(Path.GetFileName(f))).Order(StringComparer.Ordinal).ToArray()
        : [];

    /// <summary>Writes the file whole or not at all; a failure says which file and why.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var part = path + ".part";
        try
        {
            using (var f = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
                f.Write(bytes);
            File.Move(part, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The first failure is the one to report.
            try { File.Delete(part); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw new IOException($"cannot write {path}: {Reason(e)}", e);
        }
    }

    /// <summary>A short reason for a file-system failure.</summary>
    public static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        DirectoryNotFoundException => "a folder on its path does not exist",
        FileNotFoundException => "no such file or folder",
        // .NET adds " : 'path'" to the system's text; the caller names the path already.
        _ => TrailingPath().Replace(e.Message, ""),
    };

    [GeneratedRegex(@" : '[^']*'$", RegexOptions.CultureInvariant)]
    private static partial Regex TrailingPath();
}
