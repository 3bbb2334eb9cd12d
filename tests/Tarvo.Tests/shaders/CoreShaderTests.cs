/*
 * Checks the layer blend effect and the clear effect pixel by pixel. The blend tests upload a
 * lower and an upper layer, draw, and compare with BlendReference.Composite in its "normal" mode,
 * which serves as the CPU reference. The clear test compares with a flat image of the requested
 * colour.
 */
using System.Numerics;
using Tarvo.Runtime;
using static ShaderTestSupport;

public class CoreShaderTests
{
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 1f)]
    [InlineData(false, 0.4f)]
    public void Blendmode_draws_the_upper_layer_over_the_lower_layer(bool opaqueBase, float opacity)
    {
        GpuTest.Run(() =>
        {
            var baseImg = Image.Pattern(6, 5, opaqueBase);
            // Alpha is 0 on every third diagonal and otherwise runs from 60/255 at (0, 1) to
            // 250/255 at (5, 3). The formula would pass 255 at (5, 4), but that pixel lies on a
            // zero diagonal.
            var layer = Image.Of(6, 5, (x, y) => new Vector4(x / 5f, 1 - y / 4f, 0.3f, (x + y) % 3 == 0 ? 0 : (40 + x * 30 + y * 20) / 255f));
            var mat = new Material(Load("Effect_4_blendmode"));
            // Both layers have the size of the target, so point filtering reads whole texels and
            // no neighbour gets mixed in.
            var b = baseImg.Upload(FilterMode.Point);
            var l = layer.Upload(FilterMode.Point);
            mat.SetTexture("_InputMainTex", b);
            mat.SetTexture("_InputTex", l);
            // At full opacity the property stays unset, so those cases also check that the
            // shader's default is 1.
            if (opacity != 1f) mat.SetFloat("_Opacity", opacity);

            var expected = Image.Of(6, 5, (x, y) => BlendReference.Composite(baseImg[x, y], layer[x, y], BlendReference.Modes["normal"], opacity));
            AssertNear(expected, Draw(mat, null, 6, 5));
            b.Destroy(); l.Destroy();
        });
    }

    [Fact]
    public void Blendmode_of_a_first_layer_over_itself_and_of_no_layer()
    {
        GpuTest.Run(() =>
        {
            var img = Image.Pattern(4, 4, opaque: false);
            var t = img.Upload(FilterMode.Point);
            var mat = new Material(Load("Effect_4_blendmode"));
            mat.SetTexture("_InputMainTex", t);
            mat.SetTexture("_InputTex", t);
            // The picture has see-through pixels, so the reference has to composite each colour
            // over itself; the source picture is not the expected value here.
            AssertNear(img.Map(c => BlendReference.Composite(c, c, BlendReference.Modes["normal"], 1)), Draw(mat, null, 4, 4));

            // No upper layer and no input bound: the lower layer comes through unchanged.
            var alone = new Material(Load("Effect_4_blendmode"));
            // A new material is needed, as the first one still has the upper layer bound.
            alone.SetTexture("_InputMainTex", t);
            AssertNear(img, Draw(alone, null, 4, 4));
            t.Destroy();
        });
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0.2f, 0.6f, 0.8f, 0.5f)]
    public void Clear_fills_with_its_colour_whatever_the_input(float r, float g, float b, float a)
    {
        GpuTest.Run(() =>
        {
            var input = Image.Pattern(5, 3).Upload();
            var mat = new Material(Load("Effect_20_clear"));
            mat.SetColor("_Color", new Color(r, g, b, a));
            // Tolerance 0 demands the exact colour, so any trace of the patterned input fails the
            // test.
            AssertNear(Image.Flat(5, 3, new Vector4(r, g, b, a)), Draw(mat, input, 5, 3), 0);
            input.Destroy();

            // Unset, it clears to transparent black.
            AssertNear(Image.Flat(2, 2, Vector4.Zero), Draw(new Material(Load("Effect_20_clear")), null, 2, 2), 0);
        });
    }
}
