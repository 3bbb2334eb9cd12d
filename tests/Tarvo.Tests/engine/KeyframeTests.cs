/*
 * Tests how a parameter's value at a frame is worked out from its keyframes. Frame / fps gives the
 * time, the keyframes around it form a pair, and the progress between them is read from a sampled
 * Bezier timing curve running from (0,0) to (1,1). In separated mode a component has its own
 * keyframe list, and its curve runs directly in time and value. Most tests call the static methods
 * of Effect and need no GPU; one renders frames to check which list the ease mode picks. Expected
 * curve values come from references computed here, by bisection on the cubic or from samples
 * stored in full.
 */
using System.Numerics;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;
using static Tarvo.Tests.Engine.EngineKit;

namespace Tarvo.Tests.Engine;

public class KeyframeTests
{
    private static EffectParamsEntity Keyed(string plain, params (float time, string value)[] keyFrames)
        => P("_X", ParamType.Float, plain, keyFrames);

    /// <summary>
    /// Uses a new Bezier for each call, so no sampler state carries over from one check to the
    /// next.
    /// </summary>
    private static float FloatAt(EffectParamsEntity param, int frame, float fps, out bool success)
        => Effect.CalculateKeyFrames<float>(new Bezier(), param, fps, frame, out success).v_float;

    /// <summary>
    /// The right handles shape the curve leaving this keyframe and the left handles the curve
    /// arriving at it. A handle is written "x,y", and several are joined with '|'.
    /// </summary>
    private static EffectParamsKeyFrameEntity Key(float time, string value, string right = "", string left = "")
        => new() { time = time, value = value, bezierRightPoints = right, bezierLeftPoints = left };

    [Theory]
    // Two keyframes 0 -> 10 from 1 s to 2 s at 30 fps.
    [InlineData(0, 0f)]     // before the first keyframe
    [InlineData(30, 0f)]    // on the first keyframe's own frame: the pair is that one keyframe
    [InlineData(60, 10f)]   // exactly on the last keyframe: u = 1 takes the end sample
    [InlineData(75, 10f)]   // after the last keyframe
    public void Outside_and_on_the_ends_the_keyframe_values_hold(int frame, float expected)
    {
        // The plain value 7 is in neither keyframe, so falling back to it would show.
        var param = Keyed("7", (1, "0"), (2, "10"));
        Assert.Equal(expected, FloatAt(param, frame, 30, out var success));
        Assert.True(success);
    }

    [Fact]
    public void Between_keyframes_a_sample_of_the_timing_curve_is_taken_not_interpolated()
    {
        var param = Keyed("7", (0, "0"), (1, "10"));
        var value = FloatAt(param, 15, 30, out _);
        // The sample taken lies just below u = 0.5, so the value falls short of 5, by less than 10
        // / 300, or about 0.033.
        Assert.Equal(10f * LinearProgress(0.5f, 1, 30), value);
        Assert.True(value < 5f && value > 5f - 10f / 300);
    }

    [Fact]
    public void Handles_shape_the_timing_curve()
    {
        // An ease-in: the right handle of the first keyframe and the left of the second lie low.
        var param = P("_X", ParamType.Float, "0");
        param.keyFramesEntities.Add(Key(0, "0", right: "0.6,0"));
        // The trailing '|' leaves an empty piece, which must not count as a handle.
        param.keyFramesEntities.Add(Key(1, "10", left: "0.9,0.2|"));
        var value = FloatAt(param, 15, 30, out _);

        // Reference: the cubic (0,0) (0.6,0) (0.9,0.2) (1,1) at the parameter whose x is 0.5.
        static Vector2 At(double t)
        {
            double a = 1 - t;
            return new Vector2((float)(3 * a * a * t * 0.6 + 3 * a * t * t * 0.9 + t * t * t), (float)(3 * a * t * t * 0.2 + t * t * t));
        }
        double lo = 0, hi = 1;
        // Bisection works because x grows with t on this curve. It ends near t = 0.33, where y is
        // about 0.08, so the value is about 0.8 where a straight curve would give 5.
        for (var i = 0; i < 60; i++) { var mid = (lo + hi) / 2; if (At(mid).X < 0.5) lo = mid; else hi = mid; }
        Assert.Equal(10 * At(lo).Y, value, 0.1);
        Assert.True(value < 2.5f);
    }

