namespace Tarvo.Hosts;

/// <summary>
/// Finds the files of resources named by uri and tag inside one folder. A uri is a path relative to
/// the folder, an absolute path or a file: URI; with a tag, the file "tag/uri" is preferred over "uri".
/// Whatever resolves outside the folder is refused, as are other URI schemes: uris come from plans. The
/// path as written and the place it finally leads to, every symbolic link on the way resolved (to files or
/// folders, at any level), must both lie inside the folder; the file served is that final target.
/// </summary>
public sealed class ResourceFolder
{
    public ResourceFolder(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        // A file-system root keeps its separator.
        _prefix = Prefix(Root);
        // The folder itself may be reached through links; what its files lead to is compared with where it lies.
        _realPrefix = FinalTarget(Root) is { } real ? Prefix(Path.TrimEndingDirectorySeparator(real)) : _prefix;
    }

    /// <summary>Most links followed while resolving one path; more is a loop.</summary>
    private const int MaxLinks = 40;

    private readonly string _prefix;
    private readonly string _realPrefix;

    // A file-system root keeps its separator.
    private static string Prefix(string folder) => Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;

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
                var target = FinalTarget(full);
                if (target is null || !target.StartsWith(_realPrefix, StringComparison.Ordinal))
                {
                    reason = "leads outside the resource folder: " + uri;
                    continue;
                }
                reason = null;
                return target;
            }
        }
        reason ??= "no such file: " + uri;
        return null;
    }

    private bool Inside(string full) => full.StartsWith(_prefix, StringComparison.Ordinal);

    /// <summary>
    /// The absolute path that <paramref name="path"/> finally names: component by component, every symbolic link
    /// replaced by its target (a relative target read from the link's folder) and ".." taken from the real folder
    /// reached so far. Null when links loop or a link cannot be read.
    /// </summary>
    private static string? FinalTarget(string path)
    {
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full)!;
        var pending = new LinkedList<string>(Components(full[current.Length..]));
        var links = 0;
        while (pending.First is { } first)
        {
            var part = first.Value;
            pending.RemoveFirst();
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Combine(current, part);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            if (Path.IsPathRooted(target)) current = Path.GetPathRoot(target)!;
            var rest = Components(Path.IsPathRooted(target) ? target[Path.GetPathRoot(target)!.Length..] : target);
            for (var i = rest.Length - 1; i >= 0; i--) pending.AddFirst(rest[i]);
        }
        return current;
    }

    private static string[] Components(string path)
        => path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
}
