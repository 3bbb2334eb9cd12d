/*
 * Tests how MoviePlanManager binds the placeholders of a movie plan to resources and builds the
 * chain of effects in front of an input texture. Most tests register sources on a PlanTestHost,
 * load a small plan through it, and pass hand-built sequences or resources to the manager. The
 * manager writes its result into the parameter and effect objects it is given, so the assertions
 * read those objects after the call. Failures are compared by error code and exact message, and
 * some paths are recognised by their log text. The class has only static helpers and case tables,
 * so the tests share no mutable state of their own.
 */
using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Plans;
using Tarvo.Runtime;
using static Tarvo.Tests.Plans.Plans;

namespace Tarvo.Tests.Plans;

public class MoviePlanBindingTests
{
    /// <summary>Paragraph 0 [0, 5) holds a©t1 and b; paragraph 1 [5, 10) holds c©t3; all sized 720x1280.</summary>
    private static (PlanTestHost Host, MoviePlanManager Manager) Bound()
    {
        // Source b is registered without a tag, so its bound reference is the bare uri "b", while
        // the tagged ones become "a©t1" and "c©t3".
        var host = new PlanTestHost().Source("a", "t1", 720, 1280).Source("b", null, 720, 1280).Source("c", "t3", 720, 1280);
        // The uneven split matters: index 1 exists in paragraph 0 but not in paragraph 1, which
        // lets the failure cases separate a missing paragraph from a missing resource.
        var manager = host.Load(Plan(paragraphs: [Paragraph(0, 5, Photo("a", "t1"), Photo("b")), Paragraph(5, 10, Photo("c", "t3"))]));
        return (host, manager);
    }

    /// <summary>Binds one parameter of an effect "38" in a sequence that starts at <paramref name="start"/>.</summary>
    private static EffectParamsEntity Bind(MoviePlanManager manager, ParamType type, string value, float start, string[]? images,
        List<string>? kinds = null)
    {
        var param = Param("_InputMainTex", type, value);
        // The sequence lasts one second from the given start. That start is what decides the
        // paragraph, and it is also the number repeated at the end of the error messages.
        var sequence = Seq(start, start + 1, null, Effect("38", start, start + 1, param));
        // The null after the sequence stands where other tests pass a paragraph, so here the
        // manager has to find one by start time. The call rewrites param in place, and the
        // callback records the kind of placeholder that was resolved.
        manager.DealResources(sequence.presetEntities[0], 0, param, sequence, null, images, kind => kinds?.Add(kind));
        return param;
    }

    /// <summary>
    /// Resource|n counts within the paragraph that covers the start: at 6 that is paragraph 1, so
    /// Resource|0 gives c©t3. GlobalRes|p|n names its paragraph itself, so at 6 GlobalRes|0|0 still
    /// gives a©t1. Image|n and Title|n both index the supplied image list. A plain path and a Float
    /// parameter keep their text and report no kind.
    /// </summary>
    [Theory]
    [InlineData(ParamType.InputTexture, "Resource|1", 1, "b", "Resource")]
    [InlineData(ParamType.InputTexture, "Resource|0", 6, "c©t3", "Resource")]
    [InlineData(ParamType.PortraitMatting, "Resource|0", 1, "a©t1", "Resource")]
    [InlineData(ParamType.GlobalRes, "GlobalRes|0|0", 6, "a©t1", "GlobalRes")]
    [InlineData(ParamType.InputTexture, "Image|1", 1, "second.png", "Image")]
    [InlineData(ParamType.InputTexture, "Title|0", 1, "first.png", "Title")]
    [InlineData(ParamType.InputTexture, "art/frame.png", 1, "art/frame.png", null)]
    [InlineData(ParamType.Float, "Resource|0", 1, "Resource|0", null)]
    public void PlaceholdersBecomeTheResourceTheyName(ParamType type, string value, float start, string bound, string? kind)
    {
        var (host, manager) = Bound();
        // The helper hands over ownership of the host, so the test must dispose it. The
        // discard-like name only keeps it alive until the method ends.
        using var _ = host;
        var kinds = new List<string>();

        var param = Bind(manager, type, value, start, ["first.png", "second.png"], kinds);

        Assert.Equal(bound, param.paramValue);
        Assert.Equal(kind is null ? [] : [kind], kinds);
        // Only user resources are sized, under their reference text.
        Assert.Equal(kind is "Resource" or "GlobalRes" ? 1 : 0, host.Sized.Count);
    }

