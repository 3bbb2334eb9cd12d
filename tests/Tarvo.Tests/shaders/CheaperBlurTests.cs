using System.Numerics;
using Tarvo.Effects;
using Tarvo.Runtime;
using static CheaperKernelTests;
using static ShaderTestSupport;
using static Tarvo.Tests.Effects.EffectKit;

/// <summary>
/// The separable blurs drawn in their cheaper forms (row and column passes, fetched taps) against CPU
/// references of their single-pass kernels: within 2/255 on opaque, faint and transparent-edged images,
/// with taps on and between whole pixels, and for images of another size than the target.
/// </summary>
public class CheaperBlurTests
{
    /// <summary>
    /// Bilinear filtering of the clamped image at texel coordinates (texel centres whole). A position
    /// within rounding of a texel centre takes that texel alone, as the GPU's limited filter precision
    /// does, so that a tap on a transparent texel does not pick up a trace of its opaque neighbour.
    /// </summary>
    private static Vector4 SampleAt(Image img, float tx, float ty)
    {
        static (int, float) Split(float t)
        {
            var k = MathF.Floor(t);
            var f = t - k;
            if (f < 1e-3f) f = 0;
            if (f > 1 - 1e-3f) (k, f) = (k + 1, 0);
            return ((int)k, f);
        }
        var (x0, fx) = Split(tx);
        var (y0, fy) = Split(ty);
        var a = Vector4.Lerp(img[x0, y0], img[x0 + 1, y0], fx);
        var b = Vector4.Lerp(img[x0, y0 + 1], img[x0 + 1, y0 + 1], fx);
        return Vector4.Lerp(a, b, fy);
    }

    /// <summary>
    /// A grid of filtered taps (i, j) x spacing texels from the pixel, i and j in -n..n, weighted w(i) w(j):
    /// the straight colours averaged, or the premultiplied ones summed and divided by their alpha.
    /// </summary>
    private static Image Grid(Image img, int w, int h, int n, float spacing, Func<int, float> weight, bool premultiplied,
        bool rows = true, bool columns = true) => Image.Of(w, h, (x, y) =>
    {
        // The pixel's centre in the image's texels.
        var cx = (x + 0.5f) * img.W / w - 0.5f;
        var cy = (y + 0.5f) * img.H / h - 0.5f;
        var acc = Vector4.Zero;
        var total = 0f;
        for (var j = columns ? -n : 0; j <= (columns ? n : 0); j++)
            for (var i = rows ? -n : 0; i <= (rows ? n : 0); i++)
            {
                var wt = weight(i) * weight(j);
                var c = SampleAt(img, cx + i * spacing, cy + j * spacing);
                acc += (premultiplied ? Premultiply(c) : c) * wt;
                total += wt;
            }
        return premultiplied ? Unpremultiply(acc / total) : acc / total;
    });

    private static float FastBlurWeight(int i) => MathF.Exp(-0.5f * i * i / 2.25f);

    private static float DirectionWeight(int i) => MathF.Exp(-0.5f * i * i / 9f);

    // An image of the target's size is drawn as the effect's input, one of another size bound.
    private static Image DrawShader(string className, Image img, int w, int h, params object[] settings) =>
        DrawKernel(className, img, w, h, img.W != w || img.H != h ? "_InputMainTex" : null, mat =>
        {
            for (var i = 0; i < settings.Length; i += 2) Set(mat, (string)settings[i], settings[i + 1]);
        });

    [Theory]
    [InlineData("opaque", 3f, 0)]
    [InlineData("opaque", 4.5f, 0)]
    [InlineData("opaque", 0f, 0)]
    [InlineData("faint", 6f, 0)]
    [InlineData("faint", 7f, 0)]
    [InlineData("faint", -3f, 0)]
    [InlineData("shapes", 3f, 0)]
    [InlineData("shapes", 10.89f, 0)]
    [InlineData("black", 6f, 0)]
    [InlineData("black", 3.96f, 0)]
    [InlineData("soft", 9f, 0)]
    [InlineData("soft", 5.5f, 0)]
    [InlineData("shapes", 3f, 6)]
    [InlineData("soft", 7f, -4)]
    public void Fast_blur_pass_keeps_the_single_pass_look(string kind, float radius, int sizeChange)
    {
        const int w = 40, h = 30;
        var img = Picture(kind, w + sizeChange, h + sizeChange * 3 / 4);
        var expected = Grid(img, w, h, 3, radius / 3, FastBlurWeight, false);
        AssertLook(expected, DrawShader("Effect_132_fastblur", img, w, h, "_Radius", radius), $"{kind} radius {radius}");
    }

