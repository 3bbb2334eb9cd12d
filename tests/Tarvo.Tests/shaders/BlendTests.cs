/*
 * Compares the blend effects, drawn on the GPU, with BlendReference. Cases pairs an effect with a
 * formula name, and the theory draws each pair under several texture bindings, base alphas and
 * opacities, building the expected image from the same pixels it uploads. A separate fact checks
 * that a layer with no weight leaves the base untouched.
 */
using System.Numerics;
using Tarvo.Runtime;
using static ShaderTestSupport;

public class BlendTests
{
    // Blend effect files and the _BlendMode values of the two mode effects, each with its formula's name.
    public static TheoryData<string, int, string> Cases()
    {
        // The -1 marks an effect with a fixed formula, for which _BlendMode is left unset. The
        // last column must be a key of BlendReference.Modes.
        var data = new TheoryData<string, int, string>
        {
            { "Effect_7_blend_lighten", -1, "lighten" },
            { "Effect_8_blend_Screen", -1, "screen" },
            { "Effect_9_blend_Multiply", -1, "multiply" },
            { "Effect_10_blend_darken", -1, "darken" },
            { "Effect_15_blend_overlay", -1, "overlay" },
            { "Effect_16_blend_soft_light", -1, "soft_light" },
            { "Effect_17_blend_hard_light", -1, "hard_light" },
            { "Effect_47_blend_vivid_light", -1, "vivid_light" },
            { "Effect_48_blend_color_dodge", -1, "color_dodge" },
            { "Effect_49_blend_linear_dodge", -1, "linear_dodge" },
            { "Effect_60_blend_color_burn", -1, "color_burn" },
            { "Effect_61_blend_linear_burn", -1, "linear_burn" },
            { "Effect_62_blend_linear_light", -1, "linear_light" },
            { "Effect_63_blend_pin_light", -1, "pin_light" },
            { "Effect_64_blend_hard_mix", -1, "hard_mix" },
            { "Effect_65_blend_difference", -1, "difference" },
            { "Effect_66_blend_exclusion", -1, "exclusion" },
            { "Effect_67_blend_subtract", -1, "subtract" },
            { "Effect_140_blend_add", -1, "add" },
            { "Effect_149_blend_overlay", -1, "overlay" },
        };
        // The position in this array is the _BlendMode value sent to the shader, so the order must
        // follow the shaders' numbering: 0 is normal, 18 is subtract.
        string[] modes = ["normal", "multiply", "screen", "overlay", "darken", "lighten", "color_dodge", "color_burn", "hard_light", "soft_light",
                          "difference", "exclusion", "linear_dodge", "linear_burn", "vivid_light", "linear_light", "pin_light", "hard_mix", "subtract"];
        foreach (var shader in new[] { "Effect_4_blendmode", "Effect_127_blendmode" })
            for (var i = 0; i < modes.Length; i++) data.Add(shader, i, modes[i]);
        return data;
    }

    /// <summary>Which of "_InputMainTex" (base) and "_InputTex" (layer) are bound; an unbound side is the effect's input.</summary>
    public enum Binding { Both, OnlyBase, OnlyLayer, Neither }

    // Even 8-bit levels only, so that base + layer never lands exactly on the hard-mix threshold.
    private static float Level(int n) => 2 * (n % 128) / 255f;

