/*
 * Draws the colour effects over a small generated picture and compares the result with that
 * picture or with a formula worked out on the CPU. The table-driven test feeds key and value lists
 * through Configured, which turns them into a material, once at neutral values and once at values
 * that must show. The two other tests check exact results: the luminance grey of the saturation
 * effect and the lookup effect with one table or two stacked ones. Each test body runs inside
 * GpuTest.Run and destroys the textures it uploads before it ends.
 */
using System.Numerics;
using Tarvo.Runtime;
using static ShaderTestSupport;

public class ColourShaderTests
{
    private static readonly Vector4 Zero = Vector4.Zero;

    // A varied picture with skin tones, low contrast regions, fine noise and see-through pixels.
    private static Image TestPicture() => Image.Of(16, 12, (x, y) =>
    {
        // Noise of -4 to 4 steps of 1/255, repeating from the position, so every run gets the same
        // picture.
        var n = ((x * 7 + y * 13) % 9 - 4) / 255f;
        var rgb = y switch
        {
            < 4 => new Vector3((x * 37 + y * 11) % 256, (x * 13 + y * 71 + 40) % 256, (x * 91 + y * 29 + 80) % 256) / 255f,
            < 8 => new Vector3(0.86f, 0.62f, 0.52f) + new Vector3(n * 3, n * 2, n),
            _ => new Vector3(0.35f + x * 0.015f, 0.4f + n, 0.45f),
        };
        // Every fifth diagonal is half transparent, which gives the alpha comparison something to
        // catch.
        return new Vector4(rgb, (x + y) % 5 == 0 ? 0.5f : 1f);
    });

    /// <summary>
    /// Settings alternate key and value, so the array needs an even length and string keys. A
    /// string value only marks a texture slot; its text is not read. Use one texture at most,
    /// because side hands back only the last one, and the caller must destroy it.
    /// </summary>
    private static Material Configured(string className, object[] settings, Image? sideImage, out Texture2D? side)
    {
        var mat = MaterialOf(className);
        side = null;
        for (var i = 0; i < settings.Length; i += 2)
        {
            var key = (string)settings[i];
            if (settings[i + 1] is string)
            {
                side = (sideImage ?? Image.Pattern(16, 12, seed: 5)).Upload(FilterMode.Bilinear);
                mat.SetTexture(key, side);
            }
            else Set(mat, key, settings[i + 1]);
        }
        return mat;
    }

    // Colour operations at their neutral values, then at a value that must change the picture.
    public static TheoryData<string, object[], object[]> ColourOps() => new()
    {
        { "Effect_2008_saturation", ["_Intensity", 0f], ["_Intensity", -0.5f] },
        { "Effect_2011_sharpen", ["_Intensity", 0f], ["_Intensity", 0.8f] },
        { "Effect_2012_darkCorner", ["_Intensity", 0f], ["_Intensity", 0.7f] },
        { "Effect_2013_centerLight", ["_Intensity", 0f], ["_Intensity", 0.7f] },
        { "Effect_2017_light_z_hsl", ["_Hue", 0f, "_Saturation", 0f, "_Lightness", 0f], ["_Hue", 40f, "_Lightness", 0.2f] },
        { "Effect_143_colorbalancehsl", ["_Shadows", Zero, "_Midtones", Zero, "_Highlights", Zero], ["_Midtones", new Vector4(0.5f, 0, -0.3f, 0)] },
        { "Effect_116_embossColor", ["_Intensity", 0f], ["_Intensity", 1f] },
        { "Effect_1020_SkinPlus_RedClear", ["_Intensity", 0f], ["_Intensity", 1f] },
        { "Effect_1021_SkinPlus_Nature", ["_Intensity", 0f], ["_Intensity", 1f, "_Radius", 3f] },
        { "Effect_1030_Portrait_AutoLevel", ["_Intensity", 0f], ["_Intensity", 1f] },
        { "Effect_146_heatmap", ["_Intensity", 0f], ["_Intensity", 1f] },
        { "Effect_148_coldmap", ["_Intensity", 0f], ["_Intensity", 1f] },
        { "Effect_2000_lut", ["_LutTex", "table", "_LutControlParam", new Vector4(1, 0, 0, 0)], ["_LutTex", "table", "_LutControlParam", new Vector4(1, 0, 0, 1)] },
    };

