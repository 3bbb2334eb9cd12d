/*
 * Pins how template tracks are placed in time and stacked into one pipeline document. The first
 * tests hand a template to ParseTPipeline or a track to ParsePipeline, which rewrite the times in
 * place, so the result is read from the very objects passed in. The later ones use LayerHost,
 * whose plan names a template for each kind of layer, and let GetPipelineEntity fetch, place,
 * stack and keep the document. The failure cases spoil that same plan or its host before loading
 * and check that no document is kept.
 */
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Plans;
using Tarvo.Runtime;
using static Tarvo.Tests.Plans.Plans;

namespace Tarvo.Tests.Plans;

public class MoviePlanPlacementTests
{
    /// <summary>
    /// The default plan lasts 100 with one paragraph over its whole length, so the spans the tests
    /// place lie within it.
    /// </summary>
    private static MoviePlanManager Loaded(MoviePlanEntity? plan = null)
    {
        var manager = new MoviePlanManager();
        manager.LoadMoviePlan(plan ?? Plan(period: 100, paragraphs: Paragraph(0, 100)), 0);
        return manager;
    }

    /// <summary>Sequences written as "start-end:tag" (no colon: no tag; "_" in a tag stands for a blank).</summary>
    private static TrackEntity TrackOf(string sequences)
        => Track(sequences.Split(' ').Select(s =>
        {
            // "1-2:_1_" becomes the window 1 to 2 with the tag " 1 ". The hyphen separates the two
            // bounds, so negative times cannot be written in this form.
            var (window, tag) = (s.Split(':')[0], s.Contains(':') ? s.Split(':')[1].Replace('_', ' ') : null);
            var bounds = window.Split('-').Select(float.Parse).ToArray();
            return Seq(bounds[0], bounds[1], tag);
        }).ToArray());

    /// <summary>
    /// Gives the windows back in the notation TrackOf reads, without tags, so that input and
    /// expectation can be compared by eye.
    /// </summary>
    private static string Windows(TrackEntity track)
        => string.Join(" ", track.sequenceEntities.Select(s => NumberPlus.TuString(s.startTime) + "-" + NumberPlus.TuString(s.endTime)));

    /// <summary>
    /// U is the time that keeps its length and k = (span - U) / (template end - U), not below 0. In
    /// the first stretched row k = 18 / 8 = 2.25, so the 8 long sequence becomes 18. In the fourth,
    /// U = 4 exceeds the span of 3: k is 0, the second fixed sequence moves to 2 and is cut at 3,
    /// and the last is dropped. In the fifth only the " 1 " sequence doubles, so the track ends at
    /// 5, short of 8.
    /// </summary>
    [Theory]
    // Kept lengths: everything that would start at or after the span's end is dropped.
    [InlineData(false, 10, "0-2 2-5 5-6 6-8", 10, 14, "10-12 12-14")]
    // Stretched: U = 2, k = (20 - 2) / (10 - 2).
    [InlineData(true, 10, "0-2:Fixed 2-10", 0, 20, "0-2 2-20")]
    // A gap counts as unstretched and stays: U = 2 + 1 + 2, k = 3.
    [InlineData(true, 10, "0-2:Fixed 3-5:0 5-10:1", 0, 20, "0-2 3-5 5-20")]
    // A span shorter than the unstretched time: flexible sequences shrink to nothing at their start.
    [InlineData(true, 10, "0-2:Fixed 2-4 4-6:Fixed 6-10:Flexible", 0, 3, "0-2 2-2 2-3")]
    // Neither fixed nor flexible ("2", " 1 " is flexible, "abc" keeps its length): U = 0, k = 2.
    [InlineData(true, 4, "0-1:2 1-2:_1_ 2-4:abc", 0, 8, "0-1 1-3 3-5")]
    public void SequencesArePlacedOnTheSpanAndFlexibleOnesStretched(bool flexible, float end, string sequences, float from, float to, string expected)
    {
        var template = Template(end, TrackOf(sequences));

        Loaded().ParseTPipeline(template, from, to, flexible, null, null);

        Assert.Equal(expected, Windows(template.trackEntities[0]));
    }

