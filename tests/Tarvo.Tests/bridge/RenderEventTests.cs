/*
 * Checks that DoBlit informs the owner and queues a render event, which reaches the host with the
 * component type's number, here 3, when FlushRenderEvents runs.
 */
using Tarvo.Bridge;
using Tarvo.Hosts;
using Tarvo.Runtime;

namespace Tarvo.Tests.Bridge;

[Collection(BridgeGlobals.Name)]
public class RenderEventTests
{
    [Fact]
    public void TheRenderEventReachesTheHostWithTheComponentType()
    {
        using var host = new ScriptedHost();
        using var _ = NativeHost.Install(host);
        var owner = new RecordingPlatform();
        var helper = new PlatformHelper_iOS(PlatformComponentType.PreviewRender, owner);
        helper.DoBlit((int)PlatformComponentType.PreviewRender);
        Assert.Empty(host.RenderEvents);
        // Up to this point the event is only queued, as the empty list shows.
        Tarvo.Runtime.Engine.FlushRenderEvents();
        Assert.Equal(new[] { 3 }, host.RenderEvents);
        Assert.Equal(new[] { 3 }, owner.Blits);
    }
}
