/*
 * Sends records through the real native library with NativeExchange.Invoke and checks what the
 * installed ScriptedHost received and what came back. A test scripts the host, installs it with
 * NativeHost.Install for the length of a using scope, then invokes and compares. Several tests
 * also require NativeExchange.LiveAllocations to be back at zero, after failed calls too. The last
 * two cover a call with no host installed and a library or entry point that cannot be found.
 */
using System.Runtime.InteropServices;
using System.Text;
using Tarvo.Bridge;
using Tarvo.Hosts;

namespace Tarvo.Tests.Bridge;

public class NativeExchangeTests
{
    /// <summary>
    /// Gives one theory case per record type, so a type added to PlatformRecords.AllRecordTypes is
    /// covered without a change here.
    /// </summary>
    public static TheoryData<Type> RecordTypes()
    {
        var data = new TheoryData<Type>();
        foreach (var t in PlatformRecords.AllRecordTypes) data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(RecordTypes))]
    public void EveryRecordKindCrossesTheLibraryBothWays(Type recordType)
    {
        // The type is known only at run time, so the generic method is closed over it by
        // reflection. A failed assertion inside arrives wrapped in a TargetInvocationException.
        typeof(NativeExchangeTests).GetMethod(nameof(RoundTrip), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(recordType).Invoke(null, null);
    }

    private static void RoundTrip<T>() where T : struct
    {
        var request = (T)RecordSamples.Make(typeof(T), 0);
        var answer = (T)RecordSamples.Make(typeof(T), 1);
        // The two samples must differ, or a library that merely handed the request back would
        // pass.
        Assert.NotEqual(request, answer);
        using var host = new ScriptedHost();
        // The handler is registered under the code read from the request itself, so the answer
        // goes out for that message.
        host.On<T>(HostBase.CodeOf(request), _ => answer);
        using (NativeHost.Install(host))
        {
            var got = NativeExchange.Invoke(NativePlatformLibrary.Default, request);
            Assert.Equal(answer, got);
        }
        // Single also proves that the one call reached the host exactly once.
        Assert.Equal(request, Assert.Single(host.Requests));
        Assert.Equal(0, NativeExchange.LiveAllocations);
    }

    [Fact]
    public void NullTextsCrossAsNullAndNonAsciiAsUtf8()
    {
        using var host = new ScriptedHost();
        // The texts are left unset here and filled in by the handler, so nulls are tested on the
        // way in and non-ASCII text on the way out, with moviePlanTag null in both directions.
        var request = new PlatformBasicResourcePathEntity { type = PlatformStructType.BasicResourcePath, componentType = PlatformComponentType.MoivePlan };
        host.On<PlatformBasicResourcePathEntity>(PlatformStructType.BasicResourcePath,
            r => r with { url = "视频©v1", tag = "©", moviePlanTag = null, filePath = "/tmp/文件.json" });
        using (NativeHost.Install(host))
        {
            var got = NativeExchange.Invoke(NativePlatformLibrary.Default, request);
            Assert.Equal(("视频©v1", "©", (string?)null, "/tmp/文件.json"), (got.url, got.tag, got.moviePlanTag, got.filePath));
        }
        var seen = (PlatformBasicResourcePathEntity)Assert.Single(host.Requests);
        Assert.Null(seen.url);
        Assert.Null(seen.tag);
        Assert.Null(seen.moviePlanTag);
        Assert.Null(seen.filePath);
    }

    [Fact]
    public void ResourceBytesOfAnAnswerAreReadableRightAfterTheCall()
    {
        // The length is counted in UTF-8 bytes, not characters: 7 ASCII characters, 3 bytes for 名
        // and 2 for © make 12.
        var bytes = Encoding.UTF8.GetBytes("{\"名\":\"©\"}");
        using var host = new ScriptedHost().AddResourceBytes("u", "t", bytes);
        using var _ = NativeHost.Install(host);
        var got = NativeExchange.Invoke(NativePlatformLibrary.Default,
            new PlatformBasicResourcePathEntity { type = PlatformStructType.BasicResourcePath, url = "u", tag = "t" });
        Assert.Equal(bytes.Length, got.dataLength);
        var copy = new byte[got.dataLength];
        // The answer carries a bare pointer, so the bytes are copied out while the host is still
        // installed.
        Marshal.Copy(got.data, copy, 0, copy.Length);
        Assert.Equal(bytes, copy);
    }

    [Fact]
    public void TwoExchangesInARowKeepTheFirstAnswer()
    {
        using var host = new ScriptedHost();
        using var _ = NativeHost.Install(host);
        var first = NativeExchange.Invoke(NativePlatformLibrary.Default,
            new PlatformBasicErrorMessageEntity { type = PlatformStructType.BasicErrorMessage, code = 1, msg = "第一个" });
        var second = NativeExchange.Invoke(NativePlatformLibrary.Default,
            new PlatformBasicErrorMessageEntity { type = PlatformStructType.BasicErrorMessage, code = 2, msg = "second" });
        // Both answers are compared only after the second call, so a second exchange that
        // overwrote the first result would show.
        Assert.Equal((1, "第一个"), (first.code, first.msg));
        Assert.Equal((2, "second"), (second.code, second.msg));
    }

    [Fact]
    public void AFailingHostRaisesAndLeaksNothing()
    {
        // Two ways to fail: one message gets no answer, the other has a handler that throws.
        using var host = new ScriptedHost()
            .NoAnswer(PlatformStructType.BasicErrorMessage)
            .On<PlatformBasicBlitStatusEntity>(PlatformStructType.BasicBlitStatus, _ => throw new InvalidOperationException("host broke"));
        using var _ = NativeHost.Install(host);

        // The request carries a text, so the allocation count afterwards also covers the string
        // passed to the failed call.
        var noAnswer = Assert.Throws<InvalidOperationException>(() => NativeExchange.Invoke(NativePlatformLibrary.Default,
            new PlatformBasicErrorMessageEntity { type = PlatformStructType.BasicErrorMessage, msg = "会被释放" }));
        Assert.Contains("904", noAnswer.Message);
        Assert.Equal(0, NativeExchange.LiveAllocations);

        Assert.Throws<InvalidOperationException>(() => NativeExchange.Invoke(NativePlatformLibrary.Default,
            new PlatformBasicBlitStatusEntity { type = PlatformStructType.BasicBlitStatus }));
        // The caller sees an InvalidOperationException in both cases; the handler's own exception
        // is found in host.Failures.
        Assert.Equal("host broke", Assert.Single(host.Failures).Message);
        Assert.Equal(0, NativeExchange.LiveAllocations);
    }

    [Fact]
    public void WithoutAnInstalledHostTheLibraryGivesNoAnswer()
    {
        // Precondition: an installation left behind by another test would answer the call and hide
        // the case.
        Assert.Null(NativeHost.Current);
        Assert.Throws<InvalidOperationException>(() => NativeExchange.Invoke(NativePlatformLibrary.Default,
            new PlatformBasicCompleteEntity { type = PlatformStructType.BasicComplete }));
    }

    [Fact]
    public void MissingLibraryOrEntryPointIsAClearError()
    {
        var noLibrary = new NativePlatformLibrary("orvale_tarvo_interface_absent", "Platform_iOS", "GetRenderEventFunc");
        var e1 = Assert.Throws<DllNotFoundException>(() => NativeExchange.Invoke(noLibrary,
            new PlatformBasicCompleteEntity { type = PlatformStructType.BasicComplete, }));
        Assert.Contains("orvale_tarvo_interface_absent", e1.Message);

        // The library exists here and only the entry point name is wrong, which must give a
        // different exception that names the entry point.
        var noEntry = new NativePlatformLibrary(NativePlatformLibrary.DefaultName, "Platform_Absent", "GetRenderEventFunc");
        var e2 = Assert.Throws<EntryPointNotFoundException>(() => NativeExchange.Invoke(noEntry,
            new PlatformBasicErrorMessageEntity { type = PlatformStructType.BasicErrorMessage, msg = "x" }));
        Assert.Contains("Platform_Absent", e2.Message);
        Assert.Equal(0, NativeExchange.LiveAllocations);
    }
}
