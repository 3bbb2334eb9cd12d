using System.Numerics;
using Tarvo.Runtime;
using static ShaderTestSupport;
using static Tarvo.Tests.Effects.EffectKit;

/// <summary>
/// Neighbourhood kernels drawn in a cheaper form (sparse tables, box sums, fetched taps, a measurement
/// made once) against CPU references of their single-pass form: exact where the result feeds a
/// tracer or a test of equality, within 2/255 elsewhere.
/// </summary>
public class NeighbourhoodKernelTests
{
    private const int W = 37, H = 29;

    private static Vector2 Uv(int x, int y, int w, int h) => new((x + 0.5f) / w, (y + 0.5f) / h);

    // Every channel its own noise, some of it in runs, so that maxima and minima differ per channel
    // and reach the edges.
    private static Image Noise(int w, int h, int seed) => Image.Of(w, h, (x, y) =>
    {
        uint Hash(int c) => (uint)((x * 73856093) ^ (y * 19349663) ^ ((seed * 4 + c) * 83492791)) * 2654435761u >> 24;
        return new Vector4(Hash(0), Hash(1) / 2 * 2, (x / 3 + y / 5) % 4 * 80, Hash(3) < 60 ? 0 : Hash(3)) / 255f;
    });

    // A binary mask of blobs, as the outline stroke traces.
    private static Image Blobs(int w, int h) => Image.Of(w, h, (x, y) =>
    {
        var on = (x - 12) * (x - 12) + (y - 10) * (y - 10) < 40 || (x > 24 && y > 6 && y < 20) || (x * 7 + y * 3) % 17 == 0;
        return on ? Vector4.One : new Vector4(0.2f, 0.4f, 0.6f, 0.3f);
    });

    /// <summary>The single-pass morphology: filtered taps over a disc of round(|k|) (at most 12) steps of |k| / n texels.</summary>
    private static Image Morphology(Image img, int w, int h, float k, bool checkAlpha) => Image.Of(w, h, (x, y) =>
    {
        Vector4 At(Vector2 p)
        {
            var c = Sample(img, p.X, p.Y);
            return checkAlpha && c.W < 0.5f ? Vector4.Zero : c;
        }
        var uv = Uv(x, y, w, h);
        var acc = At(uv);
        var r = MathF.Abs(k);
        if (r < 0.5f) return acc;
        var n = MathF.Min(MathF.Floor(r + 0.5f), 12f);
        var step = r / n;
        for (var j = -12; j <= 12; j++)
            for (var i = -12; i <= 12; i++)
            {
                if (i * i + j * j > n * n + 0.25f) continue;
                var s = At(uv + new Vector2(i, j) * step / new Vector2(img.W, img.H));
                acc = k > 0 ? Vector4.Max(acc, s) : Vector4.Min(acc, s);
            }
        return acc;
    });

    // Whole radii up to 12 on an image of the target's size take the sparse table and must be exact;
    // the others (between pixels, sparser than a pixel, another size) keep the filtered single pass.
    public static TheoryData<float, int> Radii => new()
    {
        { 1, 0 }, { 2, 0 }, { 3, 0 }, { 5, 0 }, { 7, 0 }, { 8, 0 }, { 11, 0 }, { 12, 0 },
        { -1, 0 }, { -4, 0 }, { -7, 0 }, { -12, 0 }, { 0, 0 },
        { 4.5f, 0 }, { -2.6f, 0 }, { 24, 0 }, { 13, 0 }, { 3, 6 }, { -5, 4 },
    };

    [Theory]
    [MemberData(nameof(Radii))]
    public void Dilate_and_erode_match_the_single_pass(float kernel, int sizeChange)
    {
        var fast = sizeChange == 0 && kernel % 1 == 0 && MathF.Abs(kernel) <= 12;
        foreach (var img in new[] { Noise(W + sizeChange, H + sizeChange, 1), Blobs(W + sizeChange, H + sizeChange) })
        {
            var expected = Morphology(img, W, H, kernel, false);
            var actual = GpuTest.Run(() =>
            {
                var t = img.Upload();
                var junk = Image.Pattern(W, H).Upload();
                var mat = MaterialOf("Effect_125_dilateerode");
                mat.SetFloat("_KernelSize", kernel);
                mat.SetTexture("_InputTex", t);
                var drawn = Draw(mat, junk, W, H);
                t.Destroy(); junk.Destroy();
                return drawn;
            });
            AssertNear(expected, actual, fast ? 0 : 1, $"kernel {kernel}, size change {sizeChange}");
        }
    }

