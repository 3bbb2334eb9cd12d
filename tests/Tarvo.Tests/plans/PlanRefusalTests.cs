/*
 * Feeds broken JSON to three stages and compares the error code and the full message with the
 * expected ones. Movie plans are refused inside AutoLoadJson, templates and mask packages only
 * once GetPipelineEntity reads them, and a parsed RenderPipelineEntity when a RenderPipeline is
 * built from it. The first and last stage report CheckError, the middle one LoadJsonError with the
 * uri in front of the field path. Two tests also cover the accepting side: a very long plan, and
 * handle lists exactly at the limit. Since messages are matched word for word, a change to their
 * wording, path form or number format breaks these tests.
 */
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Plans;
using Tarvo.Runtime;
using static Tarvo.Tests.Plans.Plans;

namespace Tarvo.Tests.Plans;

/// <summary>
/// Absent list entries and times without a frame index are refused where they are read, with a coded error that
/// names the field: in movie plans, in fetched templates and in any document the runtime tree is built from.
/// </summary>
public class PlanRefusalTests
{
    /// <summary>
    /// The members are spliced in after a trailing comma, so the argument must hold at least one
    /// property or the text is not valid JSON. The fixed 25 fps sets the largest time with a 32-bit
    /// frame index: 2147483647 / 25, about 8.59e7 s.
    /// </summary>
    private static string PlanText(string members)
        => """{"options":{"fps":25,"period":10,"resolution":{"width":720,"height":1280}},"moviePlanTag":"a",""" + members + "}";

    /// <summary>
    /// Rows with an empty object before the null show that the index counts list positions: {}
    /// passes and the null after it is reported as [1]. Non-finite times are written as strings
    /// because JSON has no such number, while 1e39 is a plain number that exceeds the float range
    /// and is therefore reported as Infinity.
    /// </summary>
    [Theory]
    [InlineData("\"paragraphs\":[null]", "paragraphs[0] = null")]
    [InlineData("\"paragraphs\":[{\"resources\":[null]}]", "paragraphs[0].resources[0] = null")]
    [InlineData("\"paragraphs\":[{\"resources\":[{\"resolutionUris\":[null]}]}]", "paragraphs[0].resources[0].resolutionUris[0] = null")]
    [InlineData("\"paragraphs\":[{},{\"masksStacks\":[{},null]}]", "paragraphs[1].masksStacks[1] = null")]
    [InlineData("\"paragraphs\":[{\"effectsStacks\":[null]}]", "paragraphs[0].effectsStacks[0] = null")]
    [InlineData("\"titles\":[null]", "titles[0] = null")]
    [InlineData("\"effects\":[null]", "effects[0] = null")]
    [InlineData("\"covers\":[null]", "covers[0] = null")]
    [InlineData("\"filters\":[{},null]", "filters[1] = null")]
    [InlineData("\"watermarks\":[null]", "watermarks[0] = null")]
    [InlineData("\"materials\":[null]", "materials[0] = null")]
    [InlineData("\"subluts\":{\"tracks\":[null]}", "subluts.tracks[0] = null")]
    [InlineData("\"subluts\":{\"tracks\":[{\"clips\":[null]}]}", "subluts.tracks[0].clips[0] = null")]
    [InlineData("\"subtitles\":{\"tracks\":[{\"clips\":[null]}]}", "subtitles.tracks[0].clips[0] = null")]
    [InlineData("\"effects\":[{\"dataJson\":{\"trackEntities\":[{\"sequenceEntities\":[null]}]}}]", "effects[0].dataJson.trackEntities[0].sequenceEntities[0] = null")]
    [InlineData("\"start\":\"NaN\"", "start = NaN")]
    [InlineData("\"paragraphs\":[{\"from\":\"-Infinity\",\"to\":1}]", "paragraphs[0].from = -Infinity")]
    [InlineData("\"covers\":[{\"from\":0,\"to\":1e39}]", "covers[0].to = Infinity")]
    // 1e8 s is 2.5e9 frames at 25 fps: no 32-bit frame index.
    [InlineData("\"titles\":[{\"from\":1e8,\"to\":1e8}]", "titles[0].from = 1E+08")]
    [InlineData("\"paragraphs\":[{\"masksStacks\":[{\"point\":\"NaN\"}]}]", "paragraphs[0].masksStacks[0].point = NaN")]
    [InlineData("\"paragraphs\":[{\"resources\":[{\"cutPolicy\":{\"to\":\"Infinity\"}}]}]", "paragraphs[0].resources[0].cutPolicy.to = Infinity")]
    public void MoviePlansWithAbsentEntriesOrUncountableTimesAreRefusedWhenLoaded(string members, string field)
    {
        // No host is installed and no pipeline is asked for, so the refusal has to come from the
        // loading call itself.
        var e = Assert.Throws<OrvaleException>(() => new SuperMoviePlanManager().AutoLoadJson(PlanText(members)));
        Assert.Equal((ExceptionCode.CheckError, "无效的movieplan " + field), (e.ErrorCode, e.Message));
    }

