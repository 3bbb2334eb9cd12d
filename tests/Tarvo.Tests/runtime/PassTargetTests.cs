/*
 * Runs shaders written as short text through the runtime on a real graphics context and checks the
 * pixels that come back, and for some features also how many draws and clears were spent. The
 * usual path is the same: parse the text into a material, set its properties, blit into a small
 * render target inside GpuTest.Run, then read the target back. Expected colours are worked out by
 * hand from the shader's arithmetic, or taken from a second material that lacks the directive
 * under test. Several tests depend on clears and copies that wait, so the order of blits,
 * readbacks and counter reads matters there: a readback can itself cause the work being counted.
 * The last test only parses, and checks the reason given for each bad setting.
 */
using System.Numerics;
using Tarvo.Runtime;
using Tarvo.Tests.Effects;

/// <summary>
/// What shaders may ask of a draw beyond one pass into the target: intermediate targets, switches
/// worked out before the draw, a texture that stands in for the input, passes done as clears, and
/// plain copies done without a shader.
/// </summary>
public class PassTargetTests
{
    // Pass 0 writes the source's red, halved, into a half-size float intermediate; pass 1 reads it back
    // at the full size into green and writes the intermediate's width into blue.
    private const string TwoTargets = """
        @shader Test/TwoTargets
        @property tex _MainTex
        @target _Half half scale 0.5
        @pass down
        @into _Half
        void main() { fragColor = vec4(texture(_MainTex, uv).r * 0.5, 0.0, 0.0, 1.0); }
        @pass up
        void main() { fragColor = vec4(0.0, texture(_Half, uv).r, _Half_TexelSize.z / 255.0, 1.0); }
        """;

    [Fact]
    public void Passes_draw_through_their_intermediates_and_a_pass_alone_draws_into_the_target()
    {
        GpuTest.Run(() =>
        {
            var src = Pixels.Solid(8, 6, new Color32(200, 0, 0, 255));
            var dst = new RenderTexture(8, 6);
            var mat = new Material(Shader.Parse(TwoTargets, "test"));
            Graphics.Blit(src, dst, mat, -1);
            // Red 200 halved is 100, which pass 1 moves to green. The intermediate is 8 * 0.5 = 4
            // texels wide, so blue is 4, and this also proves that _Half_TexelSize describes the
            // intermediate and not the source.
            Assert.All(Pixels.Read(dst), c => Pixels.Near(new Color32(0, 100, 4, 255), c));

            // Alone, pass 1 finds no intermediate drawn (the clear default) and pass 0 lands in the target.
            Graphics.Blit(src, dst, mat, 1);
            // Blue 1 is the width of the one-texel default bound in place of _Half. Green 0 shows
            // that the intermediate of the full run above is not still bound.
            Assert.All(Pixels.Read(dst), c => Pixels.Near(new Color32(0, 0, 1, 255), c));
            Graphics.Blit(src, dst, mat, 0);
            Assert.All(Pixels.Read(dst), c => Pixels.Near(new Color32(100, 0, 0, 255), c));
            src.Destroy(); dst.Destroy();
        });
    }

    /// <summary>
    /// The other channels would suffer in 8 bits too: 0.4 at alpha 2/255 is stored as 1/255 and
    /// comes back as 0.5, and 0.2 is stored as 0 and comes back black.
    /// </summary>
    [Fact]
    public void A_half_float_intermediate_keeps_premultiplied_colour_of_low_alpha()
    {
        // Colour 0.8 at alpha 2/255: premultiplied it is 0.0063, which 8 bits would round to 2/255 and
        // bring back as 1.0; the float intermediate brings back 0.8.
        const string Premultiplied = """
            @shader Test/Premultiplied
            @property tex _MainTex
            @target _P half
            @pass
            @into _P
            void main() { vec4 c = texture(_MainTex, uv); fragColor = vec4(c.rgb * c.a, c.a); }
            @pass
            void main() { fragColor = unpremultiply(texture(_P, uv)); }
            """;
        GpuTest.Run(() =>
        {
            var src = Pixels.Solid(4, 4, new Color32(204, 102, 51, 2));
            var dst = new RenderTexture(4, 4);
            Graphics.Blit(src, dst, new Material(Shader.Parse(Premultiplied, "test")), -1);
            // Index 5 is column 1 of row 1. Both passes work at the full 4 by 4 size, so one texel
            // of the solid colour speaks for the rest. The tolerance of 1 allows for rounding in
            // the half floats.
            Pixels.Near(new Color32(204, 102, 51, 2), Pixels.Read(dst)[5], 1);
            src.Destroy(); dst.Destroy();
        });
    }