    /// <summary>
    /// Clear, opaque and three partial alphas. They are whole 8-bit levels, so the upload does not
    /// round them away from the values the reference uses.
    /// </summary>
    private static readonly float[] LayerAlphas = [0, 1, 128 / 255f, 200 / 255f, 60 / 255f];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Blend_matches_its_formula_for_every_binding(string className, int blendMode, string formula)
    {
        // Layer alpha repeats with (x + y) % 5 and partial base alpha with (x + 2y) % 5, so any
        // 5x5 block holds all 25 pairs of the two. A height below 5 would lose some.
        const int w = 16, h = 5;
        // Different multipliers keep the channels unrelated. Level wraps at 128: red at (2, 1) is
        // Level(152) = Level(24) = 48 / 255.
        var layer = Image.Of(w, h, (x, y) => new Vector4(Level(x * 59 + y * 23 + 11), Level(x * 31 + y * 97 + 5), Level(x * 7 + y * 41 + 90), LayerAlphas[(x + y) % 5]));
        // Passed as the effect's input when both sides are bound. It plays no part in the expected
        // image, so a shader that reads it there fails.
        var stray = Image.Pattern(w, h, seed: 9);
        var f = BlendReference.Modes[formula];
        GpuTest.Run(() =>
        {
            var shader = Load(className);
            var l = layer.Upload(FilterMode.Point);
            var s = stray.Upload(FilterMode.Point);
            foreach (var (binding, opaque, opacity) in new[]
                     {
                         (Binding.Both, true, 1f), (Binding.Both, false, 1f), (Binding.Both, true, 0.6f),
                         (Binding.OnlyBase, true, 0.4f), (Binding.OnlyLayer, false, 1f), (Binding.OnlyLayer, true, 1f), (Binding.Neither, false, 1f),
                     })
            {
                // With neither side bound the input serves as both base and layer, so the expected
                // image blends the layer with itself. Otherwise the base is opaque or cycles
                // through alphas 40, 90, 140, 190 and 240 out of 255.
                var baseImg = binding == Binding.Neither ? layer : Image.Of(w, h, (x, y) => new Vector4(Level(x * 37 + y * 53), Level(x * 71 + y * 13 + 30),
                    Level(x * 17 + y * 89 + 60), opaque ? 1 : (40 + 50 * ((x + 2 * y) % 5)) / 255f));
                var b = baseImg.Upload(FilterMode.Point);
                // A new material for each combination, so textures bound for the previous one do
                // not linger on the side that must stay unbound.
                var mat = new Material(shader);
                mat.SetFloat("_Opacity", opacity);
                if (blendMode >= 0) mat.SetInt("_BlendMode", blendMode);
                Texture input;
                switch (binding)
                {
                    case Binding.Both: mat.SetTexture("_InputMainTex", b); mat.SetTexture("_InputTex", l); input = s; break;
                    // The input takes the unbound side: here it is the layer, and under OnlyLayer
                    // it is the base. The expected image below therefore needs no case of its own.
                    case Binding.OnlyBase: mat.SetTexture("_InputMainTex", b); input = l; break;
                    case Binding.OnlyLayer: mat.SetTexture("_InputTex", l); input = b; break;
                    default: input = l; break;
                }
                var expected = Image.Of(w, h, (x, y) => BlendReference.Composite(baseImg[x, y], layer[x, y], f, opacity));
                AssertNear(expected, Draw(mat, input, w, h), 1, $"{className} {formula} {binding} opaque={opaque} opacity={opacity}");
                // The base is uploaded anew for each combination, while the layer and stray
                // textures are shared and live until the loop ends.
                b.Destroy();
            }
            l.Destroy(); s.Destroy();
        });
    }

    [Fact]
    public void Blend_of_zero_opacity_or_a_clear_layer_is_the_base()
    {
        GpuTest.Run(() =>
        {
            // With source alpha 0, Composite reduces to the base wherever the base has alpha, for
            // any formula. That is why the comparisons here allow a tolerance of 0.
            var baseImg = Image.Pattern(5, 4);
            var b = baseImg.Upload();
            var clear = Image.Flat(5, 4, Vector4.Zero).Upload();
            var layer = Image.Pattern(5, 4, seed: 3).Upload();
            foreach (var name in new[] { "Effect_9_blend_Multiply", "Effect_140_blend_add", "Effect_149_blend_overlay" })
            {
                var mat = MaterialOf(name);
                mat.SetTexture("_InputMainTex", b);
                // Runs before _Opacity is set, so it is the layer's own zero alpha that removes
                // it. The next draw uses a visible layer and lets opacity do so.
                AssertNear(baseImg, Draw(mat, clear, 5, 4), 0, name + " clear layer");
                mat.SetFloat("_Opacity", 0);
                AssertNear(baseImg, Draw(mat, layer, 5, 4), 0, name + " opacity 0");
            }
            foreach (var t in new Texture[] { b, clear, layer }) t.Destroy();
        });
    }
}
