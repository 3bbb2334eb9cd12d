/*
 * Checks that unusable plans are refused while loading, and with which exception, code and
 * message. Most cases sit in one table: each entry starts from a small valid plan, spoils a single
 * thing and names the start of the expected message. The remaining tests cover repeated effect
 * guids and broken JSON text, where the kind of exception depends on the stage that notices the
 * problem.
 */
using System.Text.Json;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Plans;
using static Tarvo.Tests.Plans.EffectPlanFixture;

namespace Tarvo.Tests.Plans;

public class EffectPlanErrorTests
{
    private static EffectPlanEntity OneClip(float from, float to, RenderPipelineEntity template) => Plan(Clip("c", from, to, template));

    /// <summary>
    /// A valid plan by default: a template of length 1 in a clip from 0 to 10 is laid out 10 times.
    /// The table varies "end" to reach the limit on copies: 0.0001 would need about 100000, far
    /// above 10000.
    /// </summary>
    private static EffectPlanEntity Fixed(float end, float from = 0, float to = 10) => OneClip(from, to, Template(end, Track(Seq(0, 1))));

    /// <summary>
    /// Plans are made by functions, so each case spoils its own objects. Worked numbers for the
    /// limit of 20000 effects: 10 / 0.002 is about 5000 copies, and with 5 effects each that gives
    /// about 25000 from one clip. In the case with four clips, 10 / 0.0012 needs about 8334 copies
    /// per clip; two clips stay below the limit at about 16700, and the third, c2, passes it at
    /// about 25000. That is why the message names c2.
    /// </summary>
    public static TheoryData<string, Func<EffectPlanEntity>, ExceptionCode, string> OrvaleErrors() => new()
    {
        { "no options", () => { var p = Fixed(1); p.options = null; return p; }, ExceptionCode.CheckError, "无效的effectplan options = null" },
        { "fps 0", () => { var p = Fixed(1); p.options!.fps = 0; return p; }, ExceptionCode.CheckError, "无效的effectplan fps = 0" },
        { "negative fps", () => { var p = Fixed(1); p.options!.fps = -30; return p; }, ExceptionCode.CheckError, "无效的effectplan fps = -30" },
        { "NaN fps", () => { var p = Fixed(1); p.options!.fps = float.NaN; return p; }, ExceptionCode.CheckError, "无效的effectplan fps = " },
        { "infinite fps", () => { var p = Fixed(1); p.options!.fps = float.PositiveInfinity; return p; }, ExceptionCode.CheckError, "无效的effectplan fps = " },
        { "no resolution", () => { var p = Fixed(1); p.options!.resolution = null; return p; }, ExceptionCode.CheckError, "无效的effectplan resolution = (0x0)" },
        { "empty resolution", () => { var p = Fixed(1); p.options!.resolution!.height = 0; return p; }, ExceptionCode.CheckError, "无效的effectplan resolution = (18x0)" },
        { "template end 0", () => Fixed(0), ExceptionCode.CheckError, "模版 end 必须大于0, end=0" },
        { "negative template end", () => Fixed(-2), ExceptionCode.CheckError, "模版 end 必须大于0, end=-2" },
        { "NaN template end", () => Fixed(float.NaN), ExceptionCode.CheckError, "无效的effectplan clip uuid=c dataJson: end = NaN" },
        // Far more copies than any timeline needs.
        { "template end too short for the clip", () => Fixed(0.0001f), ExceptionCode.CheckError, "模版 end 太短, 无法铺满 clip (最多 10000 份)" },
        // Placement shifts by the clip's start and scales by its length: a NaN or infinite end would reach every time.
        { "clip without end", () => Fixed(1, 0, float.PositiveInfinity), ExceptionCode.CheckError, "时间范围无效, from=0 to=Infinity" },
        { "clip starting at NaN", () => Fixed(1, float.NaN, 10), ExceptionCode.CheckError, "时间范围无效, from=NaN to=10" },
        { "flexible clip without end", () => OneClip(0, float.PositiveInfinity, Template(4, Track(Seq(0, 1), Flex(1, 4,
            Effect("g", 1, 4, Param("_A", "0", keyframes: [(1, "0"), (4, "1")])))))), ExceptionCode.CheckError, "时间范围无效" },
        { "plan end NaN", () => { var p = Fixed(1); p.end = float.NaN; return p; }, ExceptionCode.CheckError, "时间范围无效, from=0 to=NaN" },
        { "infinite period", () => { var p = Fixed(1); p.options!.period = float.PositiveInfinity; return p; }, ExceptionCode.CheckError,
            "无效的effectplan period = Infinity" },
        // At 1e8 a step of 1 is lost to single-precision rounding.
        { "template end lost to rounding", () => Fixed(1, 1e8f, 1e8f + 100), ExceptionCode.CheckError, "模版 end 太短" },
        // Every copy counts against the plan's bound on effects, refused before any copy is made.
        { "too many effects from one clip", () => OneClip(0, 10, Template(0.002f, Track(Seq(0, 0.002f, effects:
            [Effect("a", 0, 1), Effect("b", 0, 1), Effect("c", 0, 1), Effect("d", 0, 1), Effect("e", 0, 1)])))),
            ExceptionCode.CheckError, "effectplan 的效果太多 (最多 20000 个, 重复的模版每份都算): clip uuid=c 模版 5 个效果 x " },
        { "too many effects from many clips", () => Plan(Enumerable.Range(0, 4).Select(i =>
                Clip("c" + i, 0, 10, Template(0.0012f, Track(Seq(0, 0.0012f, effects: Effect("g", 0, 1)))))).ToArray()),
            ExceptionCode.CheckError, "effectplan 的效果太多 (最多 20000 个, 重复的模版每份都算): clip uuid=c2 模版 1 个效果 x " },
        { "clip without info", () => { var p = Fixed(1); p.tracks![0].clips![0].info = null; return p; }, ExceptionCode.LoadInfoError, "clip 中的 info 为空，不应该出现" },
        { "sequence type 2 in a flexible template", () =>
            {
                // Two is cast to the enum because the case needs a type that the placement code
                // does not handle. It stands beside a flexible sequence, so the template is placed
                // as a flexible one.
                var odd = Seq(1, 2);
                odd.variableClipType = (VariableClipType)2;
                return OneClip(0, 4, Template(2, Track(Flex(0, 1), odd)));
            }, ExceptionCode.CheckMatchError, "没有这种类型，需要确定" },
        { "initial value with a two-part address", () =>
            {
                // Initial values in a clip's shaderParams follow the same three-part address rule
                // as later edits and fail with the same message.
                var p = Fixed(1);
                p.tracks![0].clips![0].shaderParams = [new() { paramKey = "g.e", paramValue = "1" }];
                return p;
            }, ExceptionCode.CheckError, "ety.paramKey 有问题:g.e" },
    };