    [Fact]
    public void A_point_intermediate_is_read_at_the_nearest_texel_and_a_float_one_keeps_more_than_half_precision()
    {
        // The left texel holds 1 + 1/4096, which half floats round to 1; between the texel centres a
        // filtered read would mix it with the right one's 0.
        const string Nearest = """
            @shader Test/Nearest
            @property tex _MainTex
            @target _P float point size 2 1
            @pass
            @into _P
            void main() { fragColor = vec4(gl_FragCoord.x < 1.0 ? 1.0 + 1.0 / 4096.0 : 0.0, 0.0, 0.0, 1.0); }
            @pass
            void main() {
                float left = texture(_P, vec2(0.45, 0.5)).r, right = texture(_P, vec2(0.55, 0.5)).r;
                fragColor = vec4((left - 1.0) * 2048.0, right, 0.0, 1.0);
            }
            """;
        GpuTest.Run(() =>
        {
            var src = Pixels.Solid(2, 2, new Color32(0, 0, 0, 255));
            var dst = new RenderTexture(2, 2);
            Graphics.Blit(src, dst, new Material(Shader.Parse(Nearest, "test")), -1);
            // Red is (1/4096) * 2048 = 0.5, so 128, where a half float would give 0. Green must be
            // 0: at u = 0.55 a filtered read would take 0.4 of the left texel and give about 102.
            Pixels.Near(new Color32(128, 0, 0, 255), Pixels.Read(dst)[0], 1);
            // The pooled intermediate goes back filtered, as every other user of the pool expects.
            var pooled = RenderTexture.GetTemporary(2, 1, 0, RenderTextureFormat.RGBAFloat);
            // The request repeats the intermediate's size and format so that the pool can hand
            // back that very texture. A point filter left on it would change how its next user
            // samples it.
            Assert.Equal(FilterMode.Bilinear, pooled.FilterMode);
            RenderTexture.ReleaseTemporary(pooled);
            src.Destroy(); dst.Destroy();
        });
    }

    /// <summary>
    /// Each switch reaches the shader as the number 1 or 0 and gets a channel of its own, so one
    /// pixel reports all four. Between them they cover a texture's size, a remainder, an integer
    /// property and one component of a vector.
    /// </summary>
    private const string Switches = """
        @shader Test/Switches
        @property tex _MainTex
        @property float _Radius = 0
        @property int _Mode = 0
        @property vec4 _Rect = (0,0,1,1)
        @define SAME _MainTex is output-size
        @define WHOLE _Radius % 6 == 0
        @define BIG _Mode >= 2
        @define WIDE _Rect.z > 0.5
        @pass
        void main() { fragColor = vec4(SAME == 1 ? 1.0 : 0.0, WHOLE == 1 ? 1.0 : 0.0, BIG == 1 ? 1.0 : 0.0, WIDE == 1 ? 1.0 : 0.0); }
        """;

    /// <summary>
    /// The rows sit on and around the limits: radius 12 and 0 divide by 6 but 7 and 6.5 do not,
    /// mode 2 meets &gt;= 2 while 1 does not, and a width of exactly 0.5 fails &gt; 0.5. Only a
    /// source side of 4 matches the target.
    /// </summary>
    [Theory]
    [InlineData(4, 6f, 2, 1f, 255, 255, 255, 255)]
    [InlineData(2, 7f, 1, 0.5f, 0, 0, 0, 0)]
    [InlineData(4, 12f, 5, 0.7f, 255, 255, 255, 255)]
    [InlineData(4, 0f, 0, 0f, 255, 255, 0, 0)]
    [InlineData(4, 6.5f, 3, 2f, 255, 0, 255, 255)]
    public void Switches_follow_the_draw(int sourceSide, float radius, int mode, float width, byte same, byte whole, byte big, byte wide)
    {
        GpuTest.Run(() =>
        {
            var src = Pixels.Solid(sourceSide, sourceSide, new Color32(0, 0, 0, 255));
            var dst = new RenderTexture(4, 4);
            var mat = new Material(Shader.Parse(Switches, "test"));
            mat.SetFloat("_Radius", radius);
            mat.SetInt("_Mode", mode);
            mat.SetVector("_Rect", new Vector4(0, 0, width, 1));
            Graphics.Blit(src, dst, mat, -1);
            // An exact comparison is right here because the shader writes nothing but 0.0 and 1.0,
            // which 8 bits hold without rounding.
            Assert.Equal(new Color32(same, whole, big, wide), Pixels.Read(dst)[0]);
            src.Destroy(); dst.Destroy();
        });
    }

    // A fixed-size intermediate whatever the target, and a switch on a size vector (1/w, 1/h, w, h).
    private const string FixedSize = """
        @shader Test/FixedSize
        @property tex _MainTex
        @property vec4 _Size
        @target _Two size 2 1
        @define SIZED _Size is output-size
        @pass
        @into _Two
        void main() { fragColor = vec4(gl_FragCoord.x / 4.0, 0.0, 0.0, 1.0); }
        @pass
        void main() { fragColor = vec4(texelFetch(_Two, ivec2(1, 0), 0).r, _Two_TexelSize.zw / 255.0, SIZED == 1 ? 1.0 : 0.0); }
        """;

    /// <summary>
    /// The target is 4 by 6, so the matching vector is (1/4, 1/6, 4, 6). Row two has the vector of
    /// a 4 by 5 texture; row three is wrong only in 1/w, which shows that w and h alone do not
    /// decide; row four is a vector left at zero.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1f / 6, 4f, 6f, 255)]
    [InlineData(0.25f, 0.2f, 4f, 5f, 0)]
    [InlineData(0.2f, 1f / 6, 4f, 6f, 0)]
    [InlineData(0f, 0f, 0f, 0f, 0)]
    public void A_fixed_size_intermediate_and_a_size_vector_switch_follow_the_draw(float x, float y, float z, float w, byte sized)
    {
        GpuTest.Run(() =>
        {
            var dst = new RenderTexture(4, 6);
            var mat = new Material(Shader.Parse(FixedSize, "test"));
            mat.SetVector("_Size", new Vector4(x, y, z, w));
            // There is no source because neither pass samples _MainTex. The size the switch
            // compares against comes from the target.
            Graphics.Blit(null, dst, mat, -1);
            // The second texel's centre is at x = 1.5, and 1.5 / 4 = 0.375, which is stored as 96.
            // Green 2 and blue 1 are the intermediate's own width and height, unaffected by the 4
            // by 6 target.
            Assert.All(Pixels.Read(dst), c => Assert.Equal(new Color32(96, 2, 1, sized), c));
            dst.Destroy();
        });
    }

