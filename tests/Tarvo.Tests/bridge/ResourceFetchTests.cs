/*
 * Checks how a helper turns the host's answer to a resource path request into a parsed document.
 * The answer may hold bytes or a file path, and Fetch installs a scripted host, runs the request
 * and returns the Doc. The failure tests check the error code and text, since callers see these in
 * an OrvaleException. The last test runs the same fetch against a DesktopHost that serves a real
 * folder.
 */
using System.Text;
using Tarvo.Bridge;
using Tarvo.Foundations;
using Tarvo.Hosts;

namespace Tarvo.Tests.Bridge;

public sealed class ResourceFetchTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each has its own folder, and Dispose
    /// deletes it with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tarvo-fetch-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    public class Doc
    {
        public string? name;
        public int count;
    }

    /// <summary>
    /// The name contains the separator to show that a document's text is not split the way a url
    /// is.
    /// </summary>
    private const string Json = "{\"name\":\"模板©一\",\"count\":3}";

    /// <summary>
    /// The host is installed only for this one call. The default url splits into "doc" and "t", the
    /// pair under which the tests register their resources.
    /// </summary>
    private static Doc? Fetch(ScriptedHost host, string url = "doc©t")
    {
        using var _ = NativeHost.Install(host);
        return new PlatformHelper_iOS(PlatformComponentType.MoivePlan, null).GetEntityWithBasicResourcePath<Doc>(0, "p", 0, url);
    }

    [Fact]
    public void ReadsBytesWithOrWithoutByteOrderMarkAndFiles()
    {
        // The three bytes are the UTF-8 byte order mark, which has to be skipped before the JSON
        // is parsed.
        var withBom = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(Json)).ToArray();
        Assert.Equal(("模板©一", 3), Fields(Fetch(new ScriptedHost().AddResourceText("doc", "t", Json))));
        Assert.Equal(("模板©一", 3), Fields(Fetch(new ScriptedHost().AddResourceBytes("doc", "t", withBom))));

        var file = Path.Combine(_dir, "文件.json");
        File.WriteAllText(file, Json, new UTF8Encoding(true));
        Assert.Equal(("模板©一", 3), Fields(Fetch(new ScriptedHost().AddResourceFile("doc", "t", file))));
    }

    [Fact]
    public void BytesWinOverAFilePath()
    {
        var host = new ScriptedHost();
        var bytes = Encoding.UTF8.GetBytes(Json);
        // The path does not exist, so a fetch that tried the file first would fail instead of
        // returning the document.
        host.On<PlatformBasicResourcePathEntity>(PlatformStructType.BasicResourcePath,
            r => r with { filePath = "/no/such/file.json", data = host.HostBytes(bytes), dataLength = bytes.Length });
        Assert.Equal(("模板©一", 3), Fields(Fetch(host)));
    }

    /// <summary>
    /// The columns are a label, dataLength, whether a buffer is given, and filePath. The first two
    /// rows leave the helper nothing to read; the last two give a length and buffer that do not fit
    /// together.
    /// </summary>
    public static TheoryData<string, int, bool, string?> BadAnswers() => new()
    {
        { "neither bytes nor path", 0, false, null },
        { "empty path", 0, false, "" },
        { "negative length", -5, true, null },
        { "length without buffer", 12, false, null },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void BadAnswersAreLoadJsonErrors(string _, int dataLength, bool withBuffer, string? filePath)
    {
        var host = new ScriptedHost();
        var bytes = Encoding.UTF8.GetBytes(Json);
        host.On<PlatformBasicResourcePathEntity>(PlatformStructType.BasicResourcePath, r => r with
        {
            data = withBuffer ? host.HostBytes(bytes) : IntPtr.Zero, dataLength = dataLength, filePath = filePath,
        });

        var e = Assert.Throws<OrvaleException>(() => Fetch(host));
        Assert.Equal(ExceptionCode.LoadJsonError, e.ErrorCode);
        Assert.EndsWith("url = doc©t", e.Message);
        // Only a zero length gives this exact text; the other rows share just the code and the url
        // at the end.
        if (dataLength == 0) Assert.Equal("BasicResourcePath 的 dataLength 和 filePath 为空，url = doc©t", e.Message);
        // Native memory taken for the exchange must be released even when the fetch throws.
        Assert.Equal(0, NativeExchange.LiveAllocations);
    }

    [Fact]
    public void TheOtherFetchHasItsOwnErrorText()
    {
        using var host = new ScriptedHost();
        using var _ = NativeHost.Install(host);
        var e = Assert.Throws<OrvaleException>(() =>
            new PlatformHelper_iOS(PlatformComponentType.MoivePlan, null).GetEntityWithResourcePath<Doc>(0, "p", 0, "x"));
        // No resource is registered for "x", so the answer is empty and the message starts with
        // this method's own wording.
        Assert.Equal("Resource 的 dataLength 和 filePath 为空，url = x", e.Message);
    }

    [Fact]
    public void AMissingFileOrBadJsonFailsWithACodedError()
    {
        // A missing file has its own code, while a document that is found but cannot be parsed
        // gives LoadJsonError.
        var missing = Assert.Throws<OrvaleException>(() => Fetch(new ScriptedHost().AddResourceFile("doc", "t", Path.Combine(_dir, "missing.json"))));
        Assert.Equal(ExceptionCode.FileNotFoundError, missing.ErrorCode);
        var bad = Assert.Throws<OrvaleException>(() => Fetch(new ScriptedHost().AddResourceText("doc", "t", "{not json")));
        Assert.Equal(ExceptionCode.LoadJsonError, bad.ErrorCode);
        Assert.StartsWith("BasicResourcePath url = doc©t json异常: ", bad.Message);
    }

    [Fact]
    public void DesktopHostServesDocumentsFromItsFolder()
    {
        File.WriteAllText(Path.Combine(_dir, "info.json"), Json);
        // The host answers first with a path and then with bytes, and both must give the same
        // document.
        foreach (var bytes in new[] { false, true })
        {
            using var host = new DesktopHost(_dir) { AnswerResourcesAsBytes = bytes };
            using var _ = NativeHost.Install(host);
            var doc = new PlatformHelper_iOS(PlatformComponentType.MoivePlan, null).GetEntityWithBasicResourcePath<Doc>(0, "p", 0, "info.json©tag");
            Assert.Equal(("模板©一", 3), Fields(doc));
        }
    }

    /// <summary>
    /// A null document gives -1, so it cannot be mistaken for one whose count is 0.
    /// </summary>
    private static (string?, int) Fields(Doc? d) => (d?.name, d?.count ?? -1);
}