    /// <summary>
    /// A lone keyframe at 3 s already answers for frame 0. Without keyframes the flag is false, and
    /// callers must check it before they use the value.
    /// </summary>
    [Fact]
    public void One_keyframe_gives_its_value_and_none_gives_no_value()
    {
        Assert.Equal(4f, FloatAt(Keyed("7", (3, "4")), 0, 30, out var one));
        Assert.True(one);
        FloatAt(Keyed("7"), 0, 30, out var none);
        Assert.False(none);
    }

    /// <summary>
    /// The step is 1 / (gap * fps * SamplesPerFrame). With 1 s before 0.5 s at 30 fps the product
    /// is negative, and a loop waiting for the curve parameter to reach 1 would not end. Both
    /// methods must return, with a value between the two keyframes.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 30f)]   // a later keyframe before an earlier one: the step is negative
    [InlineData(0f, 1f, 0f)]      // no frame rate: the step is infinite
    [InlineData(0f, 1f, float.NaN)]
    public void A_step_that_cannot_advance_ends_the_sampling(float beforeTime, float afterTime, float fps)
    {
        var before = new BezierTimeItem(Key(beforeTime, "2"));
        var after = new BezierTimeItem(Key(afterTime, "6"));
        var value = Effect.CalculateEaseMode_Bezier<float>(new Bezier(), before, after, 0.75f, fps);
        Assert.InRange(value.v_float, 2f, 6f);
        Assert.InRange(Effect.CalculateSeperatedKeyframeValue(new Bezier(), before, after, 0.75f, fps), 2f, 6f);
    }

    [Fact]
    public void The_pair_takes_the_latest_before_and_the_earliest_after_first_in_list_order()
    {
        var param = P("_X", ParamType.Float, "0");
        // The keyframe at 0.99 s stands last, so taking neighbours in the list would give the
        // wrong pair.
        param.keyFramesEntities.AddRange([Key(0, "1"), Key(0, "2"), Key(1, "30"), Key(1, "40"), Key(0.99f, "20")]);
        // Frame 15 at 30 fps: before is the first of the two at 0 s, after the one at 0.99 s.
        var value = FloatAt(param, 15, 30, out _);
        Assert.InRange(value, 1f, 20f);
        // The pair 1 and 20 gives about 1 + 19 * 0.5 / 0.99 = 10.6. Starting from the second
        // keyframe at 0 s would give about 11.1, so the limit of 11 tells them apart.
        Assert.True(value < 11f);
        // Past the end: the latest time, the first of the two at 1 s.
        Assert.Equal(30f, FloatAt(param, 40, 30, out _));
    }

    /// <summary>
    /// The four components meet an entry without a list, an empty list, a filled list and no entry
    /// at all. One filled list is enough for success, and the others keep their number from the
    /// plain value.
    /// </summary>
    [Fact]
    public void Separated_components_use_their_own_lists_and_fall_back_to_the_padded_value()
    {
        var param = P("_Vec", ParamType.Vector4, "1,2,3,4");
        param.paramEaseMode = EaseMode.SeperatedBezier;
        param.seperatedParamsEntities.AddRange([
            new SeperatedParamsEntity(),
            new SeperatedParamsEntity { keyFramesEntities = [] },
            new SeperatedParamsEntity { keyFramesEntities = [Key(0, "0"), Key(1, "10")] },
        ]);
        var value = Effect.CalculateSeperatedKeyFrames<Vector4>(new Bezier(), param, 30, 15, out var success).v_Vector4;
        Assert.True(success);
        Assert.Equal((1f, 2f, 4f), (value.X, value.Y, value.W));
        // The cubic from (0, 0) to (1, 10) without handles is symmetric: y = 5 at x = 0.5, the sample below it.
        Assert.InRange(value.Z, 4.5f, 5f);

        // A handle pulled up early lifts the curve.
        param.seperatedParamsEntities[2].keyFramesEntities![0].bezierRightPoints = "0.5,10";
        var lifted = Effect.CalculateSeperatedKeyFrames<Vector4>(new Bezier(), param, 30, 15, out _).v_Vector4;
        // The handle's y is in value units here, so 10 is the height of the later keyframe.
        // Without the handle the value was at most 5.
        Assert.True(lifted.Z > 6f);
    }