    [Fact]
    public void EachTrackStretchesByItsOwnRatio()
    {
        // The first track has 1 fixed, so k = (7 - 1) / (4 - 1) = 2; the second has 2 fixed, so k
        // = (7 - 2) / (4 - 2) = 2.5. With one ratio for both, at least one track would miss the
        // span's end at 7.
        var template = Template(4, TrackOf("0-2 2-3:Fixed 3-4"), TrackOf("0-2:Fixed 2-4:Flexible"));

        Loaded().ParseTPipeline(template, 0, 7, true, null, null);

        Assert.Equal("0-4 4-5 5-7", Windows(template.trackEntities[0]));
        Assert.Equal("0-2 2-7", Windows(template.trackEntities[1]));
    }

    /// <summary>
    /// Each row has a sequence to stretch but a divisor, template end minus fixed time, that is not
    /// positive: 2 - 2, 1 - 2 and 0 - 0. Dividing would give infinite, negative or undefined times,
    /// hence the refusal.
    /// </summary>
    [Theory]
    [InlineData(2, "0-2:Fixed 2-3")]
    [InlineData(1, "0-2:Fixed 2-3")]
    [InlineData(0, "0-1")]
    public void AStretchWithoutTemplateTimeToStretchFailsInsteadOfWritingNaN(float end, string sequences)
    {
        var template = Template(end, TrackOf(sequences));

        var e = Record.Exception(() => Loaded().ParseTPipeline(template, 0, 10, true, null, null));

        Assert.Equal(ExceptionCode.LoadEffectTemplateError, Assert.IsType<OrvaleException>(e).ErrorCode);
    }

    [Fact]
    public void ATemplateOfFixedSequencesOnlyNeedsNoRatio()
    {
        // Here too end minus fixed time is 3 - 3 = 0, but no sequence is flexible, so the ratio is
        // not needed and the template must not be refused. The sequences move to 5 and keep their
        // lengths of 1 and 2.
        var template = Template(3, TrackOf("0-1:Fixed 1-3:0"));
        Loaded().ParseTPipeline(template, 5, 20, true, null, null);
        Assert.Equal("5-6 6-8", Windows(template.trackEntities[0]));
    }

    [Fact]
    public void PresetsEffectsAndKeyframesMoveWithTheirSequence()
    {
        // Times are set on the parameter itself, on its separated parameters and, below, on an
        // after-render parameter, because these hold keyframes of their own and are not treated
        // alike.
        var keyed = Param("_Scale", ParamType.Vector4, "", (3, "(1,1,0,0)"), (4, "(2,2,0,0)"));
        keyed.seperatedParamsEntities.Add(new SeperatedParamsEntity { keyFramesEntities = [new EffectParamsKeyFrameEntity { time = 3 }] });
        var after = Param("_After", ParamType.Float, "1", (3, "1"));
        var effect = Effect("1", -1, 4, keyed);
        effect.afterDoRenderEffectParamsEntities.Add(after);
        var sequence = Seq(2, 10);
        sequence.presetEntities[0].startTime = -1;
        sequence.presetEntities[0].endTime = 4;
        sequence.presetEntities.Add(new PresetEntity { startTime = 1, endTime = 4, effectEntities = [effect] });
        var track = Track(sequence);

        // The gap before the sequence is kept, so from 8 puts it at cursor 10; k = 2.
        Loaded().ParsePipeline(track, 8, 100, 2, null, null, null);

        // The sequence starts 2 into the track, so it lands at 8 + 2 = 10, and its length of 8
        // doubles to 16.
        Assert.Equal((10f, 26f), Window(sequence));
        // A preset that starts before its sequence keeps that lead, scaled: -1 becomes 10 - 2 = 8,
        // and its length of 5 becomes 10.
        Assert.Equal((8f, 18f), (sequence.presetEntities[0].startTime, sequence.presetEntities[0].endTime));
        // A preset start of 1 lands on the sequence's start at 10, not at 12; the length of 3
        // doubles, giving 16.
        Assert.Equal((10f, 16f), (sequence.presetEntities[1].startTime, sequence.presetEntities[1].endTime));
        Assert.Equal((8f, 18f), (effect.startTime, effect.endTime));
        // Keyframes keep their distance from the old sequence start, scaled: 3 is 1 after 2 and
        // becomes 10 + 2 = 12, and 4 becomes 14.
        Assert.Equal([12f, 14f], keyed.keyFramesEntities.Select(k => k.time));
        Assert.Equal(12f, keyed.seperatedParamsEntities[0].keyFramesEntities![0].time);
        // Keyframes of after-render parameters stay at their template time, unlike those above.
        Assert.Equal(3f, after.keyFramesEntities[0].time);
        // Effect "1" takes the main input: it gets that parameter first.
        Assert.Equal(("_InputMainTex", ParamType.MainInputTexture), (effect.effectParamsEntities[0].paramKey, effect.effectParamsEntities[0].paramType));
    }

