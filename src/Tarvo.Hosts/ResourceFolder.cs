namespace Tarvo.Hosts;

/// <summary>
/// Finds the files of resources named by uri and tag inside one folder. A uri is a path relative to
/// the folder, an absolute path or a file: URI; with a tag, the file "tag/uri" is preferred over "uri".
/// Whatever resolves outside the folder is refused, as are other URI schemes: uris come from plans.
/// </summary>
public sealed class ResourceFolder
{
    public ResourceFolder(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        // A file-system root keeps its separator.
        _prefix = Path.EndsInDirectorySeparator(Root) ? Root : Root + Path.DirectorySeparatorChar;
    }

    private readonly string _prefix;

    /// <summary>The folder, absolute.</summary>
    public string Root { get; }

    /// <summary>The full path of an existing file for the resource, or null (missing or refused).</summary>
    public string? Resolve(string? uri, string? tag) => Resolve(uri, tag, out _);

    /// <summary>As <see cref="Resolve(string?, string?)"/>, with the reason when there is no file.</summary>
    public string? Resolve(string? uri, string? tag, out string? reason)
    {
        reason = null;
        if (string.IsNullOrEmpty(uri)) { reason = "no uri"; return null; }
        var path = uri;
        if (uri.Contains("://", StringComparison.Ordinal) || uri.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(uri, UriKind.Absolute, out var parsed) || !parsed.IsFile)
            {
                reason = "not a local file: " + uri;
                return null;
            }
            path = parsed.LocalPath;
        }
        if (path.Contains('\0') || tag?.Contains('\0') == true) { reason = "bad path"; return null; }

        var candidates = new List<string>(2);
        if (!Path.IsPathRooted(path) && !string.IsNullOrEmpty(tag)) candidates.Add(Path.Combine(Root, tag, path));
        candidates.Add(Path.IsPathRooted(path) ? path : Path.Combine(Root, path));
        foreach (var candidate in candidates)
        {
            var full = Path.GetFullPath(candidate);
            if (!Inside(full))
            {
                reason = "outside the resource folder: " + uri;
                continue;
            }
            if (File.Exists(full))
            {
                reason = null;
                return full;
            }
        }
        reason ??= "no such file: " + uri;
        return null;
    }

    private bool Inside(string full) => full.StartsWith(_prefix, StringComparison.Ordinal);
}
