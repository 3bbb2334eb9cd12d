/*
 * Guards the committed effect catalogue against drift from the shader files, and checks the
 * generator itself on a small made-up shader folder. The first test doubles as the update tool:
 * with TARVO_UPDATE_CATALOGUE set to 1 it writes the file instead of comparing it.
 */
using static ShaderTestSupport;

public class EffectCatalogueTests
{
    [Fact]
    public void Committed_catalogue_matches_the_shader_files()
    {
        var text = EffectCatalogue.Generate(AllShaderFiles());
        var path = Path.Combine(RepoRoot, EffectCatalogue.RelativePath);
        // Update mode returns before the assertion, so such a run passes without comparing
        // anything.
        if (Environment.GetEnvironmentVariable("TARVO_UPDATE_CATALOGUE") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            return;
        }
        // The generator writes bare \n, so line ends from a Windows checkout are normalised first.
        // A missing file counts as empty text, which cannot equal the generated heading, so the
        // test fails with the update command in its message.
        var committed = File.Exists(path) ? File.ReadAllText(path).Replace("\r\n", "\n") : "";
        Assert.True(committed == text,
            $"{EffectCatalogue.RelativePath} is out of date with the shader files; regenerate it with:\n    {EffectCatalogue.UpdateCommand}");
    }

    [Fact]
    public void Catalogue_lists_ids_numerically_with_kinds_defaults_and_escaped_text()
    {
        // The random name keeps parallel or aborted runs from sharing a folder.
        var dir = Path.Combine(Path.GetTempPath(), "tarvo-catalogue-" + Guid.NewGuid().ToString("N"));
        // The folder name decides the set column: a parent called "core" gives "built-in", any
        // other name gives "package".
        var core = Directory.CreateDirectory(Path.Combine(dir, "core")).FullName;
        var effects = Directory.CreateDirectory(Path.Combine(dir, "effects")).FullName;
        try
        {
            // Ids 9, 20 and 110 tell numeric order from text order, which would put 110 first.
            File.WriteAllText(Path.Combine(effects, "Effect_110_b.shader"), "@shader Orvale/Effect_110_b\n@describe Third.\n@pass\nvoid main(){}");
            File.WriteAllText(Path.Combine(effects, "Effect_9_a.shader"),
                "@shader Orvale/Effect_9_a\n@describe Picks a | b.\n@property float _Opacity = 0.25 ; opacity\n@property vec4 _Rect = (0,0,1,1)\n" +
                "@property tex _LutTex = white ; table\n@property int _Mode = 2\n@property floats _W 6 ; weights\n@pass\nvoid main(){}");
            File.WriteAllText(Path.Combine(core, "Effect_20_c.shader"), "@shader Orvale/Effect_20_c\n@describe Second.\n@pass\nvoid main(){}");
            // This name carries no effect id, so the generator must leave it out, and the count
            // below is 3 although four files exist.
            File.WriteAllText(Path.Combine(effects, "Core_preinput.shader"), "@shader Core_preinput\n@pass\nvoid main(){}");

            var text = EffectCatalogue.Generate(Directory.EnumerateFiles(dir, "*.shader", SearchOption.AllDirectories));

            // The "## " prefix finds the detail sections, not the table rows. A missing heading
            // gives -1, which could still pass as sorted, so the positions are checked before
            // their order.
            var order = new[] { "## 9 Effect_9_a", "## 20 Effect_20_c", "## 110 Effect_110_b" }.Select(h => text.IndexOf(h, StringComparison.Ordinal)).ToArray();
            Assert.All(order, i => Assert.True(i >= 0));
            Assert.Equal(order.Order(), order);
            Assert.DoesNotContain("Core_preinput", text);
            Assert.Contains("| 20 | [`Effect_20_c`](#20-effect_20_c) | built-in | Second. |", text);
            // Only table cells escape the bar; the description in the detail section keeps it as
            // written.
            Assert.Contains("Picks a \\| b.", text);
            Assert.Contains("| `_Opacity` | float | 0.25 | opacity |", text);
            // A property without a description leaves an empty cell, hence the two spaces.
            Assert.Contains("| `_Rect` | vec4 | (0, 0, 1, 1) |  |", text);
            Assert.Contains("| `_LutTex` | tex | white | table |", text);
            Assert.Contains("| `_Mode` | int | 2 |  |", text);
            Assert.Contains("| `_W` | floats 6 | all 0 | weights |", text);
            Assert.Contains("3 effects.", text);
        }
        finally { Directory.Delete(dir, true); }
    }
}
