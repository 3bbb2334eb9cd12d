/*
 * Checks where IOPlus puts its working folders and how it creates, writes, reads and guards paths
 * under them. Each test builds a ScratchRoots first, which points the process-wide roots into a
 * fresh folder, and its disposal resets them and deletes that folder. Tests then save through
 * IOPlus and look at the disk directly, or load the result back. Since the roots are shared state,
 * the class runs in the non-parallel collection.
 */
using System.Text;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Tests.Foundations;

[Collection(IOPlusRoots.Name)]
public class IOPlusTests
{
    /// <summary>
    /// The flag tells which layout is expected. The Linux and macOS editors place the folders
    /// relative to the application data path, while the remaining platforms listed, WindowsEditor
    /// among them, use the user data folder.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxEditor, true)]
    [InlineData(RuntimePlatform.OSXEditor, true)]
    [InlineData(RuntimePlatform.WindowsEditor, false)]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, false)]
    [InlineData(RuntimePlatform.Other, false)]
    public void Roots_follow_the_platform(RuntimePlatform platform, bool editor)
    {
        using var s = new ScratchRoots(platform);
        if (editor)
        {
            // The data path handed in is app/bin/Data under the scratch folder. Two levels up
            // gives app, which holds TestTemp, EffectPackages and CI; three levels up gives the
            // scratch folder itself, which holds TestResources.
            Assert.Equal(Path.Combine(s.Dir, "app", "TestTemp"), IOPlus.TempDirRoot);
            Assert.Equal(Path.Combine(s.Dir, "TestResources"), IOPlus.TestResourcesDirRoot);
            Assert.Equal(Path.Combine(s.Dir, "app", "EffectPackages"), IOPlus.EffectPackagesDirRoot);
            Assert.Equal(Path.Combine(s.Dir, "app", "CI"), IOPlus.CIDirRoot);
            // In the editor layout the temp folder exists as soon as the roots are configured,
            // before anything is saved.
            Assert.True(Directory.Exists(IOPlus.TempDirRoot));
        }
        else
        {
            Assert.Equal(Path.Combine(s.Data, "TarvoTemp"), IOPlus.TempDirRoot);
            Assert.Equal(Path.Combine(s.Data, "TestResources"), IOPlus.TestResourcesDirRoot);
            Assert.Equal(Path.Combine(s.Data, "EffectPackages"), IOPlus.EffectPackagesDirRoot);
            Assert.Equal(Path.Combine(s.Data, "CI"), IOPlus.CIDirRoot);
            Assert.False(Directory.Exists(IOPlus.TempDirRoot));   // made with the first dump
            IOPlus.SaveTextToTemp("a.json", "{}");
            Assert.True(File.Exists(Path.Combine(s.Data, "TarvoTemp", "a.json")));
        }
    }

    [Fact]
    public void Create_dir_names_files_and_directories()
    {
        using var s = new ScratchRoots();
        var root = s.Dir;
        // The leading slash must be dropped before joining, because Path.Combine would otherwise
        // discard the root. The last segment c.png counts as a file name, so just its parent
        // folders are made.
        Assert.Equal(Path.Combine(root, "a", "b", "c.png"), IOPlus.CreateDir(root, "/a/b/c.png", false));
        Assert.True(Directory.Exists(Path.Combine(root, "a", "b")));
        Assert.False(File.Exists(Path.Combine(root, "a", "b", "c.png")));

        // A leftover file shows that passing true empties an existing directory, whereas the call
        // with false above merely creates what is missing.
        File.WriteAllText(Path.Combine(root, "a", "b", "old.txt"), "x");
        Assert.Equal(Path.Combine(root, "a", "b"), IOPlus.CreateDir(root, "a/b", true));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(root, "a", "b")));

        Assert.Equal(Path.Combine(root, "Retain"), IOPlus.CreateDir(root, "Retain", false));
        Assert.True(Directory.Exists(Path.Combine(root, "Retain")));
    }

    /// <summary>
    /// The third case enters a folder first: a/../../x goes into a, back to the root and then above
    /// it, so looking for a leading ".." would not be enough.
    /// </summary>
    [Theory]
    [InlineData("../x.png")]
    [InlineData("/../x.png")]
    [InlineData("a/../../x")]
    [InlineData("..")]
    public void A_path_that_leaves_its_root_is_refused(string relPath)
    {
        using var s = new ScratchRoots();
        var root = Path.Combine(s.Dir, "root");
        Directory.CreateDirectory(root);
        // The flag that empties a directory is set, so the refusal has to come before any deletion
        // or creation. The next check confirms that the scratch folder still holds root and
        // nothing else.
        Assert.Throws<UnauthorizedAccessException>(() => IOPlus.CreateDir(root, relPath, true));
        Assert.Equal([root], Directory.GetFileSystemEntries(s.Dir));
        Assert.Throws<UnauthorizedAccessException>(() => IOPlus.SaveTextToTemp(relPath, "x"));
    }

    [Fact]
    public void Texts_are_replaced_written_with_a_bom_and_read_without()
    {
        using var s = new ScratchRoots();
        using var log = Log.Capture();
        var first = IOPlus.SaveTextToTemp("Blit/1-param.log", "first 一");
        var full = IOPlus.SaveTextToTemp("Blit/1-param.log", "second ©");
        Assert.Equal(first, full);
        Assert.Equal(Path.Combine(IOPlus.TempDirRoot, "Blit", "1-param.log"), full);
        // EF BB BF is the UTF-8 byte order mark. The reader must strip it, or the loaded text
        // would start with an extra character and the next comparison would fail.
        Assert.Equal([0xEF, 0xBB, 0xBF], File.ReadAllBytes(full)[..3]);
        Assert.Equal("second ©", IOPlus.LoadTextFromFile(full));
        Assert.Contains("Save text to file " + full, log.Messages(LogLevel.Info));

        var elsewhere = Path.Combine(s.Dir, "new", "t.txt");
        IOPlus.SaveTextToPath(elsewhere, "");
        // Empty text still produces a file, holding the mark alone.
        Assert.Equal([0xEF, 0xBB, 0xBF], File.ReadAllBytes(elsewhere));
        Assert.Contains("CreateDirectory dir=" + Path.Combine(s.Dir, "new"), log.Messages(LogLevel.Info));
        // A missing file yields null instead of an exception.
        Assert.Null(IOPlus.LoadTextFromFile(Path.Combine(s.Dir, "missing.txt")));
    }

    [Fact]
    public void Data_resources_and_packages_under_their_roots()
    {
        using var s = new ScratchRoots();
        var data = IOPlus.SaveDataToTemp("raw/a.bin", [1, 2, 3]);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(data));
        var res = IOPlus.SaveTextToResource("docs/p.json", "{\"name\":\"x\"}");
        Assert.StartsWith(IOPlus.TestResourcesDirRoot, res);
        Assert.StartsWith(IOPlus.EffectPackagesDirRoot, IOPlus.SaveEffectPackage("p/e.txt", "e"));
        // The .mov extension is added by the method; the caller passes the bare name.
        Assert.Equal(Path.Combine(IOPlus.TempDirRoot, "out.mov"), IOPlus.GetVideoOutputPath("out"));
        Assert.Equal("x", IOPlus.LoadEntityFromJson<Named>(res)!.name);
        Assert.Null(IOPlus.LoadEntityFromJson<Named>(Path.Combine(s.Dir, "none.json")));
    }

    /// <summary>
    /// The loader has to fill a public field, not a property, for the name to arrive.
    /// </summary>
    public class Named { public string name = ""; }

    [Fact]
    public void File_paths_from_the_resources_root_or_a_coded_error()
    {
        using var s = new ScratchRoots();
        var res = IOPlus.SaveTextToResource("docs/p.json", "{}");
        Assert.Equal(res, IOPlus.GetFilePath(res));
        // The expected text is joined with a plain "/", so it is compared as a string and not as a
        // normalised path.
        Assert.Equal(IOPlus.TestResourcesDirRoot + "/docs/p.json", IOPlus.GetFilePath("docs/p.json"));

        Directory.CreateDirectory(s.Data);
        File.WriteAllText(Path.Combine(s.Data, "outside.txt"), "x");   // what "../outside.txt" under the resources root names
        // The second url names a file that does exist, yet it gets the same coded error as the
        // missing one, because it lies outside the resources root.
        foreach (var url in new[] { "docs/none.json", "../outside.txt" })
        {
            var e = Assert.Throws<OrvaleException>(() => IOPlus.GetFilePath(url));
            Assert.Equal(ExceptionCode.FileNotFoundError, e.ErrorCode);
            Assert.Equal("文件地址找不到 url:" + url, e.Message);
        }
    }
}
