/*
 * Checks how TCurveTexture packs four curve tables into one 256x1 texture. A curve is built in
 * curveMaker, SetChannelCurve stores it in one of the four interleaved channels of FData, and
 * CommitCurve uploads them. The first test follows that path through the GPU, and the second looks
 * at FData alone.
 */
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Tests.Foundations;

public class TCurveTextureTests
{
    [Fact]
    public void Commits_the_four_tables_as_value_over_256()
    {
        GpuTest.Run(() =>
        {
            var ct = new TCurveTexture();
            ct.curveMaker.Reset();
            ct.curveMaker.Append(128, 200);
            ct.curveMaker.MakeCurve();
            ct.SetChannelCurve(0);
            // One maker serves every channel in turn; channel 0 keeps its 200 at entry 128, so
            // SetChannelCurve must store the values and not refer to the maker.
            ct.curveMaker.Reset();
            ct.curveMaker.AppendPS(0, 255);
            ct.curveMaker.AppendPS(255, 0);
            ct.curveMaker.MakeCurvePS();
            ct.SetChannelCurve(2);

            var tex = ct.CommitCurve();
            Assert.Equal((256, 1, FilterMode.Point, TextureFormat.ARGB32), (tex.Width, tex.Height, tex.FilterMode, tex.Format));

            // Through the GPU: a same-size copy samples texel centres.
            var rt = new RenderTexture(256, 1);
            Graphics.Blit(tex, rt);
            var pixels = Pixels.Read(rt);
            // Dividing by 256 and not 255 lowers the stored byte slightly: 200 gives 199.2, stored
            // as 199.
            static byte Stored(int v) => (byte)Math.Round(v / 256.0 * 255.0);
            for (var i = 0; i < 256; i++)
            {
                var expected = new Color32(Stored(ct.FData[i * 4]), Stored(ct.FData[i * 4 + 1]),
                    Stored(ct.FData[i * 4 + 2]), Stored(ct.FData[i * 4 + 3]));
                Pixels.Near(expected, pixels[i], 0);
            }
            Assert.Equal(200, ct.FData[128 * 4]);
            Assert.Equal(255 - 10, ct.FData[10 * 4 + 2]);
            // Channel 1 was not set, so it still holds the identity.
            Assert.Equal(10, ct.FData[10 * 4 + 1]);
            Assert.Equal(254, pixels[255].a);   // 255 / 256 of full scale

            Assert.Same(tex, ct.CommitCurve());
            ct.Release();
            Assert.True(tex.IsDestroyed);
            Assert.Null(ct.CurveTexture);
            // Release forgets the texture, so the next commit has to create a new one.
            var again = ct.CommitCurve();
            Assert.NotSame(tex, again);
            ct.Release();
            rt.Destroy();
        });
    }

    [Fact]
    public void Reset_brings_every_channel_back_to_identity()
    {
        var ct = new TCurveTexture();
        ct.curveMaker.Append(128, 0);
        ct.curveMaker.MakeCurve();
        ct.SetChannelCurve(3);
        // Shows that the curve reached channel 3; otherwise the loop after Reset would pass
        // without Reset doing anything.
        Assert.NotEqual(128, ct.FData[128 * 4 + 3]);
        ct.Reset();
        for (var i = 0; i < 1024; i++) Assert.Equal(i / 4, ct.FData[i]);
    }
}
