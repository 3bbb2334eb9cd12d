/*
 * Compares the colour adjustment effects with results worked out on the CPU. Three groups are
 * covered: effects that map a slider to an intensity (2001, 2003, 2009), wrappers that hand their
 * work to an inner lookup effect (2004 to 2007), and the brightness curves (2002). Each test
 * builds its session and effects inside GpuTest.Run, renders a small image or inspects the
 * material, and allows a level or two of rounding where it compares drawn pixels. Reference and
 * Table supply the expected formulas and curves.
 */
using System.Numerics;
using Tarvo.Effects;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;
using static Tarvo.Tests.Effects.ColourKit;

namespace Tarvo.Tests.Effects;

public class ColourAdjustmentTests
{
    /// <summary>
    /// The expected values follow the slider's sign. 2001 scales by 1.25 both ways, so 0.4 gives
    /// 0.5. 2003 gives 1 + 0.45 = 1.45 at the top and 1 - 0.27 = 0.73 at the bottom. 2009 scales
    /// positive levels by 0.9, so 0.5 gives 0.45, and leaves negative ones as they are.
    /// </summary>
    [Theory]
    [InlineData("2001", 0.4f, 0.5f)]
    [InlineData("2001", -1f, -1.25f)]
    [InlineData("2003", 1f, 1.45f)]
    [InlineData("2003", -1f, 0.73f)]
    [InlineData("2003", 0f, 1f)]
    [InlineData("2009", 0.5f, 0.45f)]
    [InlineData("2009", -0.5f, -0.5f)]
    public void A_mapped_slider_sets_only_the_mapped_intensity(string id, float level, float intensity)
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(4, 4);
            var effect = Make(id, session, P("_Level", ParamType.Float, NumberPlus.TuString(level)), P("_Other", ParamType.Float, "0.25"));
            effect.Render(Pixels.Solid(4, 4, new Color32(1, 2, 3, 255)), new RenderTexture(4, 4));
            var mat = effect.GetMaterial()!;
            Assert.Equal(intensity, mat.GetFloat("_Intensity"), 5);
            // The raw slider key must be swallowed by the mapping; only the derived intensity
            // reaches the material.
            Assert.DoesNotContain("_Level", mat.PropertyNames);
            // Other keys take the base behaviour.
            Assert.Equal(0.25f, mat.GetFloat("_Other"));
        });
    }

    /// <summary>
    /// The sign of the level picks where the table starts, 0.5 above zero and 0 otherwise, and its
    /// size becomes the strength. So -0.3 gives start 0 and strength 0.3, and a level of 0 gives
    /// strength 0, which leaves the picture unmixed.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.5f, 0.3f)]
    [InlineData(-0.3f, 0f, 0.3f)]
    [InlineData(0f, 0f, 0f)]
    public void A_lookup_wrapper_hands_layout_and_control_to_its_inner_lookup_effect(float level, float tableStart, float strength)
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(4, 4);
            var wrapper = (Effect_2004_highlight)Make("2004", session,
                P("_Level", ParamType.Float, NumberPlus.TuString(level)), P("_LutTex", ParamType.AutoCreate));
            wrapper.Render(Pixels.Solid(4, 4, new Color32(100, 150, 200, 255)), new RenderTexture(4, 4));
            var inner = wrapper.GetEffect2000;
            Assert.IsType<Effect_2000_lut>(inner);
            var lut = inner.GetMaterial()!;
            // The layout is the same for the three levels; only the control vector below follows
            // the slider.
            Assert.Equal(new Vector4(63f, 0.125f, 8f, 0.001953125f), lut.GetVector("_LutDataParam"));
            Assert.Equal(new Vector4(0.5f, tableStart, 0f, strength), lut.GetVector("_LutControlParam"));
            Assert.NotNull(lut.GetTexture("_LutTex"));
            // The wrapper's own material receives neither the slider nor the image.
            var own = wrapper.GetMaterial()!;
            Assert.DoesNotContain("_Level", own.PropertyNames);
            Assert.DoesNotContain("_LutDataParam", own.PropertyNames);
            Assert.Null(own.GetTexture("_LutTex"));
        });
    }

    /// <summary>
    /// The values match the parameters of the theory below in order: effect id, table image, slider
    /// level. The levels include both signs, both full ends and zero, where the source must come
    /// back unchanged.
    /// </summary>
    public static IEnumerable<object[]> Wrappers => new[]
    {
        new object[] { "2004", "Effect_2004_whiteColor", 0.6f },
        new object[] { "2005", "Effect_2005_blackColor", -0.7f },
        new object[] { "2006", "Effect_2006_tonal", 1f },
        new object[] { "2007", "Effect_2007_colorTemp", -1f },
        new object[] { "2007", "Effect_2007_colorTemp", 0f },
    };

    [Theory]
    [MemberData(nameof(Wrappers))]
    public void A_lookup_wrapper_draws_its_table_mixed_by_the_slider(string id, string image, float level)
    {
        GpuTest.Run(() =>
        {
            const int w = 8, h = 6;
            var (session, _) = Session(w, h);
            var source = Pattern(w, h);
            var effect = Make(id, session, P("_InputMainTex", ParamType.MainInputTexture), P("_Level", ParamType.Float, NumberPlus.TuString(level)),
                P("_LutTex", ParamType.AutoCreate));
            var ring = session.textureManager.GetInputTex()!;
            // The source has to be in the session's input texture before the render, as that is
            // the texture handed to the effect.
            TextureCom.Blit(source, ring, null, -1);
            var output = session.textureManager.GetOutputTex()!;
            Assert.Equal(RenderStatus.Rendered, effect.Render(ring, output));
            var expected = Map(PixelsOf(source), c =>
            {
                var rgb = new Vector3(c.X, c.Y, c.Z);
                // The size of the level is the share of the table's colour and its sign chooses
                // the table's half. At -0.7 the result is 30% source and 70% the colour from the
                // negative half; alpha passes through.
                var adjusted = Vector3.Lerp(rgb, Adjust(image, level > 0, rgb), MathF.Abs(level));
                return new Vector4(adjusted, c.W);
            });
            AllNear(expected, Pixels.Read(output), 2, id);
            effect.ReleaseObsoleteResources(session);
        });
    }

    [Fact]
    public void A_wrapper_release_releases_its_inner_effect_and_a_later_use_makes_a_new_one()
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(4, 4);
            var wrapper = (Effect_2006_tonal)Make("2006", session);
            var inner = wrapper.GetEffect2000;
            wrapper.ReleaseObsoleteResources(session);
            // The inner effect has no owner but the wrapper, so its material must go with the
            // wrapper's release. Reading GetEffect2000 afterwards builds a fresh effect instead of
            // returning the released one.
            Assert.Null(inner.GetMaterial());
            Assert.NotSame(inner, wrapper.GetEffect2000);
        });
    }

    [Theory]
    [InlineData("2001", "_Level", 0.7f)]
    [InlineData("2001", "_Level", -0.6f)]
    [InlineData("2003", "_Level", 0.8f)]
    [InlineData("2003", "_Level", -1f)]
    [InlineData("2009", "_Level", 0.9f)]
    [InlineData("2009", "_Level", -0.5f)]
    [InlineData("2001", "_Level", 0f)]
    [InlineData("2003", "_Level", 0f)]
    [InlineData("2009", "_Level", 0f)]
    public void A_mapped_adjustment_draws_its_formula_and_the_identity_at_zero(string id, string key, float level)
    {
        GpuTest.Run(() =>
        {
            const int w = 7, h = 5;
            var (session, _) = Session(w, h);
            var source = Pattern(w, h);
            var effect = Make(id, session);
            // The level arrives here by the keyframe route, not in the parameter list as in the
            // first test, so both routes have to end in the same mapping.
            effect.SetupKeyframeValue(key, new OrvaleDynamic<float>(level));
            var drawn = Draw(effect, source, w, h, out var status);
            Assert.Equal(RenderStatus.Rendered, status);
            var expected = Map(PixelsOf(source), c => Reference(id, level, c));
            AllNear(expected, drawn, 1, id);
        });
    }

    /// <summary>
    /// Works out the expected colour on the 0 to 1 scale with the same slider mapping as the first
    /// test. An id without a case comes back unchanged apart from the clamp.
    /// </summary>
    private static Vector4 Reference(string id, float level, Vector4 c)
    {
        var rgb = new Vector3(c.X, c.Y, c.Z);
        switch (id)
        {
            case "2001":
                // The gain is a power of two: a level of 0 gives 1, the identity, and 0.7 gives 2
                // to the power 0.875, about 1.83.
                rgb *= MathF.Pow(2f, 1.25f * level);
                break;
            case "2003":
                var k = level > 0 ? 1f + 0.45f * level : 1f + 0.27f * level;
                // Contrast pivots on mid grey, which stays put. At level -1 the factor is 0.73, so
                // white moves from 1 to 0.5 * 0.73 + 0.5 = 0.865.
                rgb = (rgb - new Vector3(0.5f)) * k + new Vector3(0.5f);
                break;
            case "2009":
                var intensity = level > 0 ? 0.9f * level : level;
                var spread = MathF.Max(c.X, MathF.Max(c.Y, c.Z)) - MathF.Min(c.X, MathF.Min(c.Y, c.Z));
                var grey = new Vector3(0.299f * c.X + 0.587f * c.Y + 0.114f * c.Z);
                // The less saturated a colour is, the more it moves: an intensity of -0.5 with a
                // spread of 0.2 gives 1 - 0.5 * 0.8 = 0.6, while a spread of 1 gives 1 and no
                // change. Factors above 1 push the colour away from grey, since Vector3.Lerp does
                // not limit the amount.
                rgb = Vector3.Lerp(grey, rgb, 1f + intensity * (1f - spread));
                break;
        }
        // An 8-bit target cannot hold values outside 0 to 1, so the formula must be cut to that
        // range before the comparison.
        return new Vector4(Vector3.Clamp(rgb, Vector3.Zero, Vector3.One), c.W);
    }

    [Fact]
    public void Brightness_curves_are_the_tone_curves_of_their_points_shared_by_every_instance()
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(4, 4);
            var a = Make("2002", session);
            var b = Make("2002", session);
            a.CoreSetupAutoCreate("_CurveMinLightTex");
            a.CoreSetupAutoCreate("_CurveMaxLightTex");
            b.CoreSetupAutoCreate("_CurveMinLightTex");
            b.CoreSetupAutoCreate("_CurveMaxLightTex");
            var min = (Texture2D)a.GetMaterial()!.GetTexture("_CurveMinLightTex")!;
            var max = (Texture2D)a.GetMaterial()!.GetTexture("_CurveMaxLightTex")!;
            // The two instances must hold the very same texture objects, which is why the release
            // of one must not destroy them further down: the other still draws with them.
            Assert.Same(min, b.GetMaterial()!.GetTexture("_CurveMinLightTex"));
            Assert.Same(max, b.GetMaterial()!.GetTexture("_CurveMaxLightTex"));

            var expectMin = Table((0, 0), (70, 8), (127, 37), (201, 123), (255, 255));
            var expectMax = Table((0, 0), (43, 112), (127, 217), (188, 247), (255, 255));
            for (var i = 0; i < 256; i++)
            {
                var pm = min.GetPixel32(i, 0);
                var px = max.GetPixel32(i, 0);
                // The curve is in alpha (value / 256); red, green and blue keep the identity.
                Assert.Equal(Stored(expectMin[i]), pm.a);
                Assert.Equal(Stored(expectMax[i]), px.a);
                Assert.Equal(Stored(i), pm.r);
            }

            // Releasing one instance destroys neither curve.
            a.ReleaseObsoleteResources(session);
            Assert.False(min.IsDestroyed);
            Assert.False(max.IsDestroyed);
        });
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(-0.8f)]
    [InlineData(0f)]
    public void Brightness_draws_its_curve_mixed_by_the_intensity(float intensity)
    {
        GpuTest.Run(() =>
        {
            const int w = 9, h = 4;
            var (session, _) = Session(w, h);
            var source = Pattern(w, h);
            var effect = Make("2002", session, P("_Intensity", ParamType.Float, NumberPlus.TuString(intensity)),
                P("_CurveMinLightTex", ParamType.AutoCreate), P("_CurveMaxLightTex", ParamType.AutoCreate));
            var ring = session.textureManager.GetInputTex()!;
            TextureCom.Blit(source, ring, null, -1);
            var output = session.textureManager.GetOutputTex()!;
            effect.Render(ring, output);
            // Intensities above zero use the bright curve and the rest the dark one. At 0 the
            // choice has no effect, because the mixing factor k is then 0.
            var table = intensity > 0 ? Table((0, 0), (43, 112), (127, 217), (188, 247), (255, 255))
                : Table((0, 0), (70, 8), (127, 37), (201, 123), (255, 255));
            var k = MathF.Abs(intensity);
            var expected = PixelsOf(source).Select(p => new Color32(Mix(p.r), Mix(p.g), Mix(p.b), p.a)).ToArray();
            AllNear(expected, Pixels.Read(output), 1, "brightness");

            // Blends a channel with its stored curve value; the division and multiplication by 256
            // cancel, leaving the stored byte over 255. For v = 127 at 0.6 the curve holds 217,
            // stored as about 0.85, so the result is 0.498 + 0.35 * 0.6, about 0.71.
            byte Mix(byte v) => Byte(v / 255f + (Stored(table[v]) / 256f * 256f / 255f - v / 255f) * k);
        });
    }

    /// <summary>
    /// Builds the expected 256 entries with TCurve itself, so the brightness tests check the
    /// points, the storage and the mixing, not the curve fitting. The points go in after Reset and
    /// before MakeCurve, and the clone keeps the result independent of the curve object.
    /// </summary>
    private static int[] Table(params (int x, int y)[] points)
    {
        var curve = new TCurve();
        curve.Reset();
        foreach (var (x, y) in points) curve.Append(x, y);
        curve.MakeCurve();
        return (int[])curve.Table.Clone();
    }

    // A table value v is stored as v / 256 in an 8-bit channel.
    private static byte Stored(int v) => Byte(v / 256f);
}