    /// <summary>
    /// The right side of a comparison may be another property in place of a number. The third row,
    /// with all values equal to 2, separates the two operators: 2 &gt; 2 is false while 2 &gt;= 2
    /// is true.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 0.5f, 255, 0)]
    [InlineData(1f, 2f, 3f, 0, 255)]
    [InlineData(2f, 2f, 2f, 0, 255)]
    public void Switches_compare_two_properties(float a, float b, float height, byte aAbove, byte heightAtLeastB)
    {
        const string Compare = """
            @shader Test/Compare
            @property float _A = 0
            @property int _B = 0
            @property vec4 _Rect = (0,0,1,1)
            @define ABOVE _A > _B
            @define TALL _Rect.w >= _B
            @pass
            void main() { fragColor = vec4(ABOVE == 1 ? 1.0 : 0.0, TALL == 1 ? 1.0 : 0.0, 0.0, 1.0); }
            """;
        GpuTest.Run(() =>
        {
            var dst = new RenderTexture(2, 2);
            var mat = new Material(Shader.Parse(Compare, "test"));
            mat.SetFloat("_A", a);
            // _A is a float, _B an int and _Rect.w a vector component, so the comparisons also
            // cross property types. The values of b are whole, and the cast loses nothing.
            mat.SetInt("_B", (int)b);
            mat.SetVector("_Rect", new Vector4(0, 0, 1, height));
            Graphics.Blit(null, dst, mat, -1);
            Assert.Equal(new Color32(aAbove, heightAtLeastB, 0, 255), Pixels.Read(dst)[0]);
            dst.Destroy();
        });
    }

    /// <summary>
    /// The passes write to different channels, so the pixel tells which one ran: mode 0 leaves blue
    /// at 200, and mode 1 leaves green at 200 * 0.5 = 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 200)]
    [InlineData(1f, 100, 0)]
    public void Passes_are_left_out_while_their_switch_says_so(float mode, byte green, byte blue)
    {
        // Pass 0 only while _Mode is not 0, pass 1 only while it is; both draw into the target.
        const string Either = """
            @shader Test/Either
            @property tex _MainTex
            @property float _Mode = 0
            @define ON _Mode != 0
            @pass
            @when ON
            void main() { fragColor = vec4(0.0, texture(_MainTex, uv).r * 0.5, 0.0, 1.0); }
            @pass
            @when !ON
            void main() { fragColor = vec4(0.0, 0.0, texture(_MainTex, uv).r, 1.0); }
            """;
        GpuTest.Run(() =>
        {
            var src = Pixels.Solid(2, 2, new Color32(200, 0, 0, 255));
            var dst = new RenderTexture(2, 2);
            var mat = new Material(Shader.Parse(Either, "test"));
            mat.SetFloat("_Mode", mode);
            var draws = Graphics.DrawCount;
            Graphics.Blit(src, dst, mat, -1);
            // One draw, not two. Since both passes write the whole target, the pixels alone would
            // not reveal pass 0 being drawn and then covered by pass 1; the count does.
            Assert.Equal(draws + 1, Graphics.DrawCount);
            Pixels.Near(new Color32(0, green, blue, 255), Pixels.Read(dst)[0]);
            src.Destroy(); dst.Destroy();
        });
    }

    /// <summary>
    /// BOTH joins three earlier switches, and each failing row breaks just one of them: the second
    /// has b at 0, and the third has a 3 by 3 source that does not fit the 4 by 4 target.
    /// </summary>
    [Theory]
    [InlineData(4, 1f, 1f, true)]
    [InlineData(4, 1f, 0f, false)]
    [InlineData(3, 1f, 1f, false)]
    public void A_copy_pass_copies_when_its_switches_hold_and_the_texture_fits(int side, float a, float b, bool copied)
    {
        // The copy pass is drawn while both switches hold; when the texture fits the target it is a copy.
        const string Copy = """
            @shader Test/Copy
            @property tex _MainTex
            @property tex _Image = input
            @property float _A = 0
            @property float _B = 0
            @define FIT _Image is output-size
            @define A _A > 0
            @define B _B > 0
            @define BOTH A && B && FIT
            @pass
            @when BOTH
            @copy _Image
            void main() { fragColor = texelHere(_Image); }
            @pass
            @when !BOTH
            void main() { fragColor = vec4(1.0, 0.0, 1.0, 1.0); }
            """;
        GpuTest.Run(() =>
        {
            // The material never sets _Image. It is declared "= input", so this source stands in
            // for it, both for the copy and for the size test in FIT.
            var src = Pixels.Solid(side, side, new Color32(10, 20, 30, 40));
            var dst = new RenderTexture(4, 4);
            var mat = new Material(Shader.Parse(Copy, "test"));
            mat.SetFloat("_A", a);
            mat.SetFloat("_B", b);
            var draws = Graphics.DrawCount;
            Graphics.Blit(src, dst, mat, -1);
            Assert.Equal(draws + 1, Graphics.DrawCount);
            Assert.Equal(copied ? new Color32(10, 20, 30, 40) : new Color32(255, 0, 255, 255), Pixels.Read(dst)[0]);
            src.Destroy(); dst.Destroy();
        });
    }