    // Between pixels the alpha test sits on filtered alpha, where the filtering's own rounding decides;
    // so the alpha test is checked on whole pixels only.
    [Theory]
    [InlineData(3f, 0, false)]
    [InlineData(-2f, 0, true)]
    [InlineData(12f, 0, true)]
    [InlineData(-6f, 0, false)]
    [InlineData(-9f, 0, true)]
    [InlineData(2.5f, 0, false)]
    [InlineData(0f, 0, true)]
    [InlineData(4f, 3, false)]
    public void The_contour_masks_morphology_matches_the_single_pass(float kernel, int sizeChange, bool checkAlpha)
    {
        var fast = sizeChange == 0 && kernel % 1 == 0 && MathF.Abs(kernel) <= 12;
        var img = Noise(W + sizeChange, H + sizeChange, 2);
        var expected = Morphology(img, W, H, kernel, checkAlpha);
        var actual = GpuTest.Run(() =>
        {
            var t = img.Upload();
            var mat = MaterialOf("Shader/jov_magicBackground_erode_dilate");
            mat.SetFloat("_KernelSize", kernel);
            mat.SetVector("_ImageSize", new Vector4(1f / img.W, 1f / img.H, img.W, img.H));
            mat.SetFloat("_CheckColorEffectiveness", checkAlpha ? 1 : 0);
            var drawn = Draw(mat, t, W, H);
            t.Destroy();
            return drawn;
        });
        AssertNear(expected, actual, fast ? 0 : 1, $"kernel {kernel}, size change {sizeChange}");
    }
}

public class DeduplicationKernelTests
{
    private const int W = 37, H = 29;

    /// <summary>The single pass on an image of the target's size: every texel of the disc counts, ties go to the first in row order.</summary>
    private static Image Peaks(Image img, float radius) => Image.Of(img.W, img.H, (x, y) =>
    {
        var c = img[x, y];
        var r = (int)Math.Clamp(MathF.Floor(radius + 0.5f), 0, 8);
        var keep = c.X > 0;
        for (var j = -r; j <= r && keep; j++)
            for (var i = -r; i <= r && keep; i++)
            {
                if ((i == 0 && j == 0) || i * i + j * j > r * r) continue;
                if (x + i < 0 || x + i >= img.W || y + j < 0 || y + j >= img.H) continue;
                var s = img[x + i, y + j].X;
                if (s > c.X || (s == c.X && (j < 0 || (j == 0 && i < 0)))) keep = false;
            }
        return keep ? c : new Vector4(0, 0, 0, c.W);
    });

    // Few red levels, so that equal neighbours are common; runs of equal red along rows and columns;
    // lit pixels on the edges.
    private static Image Points(int seed) => Image.Of(W, H, (x, y) =>
    {
        var h = (uint)((x * 73856093) ^ (y * 19349663) ^ (seed * 83492791)) * 2654435761u >> 24;
        var red = h < 150 ? 0 : h < 200 ? 60 : h < 240 ? 120 : 250;
        if (y == 4 && x > 10 && x < 20) red = 200;
        if (x == 30 && y > 12) red = 200;
        return new Vector4(red, h, 255 - h, 128 + h / 2) / 255f;
    });

    [Theory]
    [InlineData(3f)]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.4f)]
    [InlineData(5f)]
    [InlineData(7f)]
    [InlineData(8f)]
    [InlineData(11f)]
    public void Peaks_match_the_single_pass_exactly(float radius)
    {
        // Terraces: red rising in steps of three rows and four columns, so equal neighbours lie on every side.
        var terraces = Image.Of(W, H, (x, y) => new Vector4((y / 3 * 20 + x / 4 * 7) % 256, 90, 30, 255) / 255f);
        foreach (var (img, seed) in new[] { (Points(1), 1), (Points(2), 2), (terraces, 0) })
        {
            var actual = GpuTest.Run(() =>
            {
                var t = img.Upload();
                var mat = MaterialOf("Effect_151_Deduplication");
                mat.SetFloat("_Radius", radius);
                mat.SetTexture("_InputMainTex", t);
                var drawn = Draw(mat, t, W, H);
                t.Destroy();
                return drawn;
            });
            AssertNear(Peaks(img, radius), actual, 0, $"radius {radius}, seed {seed}");
        }
    }

    [Fact]
    public void An_image_of_another_size_is_filtered_and_of_equal_reds_only_the_first_stays()
    {
        var img = Image.Flat(W + 5, H + 3, new Vector4(0.5f, 0.25f, 0.75f, 1));
        var actual = GpuTest.Run(() =>
        {
            var t = img.Upload();
            var mat = MaterialOf("Effect_151_Deduplication");
            mat.SetTexture("_InputMainTex", t);
            var drawn = Draw(mat, t, W, H);
            t.Destroy();
            return drawn;
        });
        AssertNear(Image.Of(W, H, (x, y) => x == 0 && y == 0 ? new Vector4(0.5f, 0.25f, 0.75f, 1) : new Vector4(0, 0, 0, 1)), actual, 0);
    }
}

