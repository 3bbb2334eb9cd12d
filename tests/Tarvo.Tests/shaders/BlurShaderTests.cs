/*
 * Tests blur effects by properties a blur must have rather than by reference images: flat input
 * stays flat, the mean is kept, zero reach changes nothing, and the bilateral ones smooth noise
 * without crossing an edge. The table All holds effects with their settings and feeds the first
 * two theories through Table; Configured turns a row into a material. The other two theories set
 * their own properties.
 */
using System.Numerics;
using Tarvo.Runtime;
using static ShaderTestSupport;

public class BlurShaderTests
{
    /// <summary>
    /// Directions for the effects that take an _Offset; the table lists those once per axis, so
    /// both passes are tested.
    /// </summary>
    private static readonly Vector4 Right = new(1, 0, 0, 0);
    private static readonly Vector4 Up = new(0, 1, 0, 0);

    // Each blur with settings that make it blur; linear ones are plain weighted sums of their taps.
    private static readonly (string Class, object[] Settings, bool Linear)[] All =
    [
        ("Effect_1000_FastGuassBlur2x5x_1", ["_Radius", 3f], true),
        ("Effect_1001_FastGuassBlur2x5x_2", ["_Radius", 3f], true),
        ("Effect_1002_OptimizedGuassBlur", ["_Radius", 4f], true),
        ("Effect_1003_Internal_GuassBlur5x5", ["_Offset", Right], true),
        ("Effect_1003_Internal_GuassBlur5x5", ["_Offset", Up], true),
        ("Effect_1004_Internal_GuassBlur10x10", ["_Offset", Right], true),
        ("Effect_1004_Internal_GuassBlur10x10", ["_Offset", Up], true),
        ("Effect_1005_Internal_BBlur11x11_300", ["_Radius", 4f], false),
        ("Effect_1006_Internal_BBlur11x11_500", ["_Radius", 4f], false),
        ("Effect_119_tranformblur", ["_Radius", 6f, "_Angle", 30f], true),
        // As the level effect drives it: sizes of the full image, sigma 7, reach 20, vertical then horizontal.
        ("Effect_2015_gauss", ["_ImageSize", new Vector4(1 / 64f, 1 / 64f, 64, 64), "_horizontalPass", 0f, "_sigma", 7f, "_blurSize", 20f], true),
        ("Effect_2015_gauss", ["_ImageSize", new Vector4(1 / 64f, 1 / 64f, 64, 64), "_horizontalPass", 1f, "_sigma", 7f, "_blurSize", 20f], true),
    ];

    public static TheoryData<string, object[]> Blurs() => Table(All);

    /// <summary>
    /// Leaves out the bilateral blurs: their weights depend on the pixel values, so they need not
    /// keep the mean.
    /// </summary>
    public static TheoryData<string, object[]> LinearBlurs() => Table(All.Where(b => b.Linear));

    private static TheoryData<string, object[]> Table(IEnumerable<(string Class, object[] Settings, bool Linear)> rows)
    {
        var data = new TheoryData<string, object[]>();
        foreach (var r in rows) data.Add(r.Class, r.Settings);
        return data;
    }

    private static Material Configured(string className, object[] settings)
    {
        var mat = MaterialOf(className);
        // Settings alternate name and value, so the array must have even length with a string at
        // each even index; an odd length would read past the end.
        for (var i = 0; i < settings.Length; i += 2) Set(mat, (string)settings[i], settings[i + 1]);
        return mat;
    }

    [Theory]
    [MemberData(nameof(Blurs))]
    public void Blur_keeps_a_flat_image_flat(string className, object[] settings)
    {
        GpuTest.Run(() =>
        {
            // The second colour has alpha 0.4, which shows up a blur that treats alpha differently
            // from colour or darkens translucent pixels.
            foreach (var c in new[] { new Vector4(0.3f, 0.6f, 0.9f, 1f), new Vector4(0.8f, 0.2f, 0.5f, 0.4f) })
            {
                // On a flat image any weighted average gives the same colour, so a change means
                // that the weights do not sum to 1 or that samples past the border bring in
                // something else. The image is not square, and its size need not match the table's
                // _ImageSize because there is no detail to displace.
                var flat = Image.Flat(24, 20, c);
                var t = flat.Upload(FilterMode.Bilinear);
                var mat = Configured(className, settings);
                mat.SetTexture("_InputMainTex", t);
                AssertNear(flat, Draw(mat, t, 24, 20), 1, className);
                t.Destroy();
            }
        });
    }

