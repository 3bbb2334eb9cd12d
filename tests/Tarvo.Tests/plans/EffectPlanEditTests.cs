/*
 * Checks the edits that EffectPlanMgr applies in place to a finished render document: new
 * parameter values, slider positions and switching clips on or off. Address and enable tests run
 * on the hand-made Document(), whose repeated clip shows how many places one edit reaches. Tests
 * on keyframes and sliders first build a document from a plan and then edit it, so that current
 * and original values can be told apart. Effects and Values flatten a clip's effects in a fixed
 * order, which lets a test compare the state before and after an edit position by position.
 */
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Plans;
using Tarvo.Runtime;
using static Tarvo.Tests.Plans.EffectPlanFixture;

namespace Tarvo.Tests.Plans;

public class EffectPlanEditTests
{
    /// <summary>
    /// Two tracks of clip "c" (as two placed copies), each with effect "g" in a sequence and in a
    /// transition, with two before-draw "_K" and one after-draw "_K"; clip "d" has its own effect "g".
    /// Built by hand: the edits work on any document.
    /// </summary>
    private static RenderPipelineEntity Document()
    {
        // Creates new objects on each call. If the tracks shared one effect, a single write would
        // show up in several places and the match counts below would prove nothing.
        static EffectEntity G()
        {
            var effect = Effect("g", 0, 2, Param("_K", "0"), Param("_K", "0"), Param("_Other", "0"));
            effect.afterDoRenderEffectParamsEntities.Add(Param("_K", "0"));
            return effect;
        }
        TrackEntity ClipTrack(string clip)
        {
            // The effect goes once into the sequence and once into the transition, so an edit that
            // searched only sequences would miss half of the matches.
            var track = Track(Seq(0, 2, effects: G()));
            track.transitionEntities.Add(Transition(1, 2, G()));
            track.clipUuid = clip;
            return track;
        }
        // Clip "c" therefore has 2 tracks x 2 places = 4 copies of the effect, which makes 8
        // before-draw "_K" and 4 after-draw "_K".
        return new RenderPipelineEntity { trackEntities = [ClipTrack("c"), ClipTrack("c"), ClipTrack("d")] };
    }

    /// <summary>
    /// Walks track by track, sequences before transitions. The edits leave this order alone, so
    /// results taken before and after can be compared index by index.
    /// </summary>
    private static IEnumerable<EffectEntity> Effects(RenderPipelineEntity document, string clip)
        => document.trackEntities.Where(t => t.clipUuid == clip)
            .SelectMany(t => t.sequenceEntities.SelectMany(s => s.presetEntities).Concat(t.transitionEntities.SelectMany(s => s.presetEntities)))
            .SelectMany(p => p.effectEntities);

    /// <summary>Every parameter value of a clip's effects as "e" or "a" + key + "=" + value.</summary>
    private static string[] Values(RenderPipelineEntity document, string clip)
        => Effects(document, clip).SelectMany(e => e.effectParamsEntities.Select(p => "e" + p.paramKey + "=" + p.paramValue)
            .Concat(e.afterDoRenderEffectParamsEntities.Select(p => "a" + p.paramKey + "=" + p.paramValue))).ToArray();

    /// <summary>
    /// An address is effect guid, "e" for before-draw or "a" for after-draw, and parameter key.
    /// Empty segments are dropped, so "g..e._K" and ".g.e._K." both reduce to g, e, _K. A
    /// well-formed address that matches nothing is no error and changes nothing.
    /// </summary>
    [Theory]
    [InlineData("g.e._K", "e_K")]
    [InlineData("g..e._K", "e_K")]
    [InlineData(".g.e._K.", "e_K")]
    [InlineData("g.a._K", "a_K")]
    [InlineData("g.x._K", null)]
    [InlineData("h.e._K", null)]
    [InlineData("g.e._Missing", null)]
    public void AnAddressChangesEveryMatchOfTheClipInSequencesAndTransitions(string address, string? changed)
    {
        var document = Document();
        var before = Values(document, "c");
        var other = Values(document, "d");

        EffectPlanMgr.SetupPlanParams(Update("c", address, "7"), document);

        // The "=" in the prefix keeps a longer key that begins with "_K" from counting as a match.
        // With no expected change the old values are expected as they were.
        var expected = before.Select(v => changed is not null && v.StartsWith(changed + "=", StringComparison.Ordinal) ? changed + "=7" : v);
        Assert.Equal(expected, Values(document, "c"));
        // Clip "d" holds an effect with the same guid, so this proves that the clip uuid limits
        // the search.
        Assert.Equal(other, Values(document, "d"));
        // Guards against an edit that stops at the first match, which the comparison of values
        // alone would report less plainly.
        if (changed is not null) Assert.Equal(changed == "e_K" ? 8 : 4, Values(document, "c").Count(v => v == changed + "=7"));
    }

