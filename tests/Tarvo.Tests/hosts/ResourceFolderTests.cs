/*
 * Checks how a resource folder maps a URI and an optional tag to a real file path, and what it
 * refuses to serve. The constructor builds a small tree with a served root and a file beside it
 * that must stay out of reach. xUnit makes a new instance for each case, so each gets a fresh tree
 * and may add links or folders to it. Refusals come back as null, with a reason from the overload
 * that has an out parameter.
 */
using Tarvo.Hosts;

namespace Tarvo.Tests.Hosts;

public sealed class ResourceFolderTests : IDisposable
{
    private readonly string _base = Directory.CreateTempSubdirectory("tarvo-res-").FullName;
    private readonly string _root;

    public ResourceFolderTests()
    {
        // One level below _base, so that "../secret.txt" names a file that exists; a refusal is
        // then due to the boundary and not to a missing file.
        _root = Path.Combine(_base, "root");
        Directory.CreateDirectory(Path.Combine(_root, "t1", "a"));
        Directory.CreateDirectory(Path.Combine(_root, "a"));
        File.WriteAllText(Path.Combine(_root, "a", "x.json"), "plain");
        File.WriteAllText(Path.Combine(_root, "t1", "a", "x.json"), "tagged");
        File.WriteAllText(Path.Combine(_root, "素材©.json"), "unicode");
        File.WriteAllText(Path.Combine(_base, "secret.txt"), "outside");
    }

    /// <summary>
    /// The recursive delete removes symbolic links without following them, so dir-out, which points
    /// back at _base, does no harm.
    /// </summary>
    public void Dispose() => Directory.Delete(_base, true);

    /// <summary>
    /// The tag's subfolder is tried first, then the plain path: "t1" yields t1/a/x.json, while "t2"
    /// has no folder and falls back to a/x.json. Dot segments are collapsed in the result.
    /// </summary>
    [Theory]
    [InlineData("a/x.json", "", "a/x.json")]
    [InlineData("a/x.json", "t1", "t1/a/x.json")]
    [InlineData("a/x.json", "t2", "a/x.json")]
    [InlineData("素材©.json", "", "素材©.json")]
    [InlineData("a/../a/x.json", "", "a/x.json")]
    public void FindsFilesByUriAndTag(string uri, string tag, string expected)
    {
        Assert.Equal(Path.Combine(_root, expected), new ResourceFolder(_root).Resolve(uri, tag));
    }

    [Fact]
    public void AFileFoundAfterARefusedTaggedCandidateHasNoReason()
    {
        // The tag leads to a path above the root, which is refused; the plain candidate is then
        // found, and the earlier refusal must not linger in reason.
        Assert.Equal(Path.Combine(_root, "a", "x.json"), new ResourceFolder(_root).Resolve("a/x.json", "../..", out var reason));
        Assert.Null(reason);
    }

    [Fact]
    public void AFolderAtTheFileSystemRootServesItsFiles()
    {
        var file = Path.Combine(_root, "a", "x.json");
        // The file system root already ends in a separator, so a containment check that appends
        // another would reject every file here.
        Assert.Equal(file, new ResourceFolder(Path.GetPathRoot(_root)!).Resolve(file, null));
    }

    [Fact]
    public void AbsolutePathsAndFileUrisInsideTheFolderAreServed()
    {
        var folder = new ResourceFolder(_root);
        var file = Path.Combine(_root, "a", "x.json");
        Assert.Equal(file, folder.Resolve(file, null));
        Assert.Equal(file, folder.Resolve(new Uri(file).AbsoluteUri, null));
    }

    /// <summary>
    /// Covers climbing out by URI or by tag, a foreign scheme, an empty URI, a missing file and a
    /// NUL character. Each must give null and a reason, not an exception.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt", "")]
    [InlineData("a/../../secret.txt", "")]
    [InlineData("x.json", "../..")]
    [InlineData("http://example.invalid/a/x.json", "")]
    [InlineData("", "")]
    [InlineData("a/missing.json", "")]
    [InlineData("a/x.json", "t1\0")]
    public void RefusesWhatLeavesTheFolderOrIsNotThere(string uri, string tag)
    {
        Assert.Null(new ResourceFolder(_root).Resolve(uri, tag, out var reason));
        Assert.False(string.IsNullOrEmpty(reason));
    }

    [Fact]
    public void RefusesAbsolutePathsOutsideAndSiblingFoldersWithTheSamePrefix()
    {
        // "root-twin" begins with the text "root", so comparing bare string prefixes would wrongly
        // count it as inside.
        Directory.CreateDirectory(_root + "-twin");
        File.WriteAllText(Path.Combine(_root + "-twin", "y.json"), "twin");
        var folder = new ResourceFolder(_root);
        Assert.Null(folder.Resolve(Path.Combine(_base, "secret.txt"), null));
        Assert.Null(folder.Resolve(Path.Combine(_root + "-twin", "y.json"), null));
        Assert.Null(folder.Resolve("../root-twin/y.json", null));
    }

    [Theory]
    [InlineData("file-out")]
    [InlineData("dir-out/secret.txt")]
    [InlineData("a/relative-out")]
    [InlineData("a/chain")]
    [InlineData("loop")]
    public void RefusesLinksWhoseFinalTargetLeavesTheFolder(string uri)
    {
        File.CreateSymbolicLink(Path.Combine(_root, "file-out"), Path.Combine(_base, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "dir-out"), _base);
        // A relative target counts from the link's own folder: root/a plus "../../secret.txt" is
        // secret.txt in _base.
        File.CreateSymbolicLink(Path.Combine(_root, "a", "relative-out"), "../../secret.txt");
        // A link to a link inside the folder that leads out.
        File.CreateSymbolicLink(Path.Combine(_root, "a", "chain"), Path.Combine(_root, "file-out"));
        // The two links point at each other, so there is no final target to reach; this too must
        // end as a refusal with a reason.
        File.CreateSymbolicLink(Path.Combine(_root, "loop"), Path.Combine(_root, "loop2"));
        File.CreateSymbolicLink(Path.Combine(_root, "loop2"), Path.Combine(_root, "loop"));

        Assert.Null(new ResourceFolder(_root).Resolve(uri, null, out var reason));
        Assert.False(string.IsNullOrEmpty(reason));
    }

    [Fact]
    public void ServesLinksThatStayInsideAtTheirFinalTarget()
    {
        File.CreateSymbolicLink(Path.Combine(_root, "file-in"), Path.Combine(_root, "a", "x.json"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "t1", "dir-in"), Path.Combine(_root, "a"));
        File.CreateSymbolicLink(Path.Combine(_root, "t1", "up"), "../a/x.json");
        var folder = new ResourceFolder(_root);
        var file = Path.Combine(_root, "a", "x.json");
        // The expected path is the target's, not the link's.
        Assert.Equal(file, folder.Resolve("file-in", null));
        Assert.Equal(file, folder.Resolve("t1/dir-in/x.json", null));
        Assert.Equal(file, folder.Resolve("up", "t1"));

        // A folder reached through a link serves its own files, and still nothing beyond them.
        var linked = Path.Combine(_base, "linked-root");
        Directory.CreateSymbolicLink(linked, _root);
        // The result lies under _root although the folder was opened as linked-root, so the root's
        // own link is resolved as well.
        Assert.Equal(file, new ResourceFolder(linked).Resolve("a/x.json", null));
        Assert.Null(new ResourceFolder(linked).Resolve("../secret.txt", null));
    }
}
