/*
 * Checks the JSON document that BasicFramesInfos builds from a list of pipeline pairs and sends to
 * the host. Source makes the sample plans, a scripted host records the request, and the text is
 * checked both as raw characters and after parsing it back.
 */
using Tarvo.Bridge;
using Tarvo.Hosts;
using Tarvo.Runtime;

namespace Tarvo.Tests.Bridge;

public class FramesInfosTests
{
    /// <summary>
    /// Frames run at 30 per second from index 0, so 10 frames end at index 9 and time 9/30 = 0.3.
    /// The count must be at least 1, or the end index would be -1.
    /// </summary>
    private static KeyframeInfos Source(string tag, int frames)
    {
        var times = Enumerable.Range(0, frames).Select(i => new KeyframeTimeInfo { index = i, frameTime = i / 30f }).ToList();
        return new KeyframeInfos
        {
            moviePlanTag = tag,
            planType = 1,
            infos = new()
            {
                new KeyframeInfo
                {
                    url = "视频.mp4", tag = "©", moviePlanTag = tag, planType = 1, frames = times,
                    startInfo = new KeyframeTimeInfo { index = 0, frameTime = 0f },
                    endInfo = new KeyframeTimeInfo { index = frames - 1, frameTime = (frames - 1) / 30f },
                },
            },
        };
    }

    [Fact]
    public void OneElementPerPipelineInOrderWrittenCompactly()
    {
        using var host = new ScriptedHost();
        using var _ = NativeHost.Install(host);
        var helper = new PlatformHelper_iOS(PlatformComponentType.PreprocessPlan, null);

        // Each pair fills one slot in both lists, with null for the missing half: moviePlans
        // becomes [first, null] and parameterPortraitMattings [null, second].
        helper.BasicFramesInfos(new (KeyframeInfos?, KeyframeInfos?)[] { (Source("first", 10), null), (null, Source("second", 1)) });

        var sent = Assert.Single(host.RequestsOf<PlatformBasicFramesInfosEntity>());
        Assert.Equal(sent.jsonStr, helper.mBasicFramesInfos.jsonStr);
        Assert.DoesNotContain("\n", sent.jsonStr);
        Assert.DoesNotContain(": ", sent.jsonStr);
        // Pins the field order, the non-ASCII characters left unescaped and a zero float written
        // as 0.
        Assert.StartsWith("{\"moviePlans\":[{\"moviePlanTag\":\"first\",\"planType\":1,\"infos\":[{\"url\":\"视频.mp4\",\"tag\":\"©\",\"moviePlanTag\":\"first\",\"planType\":1,\"startInfo\":{\"index\":0,\"frameTime\":0},\"endInfo\":{\"index\":9,", sent.jsonStr);

        var doc = Json.FromJson<KeyframeMoviePlans>(sent.jsonStr!)!;
        Assert.Equal(2, doc.moviePlans!.Count);
        Assert.Equal(2, doc.parameterPortraitMattings!.Count);
        Assert.Equal(10, doc.moviePlans[0]!.infos![0].frames!.Count);
        Assert.Equal(0.3f, doc.moviePlans[0]!.infos![0].endInfo!.frameTime, 5);
        Assert.Null(doc.moviePlans[1]);
        Assert.Null(doc.parameterPortraitMattings[0]);
        Assert.Equal("second", doc.parameterPortraitMattings[1]!.moviePlanTag);
    }
}