    /// <summary>
    /// Paragraph ends are exclusive: paragraph 1 covers [5, 10), so a start of 10 matches nothing.
    /// Even a plain path fails there, which shows that the paragraph is looked up for values that
    /// need no resource. GlobalRes|2|0 fails on the paragraph, as only 0 and 1 exist, whereas
    /// GlobalRes|1|1 finds paragraph 1 but no second resource in it.
    /// </summary>
    [Theory]
    [InlineData(ParamType.InputTexture, "", 1, ExceptionCode.UnexpectedError, "DealResources Error: paramValue不能为空; starttime: 1")]
    [InlineData(ParamType.InputTexture, "Resource|2", 1.5f, ExceptionCode.UnexpectedError, "Resource|x Error: 找不到资源, paramValue: Resource|2; starttime: 1.5")]
    [InlineData(ParamType.InputTexture, "Resource|-1", 1, ExceptionCode.UnexpectedError, "Resource|x Error: 找不到资源, paramValue: Resource|-1; starttime: 1")]
    [InlineData(ParamType.InputTexture, "Resource", 1, ExceptionCode.UnexpectedError, "Resource|x Error: 格式异常, paramValue: Resource; starttime: 1")]
    [InlineData(ParamType.InputTexture, "Resource|0", 12, ExceptionCode.CheckParagraphError, "找不到任何段落与之匹配; starttime: 12")]
    [InlineData(ParamType.InputTexture, "art/frame.png", 10, ExceptionCode.CheckParagraphError, "找不到任何段落与之匹配; starttime: 10")]
    [InlineData(ParamType.InputTexture, "Image|0", 1, ExceptionCode.CheckParagraphError, "Image资源错误, 不能为null;; starttime: 1")]
    [InlineData(ParamType.PortraitMatting, "Title|0", 1, ExceptionCode.CheckParagraphError, "Title资源错误, 不能为null;; starttime: 1")]
    [InlineData(ParamType.GlobalRes, "", 1, ExceptionCode.UnexpectedError, "GlobalRes|x|x Error: paramValue不能为空; starttime: 1")]
    [InlineData(ParamType.GlobalRes, "GlobalRes|0", 1, ExceptionCode.UnexpectedError, "GlobalRes|x|x Error: 格式异常, paramValue: GlobalRes|0; starttime: 1")]
    [InlineData(ParamType.GlobalRes, "GlobalRes|2|0", 1, ExceptionCode.UnexpectedError, "GlobalRes|x|x Error: 找不到匹配的段落, paramValue: GlobalRes|2|0; starttime: 1")]
    [InlineData(ParamType.GlobalRes, "GlobalRes|1|1", 1, ExceptionCode.UnexpectedError, "GlobalRes|x|x Error: 找不到资源, paramValue: GlobalRes|1|1; starttime: 1")]
    public void PlaceholdersThatNameNothingFailWithTheSequenceStart(ParamType type, string value, float start, ExceptionCode code, string message)
    {
        var (host, manager) = Bound();
        using var _ = host;
        // The image list is null here, which makes the Image and Title rows fail with
        // CheckParagraphError. A list that is present but too short gives UnexpectedError instead,
        // as the next test shows.
        var e = Record.Exception(() => Bind(manager, type, value, start, null));
        Assert.Equal((code, message), MoviePlanLoadingTests.Reported(e!));
    }

