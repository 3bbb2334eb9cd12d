/*
 * Checks the add and overlay blend shaders pixel by pixel against a model of the same maths on the
 * CPU. Formula gives the blended colour and Composite lays it over the base by alpha and opacity.
 * The test images are held on 8-bit steps, so the model starts from the same values that are
 * uploaded. Textures are made, drawn and destroyed inside one GpuTest.Run call per test.
 */
using System.Numerics;
using Tarvo.Runtime;
using static ShaderTestSupport;

public class ShadersBBlendTests
{
    /// <summary>
    /// Both branches give s at b = 0.5, so the switch leaves no jump. With s = 0.8, b = 0.25 gives
    /// 0.4 and b = 0.75 gives 1 - 2 * 0.25 * 0.2 = 0.9.
    /// </summary>
    private static float Overlay(float b, float s) => b <= 0.5f ? 2 * b * s : 1 - 2 * (1 - b) * (1 - s);

    /// <summary>
    /// Works on colour only; alpha is left to Composite. A shader name without an arm throws, so a
    /// new InlineData name needs its formula here.
    /// </summary>
    private static Vector3 Formula(string className, Vector3 b, Vector3 s) => className switch
    {
        "Effect_140_blend_add" => Vector3.Min(Vector3.One, b + s),
        "Effect_149_blend_overlay" => new Vector3(Overlay(b.X, s.X), Overlay(b.Y, s.Y), Overlay(b.Z, s.Z)),
        _ => throw new ArgumentException(className),
    };

    /// <summary>Straight-alpha "over" of the blended layer; over an opaque base it is mix(base, blend, layer.a * opacity).</summary>
    private static Vector4 Composite(Vector4 b, Vector4 l, Vector3 blended, float opacity)
    {
        var sa = Math.Clamp(l.W * opacity, 0, 1);
        var ba = b.W;
        // The blend counts only as far as there is a base to blend with: at ba = 0 the layer keeps
        // its own colour, at ba = 1 it is fully the blended one.
        var cs = Vector3.Lerp(new Vector3(l.X, l.Y, l.Z), blended, ba);
        var oa = sa + ba * (1 - sa);
        // Dividing by oa turns the weighted sum back into straight alpha, and the test avoids 0 /
        // 0 where both are clear. With ba = 1, l.W = 0.5 and opacity 0.4, sa is 0.2 and the result
        // is 0.2 * blended + 0.8 * base.
        var co = oa > 0 ? (sa * cs + ba * (1 - sa) * new Vector3(b.X, b.Y, b.Z)) / oa : Vector3.Zero;
        return new Vector4(co, oa);
    }

    public enum Binding { InputIsLayer, BothBound, OnlyLayerBound }

    [Theory]
    [InlineData("Effect_140_blend_add", Binding.InputIsLayer, true, 1f)]
    [InlineData("Effect_140_blend_add", Binding.BothBound, true, 0.4f)]
    [InlineData("Effect_140_blend_add", Binding.OnlyLayerBound, false, 1f)]
    [InlineData("Effect_149_blend_overlay", Binding.InputIsLayer, true, 0.4f)]
    [InlineData("Effect_149_blend_overlay", Binding.BothBound, true, 1f)]
    [InlineData("Effect_149_blend_overlay", Binding.BothBound, false, 0.7f)]
    [InlineData("Effect_149_blend_overlay", Binding.OnlyLayerBound, true, 1f)]
    public void Blend_matches_its_formula(string className, Binding binding, bool opaqueBase, float opacity)
    {
        GpuTest.Run(() =>
        {
            const int w = 8, h = 6;
            var baseImg = Image.Pattern(w, h, opaqueBase);
            // Red and green run over the full 0 to 1 range, and every fourth diagonal is fully
            // clear. Alpha can pass 255, as at (7, 4) with 260, and Image.Of clamps it to 1.
            var layer = Image.Of(w, h, (x, y) => new Vector4(x / 7f, 1 - y / 5f, (x * y % 5) / 4f, (x + y) % 4 == 0 ? 0 : (60 + x * 20 + y * 15) / 255f));
            var b = baseImg.Upload();
            var l = layer.Upload();
            var stray = Image.Pattern(w, h, seed: 9).Upload();
            var mat = MaterialOf(className);
            mat.SetFloat("_Opacity", opacity);
            Texture input;
            // The expected image is the same for all three bindings. With both textures bound, the
            // drawn input is a stray pattern that must not show in the result.
            switch (binding)
            {
                case Binding.InputIsLayer: mat.SetTexture("_InputMainTex", b); input = l; break;
                case Binding.BothBound: mat.SetTexture("_InputMainTex", b); mat.SetTexture("_InputTex", l); input = stray; break;
                default: mat.SetTexture("_InputTex", l); input = b; break;
            }

            var expected = Image.Of(w, h, (x, y) =>
            {
                var bc = baseImg[x, y];
                var lc = layer[x, y];
                return Composite(bc, lc, Formula(className, new Vector3(bc.X, bc.Y, bc.Z), new Vector3(lc.X, lc.Y, lc.Z)), opacity);
            });
            AssertNear(expected, Draw(mat, input, w, h), 1, className);
            foreach (var t in new Texture[] { b, l, stray }) t.Destroy();
        });
    }

    [Fact]
    public void Blend_of_zero_opacity_or_a_clear_layer_is_the_base()
    {
        GpuTest.Run(() =>
        {
            var baseImg = Image.Pattern(5, 4);
            var b = baseImg.Upload();
            var clear = Image.Flat(5, 4, Vector4.Zero).Upload();
            var layer = Image.Pattern(5, 4, seed: 3).Upload();
            foreach (var name in new[] { "Effect_140_blend_add", "Effect_149_blend_overlay" })
            {
                var mat = MaterialOf(name);
                // The clear layer is drawn before _Opacity becomes 0; the other way round, zero
                // opacity alone could make that check pass. Tolerance is 0 because sa = 0 leaves
                // the opaque base unchanged.
                mat.SetTexture("_InputMainTex", b);
                AssertNear(baseImg, Draw(mat, clear, 5, 4), 0, name + " clear layer");
                mat.SetFloat("_Opacity", 0);
                AssertNear(baseImg, Draw(mat, layer, 5, 4), 0, name + " opacity 0");
            }
            foreach (var t in new Texture[] { b, clear, layer }) t.Destroy();
        });
    }
}