    [Theory]
    [InlineData("opaque", 6f, true, 0)]
    [InlineData("opaque", 4.5f, false, 0)]
    [InlineData("faint", 12f, true, 0)]
    [InlineData("faint", 7f, false, 0)]
    [InlineData("shapes", 6f, false, 0)]
    [InlineData("shapes", -6f, true, 0)]
    [InlineData("black", 9.9f, true, 0)]
    [InlineData("soft", 18f, false, 0)]
    [InlineData("soft", 3.267f, true, 0)]
    [InlineData("shapes", 6f, true, 5)]
    [InlineData("soft", 6f, false, -3)]
    public void Fast_blur_direction_materials_keep_their_look(string kind, float radius, bool horizontal, int sizeChange)
    {
        const int w = 40, h = 30;
        var img = Picture(kind, w + sizeChange, h + sizeChange);
        var expected = Grid(img, w, h, 6, radius / 6, DirectionWeight, false, rows: horizontal, columns: !horizontal);
        var className = horizontal ? "matEffect_132_fastblurhor" : "matEffect_132_fastblurver";
        AssertLook(expected, DrawShader(className, img, w, h, "_Radius", radius), $"{kind} radius {radius}");
    }

    // Thirteen taps 0.66 texels apart weigh nine texels: five filtered taps; 2.5 apart they share none.
    [Theory]
    [InlineData(3.96f, 5)]
    [InlineData(9.9f, 11)]
    [InlineData(15f, 13)]
    [InlineData(12f, 13)]
    public void Direction_taps_merge_where_they_share_texels(float radius, int count)
    {
        var taps = Effect_132_fastblur.MergedDirectionTaps(radius);
        Assert.Equal(count, taps.Length / 2);
        Assert.Equal(1, taps.Where((_, i) => i % 2 == 1).Sum(), 5);
        // Each texel's weight is the one the thirteen filtered taps give it.
        var total = Enumerable.Range(-6, 13).Sum(i => DirectionWeight(i));
        for (var k = -12; k <= 12; k++)
        {
            var expected = Enumerable.Range(-6, 13).Sum(i => DirectionWeight(i) / total * MathF.Max(0, 1 - MathF.Abs(k - i * radius / 6)));
            var merged = Enumerable.Range(0, taps.Length / 2).Sum(t => taps[2 * t + 1] * MathF.Max(0, 1 - MathF.Abs(k - taps[2 * t])));
            Assert.Equal(expected, merged, 4);
        }
    }

    // Taps merged for another radius than the one drawn are not used.
    [Fact]
    public void Direction_material_takes_merged_taps_of_its_own_radius_only()
    {
        const int w = 40, h = 30;
        var img = Picture("shapes", w, h);
        var expected = Grid(img, w, h, 6, 3.5f / 6, DirectionWeight, false, rows: true, columns: false);
        var stale = Effect_132_fastblur.MergedDirectionTaps(9f);
        AssertLook(expected, DrawShader("matEffect_132_fastblurhor", img, w, h, "_Radius", 3.5f, "_Taps", stale, "_TapCount", stale.Length / 2, "_TapsRadius", 9f),
            "stale taps");
    }

    // Whole (33) and between-pixel radii, in every direction, through the class's shrinking passes.
    [Theory]
    [InlineData("shapes", 100f, 0)]
    [InlineData("soft", 100f, 1)]
    [InlineData("faint", 100f, 2)]
    [InlineData("black", 30f, 3)]
    [InlineData("soft", 18.18f, 0)]
    [InlineData("shapes", 12f, 1)]
    [InlineData("faint", 30f, 2)]
    [InlineData("soft", 7f, 2)]
    public void Fast_blur_effect_keeps_the_look_of_its_passes(string kind, float radius, int direction)
    {
        const int w = 40, h = 30;
        var img = Picture(kind, w, h);
        var expected = FastBlur(img, radius, direction);
        var actual = GpuTest.Run(() =>
        {
            var (session, _) = Session(w, h);
            var fx = Make<Effect_132_fastblur>("132", session);
            var source = Upload(img);
            var output = Target(w, h);
            fx.material!.SetInt("_Direction", direction);
            fx.material.SetFloat("_Radius", radius);
            fx.material.SetTexture("_InputMainTex", source);
            fx.DoBlit(source, output);
            var image = Image.Read(output);
            fx.ReleaseObsoleteResources(session);
            source.Destroy(); output.Destroy();
            return image;
        });
        AssertLook(expected, actual, $"{kind} radius {radius} direction {direction}");
    }

