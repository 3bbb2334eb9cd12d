/*
 * Draws blur effects and a long exposure on the GPU and compares the pictures with CPU references:
 * FastBlur from the shared kit, Rapid below, and a frame-by-frame blend for the exposure. A
 * typical test opens a session, makes an effect, puts settings and input into its material or the
 * session, calls DoBlit and reads the target back. Effects keep state between draws in materials
 * and cached textures, so several tests reuse one instance or release it to check what it carries
 * over.
 */
using System.Numerics;
using Tarvo.Effects;
using Tarvo.Engine;
using Tarvo.Runtime;
using static ShaderTestSupport;
using static Tarvo.Tests.Effects.EffectKit;

namespace Tarvo.Tests.Effects;

public class MultiBlurTests
{
    /// <summary>
    /// The expected radii follow from multiplying by 0.33 until the result is below 4: 12 gives
    /// 3.96 and stops at once, while 13 gives 4.29 and needs a second pass at 1.4157. These cases
    /// all end on that threshold, before the limit of four passes.
    /// </summary>
    [Theory]
    [InlineData(12f, 3, new[] { 3.96f })]
    [InlineData(13f, 3, new[] { 4.29f, 1.4157f })]
    [InlineData(100f, 1, new[] { 33f, 10.89f, 3.5937f })]
    [InlineData(30f, 2, new[] { 9.9f, 3.267f })]
    public void Fastblur_shrinks_the_radius_each_pass_and_matches_the_reference(float radius, int direction, float[] radii)
    {
        Assert.Equal(radii, FastBlurRadii(radius), (a, b) => MathF.Abs(a - b) < 1e-3f);
        GpuTest.Run(() =>
        {
            var (session, _) = Session(12, 10);
            // The stripes must change along the blurred axis, since blurring along a constant axis
            // would leave the picture as it was. Direction 2 blurs vertically and so gets
            // StripesY.
            var img = direction == 2 ? StripesY(12, 10) : StripesX(12, 10);
            var fx = Make<Effect_132_fastblur>("132", session);
            var source = Upload(img);
            var output = Target(12, 10);
            fx.material!.SetInt("_Direction", direction);
            fx.material.SetFloat("_Radius", radius);
            fx.material.SetTexture("_InputMainTex", source);

            Assert.Equal(RenderStatus.Rendered, fx.DoBlit(source, output));

            AssertNear(FastBlur(img, radius, direction), Image.Read(output), 3, "radius " + radius);
            // DoBlit leaves the last pass's radius in the material, not the one the caller set. A
            // second draw therefore needs _Radius set again.
            Assert.Equal(radii[^1], fx.material.GetFloat("_Radius"), 3);
            source.Destroy(); output.Destroy();
        });
    }

    /// <summary>
    /// The pattern changes along both axes, so a horizontal, a vertical and a grid blur each leave
    /// a different picture and a mixed-up direction shows.
    /// </summary>
    private static Image Diagonals(int w, int h)
        => Image.Of(w, h, (x, y) => (x + 2 * y) % 5 < 2 ? new Vector4(1, 0.8f, 0.1f, 1) : new Vector4(0.1f, 0.2f, 0.9f, 1));

    /// <summary>
    /// Draws the directions in turn with one effect and, for each, with a fresh one: they must agree.
    /// Gives the fresh pictures.
    /// </summary>
    private static List<Image> AssertDirectionsDrawAsFresh<T>(string id, RenderSession session, RenderTexture source, RenderTexture output,
        int[] directions, Action<Material, int> set) where T : Effect
    {
        var fx = Make<T>(id, session);
        var fresh = new List<Image>();
        Image Draw(T effect, int direction)
        {
            // Input and settings are set before every draw because drawing can change them, as the
            // fast blur does with _Radius.
            effect.material!.SetTexture("_InputMainTex", source);
            set(effect.material, direction);
            effect.DoBlit(source, output);
            return Image.Read(output);
        }
        foreach (var direction in directions)
        {
            // The fresh effect has no history, while fx still carries whatever the previous
            // direction left in it. Both draw into the same output, so Draw reads the picture back
            // before the next one overwrites it.
            var other = Make<T>(id, session);
            fresh.Add(Draw(other, direction));
            other.ReleaseObsoleteResources(session);
            AssertNear(fresh[^1], Draw(fx, direction), 0, id + " direction " + direction);
        }
        fx.ReleaseObsoleteResources(session);
        return fresh;
    }

