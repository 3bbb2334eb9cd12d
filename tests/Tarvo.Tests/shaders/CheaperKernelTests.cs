using System.Numerics;
using Tarvo.Runtime;
using static ShaderTestSupport;

/// <summary>
/// Kernels drawn in a cheaper form (separable passes, fetched taps) against CPU references of their
/// single-pass form: the look stays within 2/255 on images with opaque, faint and fully transparent
/// pixels.
/// </summary>
public class CheaperKernelTests
{
    private const int Tolerance = 2;

    /// <summary>The single-pass Gaussian: 13 x 13 filtered taps i x radius / 6 texels apart, premultiplied, normalised.</summary>
    private static Image Gaussian(Image img, int w, int h, float radius) => Image.Of(w, h, (x, y) =>
    {
        var uv = new Vector2((x + 0.5f) / w, (y + 0.5f) / h);
        var step = new Vector2(1f / img.W, 1f / img.H) * (radius / 6f);
        var acc = Vector4.Zero;
        var total = 0f;
        for (var j = -6; j <= 6; j++)
            for (var i = -6; i <= 6; i++)
            {
                var wt = MathF.Exp(-0.5f * (i * 0.5f) * (i * 0.5f)) * MathF.Exp(-0.5f * (j * 0.5f) * (j * 0.5f));
                var p = uv + new Vector2(i, j) * step;
                var c = Tarvo.Tests.Effects.EffectKit.Sample(img, p.X, p.Y);
                acc += Premultiply(c) * wt;
                total += wt;
            }
        return Unpremultiply(acc / total);
    });