    /// <summary>
    /// A valid plan stands at index 0, so the expected index 1 proves that the position in
    /// moviePlans is reported, not just that some plan was absent.
    /// </summary>
    [Fact]
    public void AnAbsentPlanInAPlanListIsRefused()
    {
        var e = Assert.Throws<OrvaleException>(() => new SuperMoviePlanManager().AutoLoadJson("{\"moviePlans\":[" + PlanText("\"end\":1") + ",null]}"));
        Assert.Equal((ExceptionCode.CheckError, "无效的movieplan moviePlans[1] = null"), (e.ErrorCode, e.Message));
    }

    [Fact]
    public void TimesBeyondThreeThousandSecondsStillCompare()
    {
        // 3,000,000 s is 7.5e7 frames: a time the plan may hold, though a thousandth of it is no 32-bit integer.
        using var host = new PlanTestHost();
        // The template lasts 1 s and its effect starts at 0, so once it is bound to [2999999,
        // 3000000] the effect must start at 2999999. In thousandths of a second, 3,000,000 s would
        // be 3e9, above the 32-bit limit of 2147483647.
        var template = Template(1, Track(Seq(0, 1, null, Effect("9", 0, 1, Param("_MainTex", ParamType.InputTexture, "Resource|0")))));
        host.Add("t.json", template).Source("p.png", null, 720, 1280);
        var plan = Plan(period: 3000001, v: null, paragraphs: Paragraph(0, 3000000, Photo("p.png")));
        plan.effects = [new MovieEffectEntity { uri = "t.json", from = 2999999, to = 3000000 }];
        var document = host.Load(plan).GetPipelineEntity();
        var effect = document.trackEntities[0].sequenceEntities[0].presetEntities[0].effectEntities[0];
        // The texture must have resolved from Resource|0 to the photo's uri, which shows that the
        // paragraph was still matched to the effect at this late time. Exact float equality holds
        // because whole numbers up to 16777216 are exact in a float.
        Assert.Equal(("p.png", 2999999f), (effect.effectParamsEntities.Single(p => p.paramKey == "_MainTex").paramValue, effect.startTime));
    }