    // Channels sharing a radius share one blur; the fast blur's own textures end as the last channel's
    // blur leaves them.
    [Theory]
    [InlineData("soft", 10f, 10f, 4.5f, 10f, 0)]
    [InlineData("shapes", 13f, 0f, 13f, 0f, 2)]
    public void Channel_blur_effect_keeps_the_look_of_its_channel_blurs(string kind, float r, float g, float b, float a, int direction)
    {
        const int w = 40, h = 30;
        var img = Picture(kind, w, h);
        var blurred = new[] { r, g, b, a }.Select(x => x == 0 ? img : FastBlur(img, x, direction)).ToArray();
        var expected = Image.Of(w, h, (x, y) => new Vector4(blurred[0][x, y].X, blurred[1][x, y].Y, blurred[2][x, y].Z, blurred[3][x, y].W));
        GpuTest.Run(() =>
        {
            var (session, _) = Session(w, h);
            var fx = Make<Effect_133_channelblur>("133", session);
            var source = Upload(img);
            var output = Target(w, h);
            fx.material!.SetTexture("_InputMainTex", source);
            fx.material.SetVector("_Radius", new Vector4(r, g, b, a));
            fx.material.SetInt("_Direction", direction);
            fx.DoBlit(source, output);
            // Every channel blurred shows only its own channel; the whole blur is checked channel by channel.
            AssertLook(expected, Image.Read(output), $"{kind} radii {r},{g},{b},{a}");
            var cache = EffectScratch.Helper(fx).TextureCachePool.FrameLife;
            var (last, lastRadius) = a != 0 ? ("a", a) : b != 0 ? ("b", b) : g != 0 ? ("g", g) : ("r", r);
            // The passes swap their two textures: an odd count ends in the second.
            var resultKey = FastBlurRadii(lastRadius).Count % 2 == 1 ? Effect_132_fastblur.PassKeyB : Effect_132_fastblur.PassKeyA;
            AssertNear(Image.Read(cache.GetCacheTexture("Effect_132_fastblur_" + last)!), Image.Read(cache.GetCacheTexture(resultKey)!), 0);
            fx.ReleaseObsoleteResources(session);
            source.Destroy(); output.Destroy();
        });
    }

    private static float Binomial(int i) => (i == 0 ? 6f : Math.Abs(i) == 1 ? 4f : 1f) / 16f;

    // Faint images only where the taps land on whole pixels (see the Gaussian's tests).
    [Theory]
    [InlineData("opaque", 4f, 0)]
    [InlineData("opaque", 0f, 0)]
    [InlineData("faint", 2f, 0)]
    [InlineData("faint", -6f, 0)]
    [InlineData("shapes", 4f, 0)]
    [InlineData("shapes", 3f, 0)]
    [InlineData("black", 6f, 0)]
    [InlineData("black", 5.5f, 0)]
    [InlineData("soft", 8f, 0)]
    [InlineData("soft", 4f, 6)]
    public void Fast_5x5_blur_keeps_the_single_pass_look(string kind, float radius, int sizeChange)
    {
        const int w = 40, h = 30;
        var img = Picture(kind, w + sizeChange, h + sizeChange);
        var expected = Grid(img, w, h, 2, radius / 2, Binomial, true);
        AssertLook(expected, DrawShader("Effect_3_fastblur", img, w, h, "_Radius", radius), $"{kind} radius {radius}");
    }