    /// <summary>
    /// The rectangles are, in order: inside the target, hanging over its left and bottom edges, of
    /// no width, wholly off to the right, the full target, and one 0.013 * 37 = 0.48 pixels wide
    /// that falls between two columns of pixel centres. The pass measures y from the top.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.1f, 0.5f, 0.3f)]
    [InlineData(-0.2f, 0.6f, 0.5f, 0.8f)]
    [InlineData(0.3f, 0.3f, 0f, 0.5f)]
    [InlineData(1.5f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(0.1f, 0.77f, 0.013f, 0.2f)]
    public void A_pass_that_covers_a_rectangle_draws_as_it_would_over_the_whole_target(float x, float y, float w, float h)
    {
        // The placed image of a fill: transparent outside the rectangle, drawn there from a pattern.
        const string Placed = """
            @shader Test/Placed
            @property tex _MainTex
            @property vec4 _Rect = (0,0,1,1)
            @pass
            void main() {
                vec2 p = (vec2(uv.x, 1.0 - uv.y) - _Rect.xy) / max(_Rect.zw, vec2(1.0e-6));
                bool ok = _Rect.z > 0.0 && _Rect.w > 0.0 && p.x >= 0.0 && p.x <= 1.0 && p.y >= 0.0 && p.y <= 1.0;
                fragColor = ok ? texture(_MainTex, vec2(p.x, 1.0 - p.y)) : vec4(0.0);
            }
            """;
        GpuTest.Run(() =>
        {
            // There are 35 texels, so the largest index is 34 and the channels stay in byte range,
            // for example 34 * 7 = 238. Each texel differs from the others, so a shifted or
            // flipped read shows.
            var (src, pixels) = Pattern(7, 5, i => new Color32((byte)(i * 7), (byte)(200 - i * 5), (byte)(i * 3 + 9), (byte)(100 + i)));
            var covered = new RenderTexture(37, 23);
            var drawn = new RenderTexture(37, 23);
            // White is a colour the shader would not leave outside the rectangle, where it writes
            // transparent black. If the covering draw left those pixels as they were, they would
            // differ from the full draw.
            Graphics.ClearRenderTarget(covered, new Color(1, 1, 1, 1));
            var a = new Material(Shader.Parse(Placed.Replace("@pass", "@pass\n@covers _Rect"), "test"));
            var b = new Material(Shader.Parse(Placed, "test"));
            a.SetVector("_Rect", new Vector4(x, y, w, h));
            b.SetVector("_Rect", new Vector4(x, y, w, h));
            Graphics.Blit(src, covered, a, -1);
            Graphics.Blit(src, drawn, b, -1);
            Assert.Equal(Pixels.Read(drawn), Pixels.Read(covered));
            src.Destroy(); covered.Destroy(); drawn.Destroy();
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_composite_of_a_layer_placed_in_a_box_draws_the_box_into_the_base_only_when_its_shader_says_it_composites(bool marked)
    {
        const string Over = """
            @shader Test/Over
            @property tex _MainTex
            @property tex _Base
            @property tex _Layer
            @pass
            void main() { vec4 b = texelHere(_Base); vec4 l = texelHere(_Layer); fragColor = vec4(mix(b.rgb, l.rgb, l.a), b.a); }
            """;
        const string Placed = """
            @shader Test/Placed
            @property tex _MainTex
            @property vec4 _Rect
            @pass
            @covers _Rect
            void main() { vec2 p = vec2(uv.x, 1.0 - uv.y); bool ok = p.x >= _Rect.x && p.x <= _Rect.x + _Rect.z && p.y >= _Rect.y && p.y <= _Rect.y + _Rect.w; fragColor = ok ? vec4(0.0, 1.0, 0.0, 0.5) : vec4(0.0); }
            """;
        GpuTest.Run(() =>
        {
            var under = Pixels.Solid(8, 8, new Color32(200, 0, 0, 255));
            var baseTex = new RenderTexture(8, 8);
            var layer = new RenderTexture(8, 8);
            var target = new RenderTexture(8, 8);
            Graphics.Blit(under, baseTex);
            var place = new Material(Shader.Parse(Placed, "test"));
            // The box starts halfway across and halfway down, measured from the top left, so on 8
            // by 8 it takes columns 4-7 and the lower four rows.
            place.SetVector("_Rect", new Vector4(0.5f, 0.5f, 0.5f, 0.5f));
            Graphics.Blit(null, layer, place);
            // The covering draw leaves its box noted on the layer. Checking this first keeps a
            // layer that lost its note from being mistaken for a failure of the composite.
            Assert.NotNull(layer.ClearOutside);
            var over = new Material(Shader.Parse(marked ? Over.Replace("@pass", "@pass\n@over _Base _Layer") : Over, "test"));
            over.SetTexture("_Base", baseTex);
            over.SetTexture("_Layer", layer);

            // The returned texture is the one that holds the result, and a caller must go on with
            // that one and not assume it is the target. With baseMayChange the caller gives up the
            // base's old contents.
            var result = Graphics.Composite(over, target, baseMayChange: true);

            Assert.Same(marked ? baseTex : target, result);
            // Drawing into the base must not leave the material changed: _Base is still bound to
            // the same texture afterwards.
            Assert.Same(baseTex, over.GetTexture("_Base"));
            // The bottom-right quarter (GL rows 0-3) is half green, the rest the base.
            var pixels = Pixels.Read(result);
            for (var i = 0; i < pixels.Length; i++)
            {
                // Pixels are listed row by row from the bottom, so i % 8 is the column and i / 8
                // the row. Index 12 is column 4 of row 1, inside; index 36 is column 4 of row 4,
                // just above the box.
                var inside = i % 8 >= 4 && i / 8 < 4;
                // Inside, the layer's green at alpha 0.5 is mixed with the base: red 200 * 0.5 =
                // 100 and green 255 * 0.5 = 128, with alpha taken from the base. Outside, the
                // layer's alpha is 0 and the base shows unchanged.
                Pixels.Near(inside ? new Color32(100, 128, 0, 255) : new Color32(200, 0, 0, 255), pixels[i]);
            }
            if (!marked) Assert.All(Pixels.Read(baseTex), p => Assert.Equal(new Color32(200, 0, 0, 255), p));
            under.Destroy(); baseTex.Destroy(); layer.Destroy(); target.Destroy();
        });
    }

    [Fact]
    public void A_placed_pass_stays_within_its_box_when_a_texture_it_reads_has_its_waiting_clear_done_first()
    {
        // Writes red where it should write nothing, so a draw that spills out of its box shows.
        const string Spilling = """
            @shader Test/Spilling
            @property tex _MainTex
            @property vec4 _Rect
            @pass
            @covers _Rect
            void main() { fragColor = texture(_MainTex, uv) + vec4(1.0, 0.0, 0.0, 1.0); }
            """;
        GpuTest.Run(() =>
        {
            var source = new RenderTexture(8, 8);
            var target = new RenderTexture(8, 8);
            // This clear is only noted, not done, so it falls due inside the blit below, when the
            // pass reads the source. Reading the source back here would do it early and leave the
            // test with nothing to show.
            Graphics.ClearRenderTarget(source, new Color(0, 0, 1, 1));
            var m = new Material(Shader.Parse(Spilling, "test"));
            // On 8 by 8 the rectangle is columns 4-5 and, counted from the top, rows 4-5, which
            // are GL rows 2-3. The extra pixel on each side gives the limits tested below.
            m.SetVector("_Rect", new Vector4(0.5f, 0.5f, 0.25f, 0.25f));
            Graphics.Blit(source, target, m);
            var pixels = Pixels.Read(target);
            // The box is the rectangle's pixels and one more on each side: columns 3-6, GL rows 1-4.
            for (var i = 0; i < pixels.Length; i++)
            {
                int x = i % 8, y = i / 8;
                var inside = x is >= 3 and <= 6 && y is >= 1 and <= 4;
                // Inside, the source's blue plus the shader's red gives magenta, which also proves
                // that the waiting clear reached the source. Outside stays transparent, although
                // the shader would have written magenta there too.
                Assert.Equal(inside ? new Color32(255, 0, 255, 255) : new Color32(0, 0, 0, 0), pixels[i]);
            }
            source.Destroy(); target.Destroy();
        });
    }

    /// <summary>
    /// The width written to alpha tells which texture was read even if the colours agreed: 4 for
    /// the input, 5 for the other texture, 1 for the default.
    /// </summary>
    [Fact]
    public void A_texture_that_stands_in_for_the_input_takes_it_while_nothing_real_is_bound()
    {
        const string StandIn = """
            @shader Test/StandIn
            @property tex _MainTex
            @property tex _InputMainTex = input
            @pass
            void main() { fragColor = vec4(texture(_InputMainTex, uv).rgb, _InputMainTex_TexelSize.z / 255.0); }
            """;
        GpuTest.Run(() =>
        {
            var input = Pixels.Solid(4, 4, new Color32(10, 20, 30, 255));
            var other = Pixels.Solid(5, 5, new Color32(40, 50, 60, 255));
            var single = Pixels.Solid(1, 1, new Color32(70, 80, 90, 255));
            var gone = Pixels.Solid(5, 5, new Color32(1, 1, 1, 255));
            // Destroyed before it is bound, so the material gets a reference that is not null but
            // has no live texture behind it. It must be treated like null.
            gone.Destroy();
            var dst = new RenderTexture(4, 4);
            var mat = new Material(Shader.Parse(StandIn, "test"));
            // Null, a 1 by 1 texture and a destroyed one all count as nothing real, so the input
            // shows through. Only the live 5 by 5 texture is used in place of it.
            foreach (var (bound, expected) in new (Texture?, Color32)[]
                     {
                         (null, new Color32(10, 20, 30, 4)), (single, new Color32(10, 20, 30, 4)), (gone, new Color32(10, 20, 30, 4)),
                         (other, new Color32(40, 50, 60, 5)),
                     })
            {
                mat.SetTexture("_InputMainTex", bound);
                Graphics.Blit(input, dst, mat, -1);
                Assert.Equal(expected, Pixels.Read(dst)[0]);
            }
            // Without an input either, the clear default.
            mat.SetTexture("_InputMainTex", null);
            // The input's own property is emptied as well, and the blit gets no source, so nothing
            // is left to stand in. Alpha 1 is then the width of the default texture.
            mat.SetTexture("_MainTex", null);
            Graphics.Blit(null, dst, mat, -1);
            Assert.Equal(new Color32(0, 0, 0, 1), Pixels.Read(dst)[0]);
            input.Destroy(); other.Destroy(); single.Destroy(); dst.Destroy();
        });
    }

    [Fact]
    public void A_clear_pass_fills_as_the_drawn_pass_would_without_a_draw()
    {
        const string Drawn = """
            @shader Test/Drawn
            @property color _Color = (0,0,0,0)
            @pass
            void main() { fragColor = _Color; }
            """;
        GpuTest.Run(() =>
        {
            var cleared = new RenderTexture(3, 3);
            var drawn = new RenderTexture(3, 3);
            var clear = new Material(Shader.Parse(Drawn.Replace("@pass", "@pass\n@clear _Color"), "test"));
            var draw = new Material(Shader.Parse(Drawn, "test"));
            // The colours cover zero, values that need rounding such as 0.5 * 255 = 127.5, and
            // values outside 0 to 1. The clear must round and clamp these as a drawn pixel does.
            foreach (var c in new[] { new Color(0, 0, 0, 0), new Color(0.3f, 0.5f, 0.7f, 0.2f), new Color(1, 0.5f, 0.25f, 1), new Color(0.1f, 0.9f, 1.5f, -0.5f) })
            {
                clear.SetColor("_Color", c);
                draw.SetColor("_Color", c);
                var (draws, clears) = (Graphics.DrawCount, Graphics.ClearCount);
                Graphics.Blit(null, cleared, clear, -1);
                // The readback has to come before the counters are compared: the clear waits until
                // the target is read, so ClearCount would not have risen yet.
                var read = Pixels.Read(cleared);
                Assert.Equal((draws, clears + 1), (Graphics.DrawCount, Graphics.ClearCount));
                Graphics.Blit(null, drawn, draw, -1);
                Assert.Equal(Pixels.Read(drawn), read);
            }
            cleared.Destroy(); drawn.Destroy();
        });
    }

    /// <summary>
    /// ClearCount counts clears really carried out, not those asked for. The steps share the
    /// targets a and b, so each one starts from what the step before left there.
    /// </summary>
    [Fact]
    public void A_clear_waits_until_the_target_is_read_or_drawn_over_in_part()
    {
        const string Over = """
            @shader Test/Over
            @property color _Color = (0,0,0,0)
            @pass
            @blend SrcAlpha OneMinusSrcAlpha
            void main() { fragColor = _Color; }
            """;
        const string Sample = """
            @shader Test/Sample
            @property tex _MainTex
            @pass
            void main() { fragColor = texture(_MainTex, uv) + vec4(0.0, 0.0, 0.25, 0.0); }
            """;
        GpuTest.Run(() =>
        {
            var blue = new Color(0, 0, 1, 1);
            var a = new RenderTexture(2, 2);
            var b = new RenderTexture(2, 2);
            var over = new Material(Shader.Parse(Over, "test"));
            over.SetColor("_Color", new Color(1, 0, 0, 0.5f));
            var sample = new Material(Shader.Parse(Sample, "test"));

            // Drawn over in full: the clear never happens.
            var clears = Graphics.ClearCount;
            Graphics.ClearRenderTarget(a, blue);
            Graphics.Blit(Pixels.Solid(2, 2, new Color32(0, 255, 0, 255)), a);
            Assert.Equal(new Color32(0, 255, 0, 255), Pixels.Read(a)[0]);
            // The count is checked after the readback, which would have forced a clear that was
            // still waiting. It has not moved, so the full copy cancelled the clear for good.
            Assert.Equal(clears, Graphics.ClearCount);

            // Blended over: the clear is done first. Read by a pass, and copied: the clear's colour.
            Graphics.ClearRenderTarget(a, blue);
            Graphics.Blit(null, a, over, -1);
            // Red at alpha 0.5 over opaque blue gives 128 in both red and blue. Alpha goes through
            // the same blend: 0.5 * 0.5 + 1 * 0.5 = 0.75, which is 191.
            Pixels.Near(new Color32(128, 0, 128, 191), Pixels.Read(a)[0]);
            Graphics.ClearRenderTarget(a, blue);
            Graphics.Blit(a, b, sample, -1);
            // Before this clear the texture held the purple of the blend, so a pass that read it
            // without the clear would show red 128. Blue is 1 + 0.25, cut off at 255.
            Pixels.Near(new Color32(0, 0, 255, 255), Pixels.Read(b)[0]);
            Graphics.ClearRenderTarget(a, new Color(0.2f, 0.4f, 0.6f, 0.8f));
            Graphics.Blit(a, b);
            Pixels.Near(new Color32(51, 102, 153, 204), Pixels.Read(b)[0]);

            // A target whose handle went out is cleared at once.
            _ = b.NativePtr;
            clears = Graphics.ClearCount;
            Graphics.ClearRenderTarget(b, blue);
            Assert.Equal(clears + 1, Graphics.ClearCount);
            a.Destroy(); b.Destroy();
        });
    }

    // A CPU texture whose texel i (row 0 at the bottom) is texel(i), with its texels.
    private static (Texture2D Texture, Color32[] Pixels) Pattern(int w, int h, Func<int, Color32> texel)
    {
        // The two coordinates are folded into one row-by-row index, so with w = 4 the texel at x =
        // 1, y = 2 is number 9. The expected pixels are read back from the texture, in the same
        // order as a readback of a target.
        var t = ColourKit.Pattern(w, h, (x, y) => texel(y * w + x));
        return (t, t.GetPixels32());
    }

    // Draws the source's texels, or a solid colour; with @blend, over what is there.
    private const string Paint = """
        @shader Test/Paint
        @property tex _MainTex
        @property color _Color = (0,0,0,0)
        @pass
        void main() { fragColor = _Color.a > 0.0 ? _Color : texture(_MainTex, uv); }
        """;

    /// <summary>
    /// The blend makes the result depend on what the target already holds, so this counts as
    /// drawing over in part even though it touches each pixel. Paint has no blend and replaces the
    /// contents whole.
    /// </summary>
    private const string PaintOver = """
        @shader Test/PaintOver
        @property color _Color = (0,0,0,0)
        @pass
        @blend SrcAlpha OneMinusSrcAlpha
        void main() { fragColor = _Color; }
        """;

    /// <summary>
    /// The steps form one sequence over shared targets, and the draw counter is taken afresh before
    /// each group. Moving a step, or adding a readback between two of them, changes which copies
    /// are still waiting and so the counts.
    /// </summary>
    [Fact]
    public void A_copy_between_render_targets_waits_until_it_is_looked_at_or_its_source_changes()
    {
        GpuTest.Run(() =>
        {
            var (cpu, pattern) = Pattern(4, 3, i => new Color32((byte)(i * 20), (byte)(250 - i * 7), (byte)(i * 3), (byte)(i * 21 + 4)));
            RenderTexture Target() => new(4, 3);
            var (a, b, c, d, e, seen) = (Target(), Target(), Target(), Target(), Target(), Target());
            var paint = new Material(Shader.Parse(Paint, "test"));
            var over = new Material(Shader.Parse(PaintOver, "test"));
            var red = new Color32(255, 0, 0, 255);
            // Paint uses the colour only when its alpha is above 0 and otherwise samples the
            // texture, so solid fills need a visible alpha.
            void Solid(RenderTexture t, Material m, Color c) { m.SetColor("_Color", c); Graphics.Blit(null, t, m); }
            // Looks at a target by drawing from it into "seen", which costs one draw. Reading the
            // target back directly would make its waiting copy, which is what these steps must
            // avoid. The colour is reset first because Solid may have left one on the shared
            // material.
            Color32[] Sampled(RenderTexture t) { paint.SetColor("_Color", new Color(0, 0, 0, 0)); Graphics.Blit(t, seen, paint); return Pixels.Read(seen); }

            Graphics.Blit(cpu, a);
            var draws = Graphics.DrawCount;
            Graphics.Blit(a, b);
            Graphics.Blit(b, c);
            // Two blits and no draws: b waits on a, and c waits on b, so copies of copies wait as
            // well.
            Assert.Equal(draws, Graphics.DrawCount);
            // A draw reads the copies from their source: no copy is made.
            Assert.Equal(pattern, Sampled(c));
            Assert.Equal(draws + 1, Graphics.DrawCount);

            // Drawn over whole, the source hands its texels to the copies: still no copy.
            draws = Graphics.DrawCount;
            Solid(a, paint, new Color(1, 0, 0));
            // The one draw is the fill. Had the copies been made first to save the pattern, the
            // count would be higher.
            Assert.Equal(draws + 1, Graphics.DrawCount);
            Assert.All(Pixels.Read(a), p => Assert.Equal(red, p));
            Assert.Equal(pattern, Sampled(b));
            Assert.Equal(pattern, Sampled(c));

            // Drawn over in part (blended), the source first has its copies made: c (which now waits on b) and d.
            Graphics.Blit(b, d);
            draws = Graphics.DrawCount;
            Solid(b, over, new Color(0, 0, 1, 0.5f));
            // Three draws: the copy for c, the copy for d, and then the blend itself. The copies
            // have to come first, since the blend changes the texels they still depend on.
            Assert.Equal(draws + 3, Graphics.DrawCount);
            Assert.Equal(pattern, Pixels.Read(d));
            Assert.NotEqual(pattern, Pixels.Read(b));

            // A source destroyed, or handed out to a host, leaves its copies their texels.
            Graphics.Blit(c, e);
            c.Destroy();
            Assert.Equal(pattern, Sampled(e));
            Graphics.Blit(e, d);
            // Handing out the handle is again the effect wanted. The fill that follows is drawn
            // after e has left the runtime's sole control, and d must still hold the pattern from
            // before it.
            _ = e.NativePtr;
            Solid(e, paint, new Color(1, 0, 0));
            Assert.Equal(pattern, Pixels.Read(d));
            // ... and copies from a texture out with a host are made at once.
            draws = Graphics.DrawCount;
            Graphics.Blit(e, b);
            Assert.Equal(draws + 1, Graphics.DrawCount);

            // A waiting copy given another filter than its source's is made first.
            Graphics.Blit(d, a);
            draws = Graphics.DrawCount;
            // A waiting copy is read through its source, and so with the source's filter. Once the
            // two filters differ that no longer works, so the assignment itself makes the copy.
            a.FilterMode = FilterMode.Point;
            Assert.Equal(draws + 1, Graphics.DrawCount);
            Assert.Equal(pattern, Pixels.Read(a));
            // c is not in the list because it was destroyed above.
            foreach (var t in new[] { a, b, d, e, seen }) t.Destroy();
            cpu.Destroy();
        });
    }

    /// <summary>
    /// The pattern gives each texel its own colour and alpha, down to alpha 3, so a copy that
    /// blended, filtered or flipped would not compare equal. The comparison has no tolerance.
    /// </summary>
    [Fact]
    public void Plain_copies_of_the_same_size_move_texels_unchanged_and_a_copy_onto_itself_does_nothing()
    {
        GpuTest.Run(() =>
        {
            var (cpu, pixels) = Pattern(5, 3, i => new Color32((byte)(i * 17), (byte)(255 - i * 9), (byte)(i * 5), (byte)(i * 16 + 3)));
            var a = new RenderTexture(5, 3);
            var b = new RenderTexture(5, 3);
            var draws = Graphics.DrawCount;
            Graphics.Blit(cpu, a);
            Graphics.Blit(a, b);
            // The copy between the two render targets waits until it is read back.
            Assert.Equal(draws + 1, Graphics.DrawCount);
            Assert.Equal(pixels, Pixels.Read(b));
            Assert.Equal(draws + 2, Graphics.DrawCount);
            // Source and target are the same texture, so there is nothing to move. The count stays
            // put even after the readback below would have forced any waiting copy.
            Graphics.Blit(b, b);
            Assert.Equal(draws + 2, Graphics.DrawCount);
            Assert.Equal(pixels, Pixels.Read(b));
            // The active target stays active.
            RenderTexture.Active = a;
            Graphics.Blit(cpu, b);
            Assert.Same(a, RenderTexture.Active);
            RenderTexture.Active = null;
            cpu.Destroy(); a.Destroy(); b.Destroy();
        });
    }

    [Theory]
    [InlineData("@shader S/T\n@target 9x\n@pass\nvoid main(){}", "@target needs a name")]
    [InlineData("@shader S/T\n@target _A quarter\n@pass\nvoid main(){}", "bad @target")]
    [InlineData("@shader S/T\n@pass\n@into _Nowhere\nvoid main(){}", "which no @target declares")]
    [InlineData("@shader S/T\n@property float _A\n@target _A\n@pass\nvoid main(){}", "clashes")]
    [InlineData("@shader S/T\n@define X _Nope == 1\n@pass\nvoid main(){}", "not a property")]
    [InlineData("@shader S/T\n@property float _A\n@define X _A is output-size\n@pass\nvoid main(){}", "does not allow")]
    [InlineData("@shader S/T\n@property float _A\n@define X _A ~ 1\n@pass\nvoid main(){}", "bad @define")]
    [InlineData("@shader S/T\n@property vec4 _A\n@define X _A == 1\n@pass\nvoid main(){}", "does not allow")]
    [InlineData("@shader S/T\n@property float _A\n@define X _A.x == 1\n@pass\nvoid main(){}", "does not allow")]
    [InlineData("@shader S/T\n@property float _A\n@define X _A < _Nope\n@pass\nvoid main(){}", "not a property")]
    [InlineData("@shader S/T\n@property float _A\n@property vec4 _V\n@define X _A < _V\n@pass\nvoid main(){}", "does not allow")]
    [InlineData("@shader S/T\n@property float _A\n@pass\n@clear _A\nvoid main(){}", "not a colour property")]
    [InlineData("@shader S/T\n@property color _C\n@pass\n@blend One One\n@clear _C\nvoid main(){}", "cannot both clear and blend")]
    [InlineData("@shader S/T\n@pass\nvoid main(){}\n@into _X", "must follow @pass")]
    [InlineData("@shader S/T\n@pass\n@when NOPE\nvoid main(){}", "which no earlier @define declares")]
    [InlineData("@shader S/T\n@property float _A\n@define B _A > 0 && C\n@pass\nvoid main(){}", "bad @define")]
    [InlineData("@shader S/T\n@property float _A\n@define A _A > 0\n@define B A && C\n@pass\nvoid main(){}", "which no earlier @define declares")]
    [InlineData("@shader S/T\n@property float _A\n@pass\n@copy _A\nvoid main(){}", "needs a texture property")]
    [InlineData("@shader S/T\n@property float _A\n@pass\n@covers _A\nvoid main(){}", "needs a vector property")]
    [InlineData("@shader S/T\n@property tex _A\n@pass\n@over _A\nvoid main(){}", "needs a base and a layer")]
    [InlineData("@shader S/T\n@property tex _A\n@property float _B\n@pass\n@over _A _B\nvoid main(){}", "needs two texture properties")]
    [InlineData("@shader S/T\n@property tex _A\n@property tex _B\n@pass\n@blend One One\n@over _A _B\nvoid main(){}", "needs two texture properties")]
    [InlineData("@shader S/T\n@target _A like _Nope\n@pass\nvoid main(){}", "not a texture property")]
    [InlineData("@shader S/T\n@target _A size 0 1\n@pass\nvoid main(){}", "bad @target")]
    [InlineData("@shader S/T\n@target _A size 2 2 scale 0.5\n@pass\nvoid main(){}", "takes no scale")]
    public void Bad_pass_settings_are_refused_with_their_reason(string text, string fragment)
    {
        // The refusal must come from parsing, before a material or a draw exists, so no
        // GpuTest.Run is needed here. Only a fragment of the message is compared, which leaves the
        // rest of its wording free to change.
        var e = Assert.Throws<ShaderException>(() => Shader.Parse(text, "test.shader"));
        Assert.Contains(fragment, e.Message);
    }
}