    /// <summary>
    /// Pairs of template text and the field path expected in the message. The last row builds one
    /// handle point more than DocumentCheck.MaxHandlePoints, but its expected text spells out 33
    /// and 32, so a changed limit must be changed here too. The empty keyframe in front of it
    /// passes, which is why index 1 is named.
    /// </summary>
    public static TheoryData<string, string> BadTemplates => new()
    {
        { """{"end":10,"trackEntities":[null]}""", "trackEntities[0] = null" },
        { """{"trackEntities":[{"sequenceEntities":[{"presetEntities":[null]}]}]}""", "trackEntities[0].sequenceEntities[0].presetEntities[0] = null" },
        { """{"trackEntities":[{"transitionEntities":[{"presetEntities":[{"effectEntities":[null]}]}]}]}""",
            "trackEntities[0].transitionEntities[0].presetEntities[0].effectEntities[0] = null" },
        { """{"trackEntities":[{"sequenceEntities":[{"presetEntities":[{"effectEntities":[{"effectParamsEntities":[null]}]}]}]}]}""",
            "trackEntities[0].sequenceEntities[0].presetEntities[0].effectEntities[0].effectParamsEntities[0] = null" },
        { """{"trackEntities":[{"sequenceEntities":[{"presetEntities":[{"effectEntities":[{"inputProcessEntities":[{"effectEntities":[null]}]}]}]}]}]}""",
            "trackEntities[0].sequenceEntities[0].presetEntities[0].effectEntities[0].inputProcessEntities[0].effectEntities[0] = null" },
        { """{"startTime":0,"trackEntities":[{"sequenceEntities":[{"startTime":"NaN"}]}]}""", "trackEntities[0].sequenceEntities[0].startTime = NaN" },
        { """{"trackEntities":[{"sequenceEntities":[{"presetEntities":[{"effectEntities":[{"effectParamsEntities":[{"keyFramesEntities":[{"time":1e9}]}]}]}]}]}]}""",
            "trackEntities[0].sequenceEntities[0].presetEntities[0].effectEntities[0].effectParamsEntities[0].keyFramesEntities[0].time = 1E+09" },
        { """{"trackEntities":[{"sequenceEntities":[{"presetEntities":[{"effectEntities":[{"effectParamsEntities":[{"seperatedParamsEntities":[{"keyFramesEntities":[null]}]}]}]}]}]}]}""",
            "trackEntities[0].sequenceEntities[0].presetEntities[0].effectEntities[0].effectParamsEntities[0].seperatedParamsEntities[0].keyFramesEntities[0] = null" },
        { """{"time":"Infinity"}""", "time = Infinity" },
        { """{"trackEntities":[{"sequenceEntities":[{"presetEntities":[{"effectEntities":[{"effectParamsEntities":[{"keyFramesEntities":[{},{"bezierRightPoints":"@"}]}]}]}]}]}]}"""
            .Replace("@", string.Concat(Enumerable.Repeat("0.4,0|", DocumentCheck.MaxHandlePoints + 1))),
            "trackEntities[0].sequenceEntities[0].presetEntities[0].effectEntities[0].effectParamsEntities[0].keyFramesEntities[1].bezierRightPoints = 33 个点, 最多 32 个" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void FetchedTemplatesAreCheckedWhenRead(string template, string field)
    {
        using var host = new PlanTestHost();
        // The text goes to the scripted host as it stands, because PlanTestHost.Add would
        // serialize a document object and these rows need hand-written faults.
        host.Host.AddResourceText("t.json", null, template);
        var plan = Plan(v: null);
        plan.effects = [new MovieEffectEntity { uri = "t.json", from = 0, to = 10 }];
        // Loading stays outside Assert.Throws: the plan itself is valid and must load, and only
        // the later GetPipelineEntity call may fail.
        var manager = host.Load(plan);
        var e = Assert.Throws<OrvaleException>(() => manager.GetPipelineEntity());
        Assert.Equal((ExceptionCode.LoadJsonError, "模版异常 uri=t.json: " + field), (e.ErrorCode, e.Message));
    }

    [Fact]
    public void MaskPackagesAreCheckedPartByPart()
    {
        using var host = new PlanTestHost();
        // The top part is valid and the core part has a null in second place, so the message must
        // name both the part and the index inside it.
        host.Host.AddResourceText("m.json", null, """{"top":{"trackEntities":[]},"core":{"trackEntities":[{},null]}}""");
        var plan = Plan(v: null);
        // Plan fills in one paragraph over the whole period when none is passed, so index 0 exists
        // here.
        plan.paragraphs![0].masksStacks = [new MovieMaskStackEntity { uri = "m.json" }];
        var e = Assert.Throws<OrvaleException>(() => host.Load(plan).GetPipelineEntity());
        Assert.Equal((ExceptionCode.LoadJsonError, "模版异常 uri=m.json core: trackEntities[1] = null"), (e.ErrorCode, e.Message));
    }

    /// <summary>
    /// The first row has two faults and expects the earlier one, so the order of the checks
    /// matters. At 30 fps a time of 1e8 s would be 3e9 frames, past the 32-bit range, and a width
    /// of 8193 is one above the largest allowed side.
    /// </summary>
    [Theory]
    [InlineData("""{"trackEntities":[null,{"sequenceEntities":[null]}]}""", "trackEntities[0] = null")]
    [InlineData("""{"trackEntities":[{"sequenceEntities":[null]}]}""", "trackEntities[0].sequenceEntities[0] = null")]
    [InlineData("""{"trackEntities":[{"transitionEntities":[null]}]}""", "trackEntities[0].transitionEntities[0] = null")]
    [InlineData("""{"fps":30,"trackEntities":[{"transitionEntities":[{"endTime":1e9}]}]}""", "trackEntities[0].transitionEntities[0].endTime = 1E+09")]
    [InlineData("""{"fps":"NaN"}""", "fps = NaN")]
    [InlineData("""{"fps":30,"time":1e8}""", "time = 1E+08")]
    [InlineData("""{"frameSize":{"width":8193,"height":10}}""", "frameSize = (8193x10), 最大 8192")]
    public void TheRuntimeTreeRefusesWhatItCannotPlay(string document, string field)
    {
        // Parsing is kept outside Assert.Throws because the JSON reader must accept these
        // documents; the refusal belongs to the RenderPipeline constructor.
        var entity = Json.FromJson<RenderPipelineEntity>(document)!;
        var e = Assert.Throws<OrvaleException>(() => new RenderPipeline(entity, "moviePlan"));
        Assert.Equal((ExceptionCode.CheckError, "无效的renderpipeline " + field), (e.ErrorCode, e.Message));
    }

    [Fact]
    public void KeyframeHandlesMayHoldAtMostThirtyTwoPoints()
    {
        // Fills the two handle texts into one keyframe of a separated parameter. The placeholders
        // are single characters replaced one after the other, so the left text must not contain
        // the right one's placeholder.
        static RenderPipelineEntity Document(string left, string right) => Json.FromJson<RenderPipelineEntity>(
            """{"trackEntities":[{"sequenceEntities":[{"presetEntities":[{"effectEntities":[{"effectParamsEntities":[{"seperatedParamsEntities":[{"keyFramesEntities":[{"bezierLeftPoints":"<","bezierRightPoints":">"}]}]}]}]}]}]}]}"""
            .Replace("<", left).Replace(">", right))!;
        // Empty parts are no points: at the bound with "|" doubled, the tree is made.
        var most = string.Concat(Enumerable.Repeat("0.5,0.5||", DocumentCheck.MaxHandlePoints));
        // Passing means that no exception is thrown. Each side has 32 real points, with empty
        // parts between them and, on the right, one in front, so a count of separators would go
        // over the limit.
        _ = new RenderPipeline(Document(most, "|" + most), "moviePlan");

        // The message must give the full count of 100000, so counting may not stop at the first
        // point over the limit.
        var e = Assert.Throws<OrvaleException>(() => new RenderPipeline(Document(string.Concat(Enumerable.Repeat("1,2|", 100000)), ""), "moviePlan"));
        Assert.Equal((ExceptionCode.CheckError, "无效的renderpipeline trackEntities[0].sequenceEntities[0].presetEntities[0].effectEntities[0]"
            + ".effectParamsEntities[0].seperatedParamsEntities[0].keyFramesEntities[0].bezierLeftPoints = 100000 个点, 最多 32 个"), (e.ErrorCode, e.Message));
    }
}
