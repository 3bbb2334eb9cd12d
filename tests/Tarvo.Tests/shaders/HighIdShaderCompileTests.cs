/*
 * Checks the shaders with ids 110 to 2017 by their files and declarations: that each parses,
 * carries its class's name and descriptions and compiles, and that keys, kinds, array lengths and
 * pass counts fit what is set on them. One theory goes from each name in the Classes list to its
 * file, and the folder test goes from the files back to the names, so a shader added, removed or
 * renamed in this range has to change the list too. No picture is drawn or compared here.
 */
using Tarvo.Runtime;
using static ShaderTestSupport;

public class HighIdShaderCompileTests
{
    /// <summary>Every registered effect from 110 to 2017.</summary>
    private static readonly string[] Classes =
    [
        "Effect_110_sequenceimage", "Effect_111_gray_dissolution_transition", "Effect_113_deepthtexture", "Effect_115_displacement",
        "Effect_116_embossColor", "Effect_117_transformBlur", "Effect_118_transform", "Effect_119_tranformblur", "Effect_120_transformBlur",
        "Effect_121_alphainput", "Effect_122_transformBlur", "Effect_123_transformBlur", "Effect_124_transformBlur", "Effect_125_dilateerode",
        "Effect_126_alphainput", "Effect_127_blendmode", "Effect_128_miaobian", "Effect_129_cube", "Effect_130_prism", "Effect_131_channelshift",
        "Effect_132_fastblur", "Effect_133_channelblur", "Effect_134_fisheye", "Effect_135_directionblur", "Effect_136_hsvbinary",
        "Effect_137_stripe", "Effect_138_moirepattern", "Effect_139_glass1", "Effect_140_blend_add", "Effect_141_psdisplace",
        "Effect_142_longexpose", "Effect_143_colorbalancehsl", "Effect_144_displace", "Effect_145_moirepatternv", "Effect_146_heatmap",
        "Effect_147_transform", "Effect_148_coldmap", "Effect_149_blend_overlay", "Effect_150_StarlightMirror", "Effect_151_Deduplication",
        "Effect_152_MultiFill50", "Effect_153_CausticTriTwist", "Effect_154_CausticRotateMin", "Effect_155_CausticVoronoi",
        "Effect_156_MultiFill100", "Effect_159_RelatedParameters", "Effect_160_balldistort",
        "Effect_1000_FastGuassBlur2x5x_1", "Effect_1001_FastGuassBlur2x5x_2", "Effect_1002_OptimizedGuassBlur",
        "Effect_1003_Internal_GuassBlur5x5", "Effect_1004_Internal_GuassBlur10x10", "Effect_1005_Internal_BBlur11x11_300",
        "Effect_1006_Internal_BBlur11x11_500", "Effect_1009_makeFastGuassBlurTexture", "Effect_1010_HDR_Light_L",
        "Effect_1020_SkinPlus_RedClear", "Effect_1021_SkinPlus_Nature", "Effect_1022_SkinSoft", "Effect_1030_Portrait_AutoLevel",
        "Effect_1040_makeCurveParam",
        "Effect_2000_lut", "Effect_2001_exposure", "Effect_2002_brightness", "Effect_2003_contrast", "Effect_2004_highlight",
        "Effect_2005_shadow", "Effect_2006_tonal", "Effect_2007_colorTemperature", "Effect_2008_saturation", "Effect_2009_vividness",
        "Effect_2010_level", "Effect_2011_sharpen", "Effect_2012_darkCorner", "Effect_2013_centerLight", "Effect_2015_gauss",
        "Effect_2016_autoLevel", "Effect_2017_light_z_hsl",
    ];

    /// <summary>
    /// One test case per name, so a broken shader fails under its own name and the others still get
    /// their result.
    /// </summary>
    public static TheoryData<string> AllClasses() => new(Classes);

    [Theory]
    [MemberData(nameof(AllClasses))]
    public void Shader_parses_is_named_like_its_class_and_compiles(string className)
    {
        var path = PathOf(className);
        // Checked before reading, so a missing file is reported with its path instead of as a read
        // error.
        Assert.True(File.Exists(path), "missing " + path);
        var shader = Shader.Parse(File.ReadAllText(path), path);
        // The name declared inside the shader must be the class name behind a fixed prefix, as in
        // Orvale/Effect_2000_lut.
        Assert.Equal("Orvale/" + className, shader.Name);
        Assert.False(string.IsNullOrWhiteSpace(shader.Description), "no @describe in " + className);
        // Passes for a shader without properties; otherwise the message names the property that
        // lacks its text.
        Assert.All(shader.Properties, p => Assert.False(string.IsNullOrWhiteSpace(p.Description), $"{className}: {p.Name} has no description"));
        GpuTest.Run(shader.Compile);
    }