    // Opaque colours; faint alpha down to 1/255; opaque shapes on a transparent ground whose colour is
    // noise, or black; a disc whose alpha fades over six pixels.
    internal static Image Picture(string kind, int w, int h) => kind switch
    {
        "opaque" => Image.Pattern(w, h),
        "faint" => Image.Of(w, h, (x, y) => new Vector4(
            (x * 37 + y * 11) % 256 / 255f, (x * 13 + y * 71 + 40) % 256 / 255f, (x * 91 + y * 29 + 80) % 256 / 255f,
            (1 + (x * 5 + y * 3) % 12) / 255f)),
        "shapes" => Image.Of(w, h, (x, y) =>
        {
            var inside = (x - w / 2) * (x - w / 2) + (y - h / 2) * (y - h / 2) < w * h / 10 || (x < w / 4 && y > h / 2);
            var noise = new Vector4((x * 97 + y * 13) % 256 / 255f, (x * 7 + y * 131) % 256 / 255f, (x * 57 + y * 3) % 256 / 255f, 0);
            return inside ? new Vector4(0.9f, 0.35f, 0.1f + 0.02f * x, 1) : noise;
        }),
        "black" => Image.Of(w, h, (x, y) =>
        {
            var inside = (x - w / 2) * (x - w / 2) + (y - h / 2) * (y - h / 2) < w * h / 10 || (x < w / 4 && y > h / 2);
            return inside ? new Vector4(0.9f, 0.35f, 0.1f + 0.02f * x, 1) : Vector4.Zero;
        }),
        "soft" => Image.Of(w, h, (x, y) =>
        {
            var d = MathF.Sqrt((x - w / 2f) * (x - w / 2f) + (y - h / 2f) * (y - h / 2f));
            return new Vector4(0.9f, 0.35f + 0.01f * y, 0.1f + 0.02f * x, Math.Clamp((12 - d) / 6, 0, 1));
        }),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Within the tolerance on every channel; colour only where the reference is not fully transparent;
    /// pixels marked in <paramref name="skip"/> are not compared.
    /// </summary>
    internal static void AssertLook(Image expected, Image actual, string what, bool[]? skip = null)
    {
        for (var i = 0; i < expected.P.Length; i++)
        {
            if (skip?[i] == true) continue;
            var e = ToColor32(expected.P[i]);
            var a = ToColor32(actual.P[i]);
            var colour = e.a == 0 ? 0 : Math.Max(Math.Abs(e.r - a.r), Math.Max(Math.Abs(e.g - a.g), Math.Abs(e.b - a.b)));
            Assert.True(colour <= Tolerance && Math.Abs(e.a - a.a) <= Tolerance,
                $"{what}: pixel ({i % expected.W},{i / expected.W}) expected {e}, got {a}");
        }
    }

    // Faint images only with taps on whole pixels: between pixels the filtering's own rounding, divided
    // by an alpha of a few 255ths, moves the colour by more than the tolerance in either form.
    [Theory]
    [InlineData("opaque", 6f, 0)]
    [InlineData("opaque", 12f, 0)]
    [InlineData("opaque", 4.5f, 0)]
    [InlineData("opaque", 0f, 0)]
    [InlineData("opaque", 6f, 8)]
    [InlineData("faint", 6f, 0)]
    [InlineData("faint", -6f, 0)]
    [InlineData("faint", 12f, 0)]
    [InlineData("shapes", 6f, 0)]
    [InlineData("shapes", 3f, 0)]
    [InlineData("shapes", 7f, 0)]
    [InlineData("shapes", 6f, -6)]
    [InlineData("black", 3f, 0)]
    [InlineData("black", 7f, 0)]
    [InlineData("soft", 3f, 0)]
    [InlineData("soft", 6f, 0)]
    [InlineData("soft", 7.5f, 0)]
    [InlineData("soft", 9f, 4)]
    public void Gaussian_blur_keeps_the_single_pass_look(string kind, float radius, int sizeChange)
    {
        const int w = 40, h = 30;
        // A bound image of another size is sampled over the whole output, as the single pass did.
        var img = Picture(kind, w + sizeChange, h + sizeChange * 3 / 4);
        var expected = Gaussian(img, w, h, radius);
        var actual = DrawKernel("Effect_25_gaussian_blur", img, w, h, sizeChange == 0 ? null : "_InputMainTex", m => m.SetFloat("_Radius", radius));
        AssertLook(expected, actual, $"{kind} radius {radius}");
    }

    // The same picture at twice the size, each texel repeated 2 x 2: filtered at the target's pixel
    // centres it gives exactly the picture's texels, so it draws through the filtered path.
    private static Image Doubled(Image img) => Image.Of(img.W * 2, img.H * 2, (x, y) => img[x / 2, y / 2]);

    public static TheoryData<string, string, string[]> PixelKernels => new()
    {
        { "Effect_2_bright", "_Brightness=0.05;_Contrast=1.2;_Saturation=1.3", ["_InputMainTex"] },
        { "Effect_19_darkcorner", "_Intensity=0.7;_Radius=0.6;_Softness=0.5", ["_InputMainTex"] },
        { "Effect_2008_saturation", "_Intensity=0.4", ["_InputMainTex"] },
        { "Effect_2002_brightness", "_Intensity=-0.5", ["_InputMainTex"] },
        { "Effect_28_cross_dissolve", "_Progress=0.35", ["_InputMainTex", "_InputTex"] },
        { "Effect_37_mask", "_Channel=0", ["_InputMainTex", "_MaskTex"] },
        { "Effect_24_mirror", "_MirrorX=1;_MirrorY=1", ["_InputMainTex"] },
        { "Effect_24_mirror", "_MirrorY=1", ["_InputMainTex"] },
        { "Effect_38_fill", "", ["_InputMainTex"] },
        { "Effect_4_blendmode", "_BlendMode=0;_Opacity=0.8", ["_InputMainTex", "_InputTex"] },
        { "Effect_4_blendmode", "_BlendMode=9", ["_InputMainTex", "_InputTex"] },
    };

    [Theory]
    [MemberData(nameof(PixelKernels))]
    public void Pixel_kernels_fetch_at_the_target_size_what_they_filter_at_another(string className, string settings, string[] textures)
    {
        const int w = 12, h = 10;
        GpuTest.Run(() =>
        {
            var pictures = textures.Select((_, i) => Image.Pattern(w, h, opaque: false, seed: i + 1)).ToArray();
            var curve = Image.Of(256, 1, (x, _) => new Vector4(0, 0, 0, MathF.Sqrt(x / 255f) * 255f / 256f)).Upload(FilterMode.Point);
            Image DrawWith(Func<Image, Image> form)
            {
                var mat = MaterialOf(className);
                foreach (var kv in settings.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(x => x.Split('=')))
                    mat.SetFloat(kv[0], float.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
                mat.SetTexture("_CurveMinLightTex", curve);
                var uploaded = pictures.Select(p => form(p).Upload()).ToArray();
                for (var i = 0; i < textures.Length; i++) mat.SetTexture(textures[i], uploaded[i]);
                var image = Draw(mat, uploaded[0], w, h);
                foreach (var t in uploaded) t.Destroy();
                return image;
            }
            AssertNear(DrawWith(p => Doubled(p)), DrawWith(p => p), 0, className);
            curve.Destroy();
        });
    }
}
