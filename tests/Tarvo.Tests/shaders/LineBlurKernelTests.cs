using System.Globalization;
using System.Numerics;
using Tarvo.Tests.Effects;
using static CheaperKernelTests;
using static ShaderTestSupport;

/// <summary>
/// Blurs along lines and transform paths (motion, directional, zoom, moving, spin, zoom and transform
/// trails) against CPU references of their original single-pass kernels, written as those kernels
/// were: fetched taps on whole texels, copies at neutral settings, stepwise transforms along the path
/// and single samples without a trail all keep the look within 2/255.
/// </summary>
public class LineBlurKernelTests
{
    private const int W = 40, H = 30;

    /// <summary>Weighted premultiplied taps, divided by the weights' sum; a tap without a position reads transparent.</summary>
    private static Image Taps(Image img, int count, Func<Vector2, int, Vector2?> at, Func<int, float> weight) => Image.Of(W, H, (x, y) =>
    {
        var uv = new Vector2((x + 0.5f) / W, (y + 0.5f) / H);
        var acc = Vector4.Zero;
        var total = 0f;
        for (var i = 0; i < count; i++)
        {
            var c = at(uv, i) is { } p ? EffectKit.Sample(img, p.X, p.Y) : Vector4.Zero;
            acc += Premultiply(c) * weight(i);
            total += weight(i);
        }
        return Unpremultiply(acc / total);
    });

    /// <summary>17 taps i x length / 16 (motion blur) or / 8 (directional, Gaussian weights) pixels apart along the angle.</summary>
    private static Image Line(Image img, bool motion, float angle, float length)
    {
        var a = angle * MathF.PI / 180;
        var d = new Vector2(MathF.Cos(a), -MathF.Sin(a)) / new Vector2(img.W, img.H) * (length / (motion ? 16 : 8));
        return Taps(img, 17, (uv, i) => uv + d * (i - 8), i => motion ? 1 : MathF.Exp(-0.5f * MathF.Pow((i - 8) * 3f / 8, 2)));
    }

    /// <summary>
    /// 16 samples at t = 1 - i x intensity / 15 of the transform path (moved by t x offset, turned by t x
    /// angle, scaled by scale^t around the centre), each worked out on its own; outside the image is
    /// transparent. Pixels with a sample within a hundredth of a pixel of the image's edge, which float
    /// rounding may put on either side, are marked.
    /// </summary>
    private static Image Trail(Image img, Vector2 offset, float angle, Vector2 scale, Vector2 centre, float intensity, bool[] edge)
    {
        var size = new Vector2(W, H);
        return Taps(img, 16, (uv, i) =>
        {
            var t = 1 - Math.Clamp(intensity, 0, 1) * i / 15f;
            var a = angle * t * MathF.PI / 180;
            var sa = Vector2.Max(Vector2.Abs(scale), new Vector2(1e-4f));
            var s = new Vector2(Math.Sign(scale.X + 1e-9f) * MathF.Pow(sa.X, t), Math.Sign(scale.Y + 1e-9f) * MathF.Pow(sa.Y, t));
            var d = (new Vector2(uv.X, 1 - uv.Y) - centre - offset * t) * size;
            var r = new Vector2(MathF.Cos(a) * d.X + MathF.Sin(a) * d.Y, -MathF.Sin(a) * d.X + MathF.Cos(a) * d.Y);
            var p = r / s / size + centre;
            bool Inside(float by) => p.X * W is var x && p.Y * H is var y && x >= -by && x <= W + by && y >= -by && y <= H + by;
            if (Inside(0.01f) != Inside(-0.01f)) edge[(int)(uv.Y * H) * W + (int)(uv.X * W)] = true;
            return Inside(0) ? new Vector2(p.X, 1 - p.Y) : null;
        }, _ => 1);
    }

    /// <summary>"key=number" and "key=x,y" settings: numbers and 4-vectors.</summary>
    private static Dictionary<string, float[]> Parse(string settings) => settings.Split(';', StringSplitOptions.RemoveEmptyEntries)
        .Select(kv => kv.Split('='))
        .ToDictionary(kv => kv[0], kv => kv[1].Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray());