    /// <summary>
    /// The first argument is only a label that tells the cases apart in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(OrvaleErrors))]
    public void BadPlansFailWithTheirCode(string _, Func<EffectPlanEntity> plan, ExceptionCode code, string message)
    {
        // The plan goes through the complete load rather than only the build, since some cases,
        // such as the clip without info, belong to loading the information documents.
        var e = Assert.Throws<OrvaleException>(() => Load(plan()));
        Assert.Equal(code, e.ErrorCode);
        // Only the beginning is compared: some table entries stop before the formatted number or
        // the computed copy count, whose exact text is not what is being tested.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void RepeatedGuidsInOneClipFailAndAcrossClipsDoNot()
    {
        // Both effects with guid "g" land in the same clip, where an address such as "g.e._K"
        // could no longer tell them apart.
        var twice = Template(1, Track(Seq(0, 1, effects: [Effect("g", 0, 1), Effect("g", 0, 1)])));
        var e = Assert.Throws<InvalidOperationException>(() => Build(Plan(Clip("c", 0, 1, twice))));
        Assert.Contains("guid=g", e.Message);

        var split = Template(1, Track(Seq(0, 1, effects: Effect("g", 0, 1))));
        // The second clip gets a clone, so the two clips do not share template objects while each
        // is placed under its own uuid. The same guid in different clips is allowed, because edits
        // name the clip as well.
        var plan = Plan(Clip("c1", 0, 1, split), Clip("c2", 0, 1, split.Clone()));
        Assert.Equal(2, Build(plan).trackEntities.Count);
    }

    [Fact]
    public void MalformedTextsFailInTheReader()
    {
        // The text breaks off in the middle of an object, so the parser itself fails and its error
        // is wrapped with a code and a fixed prefix.
        var e = Assert.Throws<OrvaleException>(() => new EffectPlansMgr().LoadEffectPlans("{\"effectPlans\":[{"));
        Assert.Equal(ExceptionCode.LoadJsonError, e.ErrorCode);
        Assert.StartsWith("effectplans json异常: ", e.Message);
        // The text "null" is valid JSON and parses without error, but yields no document, hence
        // the different exception type.
        Assert.Throws<InvalidOperationException>(() => new EffectPlansMgr().LoadEffectPlans("null"));
    }
}