    /// <summary>The channel blur's single pass: per channel a premultiplied 5 x 5 binomial at its own radius.</summary>
    private static Image ChannelBlur(Image img, int w, int h, Vector4 radius)
    {
        var blurred = new[] { radius.X, radius.Y, radius.Z, radius.W }.Select(r => Grid(img, w, h, 2, r / 2, Binomial, true)).ToArray();
        // The colour of a channel is its premultiplied sum over its alpha sum: the unpremultiplied
        // blur's channel; alpha is the alpha blur's.
        return Image.Of(w, h, (x, y) => new Vector4(blurred[0][x, y].X, blurred[1][x, y].Y, blurred[2][x, y].Z, blurred[3][x, y].W));
    }

    [Theory]
    [InlineData("opaque", 2f, 4f, 6f, 0f, 0)]
    [InlineData("faint", 4f, 2f, 0f, 6f, 0)]
    [InlineData("shapes", 8f, 4f, 2f, 4f, 0)]
    [InlineData("black", 2f, 6f, 4f, 8f, 0)]
    [InlineData("soft", 6f, 0f, 4f, 2f, 0)]
    [InlineData("shapes", 3f, 4f, 5.5f, 2f, 0)]
    [InlineData("soft", 4f, 4f, 4f, 4f, 4)]
    [InlineData("soft", 3f, 3f, 3f, 3f, 0)]
    [InlineData("shapes", 5f, 5f, 5f, 2f, 0)]
    [InlineData("black", 2f, 2f, 2f, 4.5f, 0)]
    [InlineData("opaque", 3f, 3f, 3f, 3f, -5)]
    public void Channel_blur_keeps_the_single_pass_look(string kind, float r, float g, float b, float a, int sizeChange)
    {
        const int w = 40, h = 30;
        var img = Picture(kind, w + sizeChange, h + sizeChange);
        var radius = new Vector4(r, g, b, a);
        var expected = ChannelBlur(img, w, h, radius);
        AssertLook(expected, DrawShader("Effect_5_channelBlur", img, w, h, "_Radius", radius), $"{kind} radii {radius}");
    }

    /// <summary>
    /// The rapid blur's pass into a w x h target: per channel 7 binomial taps along one axis at
    /// max(common, own) texels of the image apart, alpha at the widest.
    /// </summary>
    private static Image RapidPass(Image img, int w, int h, Vector4 amounts, bool horizontal)
    {
        float[] weights = [20 / 64f, 15 / 64f, 6 / 64f, 1 / 64f];
        var common = MathF.Max(amounts.X, 0);
        float[] spacing = [MathF.Max(common, amounts.Y), MathF.Max(common, amounts.Z), MathF.Max(common, amounts.W), 0];
        spacing[3] = spacing.Take(3).Max();
        return Image.Of(w, h, (x, y) =>
        {
            var cx = (x + 0.5f) * img.W / w - 0.5f;
            var cy = (y + 0.5f) * img.H / h - 0.5f;
            var result = Vector4.Zero;
            for (var c = 0; c < 4; c++)
            {
                var sum = 0f;
                for (var i = -3; i <= 3; i++)
                {
                    var o = i * spacing[c];
                    var t = horizontal ? SampleAt(img, cx + o, cy) : SampleAt(img, cx, cy + o);
                    sum += weights[Math.Abs(i)] * (c switch { 0 => t.X, 1 => t.Y, 2 => t.Z, _ => t.W });
                }
                result = c switch { 0 => result with { X = sum }, 1 => result with { Y = sum }, 2 => result with { Z = sum }, _ => result with { W = sum } };
            }
            return result;
        });
    }

