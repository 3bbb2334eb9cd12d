/*
 * Checks the starlight effect, which looks for bright points in a small analysis picture and
 * passes them to a fill effect as a flat float array. Analysis paints such a picture with known
 * pixels, Grid lists well separated ones, and Stamped reads the points back from the fill
 * material. Some tests call a PointMode method directly to see its groups, others go through
 * DoBlit to see which fill effect is used. The preparation tests run CoreSetupAutoCreate, which
 * makes the analysis picture from the source and has to come before a draw that relies on it.
 */
using System.Numerics;
using Tarvo.Effects;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;
using static ShaderTestSupport;
using static Tarvo.Tests.Effects.EffectKit;

namespace Tarvo.Tests.Effects;

public class StarlightTests
{
    /// <summary>
    /// The frame of 20 x 10 scaled to a long side of 200. Stamped multiplies by these values, so
    /// they must match the size of the analysis picture.
    /// </summary>
    private const int W = 200, H = 100;

    /// <summary>A starlight effect over a 20 x 10 frame whose analysis size is 200 x 100.</summary>
    private static (Effect_150_StarlightMirror fx, RenderSession session, RenderTexture frame) Make(int pointMode, int max)
    {
        var (session, _) = Session(20, 10);
        var fx = Make<Effect_150_StarlightMirror>("150", session);
        var frame = Upload(Image.Pattern(20, 10));
        var m = fx.material!;
        m.SetTexture("_JiSuanInputTex", frame);
        m.SetTexture("_InputMainTex", frame);
        m.SetInt("_PointMode", pointMode);
        m.SetInt("_MaxPointCount", max);
        // This size and the blend mode below are handed on to the fill material, where a later
        // test expects the same 0.3 and 2.
        m.SetFloat("_152_SizeWB", 0.3f);
        m.SetInt("_BlendMode", 2);
        return (fx, session, frame);
    }

    /// <summary>An analysis image: black with the given red values at the given pixels.</summary>
    private static RenderTexture Analysis(params (int x, int y, byte red)[] points)
    {
        // The picture and the target have the same size, and point filtering keeps a lit pixel
        // from bleeding into its neighbours when it is copied.
        var img = new Texture2D(W, H) { FilterMode = FilterMode.Point };
        img.SetPixels32(Enumerable.Repeat(new Color32(0, 0, 0, 255), W * H).ToArray());
        // The value goes into all three colour channels, so the pixel is grey and its brightness
        // is red / 255 however the channels are weighted. A pixel listed twice keeps the later
        // value.
        foreach (var (x, y, red) in points) img.SetPixel32(x, y, new Color32(red, red, red, 255));
        img.Apply();
        var rt = new RenderTexture(W, H);
        Graphics.Blit(img, rt);
        img.Destroy();
        return rt;
    }

    /// <summary>
    /// Fills rows of 25 points, 8 pixels apart: index 0 is (4, 4), 24 is (196, 4) and 25 is (4,
    /// 12). No two points touch, and up to 300 fit into the height of 100.
    /// </summary>
    private static (int x, int y, byte red)[] Grid(int count, byte red = 255)
        => Enumerable.Range(0, count).Select(i => (4 + i % 25 * 8, 4 + i / 25 * 8, red)).ToArray();

    /// <summary>The points handed to the fill effect: (x, y, brightness) with a positive brightness.</summary>
    private static List<Vector3> Stamped(Effect? fill)
    {
        Assert.NotNull(fill);
        var a = fill.GetMaterial()!.GetFloatArray("_ArrayParams")!;
        // The array holds triples of x, y and brightness, with x and y as fractions of the
        // analysis size. Unused places have brightness 0 and are dropped, so a point at (0.5, 0.5,
        // 1) comes back as (100, 50, 1).
        return Enumerable.Range(0, a.Length / 3).Select(i => new Vector3(a[3 * i] * W, a[3 * i + 1] * H, a[3 * i + 2])).Where(p => p.Z > 0).ToList();
    }

