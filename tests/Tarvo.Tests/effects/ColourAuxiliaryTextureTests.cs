/*
 * Checks the effects that prepare textures for colour passes: the reduced Gaussian blur (1009),
 * the curve text baked into a 256-texel lookup (1040), and owners such as 1022 and 75 that hold
 * inner effects. A drawing test gets a session and host from Session, binds an effect with Make,
 * feeds it through SetupKeyframeValue, SetupTexture or document parameters, and draws with DoBlit
 * or Render. Intermediate textures are looked up by key in the host's frame-life cache, so they
 * must be read before ReleaseObsoleteResources removes them. Expected curve values come from Table
 * and Stored. Bodies that touch textures run inside GpuTest.Run.
 */
using Tarvo.Effects;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;
using static Tarvo.Tests.Effects.ColourKit;

namespace Tarvo.Tests.Effects;

public class ColourAuxiliaryTextureTests
{
    /// <summary>
    /// The level divides both sides, then the longer side is brought down to the limit with the
    /// proportions kept. 1080 × 1920 at level 4 gives 270 × 480, and the limit of 400 scales that
    /// by 400 / 480 to 225 × 400. At level 2 the result, 540 × 960, is already under 2000 and
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 4f, 400, 225, 400)]
    [InlineData(1080, 1920, 2f, 2000, 540, 960)]
    [InlineData(1080, 1920, 1f, 80, 45, 80)]
    [InlineData(1920, 1080, 1f, 80, 80, 45)]
    [InlineData(100, 60, 3f, 2000, 33, 20)]
    // A level below 1 acts as 1 and a limit below 1 as 1; the working size keeps at least a pixel a side.
    [InlineData(1080, 1920, 0f, 400, 225, 400)]
    [InlineData(100, 60, -1f, 2000, 100, 60)]
    [InlineData(100, 60, float.NaN, 2000, 100, 60)]
    [InlineData(100, 60, 0.001f, 2000, 100, 60)]
    [InlineData(100, 60, 1e9f, 2000, 1, 1)]
    [InlineData(100, 60, 1f, -5, 1, 1)]
    public void The_blur_works_at_the_pyramid_level_and_longest_side_limit(int w, int h, float level, int length, int ew, int eh)
        => Assert.Equal((ew, eh), Effect_1009_makeFastGuassBlurTexture.WorkingSize(w, h, level, length));

    /// <summary>
    /// The values are passed as text, the form in which document parameters hold them, and
    /// OrvaleDynamic turns them into floats. They are set before the first draw because the working
    /// size and the kernel depend on them.
    /// </summary>
    private static Effect_1009_makeFastGuassBlurTexture Blur(RenderSession session, string level, string length, string amount)
    {
        var blur = (Effect_1009_makeFastGuassBlurTexture)Make("1009", session);
        blur.SetupKeyframeValue("_PyramidLevel", new OrvaleDynamic<float>(level));
        blur.SetupKeyframeValue("_StandLength", new OrvaleDynamic<float>(length));
        blur.SetupKeyframeValue("_StandAmount", new OrvaleDynamic<float>(amount));
        return blur;
    }

    /// <summary>
    /// A copied source lands under _key1 and the blurred result under _key2. The order of the two
    /// draws matters: an empty _key1 shows that the first source was used directly only while no
    /// copying draw has come before it.
    /// </summary>
    [Fact]
    public void The_blur_copies_a_source_of_another_size_and_uses_one_of_the_working_size_as_it_is()
    {
        GpuTest.Run(() =>
        {
            var (session, host) = Session(40, 20);
            var frameLife = host.TextureCachePool.FrameLife;
            var blur = Blur(session, "1", "400", "5");
            var exact = new RenderTexture(40, 20);
            blur.SetupTexture("_InputMainTex", exact);
            Assert.Equal(RenderStatus.Rendered, blur.DoBlit(null, new RenderTexture(40, 20)));
            Assert.Null(frameLife.GetCacheTexture(blur._key1));
            Assert.Equal((40, 20), (frameLife.GetCacheTexture(blur._key2)!.Width, frameLife.GetCacheTexture(blur._key2)!.Height));

            // Same width, other height: still copied to the working size.
            blur.SetupTexture("_InputMainTex", new RenderTexture(40, 21));
            blur.DoBlit(null, new RenderTexture(40, 20));
            Assert.Equal((40, 20), (frameLife.GetCacheTexture(blur._key1)!.Width, frameLife.GetCacheTexture(blur._key1)!.Height));

            blur.ReleaseObsoleteResources(session);
            Assert.Null(frameLife.GetCacheTexture(blur._key2));
        });
    }

    /// <summary>
    /// The reach is how many texels the kernel spreads to each side: amount 5 reaches 2 and amount
    /// 10 reaches 3. The limit of 400 is above the longest side, 21, so the working size equals the
    /// image and the spread can be counted in image texels.
    /// </summary>
    [Theory]
    [InlineData("5", 2)]
    [InlineData("10", 3)]
    public void The_blur_is_two_gaussian_passes_of_its_kernel(string amount, int reach)
    {
        GpuTest.Run(() =>
        {
            const int w = 21, h = 11;
            var (session, _) = Session(w, h);
            var blur = Blur(session, "1", "400", amount);
            // One white texel: the result is the separable kernel, spread exactly as far as its taps.
            var picture = Pattern(w, h, (x, y) => x == 10 && y == 5 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255));
            blur.SetupTexture("_InputMainTex", picture);
            var p = Draw(blur, picture, w, h, out _);
            // Pixels are indexed row by row, so 5 * w + 10 = 115 is the white texel. The centre
            // must outweigh its neighbour, the texel at the reach must still receive light, and
            // the one two further must be exactly black. These run along the row; the last check
            // compares rows 4 and 6 and so covers the vertical pass.
            Assert.True(p[5 * w + 10].r > p[5 * w + 11].r);
            Assert.True(p[5 * w + 10 + reach].r > 0, "inside the kernel");
            Assert.Equal(0, p[5 * w + 10 + reach + 2].r);
            Assert.Equal(p[(5 + 1) * w + 10].r, p[(5 - 1) * w + 10].r);
        });
    }

    /// <summary>
    /// Amount 7 has no kernel, and the draw must throw instead of picking a near one. Setting the
    /// value succeeds; the failure comes at DoBlit, and its message prints the numbers in short
    /// form, 2 and not 2.0.
    /// </summary>
    [Fact]
    public void Another_kernel_size_fails_with_its_values()
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(8, 8);
            var blur = Blur(session, "2", "80.5", "7");
            blur.SetupTexture("_InputMainTex", new RenderTexture(8, 8));
            var e = Assert.Throws<OrvaleException>(() => blur.DoBlit(null, new RenderTexture(8, 8)));
            Assert.Equal((ExceptionCode.CheckError, "没有实现这种变化，PyramidLevel=2 StandLength=80.5 StandAmount=7"), (e.ErrorCode, e.Message));
        });
    }

    /// <summary>
    /// Extreme numbers arrive here through the parameters, not through a direct call of
    /// WorkingSize. A limit of -3 acts as 1 and leaves a single pixel, while 1e30 is far beyond the
    /// int range and must not turn into a zero or negative size.
    /// </summary>
    [Theory]
    [InlineData("-1", "400")]
    [InlineData("0", "-3")]
    [InlineData("1e30", "1e30")]
    public void The_blur_draws_whatever_its_level_and_limit(string level, string length)
    {
        GpuTest.Run(() =>
        {
            var (session, host) = Session(8, 6);
            var blur = Blur(session, level, length, "5");
            blur.SetupTexture("_InputMainTex", new RenderTexture(8, 6));
            Assert.Equal(RenderStatus.Rendered, blur.DoBlit(null, new RenderTexture(8, 6)));
            var result = host.TextureCachePool.FrameLife.GetCacheTexture(blur._key2)!;
            Assert.InRange(result.Width, 1, 8);
            Assert.InRange(result.Height, 1, 6);
        });
    }

    /// <summary>
    /// Builds a reference curve by handing the points to TCurve without any XML, so comparisons
    /// test parsing, channel choice and storage but not the shape of the curve. The ps flag has to
    /// select both the append and the make call, as the two variants come in pairs.
    /// </summary>
    private static int[] Table(bool ps, params (int x, int y)[] points)
    {
        var curve = new TCurve();
        curve.Reset();
        foreach (var (x, y) in points)
        {
            if (ps) curve.AppendPS(x, y);
            else curve.Append(x, y);
        }
        if (ps) curve.MakeCurvePS();
        else curve.MakeCurve();
        return (int[])curve.Table.Clone();
    }

    /// <summary>
    /// A table entry is stored as v / 256, not v / 255, and then rounded to a byte: 255 reads back
    /// as 254 (from 254.004), while 64 stays 64 (from 63.75).
    /// </summary>
    private static byte Stored(int v) => Byte(v / 256f);

    /// <summary>
    /// Elements apply from left to right: ALL replaces what R wrote, and the later G replaces the
    /// green of ALL, so red, blue and alpha hold the ALL curve. The unknown element X, the item
    /// with two equals signs and abc are passed over without an exception.
    /// </summary>
    [Fact]
    public void A_curve_text_bakes_its_channels_in_element_order_and_skips_bad_items()
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(4, 4);
            var effect = (Effect_1040_makeCurveParam)Make("1040", session);
            effect.SetupKeyframeValue("_Params", new OrvaleDynamic<string>("<R>0=0,255=255,1=2=3,abc</R><X>5=5</X><ALL>128=64</ALL><G>20=200,230=40</G>"));
            var texture = effect.curveTex!;
            var all = Table(false, (128, 64));
            var green = Table(false, (20, 200), (230, 40));
            for (var i = 0; i < 256; i++)
            {
                var p = texture.GetPixel32(i, 0);
                Assert.Equal((Stored(all[i]), Stored(green[i]), Stored(all[i]), Stored(all[i])), (p.r, p.g, p.b, p.a));
            }
        });
    }

    /// <summary>
    /// BakeCount is the probe. The identical text leaves it at 1, and so does _EnablePS 0, which
    /// matches the variant already in use. Setting 1 raises it to 2 without a new _Params, so the
    /// effect has to keep the last text.
    /// </summary>
    [Fact]
    public void An_unchanged_text_bakes_once_and_switching_the_variant_bakes_again_from_the_stored_text()
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(4, 4);
            var effect = (Effect_1040_makeCurveParam)Make("1040", session);
            const string text = "<B>0=30,100=160,255=220</B>";
            effect.SetupKeyframeValue("_Params", new OrvaleDynamic<string>(text));
            effect.SetupKeyframeValue("_Params", new OrvaleDynamic<string>(text));
            Assert.Equal(1, effect.BakeCount);
            effect.SetupKeyframeValue("_EnablePS", new OrvaleDynamic<int>(0));
            Assert.Equal(1, effect.BakeCount);
            effect.SetupKeyframeValue("_EnablePS", new OrvaleDynamic<int>(1));
            Assert.Equal(2, effect.BakeCount);
            Assert.True(effect.bUseNewCurve);
            var ps = Table(true, (0, 30), (100, 160), (255, 220));
            for (var i = 0; i < 256; i++) Assert.Equal(Stored(ps[i]), effect.curveTex!.GetPixel32(i, 0).b);
        });
    }

    /// <summary>
    /// A broken document or a number beyond the int range is refused, unlike a malformed item such
    /// as abc, which is skipped. The DOCTYPE row shows that an entity declaration is rejected and
    /// not expanded. Only the start of the message is compared, so further detail may follow the
    /// reason.
    /// </summary>
    [Theory]
    [InlineData("<R>0=0</G>", "XML 异常: ")]
    [InlineData("<!DOCTYPE x [<!ENTITY e \"1\">]><R>&e;=0</R>", "XML 异常: ")]
    [InlineData("<R>99999999999=5</R>", "点超出范围: 99999999999=5")]
    [InlineData("nest", "XML 嵌套超过 16 层")]
    public void A_curve_text_that_cannot_be_read_is_refused_naming_the_effect_and_key_and_again_at_the_next_draw(string text, string why)
    {
        // Nesting is read as a stream and refused at the limit: 300,000 levels cost no stack.
        if (text == "nest") text = string.Concat(Enumerable.Repeat("<R>", 300_000)) + string.Concat(Enumerable.Repeat("</R>", 300_000));
        GpuTest.Run(() =>
        {
            var (session, _) = Session(4, 4);
            var effect = (Effect_1040_makeCurveParam)Make("1040", session);
            // The same text is set twice because an unchanged text is normally not baked again. A
            // refused one must not be remembered as done, or the second draw would pass silently.
            for (var draw = 0; draw < 2; draw++)
            {
                var e = Assert.Throws<OrvaleException>(() => effect.SetupKeyframeValue("_Params", new OrvaleDynamic<string>(text)));
                Assert.Equal(ExceptionCode.CheckError, e.ErrorCode);
                Assert.StartsWith("Effect_1040_makeCurveParam _Params " + why, e.Message);
            }
            Assert.Equal(0, effect.BakeCount);
        });
    }

    /// <summary>
    /// The text is gathered through the nested i element and the CDATA section, so green gets
    /// 20=200,230=40. The comment is ignored, and the empty B leaves blue as the identity, where
    /// entry i holds i.
    /// </summary>
    [Fact]
    public void A_curve_text_reads_the_inner_text_of_nested_elements_as_its_points()
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(4, 4);
            var effect = (Effect_1040_makeCurveParam)Make("1040", session);
            effect.SetupKeyframeValue("_Params", new OrvaleDynamic<string>("<G>20=<i>200</i>,<![CDATA[230=40]]></G><!-- note --><B/>"));
            var green = Table(false, (20, 200), (230, 40));
            for (var i = 0; i < 256; i++) Assert.Equal((Stored(green[i]), Stored(i)), (effect.curveTex!.GetPixel32(i, 0).g, effect.curveTex.GetPixel32(i, 0).b));
        });
    }

    /// <summary>
    /// Green and blue have no element of their own, so they pass through identity tables before the
    /// alpha table is applied to all three colours. A red of 0 becomes alpha[red[0]], not
    /// red[alpha[0]]. The picture's own alpha is expected unchanged, and the tolerance of 2 leaves
    /// room for rounding.
    /// </summary>
    [Fact]
    public void The_curve_pass_draws_every_channel_through_its_table_then_the_alpha_table()
    {
        GpuTest.Run(() =>
        {
            const int w = 16, h = 4;
            var (session, _) = Session(w, h);
            var effect = Make("1040", session, P("_Params", ParamType.String, "<R>0=40,255=255</R><A>0=0,128=200,255=255</A>"));
            var picture = Pattern(w, h);
            var input = session.textureManager.GetInputTex()!;
            TextureCom.Blit(picture, input, null, -1);
            var output = session.textureManager.GetOutputTex()!;
            effect.Render(input, output);
            var red = Table(false, (0, 40), (255, 255));
            var alpha = Table(false, (0, 0), (128, 200), (255, 255));
            // Table entries read back as value / 256 × 256 / 255, that is the value itself.
            var expected = PixelsOf(picture).Select(p => new Color32((byte)alpha[red[p.r]], (byte)alpha[p.g], (byte)alpha[p.b], p.a)).ToArray();
            AllNear(expected, Pixels.Read(output), 2, "curve");
        });
    }

    /// <summary>
    /// The limit of the inner blur shows in the working size: 1920 reduced to 80 gives 1080 × 80 /
    /// 1920 = 45 for 1010, and reduced to 400 gives 225 for 1022. Only that texture is small; the
    /// blurred one bound to the material has the frame's size again.
    /// </summary>
    [Theory]
    [InlineData("1010", 45, 80)]
    [InlineData("1022", 225, 400)]
    public void The_hdr_and_skin_effects_blur_their_main_input_at_their_own_working_size(string id, int bw, int bh)
    {
        GpuTest.Run(() =>
        {
            const int w = 1080, h = 1920;
            var (session, host) = Session(w, h);
            var autos = id == "1010" ? new[] { "_InputTex" } : new[] { "_InputTex", "_CurveTex" };
            var effect = Make(id, session, autos.Select(k => P(k, ParamType.AutoCreate)).Prepend(P("_InputMainTex", ParamType.MainInputTexture)).ToArray());
            effect.Render(session.textureManager.GetInputTex(), session.textureManager.GetOutputTex());
            var frameLife = host.TextureCachePool.FrameLife;
            var working = frameLife.GetCacheTexture("Effect_1009_makeFastGuassBlurTexture_opTex")!;
            Assert.Equal((bw, bh), (working.Width, working.Height));
            var key = id == "1010" ? "Effect_1010_HDR_Light_L_tmp" : "Effect_1022_SkinSoft_tmp";
            var blurred = frameLife.GetCacheTexture(key)!;
            Assert.Equal((w, h), (blurred.Width, blurred.Height));
            Assert.Same(blurred, effect.GetMaterial()!.GetTexture("_InputTex"));
            if (id == "1022")
            {
                Assert.Same(frameLife.GetCacheTexture("Effect_1022_SkinSoft_tmp2"), effect.GetMaterial()!.GetTexture("_CurveTex"));
                Assert.Same(effect.GetMaterial()!.GetTexture("_CurveTex"), ((Effect_1022_SkinSoft)effect).curveTex);
            }
            effect.ReleaseObsoleteResources(session);
            Assert.Null(frameLife.GetCacheTexture(key));
        });
    }

    /// <summary>
    /// Finds inner effects by reflection, through non-public instance fields whose declared type is
    /// Effect or derives from it. Null fields drop out, so call it after a draw, when inner effects
    /// made on first use exist. Private fields of a base class and effects held in a collection are
    /// not found.
    /// </summary>
    private static List<Effect> InnerEffects(Effect owner)
        => owner.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)
            .Where(f => typeof(Effect).IsAssignableFrom(f.FieldType))
            .Select(f => f.GetValue(owner) as Effect).OfType<Effect>().ToList();

    /// <summary>
    /// The floats text holds key=value pairs separated by semicolons, and an empty one adds no
    /// parameter. Effect 1009 runs once for each of the amounts 5 and 10, so the inner effects of
    /// both kernels are covered.
    /// </summary>
    [Theory]
    [InlineData("1009", "_PyramidLevel=1;_StandLength=80;_StandAmount=5")]
    [InlineData("1009", "_PyramidLevel=1;_StandLength=80;_StandAmount=10")]
    [InlineData("1022", "")]
    [InlineData("75", "")]
    public void Releasing_an_owner_destroys_the_materials_of_its_inner_effects(string id, string floats)
    {
        GpuTest.Run(() =>
        {
            const int w = 32, h = 24;
            var (session, _) = Session(w, h);
            var parameters = new List<EffectParamsEntity> { P("_InputMainTex", ParamType.MainInputTexture) };
            foreach (var pair in floats.Split(';', StringSplitOptions.RemoveEmptyEntries))
                parameters.Add(P(pair.Split('=')[0], ParamType.Float, pair.Split('=')[1]));
            if (id == "1022") parameters.AddRange(new[] { P("_InputTex", ParamType.AutoCreate), P("_CurveTex", ParamType.AutoCreate) });
            var effect = Make(id, session, parameters.ToArray());
            effect.Render(session.textureManager.GetInputTex(), session.textureManager.GetOutputTex());
            // The inner effects and the curve texture are captured before the release, since the
            // owner may drop its references then. NotEmpty is needed because Assert.All passes on
            // an empty list.
            var inner = InnerEffects(effect);
            Assert.NotEmpty(inner);
            var curve = inner.OfType<Effect_1040_makeCurveParam>().SingleOrDefault()?.curveTex;

            effect.ReleaseObsoleteResources(session);
            Assert.All(inner, e => Assert.Null(e.GetMaterial()));
            if (curve != null) Assert.True(curve.IsDestroyed, "the baked curve texture");
        });
    }
}
