using System.Globalization;
using System.Numerics;
using System.Text;
using Tarvo.Runtime;

/// <summary>
/// Writes the effect catalogue (docs/effects.md) from the shader files: every effect id with its
/// class name, what it does and its properties, ids in numeric order.
/// </summary>
public static class EffectCatalogue
{
    public const string RelativePath = "docs/effects.md";

    public const string UpdateCommand = "TARVO_UPDATE_CATALOGUE=1 dotnet test Tarvo.slnx --filter FullyQualifiedName~EffectCatalogue";

    private sealed record Entry(int Id, string ClassName, bool BuiltIn, Shader Shader);

    /// <summary>The catalogue text of the given shader files; files without an effect id are left out.</summary>
    public static string Generate(IEnumerable<string> files)
    {
        var entries = files
            .Select(f => (Path: f, Id: ShaderTestSupport.IdOf(f)))
            .Where(f => f.Id >= 0)
            .Select(f => new Entry(f.Id, Path.GetFileNameWithoutExtension(f.Path),
                string.Equals(Path.GetFileName(Path.GetDirectoryName(f.Path)), "core", StringComparison.Ordinal),
                Shader.Parse(File.ReadAllText(f.Path), f.Path)))
            .OrderBy(e => e.Id).ThenBy(e => e.ClassName, StringComparer.Ordinal)
            .ToList();

        var sb = new StringBuilder();
        sb.Append("# Effect catalogue\n\n");
        sb.Append("Generated from the shader files of `src/Tarvo.Shaders/core/` (built-in resources) and `src/Tarvo.Shaders/effects/` ");
        sb.Append("(the default shader package); do not edit by hand. After changing a shader, regenerate it with:\n\n");
        sb.Append("    ").Append(UpdateCommand).Append("\n\n");
        sb.Append(Invariant(entries.Count)).Append(" effects.\n\n");
        sb.Append("| id | class | set | what it does |\n| --- | --- | --- | --- |\n");
        foreach (var e in entries)
            sb.Append("| ").Append(Invariant(e.Id)).Append(" | [`").Append(e.ClassName).Append("`](#").Append(Anchor(e)).Append(") | ")
              .Append(e.BuiltIn ? "built-in" : "package").Append(" | ").Append(Cell(e.Shader.Description)).Append(" |\n");

        foreach (var e in entries)
        {
            sb.Append("\n## ").Append(Invariant(e.Id)).Append(' ').Append(e.ClassName).Append("\n\n");
            sb.Append(e.Shader.Description.Length > 0 ? e.Shader.Description : "(no description)").Append("\n\n");
            if (e.Shader.Properties.Count == 0)
            {
                sb.Append("No properties.\n");
                continue;
            }
            sb.Append("| property | kind | default | description |\n| --- | --- | --- | --- |\n");
            foreach (var p in e.Shader.Properties)
                sb.Append("| `").Append(p.Name).Append("` | ").Append(Kind(p)).Append(" | ").Append(Cell(Default(p))).Append(" | ")
                  .Append(Cell(p.Description)).Append(" |\n");
        }
        return sb.ToString();
    }

    // GitHub-style heading anchor of "## <id> <class>".
    private static string Anchor(Entry e) => (Invariant(e.Id) + "-" + e.ClassName).ToLowerInvariant();

    private static string Kind(ShaderProperty p) => p.Kind switch
    {
        ShaderPropertyKind.Float => "float",
        ShaderPropertyKind.Int => "int",
        ShaderPropertyKind.Vector => "vec4",
        ShaderPropertyKind.Color => "color",
        ShaderPropertyKind.Texture => "tex",
        _ => "floats " + Invariant(p.ArrayLength),
    };

    private static string Default(ShaderProperty p) => p.Kind switch
    {
        ShaderPropertyKind.Float => Number(p.Default.X),
        ShaderPropertyKind.Int => Invariant((int)p.Default.X),
        ShaderPropertyKind.Vector or ShaderPropertyKind.Color => Vector(p.Default),
        ShaderPropertyKind.Texture => p.TextureDefault,
        _ => "all 0",
    };

    private static string Vector(Vector4 v) => "(" + Number(v.X) + ", " + Number(v.Y) + ", " + Number(v.Z) + ", " + Number(v.W) + ")";

    private static string Number(float v) => v.ToString("0.######", CultureInfo.InvariantCulture);

    private static string Invariant(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Cell(string text) => text.Replace("|", "\\|").Replace("\n", " ");
}