    // One amount for every channel on whole and between texels, at full and half size; per-channel
    // amounts; and an odd number of passes.
    [Theory]
    [InlineData("shapes", 2f, 0f, 0f, 0f, 1f, 4, 0, 3)]
    [InlineData("soft", 3f, 0f, 0f, 0f, 0.5f, 3, 1, 3)]
    [InlineData("faint", 4f, 0f, 0f, 0f, 1f, 3, 1, 3)]
    [InlineData("black", 0f, 1f, 2f, 3f, 1f, 3, 0, 3)]
    [InlineData("soft", 0f, 3f, 1f, 2f, 0.5f, 2, 0, 3)]
    [InlineData("shapes", -1f, 1f, 2.5f, 2.5f, 1f, 2, 0, 3)]
    [InlineData("faint", 0f, 2f, 2f, 2f, 1f, 2, 1, 3)]
    [InlineData("opaque", 2f, 0f, 0f, 0f, 1f, 4, 0, 2)]
    [InlineData("soft", 1.5f, 0f, 0f, 0f, 1f, 2, 0, 1)]
    public void Rapid_blur_keeps_the_look_of_its_rounds(string kind, float x, float y, float z, float w, float strength, int blurValue,
        int downSample, int blurType)
    {
        const int width = 40, height = 32;
        var img = Picture(kind, width, height);
        var (rw, rh) = (width >> downSample, height >> downSample);
        var k = 1f / (1 << downSample);
        // All passes into the reduced target: the last (horizontal) one stays; then the rounds.
        var expected = RapidPass(img, rw, rh, new Vector4(k * x, k * y, k * z, k * w) * strength, horizontal: true);
        for (var i = 0; i <= blurValue - 2; i++)
        {
            var amounts = new Vector4(k * x + i, k * y + i, k * z + i, k * w + i) * strength;
            if ((blurType & 2) != 0) expected = RapidPass(expected, rw, rh, amounts, horizontal: false);
            if ((blurType & 1) != 0) expected = RapidPass(expected, rw, rh, amounts, horizontal: true);
        }
        var actual = GpuTest.Run(() =>
        {
            var (session, _) = Session(width, height);
            var fx = Make<Effect_12_rapidblur>("12", session);
            session.textureManager.BlitInput(Upload(img));
            var m = fx.material!;
            m.SetVector("_ColorValue", new Vector4(x, y, z, w));
            m.SetInt("_BlurType", blurType);
            m.SetInt("_BlurValue", blurValue);
            m.SetInt("_DownSampleSize", downSample);
            m.SetFloat("_Strength", strength);
            var output = Target(rw, rh);
            fx.DoBlit(session.textureManager.GetInputTex(), output);
            var image = Image.Read(output);
            // The next frame of the same input draws the same, not a blur of this one's blur.
            session.textureManager.BlitInput(Upload(img));
            fx.DoBlit(session.textureManager.GetInputTex(), output);
            AssertNear(image, Image.Read(output), 0, "next frame");
            // The passes leave the material reading the reduced picture, as a copy back after each would.
            Assert.Same(EffectScratch.Helper(fx).TextureCachePool.FrameLife.GetCacheTexture(Effect_12_rapidblur.InputKey), m.GetTexture("_InputMainTex"));
            fx.ReleaseObsoleteResources(session);
            output.Destroy();
            return image;
        });
        AssertLook(expected, actual, $"{kind} {x},{y},{z},{w} x {strength}, {blurValue}, {downSample}, {blurType}");
    }

    /// <summary>Filtered taps along one direction (offsets in the image's texels), premultiplied, normalised.</summary>
    private static Image Line(Image img, int w, int h, Vector2 direction, IEnumerable<(float Offset, float Weight)> taps) => Image.Of(w, h, (x, y) =>
    {
        var cx = (x + 0.5f) * img.W / w - 0.5f;
        var cy = (y + 0.5f) * img.H / h - 0.5f;
        var acc = Vector4.Zero;
        var total = 0f;
        foreach (var (o, wt) in taps)
        {
            acc += Premultiply(SampleAt(img, cx + o * direction.X, cy + o * direction.Y)) * wt;
            total += wt;
        }
        return Unpremultiply(acc / total);
    });

    private static IEnumerable<(float, float)> Binomial5(float spacing) => Enumerable.Range(-2, 5).Select(k => (k * spacing, Binomial(k)));