    /// <summary>
    /// After empty segments are dropped these have two, four, zero and zero parts. Null fails in
    /// the same way as the empty text, not with a null reference error.
    /// </summary>
    [Theory]
    [InlineData("g.e")]
    [InlineData("g.e._K.x")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData(null)]
    public void AnAddressWithoutThreePartsFailsAfterTheEarlierUpdates(string? address)
    {
        var document = Document();
        var updates = Update("c", "g.e._Other", "1");
        // The faulty update stands between two valid ones, so the outcome shows both what was
        // applied before the failure and what was not reached after it.
        updates.paramEntities!.Add(Update("c", address, "2").paramEntities![0]);
        updates.paramEntities.Add(Update("c", "g.a._K", "3").paramEntities![0]);

        var e = Assert.Throws<OrvaleException>(() => EffectPlanMgr.SetupPlanParams(updates, document));

        Assert.Equal((ExceptionCode.CheckError, "ety.paramKey 有问题:" + address), (e.ErrorCode, e.Message));
        // Updates are applied one by one without rollback: after the exception the document keeps
        // the first change, and a caller cannot assume it is untouched.
        Assert.Contains("e_Other=1", Values(document, "c"));
        Assert.DoesNotContain("a_K=3", Values(document, "c"));
    }

    /// <summary>
    /// Sent keyframe times count from the plan's start and are stored relative to clipFrom: with
    /// 10, the times 12 and 14 become 2 and 4. Fewer than two keyframes leave the stored 0 and 2 in
    /// place. The last case shows that the sent order is kept, not sorted: 11, 12, 10 become 1, 2,
    /// 0. A tag is joined to the value with ©, and a null or empty tag adds nothing.
    /// </summary>
    public static TheoryData<string?, (float, string)[], string, float[]> ValueCases() => new()
    {
        // tag, keyframes (clipFrom 10), stored value, stored keyframe times
        { null, [], "v", [0f, 2f] },
        { "", [], "v", [0f, 2f] },
        { "t1", [], "v©t1", [0f, 2f] },
        { null, [(12f, "a")], "v", [0f, 2f] },
        { null, [(12f, "a"), (14f, "b")], "v", [2f, 4f] },
        { null, [(11f, "a"), (12f, "b"), (10f, "c")], "v", [1f, 2f, 0f] },
    };

    [Theory]
    [MemberData(nameof(ValueCases))]
    public void ValuesTakeTheTagAndKeyframesReplaceOnlyFromTwoOn(string? tag, (float, string)[] keyframes, string value, float[] times)
    {
        var template = Template(2, Track(Seq(0, 2, effects: Effect("g", 0, 2, Param("_K", "0", keyframes: [(0, "0"), (2, "1")])))));
        var document = Build(Plan(Clip("c", 0, 2, template)));

        EffectPlanMgr.SetupPlanParams(Update("c", "g.e._K", "v", 10, tag, keyframes), document);

        var param = Effects(document, "c").Single().effectParamsEntities[0];
        Assert.Equal(value, param.paramValue);
        Assert.Equal(times, param.keyFramesEntities.Select(k => k.time));
        // An edit replaces the current value only; the original value still holds what the
        // template had.
        Assert.Equal("0", param.paramOriginalValue);
        if (keyframes.Length >= 2)
        {
            // Replaced keyframes are new entries: they take the sent value without the tag, get
            // Bezier easing with empty control points and have no original value. Kept ones,
            // checked in the other branch, retain theirs.
            Assert.Equal(keyframes.Select(k => k.Item2), param.keyFramesEntities.Select(k => k.value));
            Assert.All(param.keyFramesEntities, k => Assert.Equal((EaseMode.Bezier, "", "", (string?)null),
                (k.easeMode, k.bezierLeftPoints, k.bezierRightPoints, k.originalValue)));
        }
        else
        {
            Assert.Equal(["0", "1"], param.keyFramesEntities.Select(k => k.originalValue));
        }
    }