    /// <summary>
    /// The list has one entry, so index 1 is out of range. A third part is a format error, while an
    /// index that is not a number counts as a resource that was not found. Title placeholders share
    /// the "Image|x" message prefix.
    /// </summary>
    [Theory]
    [InlineData("Image|1", "Image|x Error: 找不到资源, paramValue: Image|1; starttime: 1")]
    [InlineData("Image|0|1", "Image|x Error: 格式异常, paramValue: Image|0|1; starttime: 1")]
    [InlineData("Title|x", "Image|x Error: 找不到资源, paramValue: Title|x; starttime: 1")]
    public void ImagePlaceholdersOutsideTheListFail(string value, string message)
    {
        var (host, manager) = Bound();
        using var _ = host;
        var e = Record.Exception(() => Bind(manager, ParamType.InputTexture, value, 1, ["only.png"]));
        Assert.Equal((ExceptionCode.UnexpectedError, message), MoviePlanLoadingTests.Reported(e!));
    }

    /// <summary>
    /// The compared ratio uses the rotated size multiplied by the start rectangle. 1080x1920 turned
    /// by 90 becomes 1920x1080 and fits its slot. 1000x1000 cropped to a width of 0.5625 gives
    /// 562.5:1000 = 0.5625, the same as 720:1280. In the last row 0.5625 meets 1280:720 = 1.777778
    /// and fails.
    /// </summary>
    public static TheoryData<int, int, int, MovieRectEntity?, (int, int)?, string?> SizeCases() => new()
    {
        // width, height, rotation, start rectangle, slot (none: no mask), failure text (none: passes)
        { 1080, 1920, 90, Rect(0, 0, 1, 1), (1920, 1080), null },
        { 1000, 1000, 0, Rect(0.2f, 0, 0.5625f, 1), (720, 1280), null },
        { 0, 1280, 0, Rect(0, 0, 1, 1), (720, 1280), "资源尺寸错误, (0,1280) a" },
        { 720, 1280, 0, Rect(0, 0, 1, 1), null, "资源mask不存在 a" },
        { 720, 1280, 0, Rect(0, 0, 1, 1), (0, 1280), "资源mask无效, (0,1280) a" },
        { 720, 1280, 0, Rect(0, 0, 1, 1), (1280, 720),
            "服务器下发的资源尺寸和本地资源尺寸比例不匹配; uri=a\nsizeEty.rotation = 0\nsizeEty.width = 720\nsizeEty.height = 1280"
            + "\nwRes = 720\nhRes = 1280\nresEty.effectPolicy.startFrame.width = 1\nresEty.effectPolicy.startFrame.height = 1"
            + "\nratioRes = 0.5625\nresEty.mask.hole.width = 1280\nresEty.mask.hole.height = 720\nratioMsk = 1.777778" },
    };

    [Theory]
    [MemberData(nameof(SizeCases))]
    public void ResourcesMustMatchTheAspectOfTheirSlot(int width, int height, int rotation, MovieRectEntity? start, (int, int)? slot, string? failure)
    {
        using var host = new PlanTestHost().Source("a", "t", width, height, rotation);
        var resource = Photo("a", "t");
        resource.effectPolicy!.startFrame = start;
        resource.mask = slot is null ? null : new MovieResourceMaskEntity { hole = new MovieResourceMaskHoleEntity { width = slot.Value.Item1, height = slot.Value.Item2 } };
        // The plan stays empty because the resource is passed straight to the check. Only its
        // source has to be known to the host.
        var manager = host.Load(Plan());

        var e = Record.Exception(() => manager.ResourceSizeIsMatch(resource));

        // A null failure text means that no exception was thrown, so one comparison serves both
        // the passing and the failing rows.
        Assert.Equal(failure, e?.Message);
        // The size is asked for exactly once in each row, including those that fail on the slot,
        // and the request carries the index and tag of the loaded plan.
        Assert.Equal(("a", "t"), Assert.Single(host.Sized));
        var request = Assert.Single(host.Host.RequestsOf<PlatformBasicTextureSizeEntity>());
        Assert.Equal((0, "plan", 0), (request.moviePlanIndex, request.moviePlanTag, request.planType));
    }

