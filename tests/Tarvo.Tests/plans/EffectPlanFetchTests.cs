/*
 * Checks when the plan loader asks its host for documents, what it asks for, and what it does with
 * the answers. A test registers resource texts by url and tag, loads plans through a manager
 * connected to that host, then reads the recorded requests or the built documents. Loading runs in
 * two stages: templates are fetched while each plan is built, and information documents follow
 * once the plans are done.
 */
using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Hosts;
using Tarvo.Plans;
using Tarvo.Runtime;
using static Tarvo.Tests.Plans.EffectPlanFixture;

namespace Tarvo.Tests.Plans;

/// <summary>Templates and information documents asked from a scripted host (message 905).</summary>
public class EffectPlanFetchTests
{
    /// <summary>
    /// Serialized from the same fixtures that inline templates use, so a fetched template differs
    /// from an inline one only in the way it arrives.
    /// </summary>
    private static readonly string OneTrack = Json.ToJson(Template(2, Track(Seq(0, 2, effects: Effect("g", 0, 2, Param("_A", "0.5"))))));

    /// <summary>
    /// The manager has to come from the host fixture, because its requests are answered there. It
    /// is returned so that a test can look at the documents after the load.
    /// </summary>
    private static EffectPlansMgr LoadWith(PlanTestHost host, params EffectPlanEntity[] plans)
    {
        var manager = host.EffectPlans();
        manager.LoadEffectPlans(new EffectPlansEntity { effectPlans = plans.ToList() });
        return manager;
    }

    /// <summary>
    /// Turns the recorded requests into tuples, which compare by value, and keeps their order, so a
    /// test can state the whole conversation as one list.
    /// </summary>
    private static IEnumerable<(string?, string?, int, int, string?)> Requests(ScriptedHost host)
        => host.RequestsOf<PlatformBasicResourcePathEntity>(PlatformStructType.BasicResourcePath)
            .Select(r => (r.url, r.tag, r.planType, r.moviePlanIndex, r.moviePlanTag));

    [Fact]
    public void TemplatesAreFetchedDuringBuildingAndInformationAfterEveryDocument()
    {
        using var host = new PlanTestHost();
        host.Host.AddResourceText("t.json", "k", OneTrack).AddResourceText("info.json", "", "{}");
        // The three clips cover the cases of the fetch rule: no template, a template without
        // tracks, and one with tracks. Each gets the same uri, but only the first two cause a
        // request, since the third already has something to place.
        var absent = Clip("a", 0, 2, null);
        var empty = Clip("b", 0, 2, Template(2));
        var inline = Clip("c", 0, 2, Template(2, Track(Seq(0, 2))));
        foreach (var clip in new[] { absent, empty, inline })
        {
            // The part after © is sent as the tag, so this asks for url "t.json" with tag "k". The
            // information uri below has no © and is asked for with an empty tag.
            clip.uri = "t.json©k";
            clip.info!.uri = "info.json";
        }
        var first = Plan(absent, empty);
        var second = Plan(inline);
        // A tag of its own makes the second plan recognisable in the requests, next to its index
        // 1.
        second.moviePlanTag = "ep2";

        var manager = LoadWith(host, first, second);

        // The template is asked for twice, once per clip, although the uri is the same: answers
        // are not reused between clips. The information request of the first plan comes only after
        // the second plan was built.
        Assert.Equal(
        [
            ("t.json", "k", 1, 0, "ep"), ("t.json", "k", 1, 0, "ep"),
            ("info.json", "", 1, 0, "ep"), ("info.json", "", 1, 0, "ep"), ("info.json", "", 1, 1, "ep2"),
        ], Requests(host.Host));
        var document = manager.GetRenderPipelineEntities()![0];
        Assert.Equal(["a", "b"], document.trackEntities.Select(t => t.clipUuid));
        // The original value is filled from the fetched text, so later edits have the same
        // starting point as with an inline template.
        Assert.Equal("0.5", document.trackEntities[1].sequenceEntities[0].presetEntities[0].effectEntities[0].effectParamsEntities[0].paramOriginalValue);
        // The fetched template replaces the clip's own.
        Assert.Equal("b", empty.dataJson!.trackEntities[0].clipUuid);
    }

    [Fact]
    public void AFetchedTemplateWithoutTracksContributesNothing()
    {
        // Even with an end of 0: there is nothing to repeat.
        using var host = new PlanTestHost();
        host.Host.AddResourceText("t.json", null, "{\"end\":0,\"trackEntities\":[]}");
        var clip = Clip("a", 0, 5, null);
        clip.uri = "t.json";
        // The initial value points at an effect that does not exist here. With no tracks there is
        // nothing to match, and that must not fail the load.
        clip.shaderParams = [new() { paramKey = "g.e._A", paramValue = "1" }];

        Assert.Empty(LoadWith(host, Plan(clip)).GetRenderPipelineEntities()![0].trackEntities);
    }

    /// <summary>
    /// In the first case the text parses but yields no template. In the second the host has no
    /// answer registered, so the reply carries neither data nor a path.
    /// </summary>
    public static TheoryData<string, Action<ScriptedHost>, ExceptionCode, string> FetchErrors() => new()
    {
        { "template text null", h => h.AddResourceText("t.json", null, "null"), ExceptionCode.CheckError, "jsonClip 有问题" },
        { "no bytes and no file", _ => { }, ExceptionCode.LoadJsonError, "BasicResourcePath 的 dataLength 和 filePath 为空，url = t.json" },
    };

    [Theory]
    [MemberData(nameof(FetchErrors))]
    public void BadTemplateAnswersFail(string _, Action<ScriptedHost> answers, ExceptionCode code, string message)
    {
        using var host = new PlanTestHost();
        answers(host.Host);
        var clip = Clip("a", 0, 2, null);
        clip.uri = "t.json";
        var e = Assert.Throws<OrvaleException>(() => LoadWith(host, Plan(clip)));
        // Unlike the table of bad plans, these messages hold no computed numbers and are compared
        // in full.
        Assert.Equal((code, message), (e.ErrorCode, e.Message));
    }

    [Fact]
    public void AFailedLoadKeepsWhatItHadBuilt()
    {
        // The good plan comes first, so it is finished when the second one fails on its template
        // end of 0.
        var good = Plan(Clip("a", 0, 1, Template(1, Track(Seq(0, 1)))));
        var bad = Plan(Clip("b", 0, 1, Template(0, Track(Seq(0, 1)))));
        var manager = new EffectPlansMgr();

        Assert.Throws<OrvaleException>(() => manager.LoadEffectPlans(new EffectPlansEntity { effectPlans = [good, bad] }));
        // A failed load does not clear its lists: the first plan's document and manager stay
        // available, one of each, and nothing is kept for the failed plan.
        Assert.Single(manager.GetRenderPipelineEntities()!);
        Assert.Single(manager.effectPlanMgrs!);
    }
}