    [Theory]
    [MemberData(nameof(LinearBlurs))]
    public void Blur_weights_sum_to_one_and_it_blurs(string className, object[] settings)
    {
        GpuTest.Run(() =>
        {
            // A patterned middle in a flat margin wider than any kernel: a linear blur whose weights sum to 1
            // moves no light in or out, so the mean stays.
            const int size = 64, lo = 24, hi = 40;
            var margin = new Vector4(0.5f, 0.5f, 0.5f, 1);
            var pattern = Image.Pattern(size, size);
            var src = Image.Of(size, size, (x, y) => x is >= lo and < hi && y is >= lo and < hi ? pattern[x, y] : margin);
            var t = src.Upload(FilterMode.Bilinear);
            var mat = Configured(className, settings);
            mat.SetTexture("_InputMainTex", t);
            var output = Draw(mat, t, size, size);
            // The input can go now, since Draw has returned the result as an Image and the checks
            // below work on that.
            t.Destroy();

            // An effect that merely copied its input would keep the mean too, so a visible change
            // is required first.
            Assert.True(output.MaxDifference(src) > 8, $"{className} did not blur");
            var before = src.Mean() * 255;
            var after = output.Mean() * 255;
            // The limit is 0.3 of an 8-bit level. Weights summing to 1.01 would move the mid-grey
            // margin, and with it the mean, by about 1. Alpha is not compared.
            Assert.True(Vector4.Abs(after - before).X < 0.3f && Vector4.Abs(after - before).Y < 0.3f && Vector4.Abs(after - before).Z < 0.3f,
                $"{className}: mean {before} became {after}");
        });
    }

    [Theory]
    [InlineData("Effect_1000_FastGuassBlur2x5x_1", "_Radius")]
    [InlineData("Effect_1002_OptimizedGuassBlur", "_Radius")]
    [InlineData("Effect_1005_Internal_BBlur11x11_300", "_Radius")]
    [InlineData("Effect_1003_Internal_GuassBlur5x5", "_Offset")]
    [InlineData("Effect_2015_gauss", "_blurSize")]
    public void Blur_of_zero_reach_is_the_identity(string className, string key)
    {
        GpuTest.Run(() =>
        {
            // Varied alpha is included, so the identity has to hold for translucent pixels as
            // well.
            var img = Image.Pattern(9, 7, opaque: false);
            var t = img.Upload();
            var mat = MaterialOf(className);
            // _Offset is a vector, whose zero puts the taps on the same spot; the other keys are
            // plain floats.
            if (key == "_Offset") mat.SetVector(key, Vector4.Zero);
            else mat.SetFloat(key, 0);
            // Sigma keeps the value used in the table, so the reach is what this case brings to
            // zero.
            if (className == "Effect_2015_gauss") mat.SetFloat("_sigma", 7);
            mat.SetTexture("_InputMainTex", t);
            AssertNear(img, Draw(mat, t, 9, 7), 1, className);
            t.Destroy();
        });
    }

    [Theory]
    [InlineData("Effect_1005_Internal_BBlur11x11_300")]
    [InlineData("Effect_1006_Internal_BBlur11x11_500")]
    public void Bilateral_blur_smooths_fine_noise_and_keeps_edges(string className)
    {
        GpuTest.Run(() =>
        {
            // Dark and light halves, each with a little noise of +-4 steps.
            const int w = 32, h = 16;
            float Level(int x) => x < w / 2 ? 0.3f : 0.8f;
            // The remainder runs from 0 to 8, giving -4 to 4. Along row 0 it starts -4, 3, 1, so
            // neighbours differ and a small kernel can average the noise out. The step between the
            // halves is far larger: 0.5 * 255 = 127.5 levels.
            var src = Image.Of(w, h, (x, y) => new Vector4(new Vector3(Level(x) + ((x * 7 + y * 13) % 9 - 4) / 255f), 1));
            var t = src.Upload(FilterMode.Bilinear);
            var mat = MaterialOf(className);
            mat.SetFloat("_Radius", 5);
            mat.SetTexture("_InputMainTex", t);
            var output = Draw(mat, t, w, h);
            t.Destroy();

            // Standard deviation of red in 8-bit levels, over columns x0 up to but not including
            // x1, leaving out four rows at the top and bottom. Red is enough because the image is
            // grey.
            double Spread(Image img, int x0, int x1)
            {
                var v = new List<float>();
                for (var y = 4; y < h - 4; y++) for (var x = x0; x < x1; x++) v.Add(img[x, y].X);
                var m = v.Average();
                return Math.Sqrt(v.Average(a => (a - m) * (a - m))) * 255;
            }
            // Columns 2 to 9 and 22 to 29 stay six columns clear of the edge at x = 16, beyond the
            // radius of 5, so they measure noise alone. It must drop below 60% of its input value.
            Assert.True(Spread(output, 2, 10) < Spread(src, 2, 10) * 0.6, "noise of the dark half stays");
            Assert.True(Spread(output, 22, 30) < Spread(src, 22, 30) * 0.6, "noise of the light half stays");
            for (var y = 0; y < h; y++)
            {
                // Columns 14 and 17 lie within the radius of the edge. An ordinary blur would pull
                // them towards the middle, about 140; they must stay within 6 levels of 76.5 and
                // 204.
                Assert.InRange(output[w / 2 - 2, y].X * 255, 0.3f * 255 - 6, 0.3f * 255 + 6);
                Assert.InRange(output[w / 2 + 1, y].X * 255, 0.8f * 255 - 6, 0.8f * 255 + 6);
            }
        });
    }
}
