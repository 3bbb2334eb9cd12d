/*
 * Checks the colorist, effect 81, which runs one inner effect for each adjustment with a value
 * other than zero, and effect 84, which takes several adjustments on one material. The Colorist
 * helper builds a session, the effect and a source filled with a pattern; the tests then call
 * Render and read the output. Expected pixels come from the untouched source, from an inner effect
 * drawn alone, or from the same formula computed on the CPU. Work textures are looked up in the
 * host's FrameLife pool, under keys that contain the frame size.
 */
using System.Numerics;
using Tarvo.Effects;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;
using Tarvo.Tests.Engine;
using static Tarvo.Tests.Effects.ColourKit;

namespace Tarvo.Tests.Effects;

public class ColouristTests
{
    /// <summary>
    /// The asserted cache keys end in "8x6", which is this size, so a change here has to be carried
    /// into those strings.
    /// </summary>
    private const int W = 8, H = 6;

    /// <summary>A colorist in a pre-process style binding: its "_InputMainTex" and its input are the same image.</summary>
    private static (Effect_81_colorist colorist, RenderSession session, EngineHost host, RenderTexture source) Colorist(params (string key, float value)[] values)
    {
        var (session, host) = Session(W, H);
        // The input texture parameter goes first and the values keep the caller's order. The test
        // of stage order depends on that.
        var parameters = values.Select(v => P(v.key, ParamType.Float, NumberPlus.TuString(v.value))).Prepend(P("_InputMainTex", ParamType.MainInputTexture)).ToArray();
        var colorist = (Effect_81_colorist)Make("81", session, parameters);
        var source = session.textureManager.GetInputTex()!;
        var picture = Pattern(W, H);
        // The pattern is drawn into the session's own input texture, so the temporary picture can
        // be destroyed at once.
        TextureCom.Blit(picture, source, null, -1);
        picture.Destroy();
        return (colorist, session, host, source);
    }

    [Fact]
    public void All_values_zero_leave_the_frame_unchanged_and_unrendered()
    {
        GpuTest.Run(() =>
        {
            var (colorist, session, host, source) = Colorist(("vex9_exposure", 0f), ("vex9_tonal", 0f));
            // Taken before the render, so that the check also holds if the effect were to write to
            // its source.
            var before = Pixels.Read(source);
            var output = session.textureManager.GetOutputTex()!;
            Assert.Equal(RenderStatus.Unrendered, colorist.Render(source, output));
            Assert.Equal(before, Pixels.Read(output));
            // The inner effects that received a value exist all the same, and no work texture was made.
            Assert.NotNull(colorist.GetEffect2001_exposure.GetMaterial());
            Assert.Empty(host.TextureCachePool.FrameLife.GetAllCacheTextures());
        });
    }

    [Fact]
    public void Only_the_stages_with_a_value_draw_and_their_values_reach_the_inner_key()
    {
        GpuTest.Run(() =>
        {
            var (colorist, session, host, source) = Colorist(("vex9_tonal", 0.5f), ("vex9_exposure", 0f));
            // The tonal effect drawn alone is the reference. Its level and its lookup texture are
            // set up by hand here, steps which the colorist has to do for its inner effect.
            var reference = (Effect_2006_tonal)Make("2006", session);
            reference.SetupKeyframeValue("_Level", new OrvaleDynamic<float>(0.5f));
            reference.CoreSetupAutoCreate("_LutTex");
            var expected = Draw(reference, source, W, H, out _);

            var output = session.textureManager.GetOutputTex()!;
            Assert.Equal(RenderStatus.Rendered, colorist.Render(source, output));
            // Exact equality is possible because a single stage runs, with the same inner effect
            // and level as the reference. The exposure of 0 must add no pass.
            Assert.Equal(expected, Pixels.Read(output));
            Assert.Equal(0.5f, colorist.v_vex9_tonal);
            // The colorist's own material gets none of the stage values.
            Assert.DoesNotContain("vex9_tonal", colorist.GetMaterial()!.PropertyNames);
            Assert.Equal("Effect_81_colorist_input_8x6", colorist.v_key_input);
            Assert.NotNull(host.TextureCachePool.FrameLife.GetCacheTexture("Effect_81_colorist_output_8x6"));
        });
    }

    [Fact]
    public void Stages_run_in_table_order_whatever_the_order_of_the_plan()
    {
        GpuTest.Run(() =>
        {
            // Contrast listed before exposure still runs after it: contrast(exposure(c)).
            var (colorist, session, _, source) = Colorist(("vex9_contrast", 0.6f), ("vex9_exposure", 0.4f));
            var picture = Pixels.Read(source);
            var output = session.textureManager.GetOutputTex()!;
            colorist.Render(source, output);
            // The contrast slope is 1 + 0.45 * 0.6 = 1.27 and the exposure gain is 2^(1.25 * 0.4),
            // about 1.414. A channel at 0.5 goes to 0.707, stored as 180, and then to about 194.
            // In the reverse order contrast would leave 0.5 where it is and the result would be
            // 180, so the two orders can be told apart.
            var k = 1f + 0.45f * 0.6f;
            var expected = Map(picture, c =>
            {
                var rgb = Vector3.Clamp(new Vector3(c.X, c.Y, c.Z) * MathF.Pow(2f, 1.25f * 0.4f), Vector3.Zero, Vector3.One);
                // The first stage's result is rounded to 8 bits before the second reads it, as
                // happens when it passes through a work texture.
                rgb = ToVector3(Quantise(rgb));
                rgb = Vector3.Clamp((rgb - new Vector3(0.5f)) * k + new Vector3(0.5f), Vector3.Zero, Vector3.One);
                return new Vector4(rgb, c.W);
            });
            AllNear(expected, Pixels.Read(output), 1, "exposure then contrast");
        });
    }