    [Theory]
    [MemberData(nameof(ColourOps))]
    public void Colour_operation_is_the_identity_at_its_neutral_values(string className, object[] neutral, object[] active)
    {
        GpuTest.Run(() =>
        {
            var picture = TestPicture();
            var t = picture.Upload();
            var mat = Configured(className, neutral, null, out var side);
            mat.SetTexture("_InputMainTex", t);
            AssertNear(picture, Draw(mat, t, picture.W, picture.H), 1, className + " neutral");
            side?.Destroy();

            // The first side texture is already destroyed here, so reusing the variable loses
            // nothing. A fresh material keeps the neutral values from leaking into the active
            // case.
            var moved = Configured(className, active, null, out side);
            moved.SetTexture("_InputMainTex", t);
            var changed = Draw(moved, t, picture.W, picture.H);
            Assert.True(changed.MaxDifference(picture) > 3, $"{className} changed nothing at {string.Join(" ", active)}");
            // Alpha must match exactly as a byte at each pixel: these operations may change colour
            // only.
            Assert.All(Enumerable.Range(0, picture.P.Length), i => Assert.Equal(ToColor32(picture.P[i]).a, ToColor32(changed.P[i]).a));
            side?.Destroy();
            t.Destroy();
        });
    }

    [Fact]
    public void Saturation_at_minus_one_is_the_luminance_grey()
    {
        GpuTest.Run(() =>
        {
            var picture = TestPicture();
            var t = picture.Upload();
            var mat = MaterialOf("Effect_2008_saturation");
            mat.SetFloat("_Intensity", -1);
            mat.SetTexture("_InputMainTex", t);
            // Pixel (0, 0) is (0, 40, 80) / 255, so all three channels become (0.587 * 40 + 0.114
            // * 80) / 255, about 32.6 / 255, and alpha stays 0.5.
            var expected = picture.Map(c => new Vector4(new Vector3(0.299f * c.X + 0.587f * c.Y + 0.114f * c.Z), c.W));
            AssertNear(expected, Draw(mat, t, picture.W, picture.H), 1);
            t.Destroy();
        });
    }

    [Theory]
    [InlineData(false, 1f, 0f, 1f, false)]
    [InlineData(true, 0.5f, 0.5f, 1f, false)]   // the upper table: identity
    [InlineData(true, 0.5f, 0f, 1f, true)]      // the lower table: inverted
    [InlineData(true, 0.5f, 0f, 0.5f, true)]    // half strength of the inverted table
    public void Lut_reads_the_table_that_the_control_selects(bool twoTables, float height, float start, float strength, bool inverted)
    {
        GpuTest.Run(() =>
        {
            var identity = LookupTable(c => c);
            var lut = identity;
            if (twoTables)
            {
                var lower = LookupTable(c => Vector3.One - c);
                // Stacks two 512-row tables. Rows from 512 up repeat the identity table, hence y -
                // 512; the rows below hold the inverted one.
                lut = Image.Of(512, 1024, (x, y) => y >= 512 ? identity[x, y - 512] : lower[x, y]);
            }
            var lutTex = lut.Upload(FilterMode.Bilinear);
            var picture = TestPicture();
            var t = picture.Upload();
            var mat = MaterialOf("Effect_2000_lut");
            mat.SetTexture("_LutTex", lutTex);
            mat.SetTexture("_InputMainTex", t);
            // 0.125 is 1/8 and 0.001953125 is 1/512, matching 8 tiles a side in a table 512 wide;
            // 63 is the last of the 64 tiles. The same vector serves both picture heights, since
            // the control vector carries the height.
            mat.SetVector("_LutDataParam", new Vector4(63, 0.125f, 8, 0.001953125f));
            // Component order matters: table height, start, 0, strength. Height 0.5 with start 0.5
            // selects the upper half of the stack.
            mat.SetVector("_LutControlParam", new Vector4(height, start, 0, strength));

            // The strength blends from the source colour to the looked-up one. At 0.5 with the
            // inverted table each channel comes to 0.5, whatever the source was.
            var expected = picture.Map(c =>
            {
                var rgb = new Vector3(c.X, c.Y, c.Z);
                var looked = inverted ? Vector3.One - rgb : rgb;
                return new Vector4(Vector3.Lerp(rgb, looked, strength), c.W);
            });
            AssertNear(expected, Draw(mat, t, picture.W, picture.H), 2);
            lutTex.Destroy(); t.Destroy();
        });
    }
}