    /// <summary>
    /// The short side is 200 times the aspect, without its fraction: 1080 * 200 / 1920 = 112.5
    /// becomes 112. The last row shows that a small source is scaled up as well.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 200, 112)]
    [InlineData(1080, 1920, 112, 200)]
    [InlineData(1080, 1080, 200, 200)]
    [InlineData(80, 40, 200, 100)]
    public void The_analysis_size_keeps_the_source_aspect_with_a_long_side_of_200(int w, int h, int aw, int ah)
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(8, 8);
            var fx = Make<Effect_150_StarlightMirror>("150", session);
            // An eighth of the size keeps the textures small; the sizes above all divide by 8
            // without remainder, so the aspect is unchanged.
            var source = new RenderTexture(w / 8, h / 8);
            fx.material!.SetTexture("_JiSuanInputTex", source);
            Assert.Equal((aw, ah), fx.GetHeShiWAH());
            source.Destroy();
        });
    }

    /// <summary>
    /// The boundary is tested from both sides: 50 points fill the array of 50 * 3 = 150 floats
    /// completely, and one more moves the group to the effect with 100 * 3 = 300.
    /// </summary>
    [Theory]
    [InlineData(50, "152")]
    [InlineData(51, "156")]
    public void A_group_of_up_to_50_points_goes_to_the_small_fill_and_the_rest_of_its_array_is_zero(int count, string id)
    {
        GpuTest.Run(() =>
        {
            var (fx, _, frame) = Make(1, 100);
            var analysis = Analysis(Grid(count));
            fx.material!.SetTexture("_InputTex", analysis);
            var output = Target(20, 10);

            Assert.Equal(RenderStatus.Rendered, fx.DoBlit(null, output));

            var fill = id == "152" ? fx._effect152 : fx._effect156;
            // The other fill effect must not exist, as one group needs only one of them.
            Assert.Null(id == "152" ? fx._effect156 : fx._effect152);
            var array = fill!.GetMaterial()!.GetFloatArray("_ArrayParams")!;
            Assert.Equal(id == "152" ? 150 : 300, array.Length);
            // Places after the last point have to be zero, since a brightness of 0 is what marks a
            // place as unused.
            Assert.All(array.Skip(3 * count), v => Assert.Equal(0f, v));
            Assert.Equal(count, Stamped(fill).Count);
            var fm = fill.GetMaterial()!;
            Assert.Equal((2f, 0.3f, 2), (fm.GetFloat("_OutputTexSizeBi"), fm.GetFloat("_SizeWB"), fm.GetInt("_Mode")));
            // The draw must leave the frame bound as the main input of the effect.
            Assert.Same(frame, fx.material.GetTexture("_InputMainTex"));
            // The fill shaders of this build copy the picture: the frame comes through.
            AssertNear(Image.Read(frame), Image.Read(output), 0);
            analysis.Destroy(); output.Destroy();
        });
    }

    [Fact]
    public void No_point_copies_the_frame_and_makes_no_fill_effect()
    {
        GpuTest.Run(() =>
        {
            // Two ways to end up without points: mode 1 is given ten lit pixels but a maximum of
            // 0, and mode 5 gets no analysis picture at all.
            foreach (var mode in new[] { 1, 5 })
            {
                var (fx, _, frame) = Make(mode, 0);
                // Mode 5 with no count does not even read the picture.
                if (mode == 1) fx.material!.SetTexture("_InputTex", Analysis(Grid(10)));
                var output = Target(20, 10);
                Assert.Equal(RenderStatus.Rendered, fx.DoBlit(null, output));
                AssertNear(Image.Read(frame), Image.Read(output), 0);
                Assert.Null(fx._effect152);
                Assert.Null(fx._effect156);
                output.Destroy();
            }
        });
    }

    [Fact]
    public void An_unknown_point_mode_fails_with_its_value()
    {
        GpuTest.Run(() =>
        {
            var (fx, _, _) = Make(6, 10);
            // Both textures are null, so the mode has to be rejected before either is needed.
            var e = Assert.Throws<OrvaleException>(() => fx.DoBlit(null, null));
            Assert.Equal(ExceptionCode.TextureNotFound, e.ErrorCode);
            Assert.Equal("没有这种类型的 _PointMode=6", e.Message);
        });
    }

    [Fact]
    public void Mode_0_thins_the_lit_pixels_of_its_own_analysis_of_the_input_evenly()
    {
        GpuTest.Run(() =>
        {
            var (fx, _, _) = Make(0, 100);
            var input = Analysis(Grid(250));
            var groups = fx.PointMode0(Analysis(Grid(250)));
            // 250 lit pixels for at most 100 places need a step of 3, as a step of 2 would leave
            // 125. The indices 0, 3, ... 249 make 84 points.
            Assert.Equal(84, groups.Sum(g => g.Count));
            var expected = Grid(250).Where((_, i) => i % 3 == 0).Select(p => new Vector3(p.x, p.y, 1)).ToList();
            Assert.Equal(expected, groups.Single());

            // The draw analyses the input itself: its highlights (luminance at or above the threshold).
            var output = Target(20, 10);
            fx.DoBlit(input, output);
            // 84 points are more than 50, so they are found in the larger fill effect.
            Assert.Equal(84, Stamped(fx._effect156).Count);
            input.Destroy(); output.Destroy();
        });
    }

    [Fact]
    public void Mode_1_takes_the_brightest_with_brightness_relative_to_the_brightest()
    {
        GpuTest.Run(() =>
        {
            var (fx, _, _) = Make(1, 2);
            // With room for two, the pixel of value 51 is dropped. The brightest, 204, becomes 1,
            // and 102 / 204 gives 0.5.
            var groups = fx.PointMode1(Analysis((10, 10, 51), (30, 20, 204), (50, 30, 102)));
            var points = groups.Single();
            Assert.Equal(new Vector3(30, 20, 1), points[0]);
            Assert.Equal(new Vector3(50, 30, 0.5f), points[1], new ApproxVector());
        });
    }

    [Fact]
    public void Mode_2_keeps_isolated_pixels_above_0_8_only()
    {
        GpuTest.Run(() =>
        {
            var (fx, _, _) = Make(2, 10);
            // 204 / 255 is exactly the limit 0.8 and is kept, 203 falls just below it. The pixels
            // at 60 and 61 are bright but touch each other, so both are lost. The brighter
            // survivor comes first, and brightness stays absolute here, unlike in mode 1.
            var groups = fx.PointMode2(Analysis((10, 10, 204), (40, 10, 203), (60, 20, 255), (61, 20, 230), (80, 50, 230)));
            Assert.Equal(new[] { new Vector3(80, 50, 230 / 255f), new Vector3(10, 10, 204 / 255f) }, groups.Single());
        });
    }

    [Fact]
    public void Mode_3_remembers_its_points_and_fades_those_no_longer_bright()
    {
        GpuTest.Run(() =>
        {
            // The calls below build on each other, because the effect carries its points from one
            // call to the next; their order and the single instance matter.
            var (fx, _, _) = Make(3, 10);
            var still = Analysis(Grid(3));
            Assert.Equal(3, fx.PointMode3(still).Single().Count);
            // Three new points join the three remembered ones, and the next call makes 3 + 6 = 9,
            // still under the maximum of 10.
            Assert.Equal(6, fx.PointMode3(still).Single().Count);
            var third = fx.PointMode3(still).Single();
            Assert.Equal(9, third.Count);
            Assert.All(third, p => Assert.Equal(1f, p.Z));

            // On a black picture no new point is found, so only the nine remembered ones remain,
            // and their brightness halves with each call: 1, 0.5, 0.25.
            var gone = Analysis();
            var faded = fx.PointMode3(gone).Single();
            Assert.Equal(9, faded.Count);
            Assert.All(faded, p => Assert.Equal(0.5f, p.Z));
            Assert.All(fx.PointMode3(gone).Single(), p => Assert.Equal(0.25f, p.Z));

            // A full group leaves nothing to remember.
            var (full, _, _) = Make(3, 100);
            Assert.Equal(100, full.PointMode3(Analysis(Grid(100))).Single().Count);
            Assert.Null(full.vectorsXLAST);
            Assert.Single(full.PointMode3(Analysis(Grid(100))));
        });
    }

    [Fact]
    public void Corner_modes_pick_the_corners_of_a_bright_square()
    {
        GpuTest.Run(() =>
        {
            // The square covers columns 90 to 109 and rows 40 to 59; a detected cell may lie one
            // pixel outside it, as (89, 39) does.
            var square = new List<(int, int, byte)>();
            for (var y = 40; y < 60; y++)
                for (var x = 90; x < 110; x++) square.Add((x, y, 255));
            var (fx, _, _) = Make(4, 100);
            fx.material!.SetInt("_ParamValue", 10);
            var corners = fx.PointMode4(Analysis(square.ToArray())).SelectMany(g => g).ToList();
            // The square's four corners are among the detected cells, listed column by column.
            foreach (var (cx, cy) in new[] { (89, 39), (110, 39), (89, 59), (109, 59) })
                Assert.Contains(corners, p => p.X == cx && p.Y == cy);
            Assert.Equal(corners.OrderBy(p => p.X).ThenBy(p => p.Y), corners);
            Assert.Equal(1f, corners.Single(p => p.X == 109 && p.Y == 59).Z, 3);

            // One point asked: the strongest bucket is taken whole, in scan order.
            var (buckets, _, _) = Make(5, 1);
            var strongest = buckets.PointMode5(Analysis(square.ToArray())).Single();
            Assert.Equal(new[] { new Vector3(89, 39, 0.114f), new Vector3(110, 39, 0.114f), new Vector3(89, 59, 0.114f), new Vector3(109, 59, 1) },
                strongest, new ApproxVector());
        });
    }

    [Fact]
    public void Mode_5_splits_more_than_100_points_into_groups_of_100_and_a_remainder()
    {
        GpuTest.Run(() =>
        {
            // A flat picture: every interior cell is a maximum of strength 0, all in one bucket.
            var (fx, _, _) = Make(5, 150);
            // The border pixels are not cells, so 22 x 12 leaves 20 * 10 = 200 points, more than
            // the 150 asked for since the bucket is taken whole. They fill two groups of 100, and
            // the remainder group is present even though it is empty.
            var groups = fx.PointMode5(Target(22, 12));
            Assert.Equal(new[] { 100, 100, 0 }, groups.Select(g => g.Count));
            var (few, _, _) = Make(5, 10);
            // 9 * 6 = 54 interior cells stay in one group, again beyond the maximum of 10.
            Assert.Equal(new[] { 54 }, few.PointMode5(Target(11, 8)).Select(g => g.Count));
        });
    }

    [Fact]
    public void Release_frees_the_analysis_copy()
    {
        GpuTest.Run(() =>
        {
            var (fx, session, frame) = Make(1, 10);
            var analysis = Analysis((5, 5, 255));
            fx.PointMode1(analysis);
            // Kept in a local because release clears the field, and the texture itself must be
            // checked for destruction too.
            var copy = fx._temp200tex!;
            fx.ReleaseObsoleteResources(session);
            Assert.True(copy.IsDestroyed);
            Assert.Null(fx._temp200tex);
            analysis.Destroy(); frame.Destroy();
        });
    }

    [Fact]
    public void Preparation_modes_make_the_analysis_image()
    {
        GpuTest.Run(() =>
        {
            var (fx, session, _) = Make(1, 10);
            // A white block, columns 91 to 109 and rows 41 to 59, on a flat colour: the flat part
            // shows what a mode does without detail, the block's edges what it does with it.
            var sourceImg = Image.Of(W, H, (x, y) => Math.Abs(x - 100) < 10 && Math.Abs(y - 50) < 10 ? Vector4.One : new Vector4(0.2f, 0.4f, 0.6f, 1));
            var source = Upload(sourceImg);
            var m = fx.material!;
            m.SetTexture("_JiSuanInputTex", source);
            // The luminance of the flat colour, 0.0598 + 0.2348 + 0.0684 = 0.363. The constructor
            // puts it in all four components, so alpha is set back to 1 where it is compared.
            var grey = Quantise(new Vector4(0.2f * 0.299f + 0.4f * 0.587f + 0.6f * 0.114f));

            m.SetInt("_ZaseMode", 3);
            fx.CoreSetupAutoCreate("_InputTex");
            var mode3 = Image.Read((RenderTexture)m.GetTexture("_InputTex")!);
            Assert.Equal((W, H), (mode3.W, mode3.H));
            Pixels.Near(ToColor32(grey with { W = 1 }), ToColor32(mode3[10, 10]));
            Pixels.Near(new Color32(255, 255, 255, 255), ToColor32(mode3[100, 50]));

            foreach (var mode in new[] { 0, 1, 2 })
            {
                m.SetInt("_ZaseMode", mode);
                // Cleared so that the picture read below comes from this mode and not from the one
                // before.
                m.SetTexture("_InputTex", null);
                fx.CoreSetupAutoCreate("_InputTex");
                var img = Image.Read((RenderTexture)m.GetTexture("_InputTex")!);
                Assert.Equal((W, H), (img.W, img.H));
                // Flat parts have no detail; the bright block stands out.
                Assert.True(img[10, 10].X < 2 / 255f, $"mode {mode} flat part {img[10, 10]}");
                // The strongest value in columns 85 to 114 of the middle row, a range that holds
                // both edges of the block, so the exact place of the response does not matter.
                var detail = Enumerable.Range(85, 30).Max(x => img[x, 50].X);
                // The difference of two blurs at the reduced working size is faint.
                Assert.True(detail > (mode == 2 ? 0.01f : 0.2f), $"mode {mode} detail {detail}");
            }
            // One blur for both blur modes: the second of mode 2's values stays.
            Assert.Equal(6f, fx._effect12!.GetMaterial()!.GetFloat("_BlurValue"));

            m.SetTexture("_InputTex", null);
            // Asking for this other input makes an all-white picture in the frame cache and must
            // leave _InputTex unset.
            fx.CoreSetupAutoCreate("_ZaseInputTex");
            Assert.Null(m.GetTexture("_InputTex"));
            var white = EffectScratch.Helper(fx).TextureCachePool.FrameLife.GetCacheTexture(Effect_150_StarlightMirror.GrayOutKey)!;
            AssertNear(Image.Flat(W, H, Vector4.One), Image.Read(white), 0);

            fx.ReleaseObsoleteResources(session);
            Assert.Null(fx._effect2);
            Assert.Null(fx._effect12);
            source.Destroy();
        });
    }

    [Fact]
    public void After_a_landscape_source_a_portrait_one_gets_its_stars_on_its_bright_points()
    {
        GpuTest.Run(() =>
        {
            // Mode 2 keeps isolated pixels from 0.8 up, so the white pixels pass and the
            // background of 0.1 does not.
            var (fx, session, frame) = Make(2, 10);
            var m = fx.material!;
            m.SetInt("_ZaseMode", 3);
            var output = Target(20, 10);

            List<Vector2> StarsOf(int w, int h, (int x, int y)[] bright)
            {
                var source = Upload(Image.Of(w, h, (x, y) => bright.Contains((x, y)) ? Vector4.One : new Vector4(0.1f, 0.1f, 0.1f, 1)));
                m.SetTexture("_JiSuanInputTex", source);
                // The analysis picture has to be made from the new source before the draw reads
                // it, and the source may be destroyed only after both.
                fx.CoreSetupAutoCreate("_InputTex");
                fx.DoBlit(null, output);
                source.Destroy();
                var a = fx._effect152!.GetMaterial()!.GetFloatArray("_ArrayParams")!;
                return Enumerable.Range(0, a.Length / 3).Where(i => a[3 * i + 2] > 0).Select(i => new Vector2(a[3 * i], a[3 * i + 1])).ToList();
            }

            // Sources at their analysis size (long side 200), so each bright pixel is one analysis pixel.
            (int x, int y)[] landscape = [(150, 20), (30, 80)];
            (int x, int y)[] portrait = [(10, 150), (80, 30), (50, 190)];
            var first = StarsOf(200, 100, landscape);
            var second = StarsOf(100, 200, portrait);

            Assert.Equal(landscape.Select(p => new Vector2(p.x / 200f, p.y / 100f)).OrderBy(v => v.X), first.OrderBy(v => v.X));
            // Positions are fractions of the portrait size: (10, 150) gives (0.1, 0.75). With the
            // landscape size left over it would be (0.05, 1.5), outside the picture. Sorting by x
            // makes the check independent of the order of equally bright points.
            Assert.Equal(portrait.Select(p => new Vector2(p.x / 100f, p.y / 200f)).OrderBy(v => v.X), second.OrderBy(v => v.X));
            Assert.Equal((100, 200), (fx._temp200tex!.Width, fx._temp200tex.Height));
            fx.ReleaseObsoleteResources(session);
            frame.Destroy(); output.Destroy();
        });
    }

    private sealed class ApproxVector : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// The tolerance absorbs 8-bit rounding and the shortened 0.114, while a point that is off
        /// by a whole pixel still fails.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-2f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