public class OilPaintKernelTests
{
    private const int W = 33, H = 27;

    /// <summary>
    /// The single pass in exact arithmetic: the four (r+1)² quadrants towards the corners (left-below,
    /// right-below, left-above, right-above), edges clamped; the first of the least summed channel
    /// variance gives its mean.
    /// </summary>
    private static Image Kuwahara(Image img, int w, int h, float radius, bool filtered) => Image.Of(w, h, (x, y) =>
    {
        var r = (int)(Math.Clamp(radius, 0, 6) + 0.5f);
        Vector4 best = default;
        var bestVar = double.MaxValue;
        for (var q = 0; q < 4; q++)
        {
            int sx = q is 0 or 2 ? -1 : 1, sy = q < 2 ? -1 : 1;
            var sum = Vector4.Zero;
            double n = (r + 1) * (r + 1);
            // Filtered: floats as they come; on whole texels: 255ths as whole numbers, so that equal
            // variances compare equal.
            double sq = 0, sr = 0, sg = 0, sb = 0;
            for (var j = 0; j <= r; j++)
                for (var i = 0; i <= r; i++)
                {
                    var uv = new Vector2((x + 0.5f) / w, (y + 0.5f) / h) + new Vector2(i * sx, j * sy) / new Vector2(img.W, img.H);
                    var c = filtered ? Sample(img, uv.X, uv.Y) : img[x + i * sx, y + j * sy];
                    sum += c;
                    var k = filtered ? new Vector3(c.X, c.Y, c.Z) : new Vector3(MathF.Round(c.X * 255), MathF.Round(c.Y * 255), MathF.Round(c.Z * 255));
                    sr += k.X; sg += k.Y; sb += k.Z;
                    sq += (double)k.X * k.X + (double)k.Y * k.Y + (double)k.Z * k.Z;
                }
            var v = n * sq - (sr * sr + sg * sg + sb * sb);
            if (v < bestVar) { bestVar = v; best = sum / (float)n; }
        }
        return best;
    });

    // Flat areas meeting at straight and round edges: quadrants of equal (zero) variance but different
    // means on either side, where only the tie rule decides.
    private static Image Areas() => Image.Of(W, H, (x, y) =>
        x < 12 ? new Vector4(0.9f, 0.2f, 0.1f, 1) : (x - 22) * (x - 22) + (y - 14) * (y - 14) < 40 ? new Vector4(0.1f, 0.3f, 0.9f, 0.6f) : new Vector4(0.5f, 0.8f, 0.3f, 1));

    public static TheoryData<string, float> Cases => new()
    {
        { "pattern", 1 }, { "pattern", 3 }, { "pattern", 6 }, { "pattern", 2.4f }, { "pattern", 9 },
        { "faint", 4 }, { "areas", 2 }, { "areas", 5 }, { "areas", 0 }, { "pattern", 0.3f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Oil_paint_matches_the_single_pass(string kind, float radius)
    {
        var img = kind switch
        {
            "pattern" => Image.Pattern(W, H),
            "faint" => Image.Pattern(W, H, opaque: false, seed: 3),
            _ => Areas(),
        };
        var actual = GpuTest.Run(() =>
        {
            var t = img.Upload();
            var mat = MaterialOf("Effect_41_screen_oil_paint");
            mat.SetFloat("_Radius", radius);
            var drawn = Draw(mat, t, W, H);
            t.Destroy();
            return drawn;
        });
        AssertNear(Kuwahara(img, W, H, radius, false), actual, 1, $"{kind} radius {radius}");
    }

    [Fact]
    public void An_image_of_another_size_keeps_the_filtered_single_pass()
    {
        var img = Image.Pattern(W + 6, H + 4);
        var actual = GpuTest.Run(() =>
        {
            var t = img.Upload();
            var input = Image.Flat(W, H, Vector4.One).Upload();
            var mat = MaterialOf("Effect_41_screen_oil_paint");
            mat.SetFloat("_Radius", 3);
            mat.SetTexture("_InputMainTex", t);
            var drawn = Draw(mat, input, W, H);
            t.Destroy(); input.Destroy();
            return drawn;
        });
        AssertNear(Kuwahara(img, W, H, 3, true), actual, 2);
    }
}
