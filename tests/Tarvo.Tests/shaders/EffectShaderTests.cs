/*
 * Draws the effect shaders over small generated pictures and compares the pixels with a CPU-made
 * expectation. One large table checks that effects leave the picture alone at their neutral
 * setting; the other tests check colour formulas, blurs, mirroring, lookup tables and the
 * placement of rectangles. Settings come as short strings that each test splits into keywords and
 * property=value parts. Images are indexed with rows from the bottom, while angles and rectangles
 * are given as seen on screen, so many expected values turn y round.
 */
using System.Numerics;
using Tarvo.Runtime;
using static ShaderTestSupport;

public class EffectShaderTests
{
    private static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    /// <summary>
    /// Weights for red, green and blue that add up to 1, so a grey pixel keeps its value.
    /// </summary>
    private static float Luma(Vector4 c) => 0.299f * c.X + 0.587f * c.Y + 0.114f * c.Z;

    // Effects with a neutral setting, and that setting (property=value; empty: the shader's defaults).
    // "other" binds a different picture to "_InputTex", which the neutral setting must ignore.
    [Theory]
    [InlineData("Effect_0_input", "")]
    [InlineData("Effect_1_transform", "")]
    [InlineData("Effect_2_bright", "")]
    [InlineData("Effect_3_fastblur", "")]
    [InlineData("Effect_5_channelBlur", "")]
    [InlineData("Effect_6_alpha", "")]
    [InlineData("Effect_11_curvedUnlit", "")]
    [InlineData("Effect_11_curvedUnlit", "curve")]
    [InlineData("Effect_12_rapidblur", "")]
    [InlineData("Effect_13_lerpAlpha", "other")]
    [InlineData("Effect_14_rgb_misc", "")]
    [InlineData("Effect_18_emboss", "_Intensity=0")]
    [InlineData("Effect_19_darkcorner", "")]
    [InlineData("Effect_21_invert_color", "_Intensity=0")]
    [InlineData("Effect_22_color_to_gray", "_Intensity=0")]
    [InlineData("Effect_23_wave", "")]
    [InlineData("Effect_24_mirror", "")]
    [InlineData("Effect_25_gaussian_blur", "")]
    [InlineData("Effect_26_translational", "")]
    [InlineData("Effect_27_clear_rect", "")]
    [InlineData("Effect_28_cross_dissolve", "other")]
    [InlineData("Effect_29_motion_blur", "")]
    [InlineData("Effect_30_mask_simpleCorner", "")]
    [InlineData("Effect_31_mask_ellipse", "")]
    [InlineData("Effect_32_color_balance", "")]
    [InlineData("Effect_33_lut64", "")]
    [InlineData("Effect_33_lut64", "lut;_Intensity=0")]
    [InlineData("Effect_35_rotate", "")]
    [InlineData("Effect_37_mask", "")]
    [InlineData("Effect_38_fill", "")]
    [InlineData("Effect_39_shake", "_Time=3.7")]
    [InlineData("Effect_40_pixel", "")]
    [InlineData("Effect_41_screen_oil_paint", "")]
    [InlineData("Effect_42_screen_water_drop", "")]
    [InlineData("Effect_43_lut64BGR", "")]
    [InlineData("Effect_45_gradient_erasure", "_Angle=30")]
    [InlineData("Effect_46_gray_dissolution_transition", "other")]
    [InlineData("Effect_50_cut", "")]
    [InlineData("Effect_51_cutMask", "")]
    [InlineData("Effect_52_duplicate", "")]
    [InlineData("Effect_53_areaDuplicate", "")]
    [InlineData("Effect_54_disturb", "_Time=2")]
    [InlineData("Effect_70_transformBlur", "")]
    [InlineData("Effect_72_freeColor", "")]
    [InlineData("Effect_75_rotate3d", "")]
    [InlineData("Effect_81_colorist", "")]
    [InlineData("Effect_82_wave2", "")]
    [InlineData("Effect_84_colorist_combine", "")]
    [InlineData("Effect_90_gradientcolor", "_Opacity=0")]
    [InlineData("Effect_91_brokenmirror", "")]
    [InlineData("Effect_92_clipInput", "")]
    [InlineData("Effect_93_noise", "_Time=5")]
    [InlineData("Effect_94_noiseperlin", "_Opacity=0")]
    [InlineData("Effect_95_noisevalue", "_Opacity=0")]
    [InlineData("Effect_96_noisesimplex", "_Opacity=0")]
    [InlineData("Effect_97_noisestripe", "_Opacity=0")]
    [InlineData("Effect_98_noiseworley", "_Opacity=0")]
    [InlineData("Effect_99_textransform", "")]
    public void Effect_is_the_identity_at_its_neutral_values(string className, string setting)
    {
        // Unequal sides make swapped axes or a mix-up of width and height visible.
        const int w = 7, h = 5;
        var picture = Image.Pattern(w, h, opaque: false);
        GpuTest.Run(() =>
        {
            var shader = Load(className);
            var pic = picture.Upload();
            // Plain red differs from the picture, so an effect that reads the wrong slot shows. It
            // serves both as the "_InputTex" that must be ignored and as the input of the second
            // draw.
            var other = Image.Flat(w, h, new Vector4(1, 0, 0, 1)).Upload();
            // Make can run twice and create a texture each time; they are gathered here to be
            // destroyed after the last draw.
            var extra = new List<Texture>();
            // Builds a fresh material from the setting string, so the second draw starts without
            // bindings from the first.
            Material Make()
            {
                var mat = new Material(shader);
                // An empty string yields no parts and leaves the shader's defaults.
                // "lut;_Intensity=0" yields two: the identity table is bound, then the float is
                // set.
                foreach (var part in setting.Split(';', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (part == "other") mat.SetTexture("_InputTex", other);
                    else if (part == "curve") { var t = IdentityCurve(); extra.Add(t); mat.SetTexture("_CurveTex", t); }
                    else if (part == "lut") { var t = IdentityLut(bgr: false); extra.Add(t); mat.SetTexture("_LutTex", t); }
                    else
                    {
                        // Any part that is not a keyword must have the form name=number. The
                        // invariant culture keeps "3.7" readable on machines that use a decimal
                        // comma.
                        var kv = part.Split('=');
                        mat.SetFloat(kv[0], float.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
                    }
                }
                return mat;
            }

            // The picture as the effect's input ...
            AssertNear(picture, Draw(Make(), pic, w, h), 1, className + " from its input");
            // ... and bound as "_InputMainTex" while the input holds something else.
            if (shader.HasProperty("_InputMainTex"))
            {
                // The picture now sits in "_InputMainTex" and the input is red, so the draw
                // matches only if the shader prefers the bound texture.
                var mat = Make();
                mat.SetTexture("_InputMainTex", pic);
                AssertNear(picture, Draw(mat, other, w, h), 1, className + " from _InputMainTex");
            }
            pic.Destroy(); other.Destroy();
            extra.ForEach(t => t.Destroy());
        });
    }

    // Colour operations at a non-neutral setting against their formula.
    [Theory]
    [InlineData("Effect_21_invert_color", "")]
    [InlineData("Effect_22_color_to_gray", "")]
    [InlineData("Effect_2_bright", "_Saturation=0")]
    [InlineData("Effect_2_bright", "_Brightness=0.1;_Contrast=1.5")]
    [InlineData("Effect_6_alpha", "_Alpha=0.5")]
    [InlineData("Effect_14_rgb_misc", "scale-offset")]
    [InlineData("Effect_72_freeColor", "colour")]
    [InlineData("Effect_73_changeColor", "colour")]
    [InlineData("Effect_44_wb2alpha_add_color", "colour")]
    public void Colour_operation_matches_its_formula(string className, string setting)
    {
        var picture = Image.Pattern(6, 4, opaque: false);
        // Shared by the material and the formulas. Its four components differ, so exchanged
        // channels would show.
        var colour = new Vector4(0.2f, 0.9f, 0.5f, 0.8f);
        // Arms are tried from top to bottom, so the "_Saturation=0" case has to stay above the
        // general Effect_2_bright arm. That second arm is contrast about 0.5 plus brightness: 0.2
        // becomes -0.3 * 1.5 + 0.6 = 0.15, and 0.9 becomes 1.2, clamped to 1. The last arm stands
        // for Effect_44_wb2alpha_add_color, so a new effect needs its own arm before it.
        Func<Vector4, Vector4> f = (className, setting) switch
        {
            ("Effect_21_invert_color", _) => c => new Vector4(1 - c.X, 1 - c.Y, 1 - c.Z, c.W),
            ("Effect_22_color_to_gray", _) => c => new Vector4(Luma(c), Luma(c), Luma(c), c.W),
            ("Effect_2_bright", "_Saturation=0") => c => new Vector4(Luma(c), Luma(c), Luma(c), c.W),
            ("Effect_2_bright", _) => c => new Vector4(Vector3.Clamp((Rgb(c) - new Vector3(0.5f)) * 1.5f + new Vector3(0.6f), Vector3.Zero, Vector3.One), c.W),
            ("Effect_6_alpha", _) => c => c with { W = c.W * 0.5f },
            ("Effect_14_rgb_misc", _) => c => Vector4.Clamp(c * new Vector4(0.5f, 1.2f, 1, 0.7f) + new Vector4(0.1f, -0.1f, 0.3f, 0.05f), Vector4.Zero, Vector4.One),
            ("Effect_72_freeColor", _) => c => c * colour,
            ("Effect_73_changeColor", _) => c => new Vector4(Rgb(colour), c.W * colour.W),
            _ => c => new Vector4(Rgb(colour), Luma(c) * c.W * colour.W),
        };
        GpuTest.Run(() =>
        {
            var mat = new Material(Load(className));
            foreach (var part in setting.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                if (part == "colour") mat.SetColor("_Color", new Color(colour.X, colour.Y, colour.Z, colour.W));
                else if (part == "scale-offset")
                {
                    // These two vectors repeat the numbers in the Effect_14_rgb_misc formula;
                    // change both places together. Red 0.5 gives 0.5 * 0.5 + 0.1 = 0.35, and green
                    // 0 gives -0.1, clamped to 0.
                    mat.SetVector("_Scale", new Vector4(0.5f, 1.2f, 1, 0.7f));
                    mat.SetVector("_Offset", new Vector4(0.1f, -0.1f, 0.3f, 0.05f));
                }
                else
                {
                    var kv = part.Split('=');
                    mat.SetFloat(kv[0], float.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
                }
            }
            var pic = picture.Upload();
            AssertNear(picture.Map(f), Draw(mat, pic, 6, 4), 1, className);
            pic.Destroy();
        });
    }

    [Theory]
    [InlineData(0.3f, 0.6f, 0.9f, 1f)]
    [InlineData(0.8f, 0.1f, 0.4f, 0.5f)]
    public void Gaussian_blur_keeps_a_flat_image_flat(float r, float g, float b, float a)
    {
        GpuTest.Run(() =>
        {
            var flat = Image.Flat(12, 9, new Vector4(r, g, b, a));
            var t = flat.Upload();
            var mat = new Material(Load("Effect_25_gaussian_blur"));
            // The taps reach one radius out in 13 steps, so 5.5 puts most of them between pixels.
            // In a picture 9 high, the kernel also passes the top or bottom edge from every row.
            mat.SetFloat("_Radius", 5.5f);
            // Tolerance 0 holds only if the weights sum to one and sampling past the edge adds no
            // other colour, in alpha as well.
            AssertNear(flat, Draw(mat, t, 12, 9), 0);
            t.Destroy();
        });
    }

    [Fact]
    public void Gaussian_blur_spreads_a_point_by_normalised_weights()
    {
        // The point sits at the centre, 8 pixels from each edge, so a reach of 6 never touches the
        // border.
        const int n = 17, c = 8;
        // Radius 6 puts the 13 x 13 taps on whole pixels; sigma = 2.
        var weights = new double[13, 13];
        double total = 0;
        // Stores each weight and sums it in the same pass. The divisor 8 is 2 * sigma * sigma with
        // sigma 2; the array index is the offset plus 6.
        for (var j = -6; j <= 6; j++)
            for (var i = -6; i <= 6; i++)
                total += weights[i + 6, j + 6] = Math.Exp(-(i * i + j * j) / 8.0);
        var point = Image.Of(n, n, (x, y) => x == c && y == c ? Vector4.One : new Vector4(0, 0, 0, 1));
        var expected = Image.Of(n, n, (x, y) =>
        {
            var (dx, dy) = (x - c, y - c);
            // The range test also protects the array index. At the centre the weight is 1 and the
            // total about 25.1, so the pixel falls from 1 to about 0.04.
            var v = Math.Abs(dx) <= 6 && Math.Abs(dy) <= 6 ? (float)(weights[dx + 6, dy + 6] / total) : 0f;
            return new Vector4(v, v, v, 1);
        });
        GpuTest.Run(() =>
        {
            // With taps on whole pixels, point filtering reads each texel unmixed.
            var t = point.Upload(FilterMode.Point);
            var mat = new Material(Load("Effect_25_gaussian_blur"));
            mat.SetFloat("_Radius", 6);
            AssertNear(expected, Draw(mat, t, n, n));
            t.Destroy();
        });
    }

    // Angles are degrees clockwise on screen: 45 runs from the top-left to the bottom-right.
    [Theory]
    [InlineData("Effect_29_motion_blur", "_Distance", 16f)]
    [InlineData("Effect_119_tranformblur", "_Radius", 8f)]
    public void Line_blur_angles_turn_clockwise(string className, string lengthKey, float length)
    {
        const int n = 17, c = 8;
        var point = Image.Of(n, n, (x, y) => x == c && y == c ? Vector4.One : new Vector4(0, 0, 0, 1));
        GpuTest.Run(() =>
        {
            var t = point.Upload();
            var mat = new Material(Load(className));
            mat.SetFloat(lengthKey, length);
            mat.SetFloat("_Angle", 45);
            // The lit pixel is smeared into a line through the centre, so both halves of the line
            // count toward the same diagonal.
            var img = Draw(mat, t, n, n);
            t.Destroy();
            // Rows count from the bottom, so down-right on screen is dx * dy < 0.
            float Light(bool downRight) => Enumerable.Range(0, n * n)
                .Where(i => (i % n - c) * (i / n - c) is var p && (downRight ? p < 0 : p > 0))
                .Sum(i => img.P[i].X);
            // Light adds up red in two opposite quadrants and skips the centre row and column,
            // where the product is 0. The pixel one right and one down has dx 1 and dy -1, product
            // -1, and counts as down-right; so does its opposite, one left and one up.
            Assert.True(Light(true) > 0.3f && Light(false) < 0.05f, $"down-right {Light(true)}, down-left {Light(false)}");
        });
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)]
    public void Mirror_flips_exactly(float mirrorX, float mirrorY)
    {
        const int w = 5, h = 3;
        var picture = Image.Pattern(w, h, opaque: false);
        // Index w - 1 - x reverses a row: with w = 5, column 0 reads column 4 and column 2 stays.
        // The odd sides put a pixel on the mirror axis, where an error of half a pixel would show.
        var expected = Image.Of(w, h, (x, y) => picture[mirrorX == 1 ? w - 1 - x : x, mirrorY == 1 ? h - 1 - y : y]);
        GpuTest.Run(() =>
        {
            var t = picture.Upload();
            var mat = new Material(Load("Effect_24_mirror"));
            mat.SetFloat("_MirrorX", mirrorX);
            mat.SetFloat("_MirrorY", mirrorY);
            AssertNear(expected, Draw(mat, t, w, h), 0);
            // The output mirror binds the frame as "_InputMainTex" too.
            mat.SetTexture("_InputMainTex", t);
            // The material keeps its mirror values; the same texture now fills both slots, and the
            // picture must still be flipped just once.
            AssertNear(expected, Draw(mat, t, w, h), 0);
            t.Destroy();
        });
    }

    [Theory]
    [InlineData("Effect_33_lut64", false)]
    [InlineData("Effect_43_lut64BGR", true)]
    public void Lut_with_an_identity_table_is_the_identity(string className, bool bgr)
    {
        // Red and green each take all 256 byte levels once, red rising while green falls, and blue
        // jumps about, so lookups spread over many tiles.
        var picture = Image.Of(16, 16, (x, y) => new Vector4((x * 16 + y) / 255f, (255 - y * 16 - x) / 255f, (x * 97 + y * 31) % 256 / 255f, 1));
        GpuTest.Run(() =>
        {
            var lut = IdentityLut(bgr);
            var t = picture.Upload();
            var mat = new Material(Load(className));
            mat.SetTexture("_LutTex", lut);
            // The table matches the channel order of the effect, so each colour must come back as
            // itself.
            AssertNear(picture, Draw(mat, t, 16, 16), 2, className);

            // The other effect's table order gives other colours: the layout is really read.
            var wrong = new Material(Load(bgr ? "Effect_33_lut64" : "Effect_43_lut64BGR"));
            wrong.SetTexture("_LutTex", lut);
            // Reading the table in the opposite channel order exchanges red and blue, so (r, g, b)
            // comes out as (b, g, r).
            var swapped = picture.Map(c => new Vector4(c.Z, c.Y, c.X, c.W));
            AssertNear(swapped, Draw(wrong, t, 16, 16), 2, className + " read the other way");
            lut.Destroy(); t.Destroy();
        });
    }

    [Theory]
    [InlineData("Effect_33_lut64", false)]
    [InlineData("Effect_43_lut64BGR", true)]
    [InlineData("Effect_2000_lut", false)]
    public void Lookup_effects_read_one_table_layout(string className, bool bgr)
    {
        // A table that moves every channel, so a tile, row or column read wrongly shows.
        static Vector3 Rotate(Vector3 c) => new(c.Y, c.Z, 1 - c.X);
        var picture = Image.Of(16, 16, (x, y) => new Vector4((x * 16 + y) / 255f, (255 - y * 16 - x) / 255f, (x * 97 + y * 31) % 256 / 255f, 1));
        GpuTest.Run(() =>
        {
            // Rotate sends (0.2, 0.5, 0.9) to (0.5, 0.9, 0.8). No channel keeps its place, unlike
            // with an identity table.
            var lut = LookupTable(Rotate, bgr).Upload();
            var t = picture.Upload();
            var mat = new Material(Load(className));
            mat.SetTexture("_LutTex", lut);
            // The layout that the lookup wrappers hand to the lookup effect, as a single table at full strength.
            mat.SetVector("_LutDataParam", new Vector4(63, 0.125f, 8, 0.001953125f));
            // Height 1 and start 0 cover the whole picture as one table, and the last component is
            // the strength.
            mat.SetVector("_LutControlParam", new Vector4(1, 0, 0, 1));
            // The table changes colour only; alpha is carried over from the source pixel.
            AssertNear(picture.Map(c => new Vector4(Rotate(new Vector3(c.X, c.Y, c.Z)), c.W)), Draw(mat, t, 16, 16), 2, className);
            lut.Destroy(); t.Destroy();
        });
    }

    // Rectangles and positions that the system itself sets: normalised, top-left origin.
    [Theory]
    [InlineData("crop")]
    [InlineData("fill")]
    [InlineData("pan-start")]
    [InlineData("pan-end")]
    public void Fixed_geometry_keys_place_the_picture(string what)
    {
        const int n = 8;
        var picture = Image.Pattern(n, n);
        // This picture has see-through pixels, so the fill case also checks that alpha is placed
        // unchanged.
        var small = Image.Pattern(4, 4, opaque: false);
        // Rows of the images are bottom-up; "top" rows have high y.
        var (expected, size) = what switch
        {
            // Crop to the top-right quarter, stretched over a 4 x 4 target.
            "crop" => (Image.Of(4, 4, (x, y) => picture[4 + x, 4 + y]), 4),
            // A 4 x 4 picture placed into the quarter (0.5, 0.25) .. (1, 0.75) of an 8 x 8 frame.
            "fill" => (Image.Of(n, n, (x, y) => x >= 4 && y >= 2 && y < 6 ? small[x - 4, y - 2] : Vector4.Zero), n),
            // Pan and zoom of the chain: scale 2 at position (0, 0) shows the top-left quarter, at (0.25, 0.25) the bottom-right one.
            "pan-start" => (Image.Of(n, n, (x, y) => picture[x / 2, 4 + y / 2]), n),
            _ => (Image.Of(n, n, (x, y) => picture[4 + x / 2, y / 2]), n),
        };
        GpuTest.Run(() =>
        {
            // Point filtering keeps the doubled pixels of the pan cases hard-edged; blending
            // between neighbours would break the comparison at tolerance 0.
            var t = picture.Upload(FilterMode.Point);
            Texture2D? extra = null;
            Material mat;
            switch (what)
            {
                case "crop":
                    mat = new Material(Load("Effect_92_clipInput"));
                    // Left 0.5, top 0, width and height 0.5: of 8 pixels that is columns 4 to 7
                    // and the top four rows, which are y 4 to 7 counted from the bottom.
                    mat.SetVector("_RealRect", new Vector4(0.5f, 0, 0.5f, 0.5f));
                    break;
                case "fill":
                    mat = new Material(Load("Effect_38_fill"));
                    extra = small.Upload(FilterMode.Point);
                    // The small picture goes into the bound slot while the full frame is the
                    // input. The expected image is transparent outside the rectangle, so the frame
                    // must not show through.
                    mat.SetTexture("_InputMainTex", extra);
                    mat.SetVector("_CoreRect", new Vector4(0.5f, 0.25f, 0.5f, 0.5f));
                    break;
                default:
                    mat = new Material(Load("Effect_1_transform"));
                    mat.SetVector("_Scale", new Vector4(2, 2, 0, 0));
                    // At scale 2 a position of 0.25 moves the view by half the picture, 4 of its 8
                    // pixels, on each axis.
                    mat.SetVector("_Position", what == "pan-start" ? Vector4.Zero : new Vector4(0.25f, 0.25f, 0, 0));
                    break;
            }
            AssertNear(expected, Draw(mat, t, size, size), 0, what);
            // Only the fill case uploads a second texture, so extra may be null here.
            t.Destroy(); extra?.Destroy();
        });
    }

    /// <summary>
    /// A 256 x 1 curve in which entry i holds the value i in all four channels, so looking a value
    /// up returns it. The caller must destroy the texture.
    /// </summary>
    private static Texture2D IdentityCurve()
    {
        var t = new Texture2D(256, 1) { FilterMode = FilterMode.Point };
        for (var i = 0; i < 256; i++) t.SetPixel32(i, 0, new Color32((byte)i, (byte)i, (byte)i, (byte)i));
        t.Apply();
        return t;
    }

    // The standard 512 x 512 table: blue level k in tile (k % 8, k / 8) from the top-left, red to the
    // right and green downward inside a tile. The BGR form stores each entry's channels reversed.
    private static Texture2D IdentityLut(bool bgr) => LookupTable(c => c, bgr).Upload();
}