    /// <summary>
    /// The last column is what the id alone would bring: "38" and "2008" are on the list, "20" and
    /// "2014" are not. A parameter that is already there overrides it, which is why the first row
    /// expects no addition.
    /// </summary>
    [Theory]
    [InlineData("38", true, 1)]
    [InlineData("20", false, 0)]
    [InlineData("2008", false, 1)]
    [InlineData("2014", false, 0)]
    public void EffectsOnTheMainInputListGetTheirMainInputOnce(string id, bool hasOne, int added)
    {
        var effect = Effect(id, 0, 1, Param("_Opacity", ParamType.Float, "1"));
        // The type differs from the one the manager would add, so the existing parameter has to be
        // recognised by its key.
        if (hasOne) effect.effectParamsEntities.Add(Param("_InputMainTex", ParamType.InputTexture, "x"));
        var before = effect.effectParamsEntities.Count;

        new MoviePlanManager().DoCheckInputMainTex(effect);

        Assert.Equal(before + (hasOne ? 0 : added), effect.effectParamsEntities.Count);
        // Guards the id list against lost entries; duplicates do not count towards the 94.
        Assert.Equal(94, new MoviePlanManager().allInputMainEffects.Distinct().Count());
    }

    /// <summary>One single-track template per layer group, each marked by its track id.</summary>
    private static PlanTestHost LayerHost(out MoviePlanEntity plan)
    {
        var host = new PlanTestHost();
        // The uris stand in layer order from bottom to top, and each track id is the position plus
        // one, so a correctly stacked document shows rising ids.
        string[] uris = ["stack", "effect", "core", "filter", "lut", "top", "title", "subtitle", "cover", "watermark"];
        for (var i = 0; i < uris.Length; i++)
        {
            var effect = Effect("9", 0, 2, Param("_Opacity", ParamType.Float, "1"));
            // Titles and subtitles bring an image of their own, so their effect needs a texture
            // parameter whose placeholder value can be replaced.
            if (uris[i] is "title" or "subtitle")
                effect.effectParamsEntities.Add(Param("_InputTex", ParamType.InputTexture, "Image|0"));
            var track = Track(Seq(0, 2, null, effect));
            track.trackId = i + 1;
            host.Add(uris[i], Template(2, track));
        }
        // The package has a core but no top, and its track keeps the default id, so it shows up as
        // -1 among the numbered ones.
        host.Add("package", new MaskStacksPackageEntity { core = Template(2, Track(Seq(0, 2))) });
        plan = Plan(period: 12, paragraphs: Paragraph(0, 12));
        plan.music = new MovieMusicEntity { uri = "song.mp3" };
        plan.covers = [new MovieEffectEntity { uri = "cover", from = 1, to = 3 }];
        plan.filters = [new MovieEffectEntity { uri = "filter", from = 0, to = 12 }];
        plan.subluts = new MovieSublutEntity
        {
            tracks = [new MovieSublutTrackEntity { clips = [new MovieSublutClipEntity { uri = "lut", from = 2, to = 4, guid = "lut-1", opacity = 0.8f }] }],
        };
        plan.subtitles = new MovieSubtitleEntity
        {
            tracks = [new MovieSubtitleTrackEntity { clips = [new MovieSubtitleClipEntity { animation = "subtitle", from = 5, to = 6, image = "sub.png", guid = "sub-1", rect = Rect(0, 0.75f, 1, 0.25f) }] }],
        };
        plan.watermarks = [new MovieEffectEntity { uri = "watermark", from = 0, to = 12, disabled = true }];
        plan.paragraphs![0].effectsStacks = [new MovieEffectsStackEntity { uri = "stack", point = 1 }];
        // The first entry names its templates directly. The second has a package uri, which takes
        // precedence: "ignored" is unknown to the host and would fail if it were fetched.
        plan.paragraphs[0].masksStacks =
        [
            new MovieMaskStackEntity { uriTop = "top", uriCore = "core", point = 0 },
            new MovieMaskStackEntity { uriTop = "ignored", uri = "package", point = 0.5f },
        ];
        plan.effects = [new MovieEffectEntity { uri = "effect", from = 0, to = 12 }];
        // The second title has no key and must be passed over, which is why the template is
        // fetched once and one title track appears.
        plan.titles = [new MovieTitleEntity { uri = "title", from = 7, to = 9, key = "title.png" }, new MovieTitleEntity { uri = "title", from = 0, to = 1 }];
        return host;
    }

