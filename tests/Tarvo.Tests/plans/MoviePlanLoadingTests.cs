/*
 * Covers the way from a JSON text to checked plans. SuperMoviePlanManager.AutoLoadJson reads the
 * text, refuses plans that cannot render, aligns later plans to the first and keeps a
 * MoviePlanManager for each; CheckShaderAssets then compares a plan with its template info, taken
 * inline or fetched through the host. Failures come as OrvaleException or as other exceptions, so
 * Reported flattens both into a code and a message that the tests compare. PlanTestHost serves
 * texts by uri and records what was asked for, which lets a test assert that nothing was fetched.
 */
using System.Text.Json;
using Tarvo.Foundations;
using Tarvo.Plans;
using Tarvo.Runtime;
using static Tarvo.Tests.Plans.Plans;

namespace Tarvo.Tests.Plans;

public class MoviePlanLoadingTests
{
    /// <summary>
    /// A plan with just what the load check asks for: finite positive fps and period, a resolution
    /// and a tag. Used as the first of two plans, it makes sure that the refusal comes from the
    /// second.
    /// </summary>
    private const string Good = """{"options":{"fps":25,"period":10,"resolution":{"width":720,"height":1280}},"moviePlanTag":"a"}""";

    /// <summary>The code the controller reports: an OrvaleException's own, 0 for any other error.</summary>
    internal static (ExceptionCode Code, string Message) Reported(Exception e)
        => (e is OrvaleException o ? o.ErrorCode : ExceptionCode.UnexpectedError, e.Message);

    /// <summary>
    /// Missing options, an fps of 0 and an empty plan list share one message, while a negative or
    /// non-finite number is a CheckError quoting the value. "Infinity" and "NaN" get past the
    /// reader as floats and are stopped by the check. A missing resolution is reported as (0x0),
    /// the same way as one with a zero side.
    /// </summary>
    [Theory]
    [InlineData("""{"moviePlanTag":"a"}""", ExceptionCode.UnexpectedError, "无效的movieplan options = null || fps = 0")]
    [InlineData("""{"moviePlans":[]}""", ExceptionCode.UnexpectedError, "无效的movieplan options = null || fps = 0")]
    [InlineData("""{"options":{"fps":0,"period":10,"resolution":{"width":720,"height":1280}},"moviePlanTag":"a"}""",
        ExceptionCode.UnexpectedError, "无效的movieplan options = null || fps = 0")]
    [InlineData("""{"options":{"fps":25,"period":10,"resolution":{"width":720,"height":1280}}}""",
        ExceptionCode.UnexpectedError, "无效的movieplan moviePlanTag = null")]
    [InlineData("""{"options":{"fps":-25,"period":10,"resolution":{"width":720,"height":1280}},"moviePlanTag":"a"}""",
        ExceptionCode.CheckError, "无效的movieplan fps = -25")]
    [InlineData("""{"options":{"fps":"Infinity","period":10,"resolution":{"width":720,"height":1280}},"moviePlanTag":"a"}""",
        ExceptionCode.CheckError, "无效的movieplan fps = Infinity")]
    [InlineData("""{"options":{"fps":25,"period":"NaN","resolution":{"width":720,"height":1280}},"moviePlanTag":"a"}""",
        ExceptionCode.CheckError, "无效的movieplan period = NaN")]
    [InlineData("""{"options":{"fps":25,"period":10,"resolution":{"width":0,"height":1280}},"moviePlanTag":"a"}""",
        ExceptionCode.CheckError, "无效的movieplan resolution = (0x1280)")]
    [InlineData("""{"options":{"fps":25,"period":10},"moviePlanTag":"a"}""", ExceptionCode.CheckError, "无效的movieplan resolution = (0x0)")]
    [InlineData("null", ExceptionCode.UnexpectedError, "不是有效的MoviePlan")]
    // A later plan without options gets the same refusal, not a crash in its alignment.
    [InlineData("{\"moviePlans\":[" + Good + """,{"moviePlanTag":"b"}]}""", ExceptionCode.UnexpectedError, "无效的movieplan options = null || fps = 0")]
    public void PlansThatCannotRenderAreRefusedWhenLoaded(string json, ExceptionCode code, string message)
    {
        var super = new SuperMoviePlanManager();
        var e = Record.Exception(() => super.AutoLoadJson(json));
        Assert.Equal((code, message), Reported(e!));
        // The text is kept even when loading fails, so the refused document can still be asked for
        // afterwards.
        Assert.Equal(json, super.GetMovieplanJson());
    }

