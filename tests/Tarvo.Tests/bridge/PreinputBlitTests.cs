/*
 * Runs BlitPreinputForAndroid on tiny frames and compares the output with values worked out on the
 * CPU. Run uploads the pixels, sizes the output for the rotation, blits and reads the result back.
 * SourceOf predicts where each rotated or flipped pixel comes from, and Bt601 predicts the colour
 * of a YUV pixel. Moved pixels must match exactly, while converted colours may differ by a small
 * rounding error.
 */
using Tarvo.Bridge;
using Tarvo.Runtime;

namespace Tarvo.Tests.Bridge;

/// <summary>The pre-input blit against a CPU reference of the same conversion.</summary>
public class PreinputBlitTests
{
    private static readonly Color32[] Frame = OutputHandOverTests.Frame;

    // Where output pixel (x, y) of an upright frame comes from in the stored w x h frame.
    private static (int x, int y) SourceOf(int x, int y, int w, int h, int rotation, bool flip)
    {
        // Expects a rotation already brought into 0 to 359, since -90 would fall into the last
        // case. For a 3x2 frame turned by 90, output (0, 0) comes from (3 - 1 - 0, 0) = (2, 0),
        // which is Frame[2].
        var (sx, sy) = rotation switch
        {
            90 => (w - 1 - y, x),
            180 => (w - 1 - x, h - 1 - y),
            270 => (y, h - 1 - x),
            _ => (x, y),
        };
        // The flip acts on the stored row, after the turn is worked out: with 90 and a flip,
        // output (0, 0) comes from (2, 1), or Frame[5].
        return (sx, flip ? h - 1 - sy : sy);
    }

    private static Color32[] Run(Color32[] pixels, int w, int h, PlatformBasicPreinputEntity flags, int rotation, out bool converted)
    {
        var result = Array.Empty<Color32>();
        // A lambda cannot capture an out parameter, so the result goes through this local.
        var ok = false;
        GpuTest.Run(() =>
        {
            var cpu = new Texture2D(w, h);
            cpu.SetPixels32(pixels);
            cpu.Apply();
            // In C# the remainder keeps its sign: -90 % 360 is -90, adding 360 gives 270, and the
            // last remainder brings 360 back to 0. Quarter turns swap the output's width and
            // height.
            var turned = ((rotation % 360) + 360) % 360 is 90 or 270;
            var output = new RenderTexture(turned ? h : w, turned ? w : h);
            try
            {
                ok = new PlatformHelper(PlatformComponentType.MoivePlan, null).BlitPreinputForAndroid(cpu, output, flags, rotation, 5);
                result = Pixels.Read(output);
            }
            finally
            {
                cpu.Destroy();
                output.Destroy();
            }
        });
        converted = ok;
        return result;
    }

    [Fact]
    public void AFrameThatNeedsNothingIsCopiedUnchanged()
    {
        var got = Run(Frame, 3, 2, default, 0, out var converted);
        // False means that no conversion was needed; the pixels are still copied to the output.
        Assert.False(converted);
        Assert.Equal(Frame, got);
    }

    [Theory]
    [InlineData(90, false)]
    [InlineData(180, false)]
    [InlineData(270, false)]
    [InlineData(0, true)]
    [InlineData(90, true)]
    [InlineData(-90, false)]
    public void RotatesByRightAnglesAndFlips(int rotation, bool flip)
    {
        var got = Run(Frame, 3, 2, new PlatformBasicPreinputEntity { isMirrorY = flip ? 1 : 0 }, rotation, out var converted);
        Assert.True(converted);
        var turn = ((rotation % 360) + 360) % 360;
        var (ow, oh) = turn is 90 or 270 ? (2, 3) : (3, 2);
        for (var y = 0; y < oh; y++)
            for (var x = 0; x < ow; x++)
            {
                var (sx, sy) = SourceOf(x, y, 3, 2, turn, flip);
                Assert.Equal(Frame[sy * 3 + sx], got[y * ow + x]);
            }
    }

    [Fact]
    public void UnpremultipliesAndConvertsYuv()
    {
        // Dividing by alpha gives 64 * 255 / 128 = 127.5, hence about 128. The second pixel has
        // alpha 0 and must stay zero instead of being divided.
        var premultiplied = new Color32[] { new(64, 32, 16, 128), new(0, 0, 0, 0) };
        var unpremult = Run(premultiplied, 2, 1, new PlatformBasicPreinputEntity { isUnpremult = 1 }, 0, out _);
        Pixels.Near(new Color32(128, 64, 32, 128), unpremult[0], 2);
        Assert.Equal(new Color32(0, 0, 0, 0), unpremult[1]);

        var yuv = new Color32[] { new(77, 128, 230, 255), new(128, 128, 128, 255) };
        var rgb = Run(yuv, 2, 1, new PlatformBasicPreinputEntity { isYUV = 1 }, 0, out _);
        Pixels.Near(Bt601(yuv[0]), rgb[0], 2);
        Pixels.Near(new Color32(128, 128, 128, 255), rgb[1], 1);
    }

    /// <summary>
    /// Full-range conversion with chroma centred on 0.5. For (77, 128, 230) it gives about (221, 4,
    /// 78); red, for example, is 77 + 1.402 * 102.5 = 220.7. The clamp keeps the cast to byte in
    /// range.
    /// </summary>
    private static Color32 Bt601(Color32 c)
    {
        float y = c.r / 255f, u = c.g / 255f - 0.5f, v = c.b / 255f - 0.5f;
        static byte B(float f) => (byte)Math.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return new Color32(B(y + 1.402f * v), B(y - 0.344136f * u - 0.714136f * v), B(y + 1.772f * u), c.a);
    }
}
