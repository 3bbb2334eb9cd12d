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
            // The outline stroke hands its scratch target as the input: only "_InputTex" counts.
            var actual = DrawKernel("Effect_125_dilateerode", img, W, H, "_InputTex", m => m.SetFloat("_KernelSize", kernel));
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
        var actual = DrawKernel("Shader/jov_magicBackground_erode_dilate", img, W, H, null, m =>
        {
            m.SetFloat("_KernelSize", kernel);
            m.SetVector("_ImageSize", new Vector4(1f / img.W, 1f / img.H, img.W, img.H));
            m.SetFloat("_CheckColorEffectiveness", checkAlpha ? 1 : 0);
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
            var actual = DrawKernel("Effect_151_Deduplication", img, W, H, "_InputMainTex", m => m.SetFloat("_Radius", radius));
            AssertNear(Peaks(img, radius), actual, 0, $"radius {radius}, seed {seed}");
        }
    }

    [Fact]
    public void An_image_of_another_size_is_filtered_and_of_equal_reds_only_the_first_stays()
    {
        var img = Image.Flat(W + 5, H + 3, new Vector4(0.5f, 0.25f, 0.75f, 1));
        var actual = DrawKernel("Effect_151_Deduplication", img, W, H, "_InputMainTex", _ => { });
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
        var actual = DrawKernel("Effect_41_screen_oil_paint", img, W, H, null, m => m.SetFloat("_Radius", radius));
        AssertNear(Kuwahara(img, W, H, radius, false), actual, 1, $"{kind} radius {radius}");
    }

    [Fact]
    public void An_image_of_another_size_keeps_the_filtered_single_pass()
    {
        var img = Image.Pattern(W + 6, H + 4);
        var actual = DrawKernel("Effect_41_screen_oil_paint", img, W, H, "_InputMainTex", m => m.SetFloat("_Radius", 3));
        AssertNear(Kuwahara(img, W, H, 3, true), actual, 2);
    }
}

public class BilateralKernelTests
{
    private const int W = 36, H = 28;

    /// <summary>
    /// The single-pass bilateral: (2h+1)² filtered taps radius / h texels apart, weight
    /// exp(-|o|² / spread - strength × |colour - centre|² / 3), premultiplied, normalised.
    /// </summary>
    private static Image Bilateral(Image img, int w, int h, float radius, int half, float spread, float strength) => Image.Of(w, h, (x, y) =>
    {
        var uv = new Vector2((x + 0.5f) / w, (y + 0.5f) / h);
        var c = Sample(img, uv.X, uv.Y);
        var step = new Vector2(1f / img.W, 1f / img.H) * (radius / half);
        var acc = Vector4.Zero;
        var total = 0f;
        for (var j = -half; j <= half; j++)
            for (var i = -half; i <= half; i++)
            {
                var p = uv + new Vector2(i, j) * step;
                var s = Sample(img, p.X, p.Y);
                var d = new Vector3(s.X - c.X, s.Y - c.Y, s.Z - c.Z);
                var wt = MathF.Exp(-(i * i + j * j) / spread - strength * Vector3.Dot(d, d) / 3f);
                acc += Premultiply(s) * wt;
                total += wt;
            }
        return Unpremultiply(acc / total);
    });

    // Noisy skin (a few levels either way, which the blur smooths) drifting out of the skin tones to
    // the right, with a dark patch that is not skin.
    private static Image Skin(int w, int h) => Image.Of(w, h, (x, y) =>
    {
        float Noise(int c) => ((uint)((x * 73856093) ^ (y * 19349663) ^ (c * 83492791)) * 2654435761u >> 24) / 255f * 0.08f - 0.04f;
        if (x > 8 && x < 14 && y > 6 && y < 12) return new Vector4(0.15f, 0.1f, 0.1f, 1);
        return new Vector4(0.85f + Noise(0), 0.6f + Noise(1) - 0.006f * x, 0.45f + Noise(2) + 0.008f * x, 1);
    });