    [Fact]
    public void Fastblur_radius_0_copies_the_source_and_each_direction_draws_as_a_fresh_effect_would()
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(12, 10);
            var img = Diagonals(12, 10);
            var source = Upload(img);
            var output = Target(12, 10);
            var fx = Make<Effect_132_fastblur>("132", session);
            fx.material!.SetTexture("_InputMainTex", source);
            fx.material.SetInt("_Direction", 1);
            // With a null source the picture can only come from _InputMainTex. The match is exact,
            // and blurMat staying null shows that the copy doesn't create the direction material
            // even though direction 1 is set.
            fx.DoBlit(null, output);
            AssertNear(img, Image.Read(output), 0);
            Assert.Null(fx.blurMat);
            fx.ReleaseObsoleteResources(session);
            Assert.Null(fx.material);

            // The order switches between line and grid blurs in both senses and repeats 2 at the
            // end. The reference treats 0 and 3 alike, as the grid; radius 14 takes two passes, at
            // 4.62 and 1.5246.
            int[] directions = [1, 2, 0, 1, 3, 2, 2];
            var fresh = AssertDirectionsDrawAsFresh<Effect_132_fastblur>("132", session, source, output, directions, (m, d) =>
            {
                m.SetInt("_Direction", d);
                m.SetFloat("_Radius", 14);
            });
            for (var i = 0; i < directions.Length; i++)
                AssertNear(FastBlur(img, 14, directions[i]), fresh[i], 3, "direction " + directions[i]);