    // The one-direction steps: taps on whole texels (fetched) and between them (filtered), faint images
    // only on whole texels, and images of another size.
    public static TheoryData<string, string, int, Vector4> LineBlurs => new()
    {
        { "Effect_1000_FastGuassBlur2x5x_1", "shapes", 0, new Vector4(4, 0, 0, 0) },
        { "Effect_1000_FastGuassBlur2x5x_1", "faint", 0, new Vector4(2, 0, 0, 0) },
        { "Effect_1000_FastGuassBlur2x5x_1", "soft", 0, new Vector4(3, 0, 0, 0) },
        { "Effect_1000_FastGuassBlur2x5x_1", "black", 5, new Vector4(4, 0, 0, 0) },
        { "Effect_1001_FastGuassBlur2x5x_2", "black", 0, new Vector4(6, 0, 0, 0) },
        { "Effect_1001_FastGuassBlur2x5x_2", "soft", 0, new Vector4(5, 0, 0, 0) },
        { "Effect_1003_Internal_GuassBlur5x5", "shapes", 0, new Vector4(1, 0, 0, 0) },
        { "Effect_1003_Internal_GuassBlur5x5", "faint", 0, new Vector4(0, 1, 0, 0) },
        { "Effect_1003_Internal_GuassBlur5x5", "soft", 0, new Vector4(2, -1, 0, 0) },
        { "Effect_1003_Internal_GuassBlur5x5", "black", 0, new Vector4(0.5f, 0, 0, 0) },
        { "Effect_1003_Internal_GuassBlur5x5", "opaque", -4, new Vector4(1, 0, 0, 0) },
        { "Effect_1004_Internal_GuassBlur10x10", "shapes", 0, new Vector4(1, 0, 0, 0) },
        { "Effect_1004_Internal_GuassBlur10x10", "faint", 0, new Vector4(0, 1, 0, 0) },
        { "Effect_1004_Internal_GuassBlur10x10", "black", 0, new Vector4(0, 1, 0, 0) },
        { "Effect_1004_Internal_GuassBlur10x10", "soft", 0, new Vector4(2, 0, 0, 0) },
        { "Effect_1004_Internal_GuassBlur10x10", "soft", 6, new Vector4(1, 0, 0, 0) },
        // 2015: (reach, sigma, horizontal, image size given).
        { "Effect_2015_gauss", "shapes", 0, new Vector4(16, 5, 1, 0) },
        { "Effect_2015_gauss", "faint", 0, new Vector4(32, 7, 0, 0) },
        { "Effect_2015_gauss", "soft", 0, new Vector4(20, 7, 0, 0) },
        { "Effect_2015_gauss", "black", 0, new Vector4(16, 4, 1, 2) },
        { "Effect_2015_gauss", "faint", 0, new Vector4(16, 4, 0, 1) },
        { "Effect_2015_gauss", "soft", 4, new Vector4(16, 5, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(LineBlurs))]
    public void One_direction_blurs_keep_their_look(string className, string kind, int sizeChange, Vector4 v)
    {
        const int w = 40, h = 30;
        var img = Picture(kind, w + sizeChange, h + sizeChange);
        var (settings, direction, taps) = className switch
        {
            "Effect_1000_FastGuassBlur2x5x_1" => (new object[] { "_Radius", v.X }, Vector2.UnitX, Binomial5(v.X / 2)),
            "Effect_1001_FastGuassBlur2x5x_2" => (["_Radius", v.X], Vector2.UnitY, Binomial5(v.X / 2)),
            "Effect_1003_Internal_GuassBlur5x5" => (["_Offset", v], new Vector2(v.X, v.Y), Binomial5(1)),
            "Effect_1004_Internal_GuassBlur10x10" => (["_Offset", v], new Vector2(v.X, v.Y),
                Enumerable.Range(0, 5).SelectMany(i => new[] { -(i + 0.5f), i + 0.5f }).Select(x => (x, MathF.Exp(-x * x / 8)))),
            _ => Gauss(v),
        };
        (object[], Vector2, IEnumerable<(float, float)>) Gauss(Vector4 g)
        {
            // A given image size: the image's own (1), or twice it (2), whose texels are half the image's.
            var scale = g.W > 0 ? 1 / g.W : 1f;
            var size = g.W > 0 ? new Vector4(1 / (g.W * img.W), 1 / (g.W * img.H), img.W * g.W, img.H * g.W) : Vector4.Zero;
            var taps = Enumerable.Range(-16, 33).Select(i => i * g.X / 16).Select(x => (x * scale, MathF.Exp(-x * x / (2 * g.Y * g.Y))));
            return (["_blurSize", g.X, "_sigma", g.Y, "_horizontalPass", g.Z, "_ImageSize", size], g.Z > 0 ? Vector2.UnitX : Vector2.UnitY, taps);
        }
        var expected = Line(img, w, h, direction, taps.ToList());
        AssertLook(expected, DrawShader(className, img, w, h, settings), $"{className} {kind} {v}");
    }
}
