/*
 * Checks how effect 2010 turns one level slider into several corrections, how
 * Effect_2010_LevelRange_Plus measures the tonal range of an image, and how effect 2016 stretches
 * an image between the measured bounds. The measurement is tested on plain pixel arrays through
 * FromPixels and on a render target through CalculateLevelRange, which reduces the image first.
 * Expected values are worked out on the CPU: CpuLuma repeats the luma measurement, and the
 * auto-levels test rebuilds the stretched pixels from the measured range. Bodies that use textures
 * or materials run inside GpuTest.Run.
 */
using System.Numerics;
using Tarvo.Effects;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;
using static Tarvo.Tests.Effects.ColourKit;

namespace Tarvo.Tests.Effects;

public class ColourLevelTests
{
    /// <summary>
    /// The auto part goes to the material of the inner effect 2016 and is cut off at 0 for a
    /// negative level. Shadow is symmetric at 0.63, while highlight rises by 0.45 but falls by only
    /// 0.27.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.45f, 0.45f, 0.63f)]
    [InlineData(-1f, 0f, -0.27f, -0.63f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void The_level_slider_maps_onto_auto_levels_highlight_and_shadow(float level, float auto, float highlight, float shadow)
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(4, 4);
            var effect = (Effect_2010_level)Make("2010", session);
            effect.SetupKeyframeValue("_Level", new OrvaleDynamic<float>(level));
            var mat = effect.GetMaterial()!;
            Assert.Equal(level, mat.GetFloat("_Level"));
            Assert.Equal(auto, effect.GetEffect2016.GetMaterial()!.GetFloat("_Level"), 5);
            Assert.Equal(highlight, mat.GetFloat("_Highlight"), 5);
            Assert.Equal(shadow, mat.GetFloat("_Shadow"), 5);
            Assert.Equal(0f, mat.GetFloat("_Overlay"));
        });
    }

    private static Color32[] Grey(int n, byte level) => Enumerable.Repeat(new Color32(level, level, level, 255), n).ToArray();

    /// <summary>
    /// A grey of 100 lies in the lower half, so the low luma walk finds 100 while the high walk
    /// finds nothing and gives 255; 200 is the mirror case with 0 and 200. Red, green and blue fall
    /// back to 0 and 255, where equal bounds would leave no range to stretch. MinRGBA and MaxRGBA
    /// are the bounds divided by 255, with luma in alpha.
    /// </summary>
    [Fact]
    public void Uniform_greys_widen_the_colour_ranges_and_walk_luma_from_one_side_only()
    {
        var r100 = Effect_2010_LevelRange_Plus.FromPixels(Grey(400, 100));
        Assert.Equal((0, 255, 0, 255, 0, 255), (r100.MinR, r100.MaxR, r100.MinG, r100.MaxG, r100.MinB, r100.MaxB));
        Assert.Equal((100, 255), (r100.MinA, r100.MaxA));
        Assert.Equal(new Color(0, 0, 0, 100 / 255f), r100.MinRGBA);
        Assert.Equal(new Color(1, 1, 1, 1), r100.MaxRGBA);

        var r200 = Effect_2010_LevelRange_Plus.FromPixels(Grey(400, 200));
        Assert.Equal((0, 200), (r200.MinA, r200.MaxA));

        // Nine pixels never reach the threshold of ten.
        var nine = Effect_2010_LevelRange_Plus.FromPixels(Enumerable.Range(0, 9).Select(i => new Color32((byte)(i * 20), 40, 90, 255)).ToArray());
        Assert.Equal((0, 255, 0, 255, 0, 255, 0, 255), (nine.MinR, nine.MaxR, nine.MinG, nine.MaxG, nine.MinB, nine.MaxB, nine.MinA, nine.MaxA));
    }

    [Fact]
    public void Each_bound_is_the_mean_level_of_the_darkest_and_brightest_percent_over_whole_bins()
    {
        // 2000 pixels: threshold 20. Red: 15 at 10, 10 at 30, the rest at 120, 12 at 240 and 9 at 250.
        var pixels = new List<Color32>();
        void Add(int n, byte r, byte g) { for (var i = 0; i < n; i++) pixels.Add(new Color32(r, g, g, 255)); }
        Add(15, 10, 60);
        Add(10, 30, 60);
        Add(12, 240, 60);
        Add(9, 250, 200);
        // The 46 is 15 + 10 + 12 + 9, which keeps the total at 2000 and the threshold at 20.
        Add(2000 - 46, 120, 128);
        var range = Effect_2010_LevelRange_Plus.FromPixels(pixels.ToArray());
        // Low red: 15 x 10 + 10 x 30 over 25 = 18; high red: 9 x 250 + 12 x 240 over 21 = 244.28…, rounded up.
        Assert.Equal(18, range.MinR);
        Assert.Equal(245, range.MaxR);
        // The luma bins are 49, 53, 98, 126 and 210. The low walk takes 15 pixels at 49 and 10 at
        // 53, and 1265 / 25 = 50.6 rounds up to 51. The high walk has only nine pixels at 210
        // before it meets 126, which is below 129, so it gives 255.
        Assert.Equal(CpuLuma(pixels, low: true), range.MinA);
        Assert.Equal(CpuLuma(pixels, low: false), range.MaxA);
    }

    // The luma walks written out directly.
    private static int CpuLuma(List<Color32> pixels, bool low)
    {
        // The weights add up to 65536, so the shift by 16 divides them out and a grey keeps its
        // level. Negating the sort key walks from bright to dark, and GroupBy keeps that order for
        // the bins.
        var ys = pixels.Select(p => (13933 * p.r + 46871 * p.g + 4732 * p.b) >> 16).OrderBy(y => low ? y : -y).ToList();
        var threshold = Math.Max((int)(pixels.Count / 100f), 10);
        var bins = ys.GroupBy(y => y).ToList();
        int count = 0, sum = 0;
        foreach (var bin in bins)
        {
            // The low walk accepts levels up to 127 and the high walk levels from 129, so 128
            // counts for neither. Running out of bins before the threshold also ends in the
            // default, 0 or 255.
            if (low ? bin.Key > 127 : bin.Key < 129) break;
            count += bin.Count();
            sum += bin.Key * bin.Count();
            if (count >= threshold) return (int)MathF.Ceiling((float)sum / count);
        }
        return low ? 0 : 255;
    }

    /// <summary>
    /// The common range runs from the smallest minimum, 20, to the largest maximum, 220, and each
    /// colour bound is rescaled from it to 0 to 255 with the fraction dropped. MaxR gives 180 / 200
    /// × 255 = 229.5, so 229; MinB gives 10 / 200 × 255 = 12.75, so 12.
    /// </summary>
    [Fact]
    public void Fix_fields_express_the_ranges_on_the_common_range()
    {
        // MinR 20, MaxR 200, MinG 40, MaxG 220, MinB 30, MaxB 210, with 100 pixels at each extreme.
        var pixels = new List<Color32>();
        for (var i = 0; i < 100; i++) pixels.Add(new Color32(20, 40, 30, 255));
        for (var i = 0; i < 100; i++) pixels.Add(new Color32(200, 220, 210, 255));
        var range = Effect_2010_LevelRange_Plus.FromPixels(pixels.ToArray());
        Assert.Equal((20, 200, 40, 220, 30, 210), (range.MinR, range.MaxR, range.MinG, range.MaxG, range.MinB, range.MaxB));
        Assert.Equal((0, 229, 25, 255, 12, 242), (range.FixMinR, range.FixMaxR, range.FixMinG, range.FixMaxG, range.FixMinB, range.FixMaxB));
        Assert.Equal((0, 255), (range.FixMinA, range.FixMaxA));
    }

    /// <summary>
    /// The edge at x = 300 falls between columns 149 and 150 of the copy, so no texel mixes the two
    /// levels and the bounds can be compared exactly.
    /// </summary>
    [Fact]
    public void The_measurement_reads_a_reduced_copy_of_a_render_target()
    {
        GpuTest.Run(() =>
        {
            // Left half level 40, right half level 220: the copy at 300 x 150 keeps the halves.
            var source = Pattern(600, 300, (x, _) => x < 300 ? new Color32(40, 40, 40, 255) : new Color32(220, 220, 220, 255));
            var rt = Target(source);
            var range = Effect_2010_LevelRange_Plus.CalculateLevelRange(rt, 300);
            Assert.Equal((40, 220), (range.MinR, range.MaxR));
            Assert.Equal((40, 220), (range.MinA, range.MaxA));
            rt.Destroy();
            source.Destroy();
        });
    }

    [Fact]
    public void Auto_levels_stretch_the_image_between_its_measured_levels()
    {
        GpuTest.Run(() =>
        {
            const int w = 20, h = 10;
            var (session, _) = Session(w, h);
            var source = Pattern(w, h, (x, y) => new Color32((byte)(60 + 6 * x), (byte)(80 + 8 * y), (byte)(50 + 3 * x + 4 * y), 255));
            var effect = Make("2016", session);
            effect.SetupKeyframeValue("_Level", new OrvaleDynamic<float>(0.8f));
            effect.SetupTexture("_InputMainTex", source);
            var drawn = Draw(effect, source, w, h, out _);
            // Measured from the source pixels directly, so the check of _LevelRangeMin also covers
            // the measurement the effect made for itself.
            var range = Effect_2010_LevelRange_Plus.FromPixels(PixelsOf(source));
            var lo = range.MinRGBA;
            var hi = range.MaxRGBA;
            var bound = effect.GetMaterial()!.GetColor("_LevelRangeMin");
            Assert.Equal((lo.r, lo.g, lo.b, lo.a), (bound.r, bound.g, bound.b, bound.a));
            var expected = Map(PixelsOf(source), c => new Vector4(
                Stretch(c.X, lo.r, hi.r), Stretch(c.Y, lo.g, hi.g), Stretch(c.Z, lo.b, hi.b), c.W));
            AllNear(expected, drawn, 1, "auto levels");

            // Moves v 80 percent of the way to its stretched value, matching _Level 0.8: a value
            // at the lower bound a ends at 0.2 × a, and one at b ends at b + 0.8 × (1 - b). The
            // floor of 1 / 255 prevents a division by zero when the bounds are equal.
            float Stretch(float v, float a, float b) => v + (Math.Clamp((v - a) / MathF.Max(b - a, 1f / 255f), 0f, 1f) - v) * 0.8f;
        });
    }

    [Fact]
    public void The_level_effect_is_the_identity_at_zero_and_makes_its_blurred_copy_at_80_texels()
    {
        GpuTest.Run(() =>
        {
            const int w = 1920, h = 1080;
            var (session, host) = Session(w, h);
            var source = Pattern(w, h, (x, y) => new Color32((byte)(x * 255 / w), (byte)(y * 255 / h), 128, 255));
            var ring = session.textureManager.GetInputTex()!;
            TextureCom.Blit(source, ring, null, -1);
            var effect = (Effect_2010_level)Make("2010", session, P("_InputMainTex", ParamType.MainInputTexture),
                P("_Level", ParamType.Float, "0"), P("_GaussTex", ParamType.AutoCreate));
            var output = session.textureManager.GetOutputTex()!;
            Assert.Equal(RenderStatus.Rendered, effect.Render(ring, output));

            var frameLife = host.TextureCachePool.FrameLife;
            var keys = effect.CacheKeys;
            // The first key names the reduced blurred copy, 1920 to 80 and so 1080 to 45; the
            // third, checked below, names a texture of the full frame size.
            var blurred = frameLife.GetCacheTexture(keys[0])!;
            Assert.Equal((80, 45), (blurred.Width, blurred.Height));
            Assert.Same(blurred, effect.GetMaterial()!.GetTexture("_GaussTex"));
            Assert.Equal((w, h), (frameLife.GetCacheTexture(keys[2])!.Width, frameLife.GetCacheTexture(keys[2])!.Height));
            AllNear(PixelsOf(source), Pixels.Read(output), 1, "level 0");

            // Another level effect works on textures of its own; a release removes them.
            var other = (Effect_2010_level)Make("2010", session);
            // Keys shared between two instances would let the release of one remove the textures
            // of the other.
            Assert.Empty(keys.Intersect(other.CacheKeys));
            effect.ReleaseObsoleteResources(session);
            Assert.All(keys, k => Assert.Null(frameLife.GetCacheTexture(k)));
            source.Destroy();
        });
    }

    /// <summary>
    /// No _InputMainTex is given here. The source passed to DoBlit does not stand in for it, so the
    /// draw has to throw; the exception type is left open.
    /// </summary>
    [Fact]
    public void Levels_without_an_image_under_the_main_input_fail_the_frame()
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(4, 4);
            var effect = Make("2010", session);
            Assert.ThrowsAny<Exception>(() => effect.DoBlit(session.textureManager.GetInputTex(), session.textureManager.GetOutputTex()));
        });
    }
}
