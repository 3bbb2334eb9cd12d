using System.Numerics;
using Tarvo.Runtime;
using static ShaderTestSupport;

public class ShadersABlendTests
{
    // Blend effect files and the composite's _BlendMode values, each with its formula's name.
    public static TheoryData<string, int, string> Cases()
    {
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
        };
        string[] modes = ["normal", "multiply", "screen", "overlay", "darken", "lighten", "color_dodge", "color_burn", "hard_light", "soft_light",
                          "difference", "exclusion", "linear_dodge", "linear_burn", "vivid_light", "linear_light", "pin_light", "hard_mix", "subtract"];
        for (var i = 0; i < modes.Length; i++) data.Add("Effect_4_blendmode", i, modes[i]);
        return data;
    }

    // Even 8-bit levels only, so that base + layer never lands exactly on the hard-mix threshold.
    private static float Level(int n) => 2 * (n % 128) / 255f;

    private static readonly float[] LayerAlphas = [0, 1, 128 / 255f, 200 / 255f, 60 / 255f];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Blend_matches_its_formula_over_opaque_and_translucent_bases(string className, int blendMode, string formula)
    {
        const int w = 16, h = 5;
        var layer = Image.Of(w, h, (x, y) => new Vector4(Level(x * 59 + y * 23 + 11), Level(x * 31 + y * 97 + 5), Level(x * 7 + y * 41 + 90), LayerAlphas[(x + y) % 5]));
        var f = BlendReference.Modes[formula];
        GpuTest.Run(() =>
        {
            var l = layer.Upload(FilterMode.Point);
            foreach (var (opaque, opacity) in new[] { (true, 1f), (false, 1f), (true, 0.6f) })
            {
                var baseImg = Image.Of(w, h, (x, y) => new Vector4(Level(x * 37 + y * 53), Level(x * 71 + y * 13 + 30), Level(x * 17 + y * 89 + 60),
                    opaque ? 1 : (40 + 50 * ((x + 2 * y) % 5)) / 255f));
                var b = baseImg.Upload(FilterMode.Point);
                var mat = new Material(Load(className));
                mat.SetTexture("_InputMainTex", b);
                mat.SetTexture("_InputTex", l);
                mat.SetFloat("_Opacity", opacity);
                if (blendMode >= 0) mat.SetInt("_BlendMode", blendMode);
                var expected = Image.Of(w, h, (x, y) => BlendReference.Composite(baseImg[x, y], layer[x, y], f, opacity));
                AssertNear(expected, Draw(mat, null, w, h), 1, $"{className} {formula} opaque={opaque} opacity={opacity}");
                b.Destroy();
            }
            l.Destroy();
        });
    }

    [Fact]
    public void Blend_base_falls_back_to_the_input_when_no_lower_layer_is_bound()
    {
        GpuTest.Run(() =>
        {
            var baseImg = Image.Pattern(4, 4);
            var layer = Image.Flat(4, 4, new Vector4(0.4f, 0.8f, 0.2f, 1));
            var b = baseImg.Upload(FilterMode.Point);
            var l = layer.Upload(FilterMode.Point);
            var mat = new Material(Load("Effect_9_blend_Multiply"));
            mat.SetTexture("_InputTex", l);
            var expected = Image.Of(4, 4, (x, y) => BlendReference.Composite(baseImg[x, y], layer[x, y], BlendReference.Modes["multiply"], 1));
            AssertNear(expected, Draw(mat, b, 4, 4));
            b.Destroy(); l.Destroy();
        });
    }
}