    /// <summary>
    /// The alpha of 1 only fills the fourth channel; ToVector3 drops it again.
    /// </summary>
    private static Color32 Quantise(Vector3 v) => ToColor32(new Vector4(v, 1));

    private static Vector3 ToVector3(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f);

    [Fact]
    public void Keys_match_exactly_so_a_misspelt_vignette_reaches_the_own_material_and_runs_no_stage()
    {
        GpuTest.Run(() =>
        {
            // The field for this stage is v_vex9_darkComer, so the key used here differs from it
            // in spelling. A key that matches no stage is treated as an ordinary parameter and set
            // on the colorist's own material.
            var (colorist, session, _, source) = Colorist(("vex9_darkCorner", 0.8f));
            var before = Pixels.Read(source);
            var output = session.textureManager.GetOutputTex()!;
            Assert.Equal(RenderStatus.Unrendered, colorist.Render(source, output));
            Assert.Equal(before, Pixels.Read(output));
            Assert.Equal(0f, colorist.v_vex9_darkComer);
            Assert.Equal(0.8f, colorist.GetMaterial()!.GetFloat("vex9_darkCorner"));
        });
    }

    [Fact]
    public void A_release_removes_the_shared_work_textures_and_forgets_the_inner_effects()
    {
        GpuTest.Run(() =>
        {
            var (colorist, session, host, source) = Colorist(("vex9_saturation", -1f));
            var output = session.textureManager.GetOutputTex()!;
            colorist.Render(source, output);
            // Saturation -1 is grey.
            var grey = Map(Pixels.Read(source), c => new Vector4(new Vector3(0.299f * c.X + 0.587f * c.Y + 0.114f * c.Z), c.W));
            AllNear(grey, Pixels.Read(output), 1, "grey");

            // Fetched before the release, because afterwards the property hands out a new effect
            // and the old one could no longer be examined.
            var inner = colorist.GetEffect2008_saturation;
            var frameLife = host.TextureCachePool.FrameLife;
            Assert.NotNull(frameLife.GetCacheTexture("Effect_81_colorist_input_8x6"));
            colorist.ReleaseObsoleteResources(session);
            Assert.Null(frameLife.GetCacheTexture("Effect_81_colorist_input_8x6"));
            Assert.Null(frameLife.GetCacheTexture("Effect_81_colorist_output_8x6"));
            Assert.Null(inner.GetMaterial());
            Assert.NotSame(inner, colorist.GetEffect2008_saturation);
        });
    }

    [Fact]
    public void Combine_binds_textures_only_while_their_value_is_not_zero_and_makes_its_curves_once()
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(W, H);
            var autos = new[] { "vex9_brightness_CurveMinLightTex", "vex9_brightness_CurveMaxLightTex", "vex9_highlight_LutTex", "vex9_shadow_LutTex",
                "vex9_tonal_LutTex", "vex9_colorTemperature_LutTex" };
            // Each Prepend puts its item in front, so the list starts with the values and ends
            // with the textures. Highlight is given as 0 and tonal is not given at all; both must
            // leave their lookup texture unbound.
            var a = Make("84", session, autos.Select(k => P(k, ParamType.AutoCreate)).Prepend(P("vex9_highlight", ParamType.Float, "0"))
                .Prepend(P("vex9_brightness", ParamType.Float, "0.5")).ToArray());
            var b = Make("84", session, autos.Select(k => P(k, ParamType.AutoCreate)).Prepend(P("vex9_brightness", ParamType.Float, "-0.5")).ToArray());
            var input = session.textureManager.GetInputTex()!;
            a.Render(input, session.textureManager.GetOutputTex());
            b.Render(input, session.textureManager.GetOutputTex());
            var ma = a.GetMaterial()!;
            Assert.NotNull(ma.GetTexture("vex9_brightness_CurveMinLightTex"));
            // Two effects with brightness of opposite sign must hold the very same texture object,
            // which shows that the curve is made once and shared.
            Assert.Same(ma.GetTexture("vex9_brightness_CurveMaxLightTex"), b.GetMaterial()!.GetTexture("vex9_brightness_CurveMaxLightTex"));
            Assert.Null(ma.GetTexture("vex9_highlight_LutTex"));
            Assert.Null(ma.GetTexture("vex9_tonal_LutTex"));
            Assert.Equal(0.5f, ma.GetFloat("vex9_brightness"));
        });
    }

    [Fact]
    public void Combine_draws_brightness_and_temperature_like_the_single_adjustments()
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(W, H);
            var picture = Pattern(W, H);
            // Brightness is listed at 0 with its curve requested, so it must add nothing and the
            // result is the temperature alone.
            var combine = Make("84", session, P("vex9_colorTemperature", ParamType.Float, "0.7"), P("vex9_colorTemperature_LutTex", ParamType.AutoCreate),
                P("vex9_brightness", ParamType.Float, "0"), P("vex9_brightness_CurveMaxLightTex", ParamType.AutoCreate));
            var input = session.textureManager.GetInputTex()!;
            TextureCom.Blit(picture, input, null, -1);
            var output = session.textureManager.GetOutputTex()!;
            combine.Render(input, output);
            var expected = Map(PixelsOf(picture), c =>
            {
                var rgb = new Vector3(c.X, c.Y, c.Z);
                // The value is the weight between the colour and its fully adjusted form: if the
                // adjustment takes a channel from 0.5 to 0.6, a value of 0.7 gives 0.57.
                return new Vector4(Vector3.Lerp(rgb, Adjust("Effect_2007_colorTemp", true, rgb), 0.7f), c.W);
            });
            AllNear(expected, Pixels.Read(output), 2, "temperature");
            picture.Destroy();
        });
    }
}