    [Fact]
    public void Separated_single_values_are_read_as_numbers_ints_keep_their_digits_and_short_colours_do_not_overrun()
    {
        var single = P("_X", ParamType.Float, "0");
        single.paramEaseMode = EaseMode.SeperatedBezier;
        single.seperatedParamsEntities.Add(new SeperatedParamsEntity { keyFramesEntities = [Key(2, "2.5")] });
        Assert.Equal(2.5f, Effect.CalculateSeperatedKeyFrames<float>(new Bezier(), single, 30, 0, out var ok).v_float);
        Assert.True(ok);
        // The same text "2.5" gives 2 when an int is asked for.
        Assert.Equal(2, Effect.CalculateSeperatedKeyFrames<int>(new Bezier(), single, 30, 0, out _).v_int);

        single.seperatedParamsEntities[0].keyFramesEntities![0].value = "two";
        // Text that is not a number does not fall back to the plain value; the exception reaches
        // the caller.
        Assert.Throws<FormatException>(() => Effect.CalculateSeperatedKeyFrames<float>(new Bezier(), single, 30, 0, out _));

        var colour = P("_C", ParamType.Color, "(1,0.5)");
        colour.paramEaseMode = EaseMode.SeperatedBezier;
        var c = Effect.CalculateSeperatedKeyFrames<Color>(new Bezier(), colour, 30, 0, out var any).v_Color;
        // No component has keyframes, so the flag is false, yet the value is filled from the plain
        // text: 1 and 0.5, then 0 for the missing blue and alpha.
        Assert.False(any);
        Assert.Equal(new Color(1, 0.5f, 0, 0), c);
    }

    [Fact]
    public void On_an_effect_the_ease_mode_picks_the_list_the_plain_value_is_read_first_and_odd_modes_fail()
    {
        GpuTest.Run(() =>
        {
            // The unreadable plain value does not fail the draw when a keyframe supplies the
            // number.
            var param = P("_Gain", ParamType.Float, "bad", (0, "3"));
            param.seperatedParamsEntities.Add(new SeperatedParamsEntity { keyFramesEntities = [Key(0, "8")] });
            var (pipeline, _) = Pipeline(Doc(30, 2, 2, Track("c", Seq(0, 1, Fx(Probe, 0, 1, param)))));
            RenderFrame(pipeline, 0);
            var material = pipeline.tracks[0].sequences[0].presets[0].effects[0]!.GetMaterial()!;
            Assert.Equal(3f, material.GetFloat("_Gain"));

            // The lists hold 3 and 8, so the result shows which one was read. Rendering the same
            // frame again picks up the edited parameter without a new pipeline.
            param.paramEaseMode = EaseMode.SeperatedBezier;
            RenderFrame(pipeline, 0);
            Assert.Equal(8f, material.GetFloat("_Gain"));

            param.keyFramesEntities.Clear();
            param.seperatedParamsEntities.Clear();
            // The mode is still separated; with both lists empty the plain value counts.
            param.paramValue = "1.5";
            RenderFrame(pipeline, 0);
            Assert.Equal(1.5f, material.GetFloat("_Gain"));

            param.keyFramesEntities.Add(Key(0, "1"));
            param.paramEaseMode = (EaseMode)5;
            var e = Assert.Throws<Exception>(() => RenderFrame(pipeline, 0));
            Assert.Equal("不支持这种类型 param.paramEaseMode=5", e.Message);
            pipeline.Clear_PipelineLife();
        });
    }

    // The timing curve as the sampler read it before: every sample stored, the bisection over the array.
    private static float StoredSamplesProgress(Bezier bezier, List<Vector2> points, float gap, float fps, float u)
    {
        // The step shrinks as the gap or the frame rate grows: 1 s at 30 fps takes 30 *
        // SamplesPerFrame steps over the curve.
        var samples = bezier.DrawBezierCurves(points, 1f / (gap * fps * Effect.SamplesPerFrame));
        // The comparison looks at x alone and is positive while the sample lies before u.
        var (near, match) = ExtensionMethods.BinaryNearIndex((IList<Vector2>)samples, new Vector2(u, 0),
            (s, t) => t.X - s.X > 0 ? 1 : t.X - s.X < 0 ? -1 : 0);
        // An exact hit wins, then the near index; below 1 the first sample is taken, which covers
        // a u before the start.
        return samples[match >= 0 ? match : near >= 1 ? near : 0].Y;
    }

    /// <summary>
    /// The columns are the earlier keyframe's right handles, the later one's left handles, the gap
    /// in seconds and the frame rate.
    /// </summary>
    public static TheoryData<string, string, float, float> Gaps => new()
    {
        { "", "", 1, 30 },
        { "0.6,0", "0.9,0.2", 1, 30 },
        { "0.1,0.8", "0.3,1", 7.3f, 25 },
        { "0.42,0", "0.58,1", 41, 60 },
        { "0.3,-0.4|0.5,0.2", "0.8,1.5", 12.5f, 24 },     // more handles, y beyond the ends
        { "1.4,0.2", "-0.3,0.9", 3, 30 },                  // x beyond the ends: the samples do not grow in x
        { "0.25,0.1", "0.25,1", 2000, 30 },
    };