    [Fact]
    public void Range_holds_exactly_the_registered_classes()
    {
        // Looks at the top level of the folder only and picks files by id, not by name. The list
        // has gaps, such as 112 and 157, so a file placed in one of them fails here until it is
        // listed.
        var files = Directory.EnumerateFiles(EffectsFolder, "*.shader")
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Where(n => IdOf(n) is >= 110 and <= 2017)
            .Order(StringComparer.Ordinal);
        // Both sides are sorted by the same ordinal rule, which puts Effect_1000 before
        // Effect_110, and are compared item by item. The list above may therefore be in any order,
        // but a name entered twice fails.
        Assert.Equal(Classes.Order(StringComparer.Ordinal), files);
    }

    // Keys that the system's own effect classes set on these shaders, with the kind they set.
    [Theory]
    [InlineData("Effect_122_transformBlur", "_Angle:vec4 _Scale:vec4 _Loop:float _LoopIsTransparent:float _InputMainTex:tex")]
    [InlineData("Effect_125_dilateerode", "_KernelSize:float _InputTex:tex")]
    [InlineData("Effect_151_Deduplication", "_Radius:float _InputMainTex:tex")]
    [InlineData("Effect_1003_Internal_GuassBlur5x5", "_Offset:vec4 _InputMainTex:tex")]
    [InlineData("Effect_1004_Internal_GuassBlur10x10", "_Offset:vec4 _InputMainTex:tex")]
    [InlineData("Effect_2000_lut", "_LutTex:tex _LutDataParam:vec4 _LutControlParam:vec4 _InputMainTex:tex")]
    [InlineData("Effect_2008_saturation", "_Intensity:float _InputMainTex:tex")]
    [InlineData("Effect_2011_sharpen", "_Intensity:float _InputMainTex:tex")]
    [InlineData("Effect_2012_darkCorner", "_Intensity:float _InputMainTex:tex")]
    [InlineData("Effect_2013_centerLight", "_Intensity:float _InputMainTex:tex")]
    [InlineData("Effect_2015_gauss", "_ImageSize:vec4 _horizontalPass:float _sigma:float _blurSize:float _InputMainTex:tex")]
    [InlineData("Effect_152_MultiFill50", "_InputTex:tex _OutputTexSizeBi:float _InputMainTex:tex _ArrayParams:floats _SizeWB:float _Mode:int")]
    [InlineData("Effect_156_MultiFill100", "_InputTex:tex _OutputTexSizeBi:float _InputMainTex:tex _ArrayParams:floats _SizeWB:float _Mode:int")]
    public void Keys_set_by_the_system_are_declared_with_their_kind(string className, string keys)
    {
        var shader = Load(className);
        foreach (var item in keys.Split(' '))
        {
            // "_Angle:vec4" splits into the key _Angle and the kind vec4; an item without a colon
            // would throw.
            var (name, kind) = (item.Split(':')[0], item.Split(':')[1]);
            var p = shader.FindProperty(name);
            Assert.True(p != null, $"{className} does not declare {name}");
            // The word "floats" falls to the last arm, as does a word not listed, so a misspelt
            // kind in the test data is checked as a float array.
            var expected = kind switch
            {
                "float" => ShaderPropertyKind.Float,
                "int" => ShaderPropertyKind.Int,
                "vec4" => ShaderPropertyKind.Vector,
                "tex" => ShaderPropertyKind.Texture,
                _ => ShaderPropertyKind.FloatArray,
            };
            Assert.Equal(expected, p!.Kind);
        }
    }

    [Theory]
    [InlineData("Effect_152_MultiFill50", 150)]
    [InlineData("Effect_156_MultiFill100", 300)]
    public void Point_fills_hold_their_arrays_and_a_pass_per_mode(string className, int floats)
    {
        var shader = Load(className);
        // The length must match exactly, 150 floats for one shader and 300 for the other. An
        // undeclared "_ArrayParams" fails the test too, with a null reference instead of a
        // message.
        Assert.Equal(floats, shader.FindProperty("_ArrayParams")!.ArrayLength);
        // The fill draws the pass named by "_Mode"; every blend mode of the starlight needs one.
        Assert.True(shader.PassCount >= 4);
    }
}