    // Whole-pixel radii are fetched; the others, and images of another size, keep the filtered taps.
    [Theory]
    [InlineData("Effect_1005_Internal_BBlur11x11_300", "opaque", 5f, 0)]
    [InlineData("Effect_1005_Internal_BBlur11x11_300", "soft", 10f, 0)]
    [InlineData("Effect_1005_Internal_BBlur11x11_300", "faint", 5f, 0)]
    [InlineData("Effect_1005_Internal_BBlur11x11_300", "shapes", -5f, 0)]
    [InlineData("Effect_1005_Internal_BBlur11x11_300", "opaque", 7f, 0)]
    [InlineData("Effect_1005_Internal_BBlur11x11_300", "opaque", 0f, 0)]
    [InlineData("Effect_1005_Internal_BBlur11x11_300", "soft", 5f, 6)]
    [InlineData("Effect_1006_Internal_BBlur11x11_500", "opaque", 10f, 0)]
    [InlineData("Effect_1006_Internal_BBlur11x11_500", "black", 5f, 0)]
    [InlineData("Effect_1006_Internal_BBlur11x11_500", "soft", 2.5f, 0)]
    public void Bilateral_blurs_keep_the_single_pass_look(string className, string kind, float radius, int sizeChange)
    {
        var img = CheaperKernelTests.Picture(kind, W + sizeChange, H + sizeChange);
        var strength = className.EndsWith("300") ? 300f : 500f;
        var expected = Bilateral(img, W, H, radius, 5, 12.5f, strength);
        var actual = DrawKernel(className, img, W, H, sizeChange == 0 ? null : "_InputMainTex", m => m.SetFloat("_Radius", radius));
        CheaperKernelTests.AssertLook(expected, actual, $"{className} {kind} radius {radius}");
    }

    [Theory]
    [InlineData(8f, 0.8f, 0)]
    [InlineData(4f, 1f, 0)]
    [InlineData(6f, 0.7f, 0)]
    [InlineData(8f, 0.6f, 4)]
    [InlineData(8f, 0f, 0)]
    public void Skin_smoothing_keeps_the_single_pass_look(float radius, float intensity, int sizeChange)
    {
        var img = Skin(W + sizeChange, H + sizeChange);
        static float SkinWeight(Vector3 c)
        {
            // rgb2hsv and smoothstep as the shared include has them.
            var max = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
            var min = MathF.Min(c.X, MathF.Min(c.Y, c.Z));
            var d = max - min;
            var hue = d == 0 ? 0 : max == c.X ? ((c.Y - c.Z) / d % 6 + 6) % 6 / 6 : max == c.Y ? ((c.Z - c.X) / d + 2) / 6 : ((c.X - c.Y) / d + 4) / 6;
            var sat = max == 0 ? 0 : d / max;
            static float Smooth(float a, float b, float v) { var t = Math.Clamp((v - a) / (b - a), 0, 1); return t * t * (3 - 2 * t); }
            var f = hue - 0.05f + 0.5f;
            var dh = MathF.Abs(f - MathF.Floor(f) - 0.5f);
            return (1 - Smooth(0.05f, 0.12f, dh)) * Smooth(0.08f, 0.2f, sat) * (1 - Smooth(0.65f, 0.85f, sat)) * Smooth(0.15f, 0.3f, max);
        }
        var soft = Bilateral(img, W, H, radius, 4, 8f, 400f);
        var expected = Image.Of(W, H, (x, y) =>
        {
            var c = Sample(img, (x + 0.5f) / W, (y + 0.5f) / H);
            var k = SkinWeight(new Vector3(c.X, c.Y, c.Z)) * Math.Clamp(intensity, 0, 1);
            return k <= 0 ? c : new Vector4(Vector3.Lerp(new Vector3(c.X, c.Y, c.Z), new Vector3(soft[x, y].X, soft[x, y].Y, soft[x, y].Z), k), c.W);
        });
        var actual = DrawKernel("Effect_1021_SkinPlus_Nature", img, W, H, "_InputMainTex", m =>
        {
            m.SetFloat("_Radius", radius);
            m.SetFloat("_Intensity", intensity);
        });
        CheaperKernelTests.AssertLook(expected, actual, $"skin radius {radius} intensity {intensity}");
    }
}

public class MeasuredAndSmallKernelTests
{
    private const int W = 31, H = 23;