            // The channel blur hands its direction to an inner fast blur.
            AssertDirectionsDrawAsFresh<Effect_133_channelblur>("133", session, source, output, [1, 2, 3, 1], (m, d) =>
            {
                m.SetVector("_Radius", new Vector4(14, 14, 14, 0));
                m.SetInt("_Direction", d);
            });
            source.Destroy(); output.Destroy();
        });
    }

    /// <summary>
    /// Each expected amount is value * strength / 2^downSample: 2 * 0.5 / 2 = 0.5 in the first row,
    /// 4 * 0.5 / 4 = 0.5 in the last. When x is 0, y, z and w become the red, green and blue
    /// amounts, so 1, 2, 3 turn into 0.25, 0.5, 0.75.
    /// </summary>
    [Theory]
    [InlineData(2f, 5f, 5f, 5f, 0.5f, 1, 0.5f, 0f, 0f, 0f)]   // x > 0: one amount, per-channel amounts 0
    [InlineData(0f, 1f, 2f, 3f, 0.5f, 1, 0f, 0.25f, 0.5f, 0.75f)]
    [InlineData(4f, 0f, 0f, 0f, 0.5f, 2, 0.5f, 0f, 0f, 0f)]
    public void Rapidblur_scales_the_amounts_by_the_reduction_and_the_strength(float x, float y, float z, float w, float strength,
        int downSample, float all, float r, float g, float b)
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(16, 8);
            var fx = Make<Effect_12_rapidblur>("12", session);
            session.textureManager.BlitInput(Upload(Image.Pattern(16, 8)));
            var m = fx.material!;
            m.SetVector("_ColorValue", new Vector4(x, y, z, w));
            m.SetFloat("_Strength", strength);
            m.SetInt("_BlurValue", 1);
            // Adding 32 leaves the low five bits alone: 1 + 32 = 33 must act as 1, just as a C#
            // int shift by 33 does.
            m.SetInt("_DownSampleSize", downSample + 32);   // only the low five bits count
            var output = Target(16, 8);

            Assert.Equal(RenderStatus.Rendered, fx.DoBlit(session.textureManager.GetInputTex(), output));

            Assert.Equal(new[] { all, r, g, b }, new[] { m.GetFloat("_DownSampleValue"), m.GetFloat("_DownSampleValueR"), m.GetFloat("_DownSampleValueG"), m.GetFloat("_DownSampleValueB") });
            // The reduced input stays in the frame cache after the draw, which lets its size be
            // checked: 16 x 8 becomes 8 x 4 for a reduction of 1 and 4 x 2 for 2.
            var working = EffectScratch.Helper(fx).TextureCachePool.FrameLife.GetCacheTexture(Effect_12_rapidblur.InputKey);
            Assert.Equal((16 >> downSample, 8 >> downSample), (working!.Width, working.Height));
            output.Destroy();
        });
    }

    [Fact]
    public void Rapidblur_runs_no_more_rounds_than_its_largest_blur_value_allows()
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(12, 10);
            var img = StripesX(12, 10);
            Image Blurred(int blurValue)
            {
                var fx = Make<Effect_12_rapidblur>("12", session);
                session.textureManager.BlitInput(Upload(img));
                var m = fx.material!;
                m.SetVector("_ColorValue", new Vector4(0.2f, 0, 0, 0));
                m.SetInt("_BlurType", 3);
                m.SetInt("_BlurValue", blurValue);
                m.SetFloat("_Strength", 0.05f);
                var output = Target(12, 10);
                fx.DoBlit(session.textureManager.GetInputTex(), output);
                var read = Image.Read(output);
                output.Destroy();
                return read;
            }
            var largest = Blurred(Effect_12_rapidblur.MaxBlurValue);
            // An excessive value must give exactly the picture of the largest allowed one. The
            // check after it keeps this one meaningful: if later rounds had no visible effect, the
            // pictures would agree even without a limit.
            AssertNear(largest, Blurred(int.MaxValue), 0);
            Assert.True(largest.MaxDifference(Blurred(3)) > 0, "the rounds up to the largest value all draw");
        });
    }

    [Fact]
    public void Rapidblur_draws_the_reduced_input_then_its_rounds_and_passes_when_nothing_to_do()
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(12, 10);
            var img = StripesX(12, 10);
            var fx = Make<Effect_12_rapidblur>("12", session);
            session.textureManager.BlitInput(Upload(img));
            var m = fx.material!;
            m.SetVector("_ColorValue", new Vector4(0, 1, 0, 2));
            m.SetInt("_BlurType", 3);
            m.SetInt("_BlurValue", 3);
            m.SetInt("_DownSampleSize", 0);
            m.SetFloat("_Strength", 0);
            var output = Target(12, 10);
            // Strength 0 must return before any work, so no reduced input may be cached. This has
            // to be checked ahead of the second draw, which does render and would fill that cache
            // entry.
            Assert.Equal(RenderStatus.Unrendered, fx.DoBlit(session.textureManager.GetInputTex(), output));
            Assert.Null(EffectScratch.Helper(fx).TextureCachePool.FrameLife.GetCacheTexture(Effect_12_rapidblur.InputKey));

            m.SetFloat("_Strength", 1);
            Assert.Equal(RenderStatus.Rendered, fx.DoBlit(session.textureManager.GetInputTex(), output));

            // All passes into one target: the last (horizontal) pass is what stays; then the rounds.
            var expected = Rapid(img, new Vector4(0, 1, 0, 2), horizontal: true);
            // A _BlurValue of 3 gives two rounds, i = 0 and 1, and i is added to every amount. In
            // the second round (0, 1, 0, 2) becomes (1, 2, 1, 3), so green, untouched until then,
            // is blurred at spacing 1. Each round draws vertically first and feeds that result to
            // the horizontal pass.
            for (var i = 0; i <= 1; i++)
            {
                var amounts = new Vector4(i, 1 + i, i, 2 + i);
                expected = Rapid(expected, amounts, horizontal: false);
                expected = Rapid(expected, amounts, horizontal: true);
            }
            AssertNear(expected, Image.Read(output), 3);
            output.Destroy();
        });
    }

    // The rapid blur's pass: 7 binomial taps per channel, each channel at max(common, own) spacing, alpha at the widest.
    private static Image Rapid(Image img, Vector4 amounts, bool horizontal)
    {
        // The weights add up to 1, as (20 + 2 * (15 + 6 + 1)) / 64, so a flat colour keeps its
        // value without a division at the end.
        float[] wt = [20 / 64f, 15 / 64f, 6 / 64f, 1 / 64f];
        var common = MathF.Max(amounts.X, 0);
        // A negative common amount counts as 0. For (0, 1, 0, 2) the spacings are 1, 0 and 2, with
        // 2 for alpha; at spacing 0 all seven taps hit the same point and the channel stays
        // unchanged.
        float[] spacing = [MathF.Max(common, amounts.Y), MathF.Max(common, amounts.Z), MathF.Max(common, amounts.W), 0];
        spacing[3] = MathF.Max(spacing[0], MathF.Max(spacing[1], spacing[2]));
        return Filter(img.W, img.H, (u, v) =>
        {
            var result = new float[4];
            for (var c = 0; c < 4; c++)
            {
                float At(int i)
                {
                    var o = i * spacing[c];
                    var p = horizontal ? Sample(img, u + o / img.W, v) : Sample(img, u, v + o / img.H);
                    return c switch { 0 => p.X, 1 => p.Y, 2 => p.Z, _ => p.W };
                }
                var s = At(0) * wt[0];
                for (var i = 1; i < 4; i++) s += (At(i) + At(-i)) * wt[i];
                result[c] = s;
            }
            return new Vector4(result[0], result[1], result[2], result[3]);
        });
    }

    [Fact]
    public void Channelblur_blurs_only_the_channels_with_a_radius()
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(12, 8);
            var img = StripesX(12, 8);
            var fx = Make<Effect_133_channelblur>("133", session);
            var source = Upload(img);
            var output = Target(12, 8);
            fx.material!.SetTexture("_InputMainTex", source);
            // Only green has a radius. 10 * 0.33 = 3.3 is already below 4, so the reference blurs
            // it in a single pass.
            fx.material.SetVector("_Radius", new Vector4(0, 10, 0, 0));
            fx.material.SetInt("_Direction", 1);

            Assert.Equal(RenderStatus.Rendered, fx.DoBlit(source, output));

            var blurred = FastBlur(img, 10, 1);
            AssertNear(Image.Of(12, 8, (x, y) => img[x, y] with { Y = blurred[x, y].Y }), Image.Read(output), 3);
            Assert.NotNull(fx.blurEffect);
            // Red has radius 0, so its cached intermediate must equal the source exactly.
            var red = EffectScratch.Helper(fx).TextureCachePool.FrameLife.GetCacheTexture("Effect_132_fastblur_r");
            AssertNear(img, Image.Read(red!), 0);
            // Releasing the outer effect must also release the inner blur it owns. The blurEffect
            // reference itself remains, but its material is gone.
            fx.ReleaseObsoleteResources(session);
            Assert.Null(fx.blurEffect!.material);
            source.Destroy(); output.Destroy();
        });
    }

    [Fact]
    public void Directionblur_blurs_along_its_angle_only()
    {
        GpuTest.Run(() =>
        {
            var (session, host) = Session(32, 32);
            var img = Image.Of(32, 32, (x, _) => new Vector4(0.5f + 0.4f * MathF.Sin(x * 0.5f), 0.3f, 0.6f, 1));
            var fx = Make<Effect_135_directionblur>("135", session);
            var input = Upload(img);
            var output = Target(32, 32);

            Image Run(float angle, float radius)
            {
                // The input is filled again for every run, so no run depends on what an earlier
                // draw left in that texture.
                TextureComCopy(img, input);
                fx.material!.SetTexture("_InputMainTex", input);
                fx.material.SetFloat("_Direction", angle);
                fx.material.SetFloat("_Radius", radius);
                Assert.Equal(RenderStatus.Rendered, fx.DoBlit(input, output));
                return Image.Read(output);
            }

            // Across the stripes the picture flattens; along them it stays (up to the half-size resampling).
            var across = Run(0, 12);
            var along = Run(90, 12);
            var untouched = Run(30, 0);
            Assert.True(Spread(across) < 0.5f * Spread(img), "a blur across the stripes flattens them");
            AssertNear(Crop(img), Crop(along), 16);
            AssertNear(Crop(img), Crop(untouched), 16);
            Assert.True(Spread(along) > 0.7f * Spread(img));
            // Three draws have been made, and the host's counter must show three configuration
            // requests in total.
            Assert.Equal(3, host.ConfigRequests);
            var rot = fx.rotEffect!.material!;
            // These values are left over from the last run, at 30 degrees: the final rotation
            // turns by -30 to undo the first, and a scale of 2 brings the half-size picture back
            // to full size. Another run in between would change the expected angle.
            Assert.Equal(new Vector4(-30, 0, 0, 0), rot.GetVector("_Angle"));
            Assert.Equal(new Vector4(2, 2, 0, 0), rot.GetVector("_Scale"));
            Assert.Equal((1f, 0f), (rot.GetFloat("_Loop"), rot.GetFloat("_LoopIsTransparent")));
            input.Destroy(); output.Destroy();
        });
    }

    private static void TextureComCopy(Image img, RenderTexture target)
    {
        var t = img.Upload();
        Graphics.Blit(t, target);
        t.Destroy();
    }

    // The red range over the middle row.
    private static float Spread(Image img)
    {
        // Four columns at either side are left out to keep edge effects away from the measure; for
        // a width of 32 it covers x = 4 to 27.
        var row = Enumerable.Range(4, img.W - 8).Select(x => img[x, img.H / 2].X).ToArray();
        return row.Max() - row.Min();
    }

    private static Image Crop(Image img) => Image.Of(img.W - 8, img.H - 8, (x, y) => img[x + 4, y + 4]);

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Glass_blurs_by_24_times_its_scale(float scale)
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(12, 8);
            var img = StripesX(12, 8);
            var fx = Make<Effect_139_glass1>("139", session);
            var source = Upload(img);
            var input = Target(12, 8);
            var output = Target(12, 8);
            fx.material!.SetTexture("_InputMainTex", source);
            fx.material.SetFloat("_Scale", scale);
            fx.material.SetFloat("_Frost", 0);

            // The picture comes from _InputMainTex, while the blank input is passed as the source.
            // DoBlit writes the blurred picture into that argument as well as the output, so a
            // caller can't expect its source texture to survive.
            Assert.Equal(RenderStatus.Rendered, fx.DoBlit(input, output));

            // Scale 0.5 gives radius 12, hence one pass at 3.96, and direction 3 selects the grid
            // blur. Scale 0 must leave the picture unblurred.
            var expected = scale > 0 ? FastBlur(img, 24 * scale, 3) : img;
            AssertNear(expected, Image.Read(output), 3);
            AssertNear(expected, Image.Read(input), 3);
            source.Destroy(); input.Destroy(); output.Destroy();
        });
    }

    [Fact]
    public void Glass_grain_scatters_only_with_a_scale()
    {
        GpuTest.Run(() =>
        {
            var img = Image.Pattern(16, 16);
            var mat = new Material(Load("Effect_139_glass1"));
            var t = img.Upload(FilterMode.Point);
            mat.SetTexture("_InputMainTex", t);
            // This drives the shader directly, without the effect class. Point filtering and the
            // unset scale must reproduce the picture exactly; once the scale is 1, a single
            // differing pixel among the 256 is enough.
            AssertNear(img, Draw(mat, null, 16, 16), 0);
            mat.SetFloat("_Scale", 1);
            var grainy = Draw(mat, null, 16, 16);
            Assert.Contains(Enumerable.Range(0, 256), i => ToColor32(grainy.P[i]) != ToColor32(img.P[i]));
            t.Destroy();
        });
    }

    [Fact]
    public void Longexpose_accumulates_over_a_long_run_keeping_two_textures_and_restarts_after_a_seek()
    {
        GpuTest.Run(() =>
        {
            var (session, host) = Session(6, 4, frame: 10);
            var fx = Make<Effect_142_longexpose>("142", session);
            var output = Target(6, 4);
            var cache = host.TextureCachePool.PipelineLife;
            // Red repeats every 2 frames and blue every 3, so the colours repeat every 6. That is
            // why six source textures serve the whole run, picked by n % 6.
            Vector4 Colour(int n) => Quantise(new(n % 2, 0.5f, (n % 3) / 2f, 1));
            var sources = Enumerable.Range(0, 6).Select(n => Upload(Image.Flat(6, 4, Colour(n)))).ToArray();

            Vector4 Draw(int n)
            {
                // The frame index has to be set before drawing, since it decides whether the
                // effect continues its accumulation or starts again.
                session.renderPipelineEntity.readyFrameIndex = n;
                fx.material!.SetTexture("_InputMainTex", sources[n % 6]);
                fx.DoBlit(sources[n % 6], output);
                return Image.Read(output)[2, 1];
            }

            // Each frame over the accumulation of the one before: a quarter of the new source.
            var expected = Vector4.Zero;
            var drawn = Vector4.Zero;
            var live = 0;
            for (var n = 10; n < 310; n++)
            {
                // Frame 10 has no predecessor and is the plain source. Frame 11 then moves a
                // quarter of the way: red from 0 to 0.25, blue from 0.5 to 0.625. Quantising at
                // each step follows the stored accumulation, so rounding doesn't drift apart over
                // 300 frames.
                expected = n == 10 ? Colour(n) : Quantise(Vector4.Lerp(expected, Colour(n), 0.25f));
                drawn = Draw(n);
                AssertNear(Image.Flat(1, 1, expected), Image.Flat(1, 1, drawn), 1, "frame " + n);
                // The count is taken on the third frame, once the accumulation textures exist; any
                // texture leaked per frame afterwards makes the final count differ.
                if (n == 12) live = Texture.LiveCount;
                Assert.True(cache.GetAllCacheTextures().Count <= 2, "frame " + n);
            }
            Assert.Equal(live, Texture.LiveCount);

            // Drawn again, a frame is drawn over the same predecessor.
            Assert.Equal(drawn, Draw(309));

            // A seek away or one frame back starts again from the source.
            Assert.Equal(Colour(400), Draw(400));
            Assert.Equal(Colour(399), Draw(399));
            // Frame 400 now follows 399 and blends again: (1, 0.5, 0) moves a quarter towards (0,
            // 0.5, 0.5), giving (0.75, 0.5, 0.125) before rounding. The accumulation from the
            // earlier draw of 400 must not be reused.
            AssertNear(Image.Flat(1, 1, Quantise(Vector4.Lerp(Colour(399), Colour(400), 0.25f))), Image.Flat(1, 1, Draw(400)), 1);

            // A new window is a new effect: it does not take over the old one's accumulation, and the
            // old one gives its textures back.
            var next = Make<Effect_142_longexpose>("142", session);
            fx.ReleaseObsoleteResources(session);
            Assert.Empty(cache.GetAllCacheTextures());
            // Frame 401 directly follows the last one the old effect drew, so an accumulation
            // shared through the session would blend here. The exact match with the plain source
            // rules that out.
            session.renderPipelineEntity.readyFrameIndex = 401;
            next.material!.SetTexture("_InputMainTex", sources[401 % 6]);
            next.DoBlit(sources[401 % 6], output);
            AssertNear(Image.Flat(6, 4, Colour(401)), Image.Read(output), 0);
            next.ReleaseObsoleteResources(session);
            foreach (var t in sources) t.Destroy();
            output.Destroy();
        });
    }
}
