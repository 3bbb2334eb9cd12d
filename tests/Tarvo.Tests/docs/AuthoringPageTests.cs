/*
 * Holds the authoring page to its word by using its own fenced code blocks as test input. Block
 * cuts an example out of the page text, which is loaded once and shared. The shader, effect and
 * info blocks are put into copies of the sample movie and exported by the real program through
 * ProgramProcess, the params block is baked into a curve in process, and the table of helpers is
 * compared with the shared shader include. Editing an example on the page therefore changes what
 * these tests run.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using SkiaSharp;
using Tarvo.Effects;
using Tarvo.Hosts;
using Tarvo.Runtime;
using Tarvo.Tests.Desktop;

namespace Tarvo.Tests.Docs;

/// <summary>docs/templates-and-shaders.md: its examples do what the page says they do.</summary>
public partial class AuthoringPageTests
{
    private const string PackageEntry = "assets/effects/effect_3001_tint.shader";

    /// <summary>
    /// Line endings are made uniform because the patterns and the splitting below look for a bare
    /// newline.
    /// </summary>
    private static readonly Lazy<string> Page = new(() =>
        File.ReadAllText(Path.Combine(TestFiles.RepoRoot, "docs", "templates-and-shaders.md")).Replace("\r\n", "\n"));

    /// <summary>
    /// Returns the first block whose fence carries exactly this language, so a second block of the
    /// same language is not seen. The block needs at least one line that is not blank, since Min
    /// throws on an empty sequence.
    /// </summary>
    private static string Block(string language)
    {
        var m = Regex.Match(Page.Value, "```" + language + @"\n(.*?)\n *```", RegexOptions.Singleline);
        Assert.True(m.Success, $"no ```{language} block on the page");
        // Blocks inside a list are indented; the indent is not part of the text.
        var lines = m.Groups[1].Value.Split('\n');
        // The smallest indent of the non-blank lines is removed from each line: indents of 2 and 4
        // become 0 and 2, so the nesting inside the example survives. Blank lines may be shorter
        // than the indent and are trimmed instead of sliced.
        var indent = lines.Where(l => l.Trim().Length > 0).Min(l => l.Length - l.TrimStart().Length);
        return string.Join('\n', lines.Select(l => l.Length >= indent ? l[indent..] : l.TrimStart()));
    }

    [Fact]
    public void The_example_package_adds_its_effect_id_to_a_real_export()
    {
        var text = Block("shader");
        var shader = Shader.Parse(text, "page");
        Assert.Equal("Orvale/Effect_3001_tint", shader.Name);
        GpuTest.Run(shader.Compile);
        // The entry path is a constant here, so this ties it to the path that the page tells
        // authors to use.
        Assert.Contains(PackageEntry, Page.Value);

        // The sample movie with its filter replaced by the page's effect, its package and its template info.
        var effect = JsonNode.Parse(Block("effect"))!;
        // The tint from the page is the expected factor for the pixels below. Single fails if the
        // example has no _Tint or more than one.
        var tint = Tarvo.Foundations.StringPlus.TuVector4(effect["effectParamsEntities"]!.AsArray()
            .Single(p => (string?)p!["paramKey"] == "_Tint")!["paramValue"]!.GetValue<string>());
        using var dir = ProgramProcess.Folder();
        // Makes a separate movie folder for each name, so the two exports differ in nothing but
        // the tint. With (1,1,1,1) the effect still runs but multiplies by one, which gives the
        // reference frames.
        string Export(string name, string tintText)
        {
            var plan = dir.SampleMovie(end: 0.5f, name: name);
            var root = Path.GetDirectoryName(plan)!;
            File.WriteAllText(Path.Combine(root, "info.json"), Block("info"));
            Directory.CreateDirectory(Path.Combine(root, "shaders"));
            File.WriteAllBytes(Path.Combine(root, "shaders", "tint.zip"), TestFiles.Zip((PackageEntry, text)));
            var template = Path.Combine(root, "templates", "filter-saturation.json");
            var doc = JsonNode.Parse(File.ReadAllText(template))!;
            // A JsonNode can have only one parent, and the effect is used by both exports, so each
            // works on its own copy.
            var mine = effect.DeepClone();
            mine["effectParamsEntities"]!.AsArray().Single(p => (string?)p!["paramKey"] == "_Tint")!["paramValue"] = tintText;
            doc["trackEntities"]![0]!["sequenceEntities"]![0]!["presetEntities"]![0]!["effectEntities"]![0] = mine;
            File.WriteAllText(template, doc.ToJsonString());
            var r = ProgramProcess.Run(dir.Path, ["export", plan, "--out", Path.Combine(root, "out")]);
            Assert.True(r.Exit == 0, r.Error);
            return Path.Combine(root, "out");
        }

        var plain = FrameFiles.In(Export("plain", "(1,1,1,1)"));
        var tinted = FrameFiles.In(Export("tinted", effect["effectParamsEntities"]!.AsArray()
            .Single(p => (string?)p!["paramKey"] == "_Tint")!["paramValue"]!.GetValue<string>()));
        Assert.Equal(plain.Length, tinted.Length);
        Assert.NotEmpty(plain);

        // The photo, where the filter's output is what the frame shows (the frame's border, the title and
        // the watermark are drawn over it): each colour channel is the plain one times the tint.
        using var a = SKBitmap.Decode(plain[^1]);
        using var b = SKBitmap.Decode(tinted[^1]);
        for (var y = 40; y < 220; y += 4)
            for (var x = 30; x < 150; x += 4)
            {
                var (p, q) = (a.GetPixel(x, y), b.GetPixel(x, y));
                // The allowance of 2 levels covers rounding to 8 bits: a red of 200 with a tint of
                // 0.5 may come out as 98 to 102. Alpha is not compared.
                Assert.True(Math.Abs(p.Red * tint.X - q.Red) <= 2 && Math.Abs(p.Green * tint.Y - q.Green) <= 2 && Math.Abs(p.Blue * tint.Z - q.Blue) <= 2,
                    $"({x}, {y}): {q} is not {p} times the tint");
            }
    }

    [Fact]
    public void The_curve_text_example_bakes_the_curve_the_page_describes()
    {
        var text = Block("params");
        // The sentence wraps inside an indented list item, so the line break and its indent are
        // turned back into one space before the search.
        Assert.Contains("inputs up to 10 give almost 0 (at most 1) and 127 gives 150", Page.Value.Replace("\n  ", " "));
        GpuTest.Run(() =>
        {
            var effect = new Effect_1040_makeCurveParam();
            try
            {
                effect.MakeCurve(text);
                var data = effect.pCurveMaker.FData;
                // Each input takes four values in a row: the curve sits in the fourth and the
                // unchanged input in the first. The result for input 127 is thus at 127 * 4 + 3 =
                // 511.
                Assert.Equal((150, 0, 255), (data[127 * 4 + 3], data[0 * 4 + 3], data[255 * 4 + 3]));
                Assert.All(Enumerable.Range(0, 11), i => Assert.InRange(data[i * 4 + 3], 0, 1));
                for (var i = 0; i < 256; i++) Assert.Equal(i, data[i * 4]);
            }
            finally
            {
                effect.pCurveMaker.Release();
                effect.GetMaterial()?.Destroy();
            }
        });
    }

    [Fact]
    public void Every_helper_of_the_shared_include_is_listed()
    {
        var names = IncludeHelper().Matches(ShaderLibrary.Include).Select(m => m.Groups[1].Value).ToList();
        // Assert.All passes on an empty list, so this known name shows that the pattern still
        // finds helpers.
        Assert.Contains("compositeOver", names);
        var table = Page.Value[Page.Value.IndexOf("### The shared include", StringComparison.Ordinal)..];
        // The name must stand as a whole word between backticks in a table row; a mention in
        // running text does not count.
        Assert.All(names, n => Assert.Matches(@"\|.*`[^`]*\b" + n + @"\b[^`]*`.*\|", table));
    }

    /// <summary>
    /// Finds declarations that begin at the start of a line, functions by the bracket after the
    /// name and constants by the equals sign. "float4 compositeOver(" gives compositeOver; indented
    /// lines inside a body do not match.
    /// </summary>
    [GeneratedRegex(@"^(?:const\s+)?\w+\s+(\w+)\s*[(=]", RegexOptions.Multiline)]
    private static partial Regex IncludeHelper();
}