    [Fact]
    public void APlanSpoiledAfterLoadingIsRefusedAgainNotCrashedOn()
    {
        var manager = new MoviePlanManager();
        manager.LoadMoviePlan(Plan(), 0);
        // Plans are mutable after loading, so the load check alone is not enough: TranslateNew and
        // CheckShaderAssets have to repeat it, or these nulls would surface as null reference
        // errors.
        manager.moviePlanEntity!.options!.resolution = null;
        Assert.Equal(ExceptionCode.CheckError, Reported(Record.Exception(manager.TranslateNew)!).Code);
        manager.moviePlanEntity.options = null;
        Assert.Equal((ExceptionCode.UnexpectedError, "无效的movieplan options = null || fps = 0"), Reported(Record.Exception(manager.CheckShaderAssets)!));
    }

    [Fact]
    public void TextsThatTheReaderRejectsAreLoadJsonErrorsNamingTheField()
    {
        // The first text is not JSON and fails at the root, the second is well-formed but has a
        // word where a number belongs. "Path: $" is also the start of the longer path, so the
        // second row is the one that proves the field is named.
        foreach (var (text, path) in new[] { ("{not json", "Path: $"), ("""{"moviePlanTag":"a","options":{"fps":"x"}}""", "Path: $.options.fps") })
        {
            var e = Assert.Throws<OrvaleException>(() => new SuperMoviePlanManager().AutoLoadJson(text));
            Assert.Equal(ExceptionCode.LoadJsonError, e.ErrorCode);
            Assert.StartsWith("movieplan json异常: ", e.Message);
            Assert.Contains(path, e.Message);
        }
    }

    [Fact]
    public void LaterPlansTakeTheFirstPlansTimingOfCoversEffectsAndFilters()
    {
        // The two plans differ in period, and the second gets its own times throughout, so that
        // each value that is overwritten or kept can be recognised in the result.
        var first = Plan(period: 12);
        var second = Plan(period: 30);
        second.start = 3;
        second.end = 20;
        second.covers = [new MovieEffectEntity { uri = "c", from = 5, to = 6 }];
        second.effects = [new MovieEffectEntity { uri = "e", from = 7, to = 8 }];
        second.filters = [new MovieEffectEntity { uri = "f", from = 9, to = 10 }];
        second.titles = [new MovieTitleEntity { uri = "t", from = 1, to = 2 }];
        second.watermarks = [new MovieEffectEntity { uri = "w", from = 3, to = 4 }];
        second.options!.fps = 30;
        var super = new SuperMoviePlanManager();

        // Loading from text builds new entities, so the result has to be read from the managers;
        // first and second stay as they were set up here.
        super.AutoLoadJson(Json.ToJson(new MoviePlansEntity { moviePlans = [first, second] }));

        Assert.Equal([0, 1], super.managers.Select(m => m.moviePlanIndex));
        var aligned = super.managers[1].moviePlanEntity!;
        // Start 3 and end 20 are reset to 0 and the period 30 becomes the first plan's 12, while
        // the plan's own fps of 30 stays.
        Assert.Equal((0f, 0f, 12f, 30f), (aligned.start, aligned.end, aligned.options!.period, aligned.options.fps));
        // The clips lose their own windows and cover 0 to 12 whole, whereas the titles and
        // watermarks checked next keep theirs.
        Assert.All(aligned.covers!.Concat(aligned.effects!).Concat(aligned.filters!), e => Assert.Equal((0f, 12f), (e.from, e.to)));
        Assert.Equal((1f, 2f), (aligned.titles![0].from, aligned.titles[0].to));
        Assert.Equal((3f, 4f), (aligned.watermarks![0].from, aligned.watermarks[0].to));
        // For the whole set the first plan answers: 25 and 12, not the second plan's 30 frames per
        // second.
        Assert.Equal((25f, 12f), (super.GetFPS(), super.GetPeriod()));
    }