    [Fact]
    public void AllTemplatesStackInTheFixedLayerOrderAfterBeingFetchedInTheirOwn()
    {
        using var host = LayerHost(out var plan);
        var manager = host.Load(plan);

        var document = manager.GetPipelineEntity();

        // Fetching follows its own order, covers first and titles last. It is pinned apart from
        // the layer order below, so changing one does not have to disturb the other.
        Assert.Equal(["cover", "filter", "lut", "subtitle", "watermark", "stack", "top", "core", "package", "effect", "title"], host.Fetched);
        // Bottom first: stacks, effects, cores (from uri, then from the package), filters, luts, tops, titles, subtitles, covers, watermarks.
        Assert.Equal([1, 2, 3, -1, 4, 5, 6, 7, 8, 9, 10], document.trackEntities.Select(t => t.trackId));
        Assert.Equal((0f, 12f, 25f, 12f, "song.mp3"), (document.start, document.end, document.fps, document.time, document.musicUrl));
        Assert.Equal((720, 1280), (document.frameSize!.width, document.frameSize.height));

        var watermark = document.trackEntities[^1];
        // A disabled watermark is still translated and stacked, marked as switched off, so that it
        // can be switched on later without a new translation.
        Assert.Equal(("watermarks", true), (watermark.layerName, watermark.disabled));
        var lut = document.trackEntities[5];
        // The main input parameter is inserted at index 0 and moves the template's own parameters
        // up by one. The clip's opacity therefore sits at index 1, written with four decimals.
        Assert.Equal(("lut-1", "0.8000"), (lut.tag, lut.sequenceEntities[0].presetEntities[0].effectEntities[0].effectParamsEntities[1].paramValue));
        Assert.Equal((2f, 4f), Window(lut.sequenceEntities[0]));
        // Paragraph templates start at their point and end at their own time at the latest.
        Assert.Equal((1f, 2f), Window(document.trackEntities[0].sequenceEntities[0]));
        Assert.Equal((0.5f, 2f), Window(document.trackEntities[3].sequenceEntities[0]));
        Assert.Equal((1f, 3f), Window(document.trackEntities[^2].sequenceEntities[0]));

        var title = document.trackEntities[7].sequenceEntities[0].presetEntities[0];
        Assert.Equal((7f, 9f), Window(document.trackEntities[7].sequenceEntities[0]));
        // Index 2 is the texture parameter added in LayerHost, its placeholder now replaced by the
        // title's key.
        Assert.Equal("title.png", title.effectEntities[0].effectParamsEntities[2].paramValue);

        // The subtitle image gets a fill effect after the effect that took it, over the preset's window.
        var subtitle = document.trackEntities[8];
        var effects = subtitle.sequenceEntities[0].presetEntities[0].effectEntities;
        Assert.Equal(("sub-1", "sub.png"), (subtitle.tag, effects[0].effectParamsEntities[2].paramValue));
        Assert.Equal(["9", "38"], effects.Select(e => e.effectName));
        // The fill effect carries the clip's rectangle as text in its second parameter, after the
        // main input.
        Assert.Equal((5f, 6f, "(0,0.75,1,0.25)"), (effects[1].startTime, effects[1].endTime, effects[1].effectParamsEntities[1].paramValue));
        Assert.Equal((Constant.NAME_INPUT_MAIN_TEX, ParamType.MainInputTexture), (effects[1].effectParamsEntities[0].paramKey, effects[1].effectParamsEntities[0].paramType));

        // Kept: a second request asks the host nothing.
        Assert.Same(document, manager.GetPipelineEntity());
        Assert.Equal(11, host.Fetched.Count);
    }

