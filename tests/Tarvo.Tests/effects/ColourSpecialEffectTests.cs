/*
 * Renders single colour effects, chosen by number, and compares the pixels, render status or
 * cached textures with values worked out by hand. A GPU test runs its whole body inside
 * GpuTest.Run: it makes a session, builds the effect with Make from parameters written as text,
 * draws, then reads the output back. The fill test instead writes its values straight to the
 * material and draws with Draw. The ellipse test calls a static calculation and needs no GPU.
 */
using System.Numerics;
using Tarvo.Effects;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;
using static Tarvo.Tests.Effects.ColourKit;

namespace Tarvo.Tests.Effects;

public class ColourSpecialEffectTests
{
    [Fact]
    public void The_ellipse_becomes_an_inner_and_an_outer_conic_times_1000()
    {
        // The inner circle has radius 0.2 and the outer 0.2 + 0.1 = 0.3. With half-axes a and b
        // the conic is b²x² + a²y² - a²b², moved to the centre and multiplied by 1000. Inner: A =
        // C = 0.04 * 1000 = 40, D = E = -2 * 0.5 * 40 = -40, F = 10 + 10 - 1.6 = 18.4. It is
        // negative inside, -1.6 at the centre, and 0 on the circle. The outer F is 45 - 8.1 =
        // 36.9.
        var ((xA, xB, xC, xD, xE, xF, xMax), (dA, dB, dC, dD, dE, dF)) = Effect_31_mask_ellipse.ComputeEllipseFact(0.5f, 0.5f, 0.2f, 1f, 0.1f, 0f);
        // xMax closes the first tuple but is moved to the end here, so the expected list reads six
        // inner coefficients, six outer ones, then xMax.
        var actual = new[] { xA, xB, xC, xD, xE, xF, dA, dB, dC, dD, dE, dF, xMax };
        var expected = new[] { 40f, 0f, 40f, -40f, -40f, 18.4f, 90f, 0f, 90f, -90f, -90f, 36.9f, 2f };
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], actual[i], 3);
    }

    [Fact]
    public void The_mask_keeps_the_inside_fades_over_the_feather_and_clears_the_outside()
    {
        GpuTest.Run(() =>
        {
            const int w = 40, h = 40;
            var (session, _) = Session(w, h);
            var effect = Make("31", session, P("_DarkCenter", ParamType.Vector4, "0.5,0.5,0,0"), P("_DarkRadius", ParamType.Float, "0.2"),
                P("_DarkRadiusR", ParamType.Float, "1.5"), P("_DarkFeather", ParamType.Float, "0.1"), P("_DarkRot", ParamType.Float, "90"));
            var picture = Pixels.Solid(w, h, new Color32(200, 100, 50, 255));
            var output = session.textureManager.GetOutputTex()!;
            effect.Render(picture, output);
            var p = Pixels.Read(output);
            // Pixels are stored row by row and the position is cut down to a whole pixel: At(0.5,
            // 0.81) is row 32, column 20, index 1300. Both coordinates must stay below 1, or the
            // index runs into the next row or past the end.
            Color32 At(float u, float v) => p[(int)(v * h) * w + (int)(u * w)];
            Assert.Equal(255, At(0.5f, 0.5f).a);
            Assert.Equal(0, At(0.02f, 0.02f).a);
            // Turned by 90 degrees the long half-axis (0.3) lies along x: 0.27 from the centre is
            // inside on x, outside on y.
            Assert.Equal(255, At(0.5f + 0.27f, 0.5f).a);
            Assert.Equal(0, At(0.5f, 0.5f + 0.31f).a);
            // On y the short half-axis is 0.2 and the feather ends at 0.3, so 0.25 lies within the
            // fade. Only a partial alpha is asked for, because the exact value depends on where
            // the pixel's centre falls.
            var edge = At(0.5f, 0.5f + 0.25f).a;
            Assert.InRange(edge, 1, 254);
            // The mask acts on alpha; the colour under it must come through as it was.
            Assert.Equal((200, 100, 50), (At(0.5f, 0.5f).r, At(0.5f, 0.5f).g, At(0.5f, 0.5f).b));
        });
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("NaN")]
    public void A_mask_of_no_radius_keeps_the_dot_that_ever_smaller_radii_tend_to(string radius)
    {
        GpuTest.Run(() =>
        {
            const int w = 40, h = 40;
            var (session, _) = Session(w, h);
            Color32[] Masked(string r)
            {
                var effect = Make("31", session, P("_DarkCenter", ParamType.Vector4, "0.5,0.5,0,0"), P("_DarkRadius", ParamType.Float, r),
                    P("_DarkRadiusR", ParamType.Float, "1"), P("_DarkFeather", ParamType.Float, "0.2"), P("_DarkRot", ParamType.Float, "0"));
                var output = session.textureManager.GetOutputTex()!;
                effect.Render(Pixels.Solid(w, h, new Color32(200, 100, 50, 255)), output);
                return Pixels.Read(output);
            }
            var none = Masked(radius);
            // The centre and the feather's reach are kept, beyond it nothing: no flash of the whole frame.
            Assert.Equal(255, none[20 * w + 20].a);
            // Column 26 has its centre 6.5 / 40 = 0.1625 from the middle, within the feather of
            // 0.2. Column 30 is 10.5 / 40 = 0.2625 away and so lies outside.
            Assert.Equal(255, none[20 * w + 26].a);
            Assert.Equal(0, none[20 * w + 30].a);
            Assert.Equal(0, none[0].a);
            var tiny = Masked("0.00001");
            // Only alpha is compared, and up to 4 of the 1600 pixels may differ, which leaves room
            // for rounding on the rim of the dot.
            Assert.True(none.Zip(tiny).Count(p => p.First.a != p.Second.a) <= 4, "as a radius of 0.00001");
        });
    }

    /// <summary>
    /// The longer side is brought down to the edge and the other follows in proportion: 1080 * 720
    /// / 1920 = 405. The last row has a longer side equal to the edge, and a copy is still made, at
    /// the unchanged size. The cache key carries the size of the copy, not that of the frame.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 720, "78_720_405", 720, 405)]
    [InlineData(1080, 1920, 720, "78_405_720", 405, 720)]
    [InlineData(720, 400, 720, "78_720_400", 720, 400)]
    public void The_contour_works_on_a_copy_bounded_by_its_edge(int w, int h, int edge, string key, int cw, int ch)
    {
        GpuTest.Run(() =>
        {
            var (session, host) = Session(w, h);
            var effect = Make("78", session, P("_InputMainTex", ParamType.MainInputTexture), P("_Edge", ParamType.Int, NumberPlus.TuString(edge)));
            Assert.Equal(RenderStatus.Rendered, effect.Render(session.textureManager.GetInputTex(), session.textureManager.GetOutputTex()));
            var copy = host.TextureCachePool.FrameLife.GetCacheTexture(key);
            Assert.NotNull(copy);
            Assert.Equal((cw, ch), (copy.Width, copy.Height));
            // Making the copy is not enough: the material must sample it in place of the full-size
            // input.
            Assert.Same(copy, effect.GetMaterial()!.GetTexture("_InputMainTex"));
        });
    }

    /// <summary>
    /// An edge of 0 or less switches the copy off, so no cache texture may appear, yet the status
    /// is still Rendered.
    /// </summary>
    [Theory]
    [InlineData("-5")]
    [InlineData("0")]
    public void A_contour_edge_of_0_or_less_leaves_the_copy_unmade_and_still_draws(string edge)
    {
        GpuTest.Run(() =>
        {
            var (session, host) = Session(20, 10);
            var effect = Make("78", session, P("_InputMainTex", ParamType.MainInputTexture), P("_Edge", ParamType.Int, edge));
            Assert.Equal(RenderStatus.Rendered, effect.Render(session.textureManager.GetInputTex(), session.textureManager.GetOutputTex()));
            Assert.Empty(host.TextureCachePool.FrameLife.GetAllCacheTextures());
        });
    }

    [Fact]
    public void A_contour_smaller_than_its_edge_draws_directly_and_finds_the_edge_of_a_square()
    {
        GpuTest.Run(() =>
        {
            const int w = 64, h = 36;
            var (session, host) = Session(w, h);
            var picture = Pattern(w, h, (x, y) => x >= 20 && x < 40 && y >= 10 && y < 26 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255));
            var input = session.textureManager.GetInputTex()!;
            TextureCom.Blit(picture, input, null, -1);
            var effect = Make("78", session, P("_InputMainTex", ParamType.MainInputTexture), P("_Edge", ParamType.Int, "720"));
            var output = session.textureManager.GetOutputTex()!;
            effect.Render(input, output);
            Assert.Empty(host.TextureCachePool.FrameLife.GetAllCacheTextures());
            var p = Pixels.Read(output);
            // Lines on the square's border, nothing inside it or far from it.
            Assert.Equal(255, p[18 * w + 20].a);
            Assert.Equal(0, p[18 * w + 30].a);
            Assert.Equal(0, p[3 * w + 5].a);
        });
    }

    [Fact]
    public void A_fill_generator_draws_the_pass_of_its_mode_from_its_parameters_alone()
    {
        GpuTest.Run(() =>
        {
            const int w = 20, h = 10;
            var (session, _) = Session(w, h);
            var effect = Make("152", session);
            var mat = effect.GetMaterial()!;
            var picture = Pixels.Solid(w, h, new Color32(100, 100, 100, 255));
            var star = Pixels.Solid(4, 4, new Color32(200, 40, 40, 255));
            var points = new float[150];
            (points[0], points[1], points[2]) = (0.25f, 0.5f, 1f);
            mat.SetTexture("_InputTex", picture);
            mat.SetTexture("_InputMainTex", star);
            mat.SetFloatArray("_ArrayParams", points);
            mat.SetFloat("_OutputTexSizeBi", 2f);
            mat.SetFloat("_SizeWB", 0.4f);
            // Green occurs in neither picture, so it would show in the result if the pass read the
            // source handed to Draw.
            var junk = Pixels.Solid(w, h, new Color32(0, 255, 0, 255));

            Color32[] DrawMode(int mode)
            {
                mat.SetInt("_Mode", mode);
                return Draw(effect, junk, w, h, out _);
            }
            var lighten = DrawMode(2);
            var add = DrawMode(0);
            // Past the last blend the last one draws; below 0 every pass does, the last (normal) on top.
            var normal = DrawMode(3);
            Assert.Equal(normal, DrawMode(4));
            Assert.Equal(normal, DrawMode(99));
            // Inside the star: lighten keeps the larger channel, add sums them; elsewhere the picture.
            var inside = 5 * w + 5;
            // Per channel, lighten gives max(200, 100) = 200 and max(40, 100) = 100. Add gives 200
            // + 100, capped at 255, and 40 + 100 = 140.
            Assert.Equal(new Color32(200, 100, 100, 255), lighten[inside]);
            Assert.Equal(new Color32(255, 140, 140, 255), add[inside]);
            Assert.Equal(new Color32(100, 100, 100, 255), lighten[5 * w + 15]);
        });
    }

    [Fact]
    public void An_integer_parameter_beyond_32_bits_is_refused_naming_the_effect_and_key_and_a_keyless_one_is_passed_over()
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(6, 4);
            // The parameter without a key comes first, so the error can name _BlurValue only if
            // the null key was skipped without failing. 99999999999 is above int.MaxValue,
            // 2147483647.
            var effect = Make("12", session, P(null!, ParamType.Float, "1"), P("_BlurValue", ParamType.Int, "99999999999"));
            var e = Assert.Throws<OrvaleException>(() => effect.Render(session.textureManager.GetInputTex(), session.textureManager.GetOutputTex()));
            // The message is compared in full: effect type name, parameter key and the raw text of
            // the value.
            Assert.Equal((ExceptionCode.CheckError, "Effect_12_rapidblur 参数 _BlurValue 超出范围: paramValue=99999999999"), (e.ErrorCode, e.Message));
        });
    }

    [Fact]
    public void The_related_parameter_carrier_leaves_the_frame_as_it_came()
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(6, 4);
            var input = session.textureManager.GetInputTex()!;
            var picture = Pattern(6, 4);
            TextureCom.Blit(picture, input, null, -1);
            var effect = Make("159", session);
            var output = session.textureManager.GetOutputTex()!;
            // Unrendered does not mean that the output was left alone: the input's pixels must
            // have been copied into it.
            Assert.Equal(RenderStatus.Unrendered, effect.Render(input, output));
            Assert.Equal(Pixels.Read(input), Pixels.Read(output));
        });
    }

    [Fact]
    public void The_rotation_clears_what_its_card_leaves_uncovered()
    {
        GpuTest.Run(() =>
        {
            const int w = 16, h = 16;
            var (session, _) = Session(w, h);
            var output = session.textureManager.GetOutputTex()!;
            // The output starts opaque green, so a pixel that the effect neither draws nor clears
            // would show.
            Graphics.ClearRenderTarget(output, new Color(0, 1, 0, 1));
            var effect = Make("75", session, P("_Scale", ParamType.Vector4, "0.5,0.5,0,0"));
            var picture = Pixels.Solid(w, h, new Color32(255, 0, 0, 255));
            effect.Render(picture, output);
            var p = Pixels.Read(output);
            // At half scale the card covers only the middle of the frame. Pixel (8, 8) is on it,
            // while the corner must end up fully transparent black.
            Assert.Equal(new Color32(255, 0, 0, 255), p[8 * w + 8]);
            Assert.Equal(new Color32(0, 0, 0, 0), p[0]);
            // At its neutral values the card fills the frame exactly.
            var identity = Make("75", session);
            var pattern = Pattern(w, h);
            identity.Render(pattern, output);
            AllNear(PixelsOf(pattern), Pixels.Read(output), 1, "rotate3d neutral");
        });
    }
}
