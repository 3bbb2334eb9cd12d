using System.Numerics;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Tests.Engine;

/// <summary>
/// Layers placed over part of the frame are composited over that part only; every pixel must still be
/// the straight-alpha composite of the whole frame.
/// </summary>
public class LayerCompositeTests
{
    private const int W = 41, H = 29;

    // The retain composite's blend modes: 0 normal, 1 multiply.
    private static Vector4 Over(Vector4 b, Vector4 l, int mode)
        => BlendReference.Composite(b, l, BlendReference.Modes[mode == 1 ? "multiply" : "normal"], 1);

    private static Texture2D Noise(int w, int h, int seed, bool faint)
    {
        var random = new Random(seed);
        var pixels = new Color32[w * h];
        for (var i = 0; i < pixels.Length; i++)
        {
            // Opaque, clear and in-between alphas all occur.
            var a = (i % 7) switch { 0 => 0, 1 => 255, _ => random.Next(256) };
            if (faint) a = Math.Min(a, 12);
            pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)a);
        }
        var t = new Texture2D(w, h);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    private static Vector4 V(Color32 c) => EngineKit.ToVector(c);

    private static void AssertComposite(Color32[] bases, Color32[] layers, Color32[] actual, int mode)
    {
        for (var i = 0; i < actual.Length; i++)
        {
            var e = Over(V(bases[i]), V(layers[i]), mode);
            var a = V(actual[i]);
            Assert.True(MathF.Abs(e.W - a.W) * 255 <= 1.01f, $"pixel {i}: alpha {a.W * 255} for {e.W * 255}");
            // Colour matters where the composite is visible.
            if (e.W * 255 < 0.5f) continue;
            foreach (var (x, y) in new[] { (e.X, a.X), (e.Y, a.Y), (e.Z, a.Z) })
                Assert.True(MathF.Abs(x - y) * 255 <= 1.01f, $"pixel {i}: {actual[i]} for {e * 255}");
        }
    }

    // The layer a placed fill draws: into the frame's input texture, and into a texture of its own to read.
    private static Color32[] Place(Material fill, Texture2D image, RenderTexture input, Vector4 rect)
    {
        fill.SetTexture(Constant.NAME_INPUT_MAIN_TEX, image);
        fill.SetVector("_CoreRect", rect);
        var seen = new RenderTexture(W, H);
        TextureCom.Blit(null, seen, fill);
        TextureCom.Blit(null, input, fill);
        var pixels = Pixels.Read(seen);
        seen.Destroy();
        return pixels;
    }

    [Theory]
    [InlineData(0.25f, 0.1f, 0.5f, 0.3f, 0, false)]
    [InlineData(0.6f, 0.7f, 0.5f, 0.5f, 0, false)]
    [InlineData(0.1f, 0.2f, 0.3f, 0.6f, 1, false)]
    [InlineData(0.05f, 0.5f, 0.9f, 0.4f, 0, true)]
    [InlineData(0.3f, 0.3f, 0f, 0.5f, 0, false)]
    [InlineData(0f, 0f, 1f, 1f, 0, false)]
    public void A_placed_layer_is_composited_over_the_layers_below_as_over_the_whole_frame(float x, float y, float w, float h, int mode, bool faint)
    {
        GpuTest.Run(() =>
        {
            var tm = new TextureManager(W, H);
            tm.RetainMaterial.SetInt("_BlendMode", mode);
            var fill = new Material(EffectFactory.GetShader("Effect_38_fill"));
            var below = Noise(W, H, 1, faint: false);
            var image = Noise(9, 7, 2, faint);

            TextureCom.Blit(below, tm.GetInputTex());
            tm.Retain(null);
            var bases = Pixels.Read(tm.GetRetainTex()!);

            tm.ClearInputTex();
            var layers = Place(fill, image, tm.GetInputTex()!, new Vector4(x, y, w, h));
            var position = tm.RetainIndex;
            var whole = w >= 1 && h >= 1;
            var draws = Graphics.DrawCount;
            tm.Retain(null);

            AssertComposite(bases, layers, Pixels.Read(tm.GetRetainTex()!), mode);
            // Over part of the frame the texture below takes the composite in place: a copy of the
            // box and a draw (none for a layer with nothing in it); over all of it, a draw into a free position.
            Assert.Equal(whole, tm.RetainIndex != position);
            Assert.Equal(whole ? 1 : w > 0 ? 2 : 0, Graphics.DrawCount - draws);
            // The layer itself reads as placed, transparent outside its rectangle.
            Assert.Equal(layers, Pixels.Read(tm.GetInputTex()!));

            fill.Destroy(); below.Destroy(); image.Destroy();
            tm.Clear_PipelineLife();
        });
    }

    [Fact]
    public void A_placed_first_layer_is_composited_over_itself_and_left_transparent_around()
    {
        GpuTest.Run(() =>
        {
            var tm = new TextureManager(W, H);
            var fill = new Material(EffectFactory.GetShader("Effect_38_fill"));
            var image = Noise(9, 7, 3, faint: false);
            // The texture the first composite goes to holds something from before.
            EngineKit.Paint(tm.RenderTexs[tm.GetFreeIndex()], new Vector4(1, 0, 1, 1));
            var layers = Place(fill, image, tm.GetInputTex()!, new Vector4(0.2f, 0.3f, 0.5f, 0.4f));
            tm.Retain(null);
            Assert.Equal(2, tm.RetainIndex);
            AssertComposite(layers, layers, Pixels.Read(tm.GetRetainTex()!), 0);
            fill.Destroy(); image.Destroy();
            tm.Clear_PipelineLife();
        });
    }
}
