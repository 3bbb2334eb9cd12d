/*
 * Checks Bezier curve sampling, its cache and the arithmetic of its steps. DrawBezierCurves
 * evaluates the curve at parameters reached by adding the step repeatedly in single precision,
 * then appends the last control point. SampleSteps gives the same parameters by index without
 * storing them, and BezierSamples presents the samples as a sequence. The tests compare them with
 * exact values, with de Casteljau's construction and with a plain summing loop.
 */
using System.Numerics;
using Tarvo.Foundations;

namespace Tarvo.Tests.Foundations;

public class BezierTests
{
    [Fact]
    public void Samples_at_the_step_then_the_last_point_and_caches_them()
    {
        var bezier = new Bezier();
        Vector2[] line = [new(0, 0), new(1, 1)];
        var samples = bezier.DrawBezierCurves(line, 0.25f);
        Assert.Equal([new(0, 0), new(0.25f, 0.25f), new(0.5f, 0.5f), new(0.75f, 0.75f), new(1, 1)], samples);
        // The cache compares the points by value, so a list with the same contents finds the
        // array's entry. The step belongs to the key too, as the next line shows.
        Assert.Same(samples, bezier.DrawBezierCurves(new List<Vector2>(line), 0.25f));
        Assert.NotSame(samples, bezier.DrawBezierCurves(line, 0.5f));
        Assert.Equal(2, bezier._bezierCache.Count);
        bezier.Clear();
        Assert.NotSame(samples, bezier.DrawBezierCurves(line, 0.25f));
    }

    [Fact]
    public void One_control_point_gives_two_samples()
    {
        // The curve is a single point, so sampling ends after the start and the appended last
        // point.
        var samples = new Bezier().DrawBezierCurves([new Vector2(0.3f, 0.7f)], 0.1f);
        Assert.Equal([new(0.3f, 0.7f), new(0.3f, 0.7f)], samples);
    }

    [Fact]
    public void Cubic_ease_is_symmetric_at_the_middle()
    {
        // The control points mirror each other around (0.5, 0.5). At the middle x is (3 * 0.42 + 3
        // * 0.58 + 1) / 8 = 0.5.
        Vector2[] ease = [new(0, 0), new(0.42f, 0), new(0.58f, 1), new(1, 1)];
        var mid = new Bezier().BezierInterpolationFunc(0.5f, ease);
        Assert.Equal(0.5f, mid.X, 6);
        Assert.Equal(0.5f, mid.Y, 6);
    }

    [Fact]
    public void The_longest_timing_curve_a_keyframe_may_hold_follows_its_control_points()
    {
        // Two ends and the most handle points both sides may hold: the Bernstein form against de Casteljau.
        var random = new Random(5);
        // The y values run from -0.5 to 1.5, so curves that overshoot the unit range are covered.
        var points = Enumerable.Range(0, 2 * Tarvo.Engine.DocumentCheck.MaxHandlePoints + 2)
            .Select(_ => new Vector2(random.NextSingle(), random.NextSingle() * 2 - 0.5f)).ToArray();
        foreach (var t in new[] { 0f, 0.1f, 0.37f, 0.5f, 0.81f, 0.999f })
        {
            var x = points.Select(p => (double)p.X).ToArray();
            var y = points.Select(p => (double)p.Y).ToArray();
            // Every round replaces each point by the blend with its right neighbour and needs one
            // point less. The curve point is left at index 0.
            for (var n = points.Length - 1; n > 0; n--)
                for (var i = 0; i < n; i++)
                {
                    x[i] += (x[i + 1] - x[i]) * t;
                    y[i] += (y[i + 1] - y[i]) * t;
                }
            var at = Bezier.Interpolate(t, points);
            Assert.Equal(x[0], at.X, 1e-5);
            Assert.Equal(y[0], at.Y, 1e-5);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_step_that_cannot_advance_gives_the_two_ends(float step)
    {
        Vector2[] line = [new(0, 0), new(2, 4)];
        Assert.Equal([new(0, 0), new(2, 4)], new Bezier().DrawBezierCurves(line, step));
        var steps = new SampleSteps(step);
        // There is one parameter, 0, and it does not count as stalled. The sampler's appended end
        // point makes the second sample.
        Assert.Equal((1L, 0f, false), (steps.Count, steps[0], steps.Stalled));
        Assert.Equal([new(0, 0), new(2, 4)], new BezierSamples(line, step));
    }

    [Fact]
    public void A_tiny_step_ends_at_the_sample_cap()
    {
        Vector2[] line = [new(0, 0), new(1, 1)];
        var samples = new Bezier().DrawBezierCurves(line, 1e-12f);
        // Reaching 1 in such steps would take about 1e12 samples. The cap bounds the array, and
        // its last entry is still the end of the curve.
        Assert.Equal(Bezier.MaxSamples, samples.Length);
        Assert.Equal(new Vector2(1, 1), samples[^1]);
    }

    /// <summary>
    /// With 1e-9 the sum stops growing at 0.03125, where neighbouring floats lie 2^-28 apart and
    /// the step is less than half of that.
    /// </summary>
    public static TheoryData<float> Steps => new()
    {
        0.25f, 0.1f, 1f / 3, 1f / 7, 0.7f, 1f / 300, 1f / 250, 1f / 7500, 1f / 36000,
        // Steps whose last bit falls where a sum rounds to even: the first step of a band settles the tie.
        0.375f * MathF.Pow(2, -10) + MathF.Pow(2, -34), 3 * MathF.Pow(2, -20) + MathF.Pow(2, -44),
        8.3333e-7f, 3e-8f, 1e-9f,
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Sample_steps_are_the_sums_the_sampler_makes(float step)
    {
        var steps = new SampleSteps(step);
        var t = 0f;
        long j = 0;
        // Above four million steps every 997th index is compared; the last one is checked after
        // the loop in either case.
        var checkEvery = steps.Count > 4_000_000 ? 997 : 1;
        while (true)
        {
            if (j % checkEvery == 0) Assert.Equal(t, steps[j]);
            var next = t + step;
            // Ends when the next sum reaches 1 or when adding the step no longer changes it. Only
            // the second case counts as stalled.
            if (!(next < 1f) || next == t)
            {
                Assert.Equal(next == t, steps.Stalled);
                break;
            }
            t = next;
            j++;
        }
        Assert.Equal(j + 1, steps.Count);
        Assert.Equal(t, steps[j]);
    }
}