    /// <summary>
    /// Text that is not a number does not fail the edit; it puts the slider at 0.
    /// </summary>
    [Theory]
    [InlineData("0.5", 0.5f)]
    [InlineData("abc", 0f)]
    public void ASliderEditMovesOnlyTheSlider(string value, float position)
    {
        var slider = Param("_Look", "0.2", ParamType.RelatedParameters, [(0, "0.2"), (2, "0.4")]);
        slider.relatedParameterEntity = new EffectParamsRelatedParameterEntity { min = 0, max = 1, paramValue = 0.2f };
        var document = Build(Plan(Clip("c", 0, 2, Template(2, Track(Seq(0, 2, effects: Effect("g", 0, 2, slider)))))));

        // The tag and the two keyframes are sent on purpose. For an ordinary parameter they would
        // change the value and the keyframes, but for a slider both must be ignored.
        EffectPlanMgr.SetupPlanParams(Update("c", "g.e._Look", value, 0, "tag", [(0, "1"), (1, "1")]), document);

        var edited = Effects(document, "c").Single().effectParamsEntities[0];
        Assert.Equal(position, edited.relatedParameterEntity!.paramValue);
        Assert.Equal(0.2f, edited.relatedParameterEntity.paramOriginalValue);
        Assert.Equal("0.2", edited.paramValue);
        Assert.Equal([0f, 2f], edited.keyFramesEntities.Select(k => k.time));
    }

    [Fact]
    public void ASliderWithoutItsEntryIsSkippedWithAWarning()
    {
        // The parameter has the slider type but no relatedParameterEntity, so there is no position
        // to move.
        var document = Build(Plan(Clip("c", 0, 2, Template(2, Track(Seq(0, 2, effects: Effect("g", 0, 2, Param("_Look", "0.2", ParamType.RelatedParameters))))))));

        // Capturing has to begin before the edit, or the messages checked below would be lost.
        using var log = Log.Capture();
        EffectPlanMgr.SetupPlanParams(Update("c", "g.e._Look", "0.5"), document);

        Assert.Equal("0.2", Effects(document, "c").Single().effectParamsEntities[0].paramValue);
        Assert.True(log.Contains("找着了 ooParamKkey=_Look ooValue=0.5"));
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Only 0 disables. Other numbers, negative ones included, enable the clip.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void ClipEnableSwitchesOnlyThatClipsTracks(int enable, bool disabled)
    {
        var document = Document();
        // Clip "d" starts out disabled, so an edit that wrongly enabled each track would be
        // noticed too.
        document.trackEntities.Single(t => t.clipUuid == "d").disabled = true;

        EffectPlanMgr.SetupClipEnable(new EffectPlanSetupClipEnableEntity { clipUuid = "c", enable = enable }, document);

        Assert.Equal([disabled, disabled, true], document.trackEntities.Select(t => t.disabled));
    }

    [Fact]
    public void EditsWithoutADocumentOrWithoutUpdatesAreHandled()
    {
        // A missing document is reported as InvalidOperationException, unlike a bad address, which
        // raises OrvaleException with a code.
        var e1 = Assert.Throws<InvalidOperationException>(() => EffectPlanMgr.SetupPlanParams(Update("c", "g.e._K", "1"), null));
        var e2 = Assert.Throws<InvalidOperationException>(() => EffectPlanMgr.SetupClipEnable(new EffectPlanSetupClipEnableEntity(), null));
        Assert.Equal(["renderPipelineEntity = null", "renderPipelineEntity = null"], new[] { e1.Message, e2.Message });

        // A message without its list (the documents create none) changes nothing.
        var document = Document();
        // The whole document is compared as JSON, so a change anywhere in it would be seen.
        var before = Json.ToJson(document);
        EffectPlanMgr.SetupPlanParams(new EffectPlanSetupParamEntity(), document);
        Assert.Equal(before, Json.ToJson(document));
    }
}