    // Faint images only where taps land on whole texels or the image is kept: between texels the
    // filtering's own rounding, divided by an alpha of a few 255ths, moves the colour by more than the
    // tolerance in either form.
    [Theory]
    // Motion blur: rows and columns on whole texels (also reaching past the edges), between texels,
    // at an angle, from an image of another size, and none.
    [InlineData("Effect_29_motion_blur", "_Angle=0;_Distance=32", "faint", 0)]
    [InlineData("Effect_29_motion_blur", "_Angle=90;_Distance=16", "faint", 0)]
    [InlineData("Effect_29_motion_blur", "_Angle=-90;_Distance=48", "soft", 0)]
    [InlineData("Effect_29_motion_blur", "_Angle=180;_Distance=-16", "shapes", 0)]
    [InlineData("Effect_29_motion_blur", "_Angle=0;_Distance=20", "black", 0)]
    [InlineData("Effect_29_motion_blur", "_Angle=30;_Distance=24", "shapes", 0)]
    [InlineData("Effect_29_motion_blur", "_Angle=0;_Distance=32", "soft", 6)]
    [InlineData("Effect_29_motion_blur", "_Angle=45;_Distance=0", "faint", 0)]
    [InlineData("Effect_29_motion_blur", "_Angle=45;_Distance=0", "opaque", 4)]
    // Directional blur, likewise.
    [InlineData("Effect_119_tranformblur", "_Angle=0;_Radius=16", "faint", 0)]
    [InlineData("Effect_119_tranformblur", "_Angle=270;_Radius=8", "soft", 0)]
    [InlineData("Effect_119_tranformblur", "_Angle=90;_Radius=6", "black", 0)]
    [InlineData("Effect_119_tranformblur", "_Angle=30;_Radius=12", "shapes", 0)]
    [InlineData("Effect_119_tranformblur", "_Angle=0;_Radius=16", "opaque", 4)]
    [InlineData("Effect_119_tranformblur", "_Angle=0;_Radius=0", "faint", 0)]
    // Zoom blur.
    [InlineData("Effect_70_transformBlur", "_Intensity=0.4;_Center=0.3,0.6", "shapes", 0)]
    [InlineData("Effect_70_transformBlur", "_Intensity=1", "soft", 0)]
    [InlineData("Effect_70_transformBlur", "_Intensity=0.5", "opaque", 6)]
    [InlineData("Effect_70_transformBlur", "_Intensity=0", "faint", 0)]
    // Trails: moved, turned, scaled (also mirrored), all three, from an image of another size,
    // without a trail, and the identity.
    [InlineData("Effect_117_transformBlur", "_Offset=0.1,0.05;_Intensity=0.5", "shapes", 0)]
    [InlineData("Effect_117_transformBlur", "_Offset=-0.2,0;_Intensity=1", "soft", 0)]
    [InlineData("Effect_117_transformBlur", "_Offset=0.1,0.05;_Intensity=0", "black", 0)]
    [InlineData("Effect_117_transformBlur", "_Offset=0,0", "faint", 0)]
    [InlineData("Effect_120_transformBlur", "_Angle=25;_Intensity=0.5;_Center=0.4,0.5", "shapes", 0)]
    [InlineData("Effect_120_transformBlur", "_Angle=-90;_Intensity=1", "soft", 0)]
    [InlineData("Effect_120_transformBlur", "_Angle=200;_Intensity=0.8", "opaque", 4)]
    [InlineData("Effect_120_transformBlur", "_Angle=40;_Intensity=0", "black", 0)]
    [InlineData("Effect_120_transformBlur", "_Angle=0", "faint", 0)]
    [InlineData("Effect_123_transformBlur", "_Scale=1.4,1.2;_Intensity=0.6", "shapes", 0)]
    [InlineData("Effect_123_transformBlur", "_Scale=0.6,-0.8;_Intensity=1;_Center=0.55,0.4", "soft", 0)]
    [InlineData("Effect_123_transformBlur", "_Scale=3,3;_Intensity=0.3", "black", 0)]
    [InlineData("Effect_123_transformBlur", "_Scale=1,1", "faint", 0)]
    [InlineData("Effect_123_transformBlur", "_Scale=1,1", "opaque", 4)]
    [InlineData("Effect_124_transformBlur", "_Offset=0.05,-0.04;_Angle=15;_Scale=1.2,0.9;_Intensity=0.7", "shapes", 0)]
    [InlineData("Effect_124_transformBlur", "_Offset=-0.1,0.02;_Angle=-60;_Scale=0.7,0.7;_Intensity=1;_Center=0.3,0.3", "soft", 0)]
    [InlineData("Effect_124_transformBlur", "_Offset=0.05,0;_Angle=30;_Scale=1.5,1.5;_Intensity=0.5", "opaque", 6)]
    [InlineData("Effect_124_transformBlur", "_Offset=0.05,-0.04;_Angle=15;_Scale=1.2,0.9;_Intensity=0", "black", 0)]
    [InlineData("Effect_124_transformBlur", "_Offset=0,0;_Angle=0;_Scale=1,1", "faint", 0)]
    public void Line_and_trail_blurs_keep_the_single_pass_look(string className, string settings, string kind, int sizeChange)
    {
        var img = Picture(kind, W + sizeChange, H + sizeChange * 3 / 4);
        var set = Parse(settings);
        float F(string key, float fallback) => set.TryGetValue(key, out var v) ? v[0] : fallback;
        Vector2 V(string key, Vector2 fallback) => set.TryGetValue(key, out var v) ? new Vector2(v[0], v[1]) : fallback;
        var edge = new bool[W * H];
        var expected = IdOf(className) switch
        {
            29 => Line(img, true, F("_Angle", 0), F("_Distance", 0)),
            119 => Line(img, false, F("_Angle", 0), F("_Radius", 0)),
            70 => Taps(img, 16, (uv, i) =>
            {
                var c = V("_Center", new Vector2(0.5f));
                return Vector2.Lerp(uv, new Vector2(c.X, 1 - c.Y), F("_Intensity", 0) * i / 15f);
            }, _ => 1),
            _ => Trail(img, V("_Offset", Vector2.Zero), F("_Angle", 0), V("_Scale", Vector2.One), V("_Center", new Vector2(0.5f)), F("_Intensity", 0.5f), edge),
        };
        Assert.True(edge.Count(e => e) < W * H / 20, $"{settings}: too many samples on the image's edge to compare");
        // A bound image of another size is sampled over the whole output, as the single pass did.
        var actual = DrawKernel(className, img, W, H, sizeChange == 0 ? null : "_InputMainTex", mat =>
        {
            foreach (var (key, v) in set)
                if (v.Length == 1) mat.SetFloat(key, v[0]);
                else mat.SetVector(key, new Vector4(v[0], v[1], 0, 0));
        });
        AssertLook(expected, actual, $"{className} {settings} on {kind}", edge);
    }
}