    /// <summary>Auto levels as the single pass did it at every pixel: 8 x 8 filtered luminance samples, levels from mean ± 2 sd within the extremes.</summary>
    private static Image AutoLevel(Image img, int w, int h, float intensity)
    {
        float sum = 0, sum2 = 0, lo = 1, hi = 0;
        for (var j = 0; j < 8; j++)
            for (var i = 0; i < 8; i++)
            {
                var c = Sample(img, (i + 0.5f) / 8, (j + 0.5f) / 8);
                var l = 0.299f * c.X + 0.587f * c.Y + 0.114f * c.Z;
                sum += l; sum2 += l * l; lo = MathF.Min(lo, l); hi = MathF.Max(hi, l);
            }
        var mean = sum / 64;
        var sd = MathF.Sqrt(MathF.Max(sum2 / 64 - mean * mean, 0));
        float a = MathF.Max(lo, mean - 2 * sd), b = MathF.Min(hi, mean + 2 * sd);
        return Image.Of(w, h, (x, y) =>
        {
            var c = Sample(img, (x + 0.5f) / w, (y + 0.5f) / h);
            if (b - a < 0.04f) return c;
            var rgb = new Vector3(c.X, c.Y, c.Z);
            var stretched = Vector3.Clamp((rgb - new Vector3(a)) / (b - a), Vector3.Zero, Vector3.One);
            return new Vector4(Vector3.Lerp(rgb, stretched, Math.Clamp(intensity, 0, 1)), c.W);
        });
    }

    // A dim, low-contrast picture (the levels stretch it a lot), a flat one (too little spread to stretch).
    private static Image Dim(int w, int h) => Image.Of(w, h, (x, y) =>
        new Vector4(0.3f + 0.01f * x, 0.35f + 0.008f * y, 0.25f + 0.005f * (x + y), (128 + x * 4) / 255f));

    [Theory]
    [InlineData("dim", 0.8f, 0)]
    [InlineData("dim", 1f, 0)]
    [InlineData("dim", 0f, 0)]
    [InlineData("flat", 1f, 0)]
    [InlineData("pattern", 0.5f, 0)]
    [InlineData("pattern", 0.6f, 5)]
    public void Auto_levels_measured_once_match_the_per_pixel_measurement(string kind, float intensity, int sizeChange)
    {
        var (w, h) = (W + sizeChange, H + sizeChange);
        var img = kind switch
        {
            "dim" => Dim(w, h),
            "flat" => Image.Of(w, h, (x, y) => new Vector4(0.5f + 0.001f * x, 0.5f, 0.5f, 1)),
            _ => Image.Pattern(w, h),
        };
        var actual = DrawKernel("Effect_1030_Portrait_AutoLevel", img, W, H, "_InputMainTex", m => m.SetFloat("_Intensity", intensity));
        // Between texels the filtering's rounding is stretched with the colours.
        AssertNear(AutoLevel(img, W, H, intensity), actual, sizeChange == 0 ? 1 : 2, $"{kind} intensity {intensity}");
    }

    /// <summary>The 3 x 3 sharpen: detail against the 1-2-1 blur, filtered taps one texel apart.</summary>
    private static Image Sharpen(Image img, int w, int h, float intensity) => Image.Of(w, h, (x, y) =>
    {
        var uv = new Vector2((x + 0.5f) / w, (y + 0.5f) / h);
        var t = new Vector2(1f / img.W, 1f / img.H);
        Vector3 At(int i, int j) { var c = Sample(img, uv.X + i * t.X, uv.Y + j * t.Y); return new Vector3(c.X, c.Y, c.Z); }
        var c = Sample(img, uv.X, uv.Y);
        var rgb = new Vector3(c.X, c.Y, c.Z);
        var blur = (rgb * 4 + (At(1, 0) + At(-1, 0) + At(0, 1) + At(0, -1)) * 2 + At(1, 1) + At(-1, -1) + At(1, -1) + At(-1, 1)) / 16;
        var result = intensity >= 0 ? rgb + (rgb - blur) * 2 * intensity : Vector3.Lerp(rgb, blur, MathF.Min(-intensity, 1));
        return new Vector4(Vector3.Clamp(result, Vector3.Zero, Vector3.One), c.W);
    });

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1f, 0)]
    [InlineData(-0.4f, 0)]
    [InlineData(-1.5f, 0)]
    [InlineData(0f, 0)]
    [InlineData(0.7f, 4)]
    public void Sharpen_matches_the_single_pass(float intensity, int sizeChange)
    {
        var img = Image.Pattern(W + sizeChange, H + sizeChange, opaque: false, seed: 2);
        var actual = DrawKernel("Effect_2011_sharpen", img, W, H, "_InputMainTex", m => m.SetFloat("_Intensity", intensity));
        AssertNear(Sharpen(img, W, H, intensity), actual, sizeChange == 0 ? 1 : 2, $"intensity {intensity}");
    }
}