    [Fact]
    public void PipelineJsonJoinsTheCompactDocumentsOfAllPlans()
    {
        var super = new SuperMoviePlanManager();
        // Asking before anything is loaded is allowed and gives an empty JSON array.
        Assert.Equal("[]", super.GetPipelineJson());
        var first = Plan(period: 4);
        first.music = new MovieMusicEntity { uri = "m.mp3" };
        super.AutoLoadJson(Json.ToJson(new MoviePlansEntity { moviePlans = [first, Plan(period: 8)] }));

        var documents = super.GetRenderPipelineEntities();

        // The documents are built once and kept. Were they built anew on each request, edits made
        // to a returned document would be lost in the next one.
        Assert.Same(documents[0], super.GetRenderPipelineEntities()[0]);
        Assert.Equal("[" + Json.ToJson(documents[0]) + "," + Json.ToJson(documents[1]) + "]", super.GetPipelineJson());
        Assert.Equal((0, "plan", 0, 1), (documents[0].moviePlanIndex, documents[0].moviePlanTag, documents[0].planType, documents[1].moviePlanIndex));
        // An end of 0 is the period, in the document and in the plan.
        Assert.Equal((4f, 4f, 4f), (documents[0].end, documents[0].time, super.managers[0].moviePlanEntity!.end));
        Assert.Equal("m.mp3", super.GetMusicUri());
    }

    /// <summary>
    /// The ratios are width by height: 1080x1920 gives 0.5625, 720x1300 gives 0.5538 and is 0.0087
    /// off, which passes, 720x1320 gives 0.5455 and is 0.017 off, which fails. A template size of
    /// 0x0 skips the comparison, so the same 720x1320 passes in the last row.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 720, 1280, true)]
    [InlineData(1080, 1920, 720, 1300, true)]
    [InlineData(1080, 1920, 720, 1320, false)]
    [InlineData(0, 0, 720, 1320, true)]
    public void TemplateAndPlanAspectsMayDifferByOneHundredth(int tw, int th, int pw, int ph, bool passes)
    {
        var plan = Plan();
        plan.options!.resolution = new MovieResolutionEntity { width = pw, height = ph };
        plan.info!.v = "20210520";
        // The inline info has a version, so the check uses it as it stands and needs no host.
        plan.info.dataJson = new OrvaleInfoEntity { v = "1", outputFrameSize = new(tw, th) };
        var manager = new MoviePlanManager();
        manager.LoadMoviePlan(plan, 0);

        var e = Record.Exception(manager.CheckShaderAssets);

        if (passes) Assert.Null(e);
        else Assert.Equal((ExceptionCode.LoadJsonError,
            "movie plan 的 options size 和模版的size 比值不匹配， 模版要求：(1080x1920)比值=0.5625，moviePlan:(720x1320)比值=0.5455"), Reported(e!));
    }

    /// <summary>
    /// Two conditions lead to a fetch: the plan's info must have a version, and the inline template
    /// info must have none. The first row shows that without the former the host is not asked,
    /// although the inline v is null.
    /// </summary>
    [Theory]
    [InlineData("", false, false)]
    [InlineData("20210520", true, false)]
    [InlineData("20210520", false, true)]
    public void TemplateInfoIsFetchedOnlyWhenTheInlineOneCarriesNoVersion(string planVersion, bool inlineWithVersion, bool fetched)
    {
        using var host = new PlanTestHost().Add("info.json", new OrvaleInfoEntity { v = "", outputFrameSize = new(720, 1280) });
        var plan = Plan(v: planVersion);
        // What counts is whether v is null, so this is the difference between the second row and
        // the third.
        plan.info!.dataJson = new OrvaleInfoEntity { v = inlineWithVersion ? "" : null };
        var manager = host.Load(plan);

        manager.CheckShaderAssets();

        Assert.Equal(fetched ? ["info.json"] : Array.Empty<string?>(), host.Fetched);
    }

    [Fact]
    public void ATemplateInfoTheHostCannotGiveFailsTheCheck()
    {
        using var host = new PlanTestHost();
        var manager = host.Load(Plan());
        // The host knows no such uri, and its error names the uri that was asked for.
        Assert.Equal((ExceptionCode.LoadJsonError, "BasicResourcePath 的 dataLength 和 filePath 为空，url = info.json"),
            Reported(Record.Exception(manager.CheckShaderAssets)!));
        // Now the uri resolves, but the JSON text null yields no object, which must fail with the
        // same code. Using the same manager also shows that the earlier failed check is not
        // remembered as done.
        host.Host.AddResourceText("info.json", null, "null");
        Assert.Equal(ExceptionCode.LoadJsonError, Reported(Record.Exception(manager.CheckShaderAssets)!).Code);
    }
}