    /// <summary>
    /// The rectangle 0,0,1,1 already fills the frame, so the image needs no second effect. One
    /// without width and height has nothing to fill and must stop the translation.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, false)]
    [InlineData(0, 0, 0, 0, true)]
    public void ASubtitleOverTheWholeFrameNeedsNoFillAndAnEmptyRectangleIsRefused(float x, float y, float w, float h, bool fails)
    {
        using var host = LayerHost(out var plan);
        plan.subtitles!.tracks![0].clips![0].rect = Rect(x, y, w, h);
        var manager = host.Load(plan);

        var e = Record.Exception(() => manager.GetPipelineEntity());

        if (fails)
        {
            Assert.Equal(ExceptionCode.CheckError, Assert.IsType<OrvaleException>(e).ErrorCode);
            return;
        }
        Assert.Null(e);
        // Index 8 is the subtitle track in the layer order; without the fill, the template's own
        // effect is left alone there.
        Assert.Equal(["9"], manager.mainPipelineEntity!.trackEntities[8].sequenceEntities[0].presetEntities[0].effectEntities.Select(x => x.effectName));
    }

    /// <summary>
    /// Every entry breaks one thing in the plan or host that LayerHost built. The resource text
    /// null resolves and parses but yields no object, which differs from a uri the host does not
    /// know. In the mask package message [1] is the entry's index in masksStacks. The last case
    /// moves the paragraph's start to 8, behind the subtitle at 5.
    /// </summary>
    public static TheoryData<string, Action<MoviePlanEntity, PlanTestHost>, ExceptionCode, string> Failures() => new()
    {
        { "no template document", (plan, host) => host.Host.AddResourceText("cover", null, "null"), ExceptionCode.LoadJsonError, "json异常 uri=cover" },
        { "a template the host lacks", (plan, host) => plan.covers![0].uri = "missing", ExceptionCode.LoadJsonError,
            "BasicResourcePath 的 dataLength 和 filePath 为空，url = missing" },
        { "no mask package", (plan, host) => host.Host.AddResourceText("package", null, "null"), ExceptionCode.LoadFilterError, "无法加载蒙版uri[1]=package" },
        { "no mask template", (plan, host) => host.Host.AddResourceText("top", null, "null"), ExceptionCode.LoadEffectTemplateError, "无法加载蒙版 uri=top" },
        { "no paragraph for a subtitle image", (plan, host) => plan.paragraphs![0].from = 8, ExceptionCode.CheckParagraphError, "找不到任何段落与之匹配; starttime: 5" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void TranslationFailuresCarryTheirCodeAndKeepNothing(string what, Action<MoviePlanEntity, PlanTestHost> spoil, ExceptionCode code, string message)
    {
        using var host = LayerHost(out var plan);
        spoil(plan, host);
        var manager = host.Load(plan);

        var e = Record.Exception(() => manager.GetPipelineEntity());

        // Asserted first so that a case that fails to throw is reported by its description instead
        // of as a null error in the next line.
        Assert.True(e is not null, what);
        Assert.Equal((code, message), MoviePlanLoadingTests.Reported(e));
        // GetPipelineEntity hands out a kept document, so a half-built one left here would be
        // returned as if it were complete.
        Assert.Null(manager.mainPipelineEntity);
    }

    [Fact]
    public void TranslatingWithoutAPlanFails()
    {
        // A manager without a loaded plan has its own code, distinct from the refusals of a plan
        // that is loaded but invalid.
        var e = Assert.IsType<OrvaleException>(Record.Exception(() => new MoviePlanManager().TranslateNew()));
        Assert.Equal((ExceptionCode.LoadEntityError, "movie plan 错了"), (e.ErrorCode, e.Message));
    }

    [Fact]
    public void OldTemplatesAreNotStretched()
    {
        using var host = new PlanTestHost().Add("fx", Template(4, TrackOf("0-1:Fixed 1-4")));
        // The plan's version decides here. With stretching, k would be (10 - 1) / (4 - 1) = 3 and
        // the second sequence would run from 1 to 10; for this version it keeps its length and
        // ends at 4.
        var plan = Plan(period: 10, v: "20200607");
        plan.effects = [new MovieEffectEntity { uri = "fx", from = 0, to = 10 }];

        var document = host.Load(plan).GetPipelineEntity();

        Assert.Equal("0-1 1-4", Windows(document.trackEntities[0]));
    }
}
