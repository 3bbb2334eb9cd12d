/*
 * Covers the shaders with ids 0 to 99 from two sides: a theory over the files found, which parses,
 * compiles and draws each, and a fixed list of ids that must have a file. The theory alone would
 * not notice a deleted shader, since its case would vanish with it.
 */
using Tarvo.Runtime;
using static ShaderTestSupport;

public class LowIdShaderCompileTests
{
    /// <summary>Every shader file with an effect id from 0 to 99, core and package alike.</summary>
    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var f in AllShaderFiles().Where(f => IdOf(f) is >= 0 and <= 99).Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Shader_parses_compiles_and_is_named_like_its_file(string className)
    {
        var shader = Load(className);
        Assert.Equal("Orvale/" + className, shader.Name);
        Assert.False(string.IsNullOrWhiteSpace(shader.Description), "no @describe");
        Assert.All(shader.Properties, p => Assert.False(string.IsNullOrWhiteSpace(p.Description), $"{p.Name} has no description"));
        GpuTest.Run(() =>
        {
            shader.Compile();
            // One real draw, so a pass that links but fails at use shows up too.
            var input = Image.Pattern(4, 4).Upload();
            Draw(new Material(shader), input, 4, 4);
            input.Destroy();
        });
    }

    [Fact]
    public void Every_registered_id_up_to_99_has_its_shader()
    {
        // Range takes a start and a count: Range(35, 20) is 35 to 54. Not asked for are 34, 55 to
        // 59, 68, 69, 76 and 85 to 89.
        int[] ids = [.. Enumerable.Range(0, 34), .. Enumerable.Range(35, 20), .. Enumerable.Range(60, 8), .. Enumerable.Range(70, 6),
                     .. Enumerable.Range(77, 8), .. Enumerable.Range(90, 10)];
        var present = AllShaderFiles().Select(IdOf).ToHashSet();
        var missing = ids.Where(i => !present.Contains(i)).ToArray();
        Assert.True(missing.Length == 0, "no shader for the ids " + string.Join(", ", missing));
        // The id check above does not say which folder a file is in; these two must lie in the
        // core one.
        Assert.True(File.Exists(Path.Combine(CoreFolder, "Effect_4_blendmode.shader")));
        Assert.True(File.Exists(Path.Combine(CoreFolder, "Effect_20_clear.shader")));
    }
}