    /// <summary>
    /// Each row puts a zero in one dimension, since both width and height act as divisors when
    /// ratios and scales are worked out.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void AnEmptyRectangleIsRefusedBeforeItDividesAnything(float width, float height)
    {
        using var host = new PlanTestHost().Source("a", null, 720, 1280);
        var resource = Photo("a");
        var manager = host.Load(Plan());
        resource.effectPolicy!.startFrame = Rect(0, 0, width, height);
        Assert.Equal(ExceptionCode.CheckError, Assert.IsType<OrvaleException>(Record.Exception(() => manager.ResourceSizeIsMatch(resource))).ErrorCode);

        resource.effectPolicy.startFrame = Rect(0, 0, 1, 1);
        // The first row tests an end rectangle of zero width, the second a missing one. The start
        // rectangle is whole again by now, so the CheckError can only come from the end.
        resource.effectPolicy.endFrame = width == 0 ? Rect(0, 0, width, height) : null;
        var e = Record.Exception(() => manager.DoMoreProcess(new PresetEntity(), new EffectEntity(), resource.effectPolicy, null, Param("k", 0, ""), null));
        Assert.Equal(ExceptionCode.CheckError, Assert.IsType<OrvaleException>(e).ErrorCode);
    }

    /// <summary>
    /// Equal rectangles need no movement: the whole frame gives an empty chain, a smaller one just
    /// a crop. Different rectangles are cropped to the area that covers both, then moved inside it.
    /// The expected scale is 1 / size, so 1 / 0.8 = 1.25, and the expected position equals offset
    /// times size: 0.1 * 0.8 = 0.08 and 0.5 * 0.5 = 0.25.
    /// </summary>
    public static TheoryData<MovieRectEntity, MovieRectEntity, string[]> ChainCases() => new()
    {
        // start, end, then the chain: effect ids and the values of crop and pan-and-zoom
        { Rect(0, 0, 1, 1), Rect(0, 0, 1, 1), [] },
        { Rect(0.1f, 0.1f, 0.5f, 0.5f), Rect(0.1f, 0.1f, 0.5f, 0.5f), ["92 _RealRect=(0.1,0.1,0.5,0.5)"] },
        {
            Rect(0, 0, 0.5f, 0.5f), Rect(0.5f, 0.5f, 0.5f, 0.5f),
            [
                "92 _RealRect=(0,0,1,1)",
                "1 _Position@2=(0.0000,0.0000,0.0000,0.0000)@6=(0.2500,0.2500,0.0000,0.0000) _Scale@2=(2.0000,2.0000,0.0000,0.0000)@6=(2.0000,2.0000,0.0000,0.0000)",
            ]
        },
        {
            Rect(0, 0, 1, 1), Rect(0.1f, 0.1f, 0.8f, 0.8f),
            [
                "92 _RealRect=(0,0,1,1)",
                "1 _Position@2=(0.0000,0.0000,0.0000,0.0000)@6=(0.0800,0.0800,0.0000,0.0000) _Scale@2=(1.0000,1.0000,0.0000,0.0000)@6=(1.2500,1.2500,0.0000,0.0000)",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(ChainCases))]
    public void CropAndPanAndZoomFollowTheStartAndEndRectangles(MovieRectEntity start, MovieRectEntity end, string[] expected)
    {
        var preset = new PresetEntity { startTime = 2, endTime = 6 };
        var effect = Effect("38", 2, 6);
        var policy = new MovieEffectPolicyEntity { startFrame = start, endFrame = end };
        // The rectangles are mutable objects, so their text is taken before the call. Keeping only
        // the references would compare them with themselves.
        var before = (start.TuString(), end.TuString());
        using var log = Log.Capture();

        new MoviePlanManager().DoMoreProcess(preset, effect, policy, null, Param("_InputMainTex", ParamType.InputTexture, "a"), null);

        // The chain entry is added even when it holds no effects, as in the first case, so a
        // reader of inputProcessEntities must accept an empty one.
        var chain = Assert.Single(effect.inputProcessEntities);
        Assert.Equal("_InputMainTex", chain.paramKey);
        // The comparison covers order as well: the crop has to come before the pan and zoom, whose
        // numbers are relative to the cropped area.
        Assert.Equal(expected, chain.effectEntities.Select(Describe));
        // The crop carries 0 for both times, whereas the pan and zoom runs over the 2 to 6 of the
        // preset and effect.
        Assert.All(chain.effectEntities.Where(e => e.effectName == "92"), e => Assert.Equal((0f, 0f), (e.startTime, e.endTime)));
        Assert.All(chain.effectEntities.Where(e => e.effectName == "1"), e => Assert.Equal((2f, 6f), (e.startTime, e.endTime)));
        Assert.Contains("没有找到调色参数 effect=38", log.Messages(LogLevel.Info));
        // The plan's rectangles are read, not changed.
        Assert.Equal(before, (start.TuString(), end.TuString()));
    }

    /// <summary>
    /// Writes an effect as its name followed by its parameters. A parameter with keyframes becomes
    /// key@time=value for each one, and its paramValue is left out; without keyframes it becomes
    /// key=value.
    /// </summary>
    private static string Describe(EffectEntity e)
        => e.effectName + " " + string.Join(" ", e.effectParamsEntities.Select(p => p.paramKey
            + (p.keyFramesEntities.Count == 0 ? "=" + p.paramValue : string.Concat(p.keyFramesEntities.Select(k => "@" + NumberPlus.TuString(k.time) + "=" + k.value)))));

    [Fact]
    public void AColourAdjustmentWithAUuidEndsTheChainAsAColourist()
    {
        var preset = new PresetEntity { startTime = 2, endTime = 6 };
        var effect = Effect("38", 2, 6);
        var colour = new MovieTarvoParametersEntity { uuid = "u1", vex9_exposure = 0.5, vex9_darkComer = -0.25 };

        // Whole-frame rectangles add neither crop nor pan and zoom, so the colourist is the only
        // effect left in the chain.
        var whole = new MovieEffectPolicyEntity { startFrame = Rect(0, 0, 1, 1), endFrame = Rect(0, 0, 1, 1) };
        new MoviePlanManager().DoMoreProcess(preset, effect, whole, colour, Param("_InputMainTex", ParamType.InputTexture, "a"), null);

        var colourist = Assert.Single(Assert.Single(effect.inputProcessEntities).effectEntities);
        // The uuid of the colour adjustment becomes the tag of the effect, and the times are those
        // of the bound range.
        Assert.Equal(("81", "u1", 2f, 6f), (colourist.effectName, colourist.tag, colourist.startTime, colourist.endTime));
        // Adjustments that were not set are still written, as 0.0000, and the parameter order is
        // part of the expectation.
        Assert.Equal(
            "81 vex9_exposure=0.5000 vex9_brightness=0.0000 vex9_contrast=0.0000 vex9_highlight=0.0000 vex9_shadow=0.0000 vex9_tonal=0.0000 "
            + "vex9_colorTemperature=0.0000 vex9_saturation=0.0000 vex9_vividness=0.0000 vex9_sharpen=0.0000 vex9_darkComer=-0.2500 vex9_centerLight=0.0000",
            Describe(colourist));
        Assert.All(colourist.effectParamsEntities, p => Assert.Equal(ParamType.Float, p.paramType));
        // Without a uuid no colourist is created, and the result is null rather than an effect
        // full of zeros.
        Assert.Null(MoviePlanManager.CreateColoristEty(preset, new MovieTarvoParametersEntity()));
    }

    [Fact]
    public void AShiftTemplateIsSpreadOverTheBoundEffect()
    {
        // The template lasts one second and moves K by 0.1. Spread over the bound range 2 to 6,
        // its keyframes land on 2 and 6 and the movement grows with the duration: 0.1 * 4 = 0.4.
        var shift = Template(1, Track(Seq(0, 1, null, Effect("1", 0, 1,
            Param("K", ParamType.Vector4, "", (0, "(0,0,0,0)"), (1, "(0.1,0,0,0)")),
            Param("_Still", ParamType.Float, "1")))));
        using var host = new PlanTestHost().Add("shift.json", shift);
        var manager = host.Load(Plan());
        var bound = Effect("38", 2, 6);

        var effects = manager.GetShiftEffects(bound, new ExMovieShiftEffectEntity(new MovieShiftEffectEntity { uri = "shift.json" }, 0, 10))!;

        var moved = Assert.Single(effects);
        Assert.Equal((2f, 6f), (moved.startTime, moved.endTime));
        Assert.Equal([(2f, "(0,0,0,0)"), (6f, "(0.40000,0.00000,0.00000,0.00000)")],
            moved.effectParamsEntities[0].keyFramesEntities.Select(k => (k.time, k.value)));
        // The tag lists the range and the animated parameter with its new keyframes. _Still has no
        // keyframes and does not appear. The text is compared literally, brackets included.
        Assert.Equal("shift-[2->6]-[K->(2:(0,0,0,0), (6:(0.40000,0.00000,0.00000,0.00000)]", moved.tag);

        // A shift without a uri means there is nothing to apply, so the result is null and not an
        // error.
        Assert.Null(manager.GetShiftEffects(bound, new ExMovieShiftEffectEntity(new MovieShiftEffectEntity(), 0, 10)));
        // The text "null" is valid JSON but yields no template, which is reported as
        // LoadJsonError. The same manager has already read shift.json once, so this also shows
        // that the template is read again on each of these calls.
        host.Host.AddResourceText("shift.json", null, "null");
        var e = Record.Exception(() => manager.GetShiftEffects(bound, new ExMovieShiftEffectEntity(new MovieShiftEffectEntity { uri = "shift.json" }, 0, 10)));
        Assert.Equal((ExceptionCode.LoadJsonError, "读取默认偏移时发生错误"), MoviePlanLoadingTests.Reported(e!));
    }

    /// <summary>
    /// A photo ends up with no keyframes. For videos, usePackageKeyFrame 1 keeps those of the
    /// template, but only if there are some: the user video has none and gets generated ones, as do
    /// videos with the flag at 0. Generated keyframes map the sequence to the cut, so 2 to 6 gives
    /// 1.0000 at 2 and 3.5000 at 6.
    /// </summary>
    [Theory]
    [InlineData(MovieResourceEntity.PHOTORESOURCE, 0, "", "")]
    [InlineData(MovieResourceEntity.VIDEORESOURCE, 0, null, "2=1.0000 6=3.5000")]
    [InlineData(MovieResourceEntity.VIDEORESOURCE, 1, "BaseCutPolicy", "2.5=0.2 5=0.8")]
    [InlineData(MovieResourceEntity.USERVIDEORESOURCE, 1, "", "2=1.0000 6=3.5000")]
    public void PhotosLoseTheirKeyframesAndVideosRunThroughTheirCut(string kind, int usePackageKeyFrame, string? cutKind, string keyFrames)
    {
        using var host = new PlanTestHost().Source("v", null, 720, 1280);
        var video = Photo("v", jsonClass: kind);
        video.cutPolicy = new MovieCutPolicyEntity { jsonClass = cutKind, from = 1, to = 3.5f };
        var paragraph = Paragraph(0, 10, video);
        paragraph.usePackageKeyFrame = usePackageKeyFrame;
        var manager = host.Load(Plan(paragraphs: paragraph));
        // The template's own keyframes, already placed; a user video without them gets the generated ones.
        var param = kind == MovieResourceEntity.USERVIDEORESOURCE
            ? Param("_InputMainTex", ParamType.InputTexture, "Resource|0")
            : Param("_InputMainTex", ParamType.InputTexture, "Resource|0", (2.5f, "0.2"), (5, "0.8"));
        var sequence = Seq(2, 6, null, Effect("38", 2, 6, param));
        using var log = Log.Capture();

        manager.DealResources(sequence.presetEntities[0], 0, param, sequence, manager.moviePlanEntity!.paragraphs![0], null, null);

        Assert.Equal(keyFrames, string.Join(" ", param.keyFramesEntities.Select(k => NumberPlus.TuString(k.time) + "=" + k.value)));
        if (kind != MovieResourceEntity.PHOTORESOURCE)
        {
            // A null or empty cut kind has been filled in as "BaseCutPolicy" in the loaded plan
            // itself, so later readers of the plan see the changed value.
            Assert.Equal("BaseCutPolicy", manager.moviePlanEntity.paragraphs[0].resources![0].cutPolicy!.jsonClass);
            // The log tells the two paths apart. The flag alone does not decide, hence the extra
            // look at the first expected keyframe.
            Assert.Contains(usePackageKeyFrame == 1 && keyFrames.StartsWith("2.5") ? "使用自带关键帧 v" : "自动添加匹配视频长度的关键帧 v",
                log.Messages(LogLevel.Info));
        }
    }

    [Fact]
    public void AGlobalResourceBringsItsOwnParagraphsKeyframeRuleAndShift()
    {
        using var host = new PlanTestHost().Source("v", null, 720, 1280)
            .Add("shift.json", Template(1, Track(Seq(0, 1, null, Effect("1", 0, 1, Param("_Position", ParamType.Vector4, "", (0, "(0,0,0,0)"), (1, "(1,0,0,0)")))))));
        var video = Photo("v", jsonClass: MovieResourceEntity.VIDEORESOURCE);
        video.shiftEffect = new MovieShiftEffectEntity { uri = "shift.json" };
        var own = Paragraph(0, 5, video);
        own.usePackageKeyFrame = 1;
        // The second paragraph has no resources and does not set the flag, so the kept keyframes
        // and the shift can only come from paragraph 0.
        var manager = host.Load(Plan(paragraphs: [own, Paragraph(5, 10)]));
        var param = Param("_InputMainTex", ParamType.GlobalRes, "GlobalRes|0|0", (6.5f, "0.5"), (7, "1"));
        var sequence = Seq(6, 8, null, Effect("38", 6, 8, param));

        // Paragraph 1 is passed as the current one, matching the start of 6, while the placeholder
        // points to paragraph 0.
        manager.DealResources(sequence.presetEntities[0], 0, param, sequence, manager.moviePlanEntity!.paragraphs![1], null, null);

        Assert.Equal([6.5f, 7f], param.keyFramesEntities.Select(k => k.time));
        var chain = sequence.presetEntities[0].effectEntities[0].inputProcessEntities[0].effectEntities;
        // The one-second shift is spread over the bound range of 6 to 8, so its movement of 1
        // doubles to 2.
        Assert.Equal("shift-[6->8]-[_Position->(6:(0,0,0,0), (8:(2.00000,0.00000,0.00000,0.00000)]", Assert.Single(chain).tag);
    }

    [Fact]
    public void AnUnknownCutPolicyFails()
    {
        using var host = new PlanTestHost().Source("v", null, 720, 1280);
        var video = Photo("v", jsonClass: MovieResourceEntity.VIDEORESOURCE);
        // A missing kind falls back to the base policy, but a kind that is set and not recognised
        // has to fail, with its name in the message.
        video.cutPolicy = new MovieCutPolicyEntity { jsonClass = "RateCutPolicy" };
        var manager = host.Load(Plan(paragraphs: Paragraph(0, 10, video)));

        var e = Record.Exception(() => Bind(manager, ParamType.InputTexture, "Resource|0", 1, null));

        Assert.Equal((ExceptionCode.UnexpectedError, "cutPolicy jsonClass异常: RateCutPolicy"), MoviePlanLoadingTests.Reported(e!));
    }

    [Fact]
    public void AResourceWithoutATagIsNamedByItsUriAlone()
    {
        using var log = Log.Capture();
        var manager = new MoviePlanManager();
        Assert.Equal("a.png©t", manager.JoinUrlAndTag(Photo("a.png", "t")));
        Assert.Equal("a.png", manager.JoinUrlAndTag(Photo("a.png", "")));
        // The joined name with a tag logs nothing, so the single message belongs to the resource
        // with the empty tag.
        Assert.Equal(["No Tag!! a.png"], log.Messages(LogLevel.Info));
        Assert.Equal("x; starttime: 1.5", manager.MakeError("x", 1.5f));
    }
}