    /// <summary>
    /// Keyframe values of 0 and 1 make the value equal to the progress, so it can be compared
    /// directly with the y of a stored sample.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gaps))]
    public void Progress_is_the_stored_samples_wherever_they_reached_the_end(string right, string left, float gap, float fps)
    {
        var before = new BezierTimeItem(Key(2, "0", right: right));
        var after = new BezierTimeItem(Key(2 + gap, "1", left: left));
        var points = new List<Vector2> { Vector2.Zero };
        foreach (var text in new[] { right, left })
            points.AddRange(text.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(StringPlus.TuVector2));
        // The order matters: start, right handles, left handles, end. An empty text adds no point.
        points.Add(Vector2.One);

        var stored = new Bezier();
        var frames = (int)(gap * fps);
        // Keeps long gaps to about 400 checks: 2000 s at 30 fps is 60000 frames, taken 150 at a
        // time.
        var stride = Math.Max(1, frames / 400);
        // Begins two frames ahead of the first keyframe, so a progress below 0 is compared as
        // well.
        for (var frame = (int)(2 * fps) - 2; frame <= (int)((2 + gap) * fps) + 2; frame += stride)
        {
            var time = frame / fps;
            var expected = StoredSamplesProgress(stored, points, gap, fps, (time - 2) / gap);
            var value = Effect.CalculateEaseMode_Bezier<float>(new Bezier(), before, after, time, fps).v_float;
            Assert.True(MathF.Abs(expected - value) <= 1e-5f, "frame " + frame + ": " + value + " against " + expected);
        }
    }

    /// <summary>
    /// The gaps span 120000 and 9000000 frames. The larger count is still below 2^24, so a float
    /// holds the frame number exactly.
    /// </summary>
    [Theory]
    [InlineData(4000f, 30f)]       // past the sample cap of the stored samples
    [InlineData(300000f, 30f)]     // so long that a step no longer moves the curve parameter near its end
    public void A_long_gap_reaches_the_value_near_its_end(float gap, float fps)
    {
        var param = Keyed("0", (0, "0"), (gap, "1"));
        foreach (var fraction in new[] { 0.5f, 0.95f, 0.999f })
        {
            var frame = (int)(fraction * gap * fps);
            var value = FloatAt(param, frame, fps, out _);
            // Worked back from the whole frame because the cast cut the fraction off. Without
            // handles the progress equals the share of the gap that has passed.
            Assert.Equal(frame / fps / gap, value, 4);
        }

        // An ease-in over the same gap follows its curve: (0,0) (0.6,0) (0.9,0.2) (1,1) at x = 0.95.
        var eased = P("_X", ParamType.Float, "0");
        eased.keyFramesEntities.Add(Key(0, "0", right: "0.6,0"));
        eased.keyFramesEntities.Add(Key(gap, "1", left: "0.9,0.2"));
        static (double x, double y) At(double t)
        {
            double a = 1 - t;
            return (3 * a * a * t * 0.6 + 3 * a * t * t * 0.9 + t * t * t, 3 * a * t * t * 0.2 + t * t * t);
        }
        var at = (int)(0.95f * gap * fps);
        double lo = 0, hi = 1;
        for (var i = 0; i < 60; i++) { var mid = (lo + hi) / 2; if (At(mid).x < at / fps / gap) lo = mid; else hi = mid; }
        Assert.Equal(At(lo).y, FloatAt(eased, at, fps, out _), 3);
    }

    /// <summary>
    /// Text cannot be blended, so it switches on the later keyframe's own frame: 1, 2 and 2.5 s are
    /// frames 30, 60 and 75. Before the first keyframe its text is used, not the plain value.
    /// </summary>
    [Fact]
    public void Text_keyframes_hold_the_earlier_text_until_the_later_keyframe()
    {
        var param = P("_Curve", ParamType.String, "<plain/>", (1, "<A/>"), (2, "<B/>"), (2.5f, "<C/>"));
        string At(int frame) => Effect.CalculateKeyFrames<string>(new Bezier(), param, 30, frame, out _).v_string!;
        Assert.Equal("<A/>", At(0));
        Assert.Equal("<A/>", At(31));
        Assert.Equal("<A/>", At(59));
        Assert.Equal("<B/>", At(60));
        Assert.Equal("<B/>", At(74));
        Assert.Equal("<C/>", At(75));
        Assert.Equal("<C/>", At(200));
    }
}
