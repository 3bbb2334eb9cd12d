using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Silk.NET.OpenGL;

namespace Tarvo.Runtime;

public enum ShaderPropertyKind { Float, Int, Vector, Color, Texture, FloatArray }

/// <summary>A property a shader declares, with its default.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyKind Kind, Vector4 Default, string TextureDefault, int ArrayLength, string Description);

/// <summary>Blend state of one pass.</summary>
public sealed record BlendState(bool Enabled, BlendingFactor Src, BlendingFactor Dst, BlendingFactor SrcAlpha, BlendingFactor DstAlpha, BlendEquationModeEXT Op)
{
    public static readonly BlendState Off = new(false, BlendingFactor.One, BlendingFactor.Zero, BlendingFactor.One, BlendingFactor.Zero, BlendEquationModeEXT.FuncAdd);
}

/// <summary>
/// An intermediate target of a multi-pass shader: drawn by passes that name it, sampled by later
/// passes; its size is the draw target's, or that of the texture property <paramref name="Like"/>,
/// times the scale, or a fixed <paramref name="Width"/> by <paramref name="Height"/> pixels when given.
/// </summary>
public sealed record ShaderTarget(string Name, RenderTextureFormat Format, float Scale, string? Like, int Width = 0, int Height = 0)
{
    /// <summary>Sampled without filtering (nearest texel): cheaper than filtered or fetched reads on some drivers.</summary>
    public bool Point { get; init; }
}

/// <summary>
/// A switch of a shader, worked out on the CPU before every draw and compiled in as a constant
/// (<c>#define NAME 1</c> or <c>0</c>), so a pass can choose its code path without a per-pixel branch.
/// </summary>
public sealed record ShaderDefine(string Name, string Property, bool OutputSizeTest, float Modulo, string Op, float Value, int Component = -1)
{
    /// <summary>For a switch made of earlier ones: each term's name, "!" in front when it must not hold.</summary>
    public IReadOnlyList<string>? AllOf { get; init; }

    /// <summary>The terms of <see cref="AllOf"/> as bits: the ones looked at, and the values they must have.</summary>
    internal (int Mask, int Expected) Terms { get; set; }

    // The properties the switch reads (the second one only when it compares two), found once when the shader is read.
    internal ShaderProperty? Tested { get; set; }

    internal ShaderProperty? OtherTested { get; set; }

    /// <summary>A property compared with instead of <see cref="Value"/> (and its component, or -1).</summary>
    public string? Other { get; init; }

    public int OtherComponent { get; init; } = -1;

    /// <summary>The switch for a scalar value (reduced by the modulo when there is one) against <see cref="Value"/>.</summary>
    public bool Holds(float value) => Holds(value, Value);

    /// <summary>The switch for a scalar value (reduced by the modulo when there is one) against another.</summary>
    public bool Holds(float value, float other)
    {
        if (Modulo != 0) value %= Modulo;
        return Op switch
        {
            "==" => value == other,
            "!=" => value != other,
            "<" => value < other,
            "<=" => value <= other,
            ">" => value > other,
            _ => value >= other,
        };
    }
}

/// <summary>A shader that does not parse or compile; the message names the shader and the line.</summary>
public sealed class ShaderException(string message) : Exception(message);

/// <summary>
/// A shader of our own text format:
/// <code>
/// @shader Orvale/Effect_4_blendmode
/// @describe What it does, for the catalogue.
/// @property float _Opacity = 1        ; shown to template authors
/// @property color _Color = (1,1,1,1)
/// @property tex _MainTex = white
/// @property floats _Weights 64
/// @property tex _InputMainTex = input   ; nothing (or 1x1) bound: the draw binds _MainTex here
/// @target _Rows half scale 0.5          ; an intermediate (half or rgba8) at a scale of the target
/// @target _Cols half like _InputMainTex  ; ... or of the texture a property draws with
/// @target _Level half size 1 1          ; ... or of a fixed size
/// @target _Sums float point             ; 32-bit float channels; sampled at the nearest texel
/// @define SAME _InputMainTex is output-size
/// @define SIZED _ImageSize is output-size ; a vector (1/w, 1/h, w, h) of the target's size
/// @define WHOLE _Radius % 6 == 0        ; also != &lt; &lt;= &gt; &gt;=, the modulo is optional
/// @define LEFT _Rect.x == 0             ; one component of a vector or colour
/// @define WIDER _Rect.z > _Rect.w        ; ... or against another property (or component)
/// @define FULL SAME && LEFT && !WHOLE    ; all of earlier switches
/// (GLSL shared by all passes)
/// @pass
/// @blend SrcAlpha OneMinusSrcAlpha
/// void main() { fragColor = texture(_MainTex, uv); }
/// @pass
/// @into _Rows                           ; draws into the intermediate instead of the target
/// @when !WHOLE                          ; drawn (among all passes) only while the switch does not hold
/// @clear _Color                         ; the pass only fills its target with that colour
/// @copy _InputMainTex                   ; the pass only copies that texture, of the target's size
/// @covers _Rect                         ; outside that rectangle (x, y, w, h; top-left) the pass writes 0
/// @over _Base _Layer                    ; composites _Layer over _Base, pixel by pixel: where _Layer is (0,0,0,0), _Base
/// </code>
/// Properties become uniforms (textures also get <c>NAME_TexelSize</c> = (1/w, 1/h, w, h); float
/// arrays are vec4 arrays read with <c>NAME_at(i)</c>). Every pass sees <c>uv</c>, <c>fragColor</c>,
/// <c>_OutputSize</c> = (w, h, 1/w, 1/h) of the target, the shared include, every intermediate as a
/// texture of its name (the 1x1 clear default until a pass of the same draw has drawn it) and every
/// switch as a macro (worked out once per draw, "output-size" meaning the draw's target). A pass drawn
/// on its own draws into the draw's target. A pass marked
/// <c>@clear</c> is done as a clear of its target, one marked <c>@copy</c> as a copy when the texture
/// allows (the pass's code otherwise), both without a shader; one marked <c>@covers</c> is drawn
/// over its rectangle only, the rest of the target cleared to transparent black. A single pass marked
/// <c>@over</c> lets <see cref="Graphics.Composite"/> draw only where its layer is not transparent black.
/// </summary>
public sealed class Shader
{
    private readonly List<ShaderProperty> _properties = new();
    private readonly Dictionary<string, ShaderProperty> _byName = new(StringComparer.Ordinal);
    private readonly List<PassSource> _passes = new();
    private readonly List<ShaderTarget> _targets = new();
    private readonly List<ShaderDefine> _defines = new();
    private readonly List<(int Mask, int Expected)> _passWhen = new();
    private readonly List<bool> _mayDiscard = new();
    private readonly Dictionary<(int Pass, int Variant, bool Scene), ShaderProgram> _programs = new();

    private sealed record PassSource(string Code, int Line, BlendState Blend, string Name, string? Into, string? Clear, List<string> When, string? Copy, string? Covers, (string Base, string Layer)? Over);

    private Shader(string name, string origin) { Name = name; Origin = origin; }

    public string Name { get; }

    /// <summary>Where the text came from (file or package asset), for error messages.</summary>
    public string Origin { get; }

    public string Description { get; private set; } = "";

    public IReadOnlyList<ShaderProperty> Properties => _properties;

    public int PassCount => _passes.Count;

    public string PassName(int pass) => _passes[pass].Name;

    public BlendState PassBlend(int pass) => _passes[pass].Blend;

    /// <summary>The intermediate that the pass draws into when all passes are drawn; null: the target.</summary>
    public string? PassInto(int pass) => _passes[pass].Into;

    /// <summary>
    /// The vector property (x, y, width, height; normalised, top-left origin) outside of which the pass
    /// writes transparent black; null when it may write anywhere.
    /// </summary>
    public string? PassCovers(int pass) => _passes[pass].Covers;

    /// <summary>The base and layer properties of a pass marked <c>@over</c>; null for any other pass.</summary>
    public (string Base, string Layer)? PassOver(int pass) => _passes[pass].Over;

    /// <summary>The texture property that the pass only copies into its target; null for a drawn pass.</summary>
    public string? PassCopy(int pass) => _passes[pass].Copy;

    /// <summary>The colour property that the pass only fills its target with; null for a drawn pass.</summary>
    public string? PassClear(int pass) => _passes[pass].Clear;

    /// <summary>Whether a full-screen draw of the pass writes every pixel of its target (no blending, no discard).</summary>
    public bool PassCoversTarget(int pass) => !_passes[pass].Blend.Enabled && !_mayDiscard[pass];

    /// <summary>Whether the pass is drawn, among all passes, under a set of switches (bit i: define i holds).</summary>
    public bool PassDrawn(int pass, int variant) => (variant & _passWhen[pass].Mask) == _passWhen[pass].Expected;

    public IReadOnlyList<ShaderTarget> Targets => _targets;

    public IReadOnlyList<ShaderDefine> Defines => _defines;

    public bool HasProperty(string name) => _byName.ContainsKey(name);

    public ShaderProperty? FindProperty(string name) => _byName.GetValueOrDefault(name);

    private string _common = "";
    private int _commonLine = 1;

    /// <summary>Parses a shader text; compiles lazily at the first draw (or <see cref="Compile"/>).</summary>
    public static Shader Parse(string text, string origin)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        string? name = null;
        var shader = new Shader("", origin);
        var common = new StringBuilder();
        var commonLine = 0;
        // The pass being read: its code so far, and its settings (the code is filled in at its end).
        StringBuilder? pass = null;
        PassSource? head = null;
        var passes = new List<PassSource>();
        var targets = new List<ShaderTarget>();
        var defines = new List<ShaderDefine>();
        var description = new StringBuilder();

        void EndPass()
        {
            if (pass != null) passes.Add(head! with { Code = pass.ToString() });
            pass = null;
        }

        void PassHeader(string where)
        {
            if (pass == null || pass.Length > 0) throw new ShaderException($"{where}: pass settings must follow @pass");
        }

        for (var i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            var line = raw.Trim();
            var lineNo = i + 1;
            if (!line.StartsWith('@'))
            {
                if (pass != null) pass.Append(raw).Append('\n');
                else if (name != null)
                {
                    if (commonLine == 0 && line.Length > 0) commonLine = lineNo;
                    if (commonLine != 0) common.Append(raw).Append('\n');
                }
                else if (line.Length > 0 && !line.StartsWith("//"))
                    throw new ShaderException($"{origin}:{lineNo}: text before the @shader line");
                continue;
            }
            var space = line.IndexOfAny([' ', '\t']);
            var directive = space < 0 ? line : line[..space];
            var rest = space < 0 ? "" : line[(space + 1)..].Trim();
            var where = $"{name ?? origin}:{lineNo}";
            switch (directive)
            {
                case "@shader":
                    if (name != null) throw new ShaderException($"{where}: a second @shader line");
                    if (rest.Length == 0) throw new ShaderException($"{where}: @shader needs a name");
                    name = rest;
                    break;
                case "@describe":
                    if (description.Length > 0) description.Append(' ');
                    description.Append(rest);
                    break;
                case "@property":
                    if (pass != null) throw new ShaderException($"{where}: @property inside a pass");
                    shader.AddProperty(ParseProperty(rest, where));
                    break;
                case "@pass":
                    EndPass();
                    pass = new StringBuilder();
                    head = new PassSource("", lineNo + 1, BlendState.Off, rest, null, null, [], null, null, null);
                    break;
                case "@blend" or "@into" or "@clear" or "@copy" or "@covers" or "@over" or "@when":
                    // Settings of the pass just opened, before its code.
                    PassHeader(where);
                    var h = head!;
                    head = directive switch
                    {
                        "@blend" => h with { Blend = ParseBlend(rest, where) },
                        "@into" => h with { Into = rest },
                        "@clear" => h with { Clear = rest },
                        "@copy" => h with { Copy = rest },
                        "@covers" => h with { Covers = rest },
                        "@over" => h with { Over = ParseOver(rest, where) },
                        _ => h with { When = [.. h.When, rest] },
                    } with { Line = lineNo + 1 };
                    break;
                case "@target":
                    if (pass != null) throw new ShaderException($"{where}: @target inside a pass");
                    targets.Add(ParseTarget(rest, where));
                    break;
                case "@define":
                    if (pass != null) throw new ShaderException($"{where}: @define inside a pass");
                    defines.Add(ParseDefine(rest, where));
                    break;
                default:
                    throw new ShaderException($"{where}: unknown directive {directive}");
            }
        }
        EndPass();
        if (name == null) throw new ShaderException($"{origin}: no @shader line");
        if (passes.Count == 0) throw new ShaderException($"{name}: no @pass");
        var s = new Shader(name, origin) { Description = description.ToString(), _common = common.ToString(), _commonLine = Math.Max(1, commonLine) };
        foreach (var p in shader._properties) s.AddProperty(p);
        s._passes.AddRange(passes);
        s.CheckPassesAndSwitches(targets, defines);
        return s;
    }

    // A property that a switch reads: a texture for a size test, else a number or one component of a vector.
    private ShaderProperty CheckTested(ShaderDefine d, string property, int component, bool sizeTest)
    {
        var p = FindProperty(property) ?? throw new ShaderException($"{Name}: @define {d.Name} reads {property}, which is not a property");
        var vector = p.Kind is ShaderPropertyKind.Vector or ShaderPropertyKind.Color;
        var allowed = sizeTest ? p.Kind == ShaderPropertyKind.Texture || vector
            : p.Kind is not (ShaderPropertyKind.Texture or ShaderPropertyKind.FloatArray) && vector == (component >= 0);
        if (!allowed)
            throw new ShaderException($"{Name}: @define {d.Name} tests {property} in a way its kind does not allow");
        return p;
    }

    private void CheckPassesAndSwitches(List<ShaderTarget> targets, List<ShaderDefine> defines)
    {
        foreach (var t in targets)
        {
            if (_byName.ContainsKey(t.Name) || _targets.Any(o => o.Name == t.Name))
                throw new ShaderException($"{Name}: target {t.Name} clashes with a property or another target");
            if (t.Like != null && FindProperty(t.Like) is not { Kind: ShaderPropertyKind.Texture })
                throw new ShaderException($"{Name}: target {t.Name} takes its size from {t.Like}, which is not a texture property");
            _targets.Add(t);
        }
        foreach (var d in defines)
        {
            if (d.AllOf != null) d.Terms = TermsOf(d.AllOf, $"@define {d.Name}");
            else
            {
                d.Tested = CheckTested(d, d.Property, d.Component, d.OutputSizeTest);
                if (d.Other != null) d.OtherTested = CheckTested(d, d.Other, d.OtherComponent, false);
            }
            if (_defines.Any(o => o.Name == d.Name)) throw new ShaderException($"{Name}: @define {d.Name} given twice");
            _defines.Add(d);
        }
        if (_defines.Count > 16) throw new ShaderException($"{Name}: at most 16 @define switches");
        foreach (var pass in _passes)
        {
            if (pass.Into != null && _targets.All(t => t.Name != pass.Into))
                throw new ShaderException($"{Name}: pass {pass.Name} draws into {pass.Into}, which no @target declares");
            if (pass.Clear != null && FindProperty(pass.Clear) is not { Kind: ShaderPropertyKind.Color or ShaderPropertyKind.Vector })
                throw new ShaderException($"{Name}: pass {pass.Name} clears with {pass.Clear}, which is not a colour property");
            if (pass.Clear != null && pass.Blend.Enabled)
                throw new ShaderException($"{Name}: pass {pass.Name} cannot both clear and blend");
            if (pass.Copy != null && (FindProperty(pass.Copy) is not { Kind: ShaderPropertyKind.Texture } || pass.Blend.Enabled || pass.Clear != null))
                throw new ShaderException($"{Name}: pass {pass.Name} copies {pass.Copy}, which needs a texture property and no blend or clear");
            if (pass.Covers != null && (FindProperty(pass.Covers) is not { Kind: ShaderPropertyKind.Vector or ShaderPropertyKind.Color } || pass.Blend.Enabled))
                throw new ShaderException($"{Name}: pass {pass.Name} covers {pass.Covers}, which needs a vector property and no blend");
            if (pass.Over is { } o && (FindProperty(o.Base) is not { Kind: ShaderPropertyKind.Texture } || FindProperty(o.Layer) is not { Kind: ShaderPropertyKind.Texture }
                    || o.Base == o.Layer || pass.Blend.Enabled || pass.Into != null || pass.Clear != null || pass.Copy != null || pass.Covers != null))
                throw new ShaderException($"{Name}: pass {pass.Name} composites {o.Layer} over {o.Base}, which needs two texture properties and no blend, @into, @clear, @copy or @covers");
            _passWhen.Add(TermsOf(pass.When, $"pass {pass.Name}"));
            _mayDiscard.Add(Regex.IsMatch(_common + pass.Code, @"\bdiscard\b"));
        }
    }

    // Names of switches already declared, "!" in front for one that must not hold, as bits.
    private (int Mask, int Expected) TermsOf(IEnumerable<string> terms, string what)
    {
        var mask = 0;
        var expected = 0;
        foreach (var term in terms)
        {
            var negated = term.StartsWith('!');
            var name = negated ? term[1..].Trim() : term.Trim();
            var i = _defines.FindIndex(d => d.Name == name);
            if (i < 0) throw new ShaderException($"{Name}: {what} depends on {name}, which no earlier @define declares");
            mask |= 1 << i;
            if (!negated) expected |= 1 << i;
        }
        return (mask, expected);
    }

    private static readonly Regex Identifier = new("^[A-Za-z_][A-Za-z0-9_]*$", RegexOptions.CultureInvariant);

    private static (string Base, string Layer) ParseOver(string text, string where)
    {
        var names = text.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (names.Length != 2) throw new ShaderException($"{where}: @over needs a base and a layer texture property");
        return (names[0], names[1]);
    }

    // "NAME [half|float|rgba8] [point] [scale S] [like PROPERTY] | [size W H]"
    private static ShaderTarget ParseTarget(string text, string where)
    {
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0 || !Identifier.IsMatch(words[0])) throw new ShaderException($"{where}: @target needs a name");
        var format = RenderTextureFormat.RGBA8;
        var scale = 1f;
        string? like = null;
        int width = 0, height = 0;
        var scaled = false;
        var point = false;
        for (var i = 1; i < words.Length; i++)
        {
            switch (words[i])
            {
                case "half": format = RenderTextureFormat.RGBAHalf; break;
                case "float": format = RenderTextureFormat.RGBAFloat; break;
                case "point": point = true; break;
                case "rgba8": format = RenderTextureFormat.RGBA8; break;
                case "scale" when i + 1 < words.Length && float.TryParse(words[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0 && f <= 1:
                    scale = f;
                    scaled = true;
                    i++;
                    break;
                case "like" when i + 1 < words.Length && Identifier.IsMatch(words[i + 1]):
                    like = words[++i];
                    scaled = true;
                    break;
                case "size" when i + 2 < words.Length && Side(words[i + 1]) is > 0 and var sw && Side(words[i + 2]) is > 0 and var sh:
                    (width, height) = (sw, sh);
                    i += 2;
                    break;
                default: throw new ShaderException($"{where}: bad @target '{text}' (NAME [half|float|rgba8] [point] [scale 0..1] [like PROPERTY], or NAME [half|float|rgba8] [point] size W H)");
            }
        }
        if (width > 0 && scaled) throw new ShaderException($"{where}: bad @target '{text}' (a fixed size takes no scale or like)");
        return new ShaderTarget(words[0], format, scale, like, width, height) { Point = point };
    }

    // A fixed side of an intermediate, 1 to 4096 pixels; 0 when the word is none.
    private static int Side(string word) => int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v is >= 1 and <= 4096 ? v : 0;

    private static readonly Regex DefinePattern = new(@"^([A-Za-z_][A-Za-z0-9_]*)\s+([A-Za-z_][A-Za-z0-9_]*)(?:\.([xyzw]))?\s*(?:(is\s+output-size)|(?:%\s*([0-9.eE+-]+)\s*)?(==|!=|<=|>=|<|>)\s*(?:([A-Za-z_][A-Za-z0-9_]*)(?:\.([xyzw]))?|([0-9.eE+-]+)))$", RegexOptions.CultureInvariant);

    private static readonly Regex AllOfPattern = new(@"^([A-Za-z_][A-Za-z0-9_]*)\s+(!?\s*[A-Za-z_][A-Za-z0-9_]*(?:\s*&&\s*!?\s*[A-Za-z_][A-Za-z0-9_]*)+)$", RegexOptions.CultureInvariant);

    // The component a switch reads (x, y, z, w: 0 to 3); -1 for the whole property.
    private static int Component(Group g) => g.Success ? "xyzw".IndexOf(g.Value[0]) : -1;

    private static ShaderDefine ParseDefine(string text, string where)
    {
        var all = AllOfPattern.Match(text.Trim());
        if (all.Success)
            return new ShaderDefine(all.Groups[1].Value, "", false, 0, "", 0)
            {
                AllOf = all.Groups[2].Value.Split("&&").Select(t => t.Replace(" ", "")).ToList(),
            };
        var m = DefinePattern.Match(text.Trim());
        if (!m.Success) throw new ShaderException($"{where}: bad @define '{text}' (NAME PROP is output-size, or NAME PROP [% N] OP N|PROP)");
        try
        {
            var component = Component(m.Groups[3]);
            if (m.Groups[4].Success)
            {
                if (component >= 0) throw new ShaderException($"{where}: bad @define '{text}' (a size test takes a texture or a whole vector property)");
                return new ShaderDefine(m.Groups[1].Value, m.Groups[2].Value, true, 0, "", 0);
            }
            var modulo = m.Groups[5].Success ? ParseFloat(m.Groups[5].Value) : 0;
            if (m.Groups[7].Success)
                return new ShaderDefine(m.Groups[1].Value, m.Groups[2].Value, false, modulo, m.Groups[6].Value, 0, component)
                {
                    Other = m.Groups[7].Value,
                    OtherComponent = Component(m.Groups[8]),
                };
            return new ShaderDefine(m.Groups[1].Value, m.Groups[2].Value, false, modulo, m.Groups[6].Value, ParseFloat(m.Groups[9].Value), component);
        }
        catch (FormatException)
        {
            throw new ShaderException($"{where}: bad number in @define '{text}'");
        }
    }

    private void AddProperty(ShaderProperty p)
    {
        if (_byName.ContainsKey(p.Name)) throw new ShaderException($"{Origin}: property {p.Name} declared twice");
        _properties.Add(p);
        _byName[p.Name] = p;
    }

    private static readonly Regex PropertyPattern = new(@"^(float|int|vec4|color|tex|floats)\s+([A-Za-z_][A-Za-z0-9_]*)\s*(?:(=)\s*([^;]*?))?\s*(?:;\s*(.*))?$", RegexOptions.CultureInvariant);

    private static ShaderProperty ParseProperty(string text, string where)
    {
        var m = PropertyPattern.Match(text);
        if (!m.Success)
        {
            // "floats NAME LENGTH"
            var f = Regex.Match(text, @"^floats\s+([A-Za-z_][A-Za-z0-9_]*)\s+(\d+)\s*(?:;\s*(.*))?$");
            if (!f.Success) throw new ShaderException($"{where}: bad @property '{text}'");
            var n = int.Parse(f.Groups[2].Value, CultureInfo.InvariantCulture);
            if (n <= 0) throw new ShaderException($"{where}: array length must be positive");
            return new ShaderProperty(f.Groups[1].Value, ShaderPropertyKind.FloatArray, default, "", n, f.Groups[3].Value.Trim());
        }
        var kind = m.Groups[1].Value;
        var name = m.Groups[2].Value;
        var value = m.Groups[4].Value.Trim();
        var desc = m.Groups[5].Value.Trim();
        try
        {
            return kind switch
            {
                "float" => new ShaderProperty(name, ShaderPropertyKind.Float, new Vector4(value.Length == 0 ? 0 : ParseFloat(value), 0, 0, 0), "", 0, desc),
                "int" => new ShaderProperty(name, ShaderPropertyKind.Int, new Vector4(value.Length == 0 ? 0 : int.Parse(value, CultureInfo.InvariantCulture), 0, 0, 0), "", 0, desc),
                "vec4" => new ShaderProperty(name, ShaderPropertyKind.Vector, value.Length == 0 ? default : ParseVector(value), "", 0, desc),
                "color" => new ShaderProperty(name, ShaderPropertyKind.Color, value.Length == 0 ? default : ParseVector(value), "", 0, desc),
                "tex" => new ShaderProperty(name, ShaderPropertyKind.Texture, default, value.Length == 0 ? "clear" : CheckTextureDefault(value, where), 0, desc),
                _ => throw new ShaderException($"{where}: floats need a length"),
            };
        }
        catch (FormatException)
        {
            throw new ShaderException($"{where}: bad default '{value}' for {name}");
        }
    }

    private static string CheckTextureDefault(string v, string where) => v is "white" or "black" or "clear" or "gray" or "input"
        ? v : throw new ShaderException($"{where}: texture default must be white, black, clear, gray or input");

    private static float ParseFloat(string v) => float.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static Vector4 ParseVector(string v)
    {
        var parts = v.Trim().TrimStart('(').TrimEnd(')').Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is < 1 or > 4) throw new FormatException();
        var c = new float[4];
        for (var i = 0; i < parts.Length; i++) c[i] = ParseFloat(parts[i]);
        return new Vector4(c[0], c[1], c[2], c[3]);
    }

    private static BlendState ParseBlend(string text, string where)
    {
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 1 && words[0] == "off") return BlendState.Off;
        var op = BlendEquationModeEXT.FuncAdd;
        if (words.Length is 3 or 5)
        {
            op = words[^1] switch
            {
                "Add" => BlendEquationModeEXT.FuncAdd,
                "Sub" => BlendEquationModeEXT.FuncSubtract,
                "RevSub" => BlendEquationModeEXT.FuncReverseSubtract,
                "Min" => BlendEquationModeEXT.Min,
                "Max" => BlendEquationModeEXT.Max,
                _ => throw new ShaderException($"{where}: unknown blend operation {words[^1]}"),
            };
            words = words[..^1];
        }
        if (words.Length is not (2 or 4)) throw new ShaderException($"{where}: @blend takes off, or 2 or 4 factors and an optional operation");
        var f = words.Select(w => Factor(w, where)).ToArray();
        return words.Length == 2 ? new BlendState(true, f[0], f[1], f[0], f[1], op) : new BlendState(true, f[0], f[1], f[2], f[3], op);
    }

    private static BlendingFactor Factor(string w, string where) => w switch
    {
        "Zero" => BlendingFactor.Zero,
        "One" => BlendingFactor.One,
        "SrcColor" => BlendingFactor.SrcColor,
        "OneMinusSrcColor" => BlendingFactor.OneMinusSrcColor,
        "SrcAlpha" => BlendingFactor.SrcAlpha,
        "OneMinusSrcAlpha" => BlendingFactor.OneMinusSrcAlpha,
        "DstColor" => BlendingFactor.DstColor,
        "OneMinusDstColor" => BlendingFactor.OneMinusDstColor,
        "DstAlpha" => BlendingFactor.DstAlpha,
        "OneMinusDstAlpha" => BlendingFactor.OneMinusDstAlpha,
        _ => throw new ShaderException($"{where}: unknown blend factor {w}"),
    };

    /// <summary>Compiles every pass now (with every switch off); a failure names the shader and the line.</summary>
    public void Compile()
    {
        for (var i = 0; i < PassCount; i++) Program(i);
    }

    /// <summary>The pass's program for a set of switches (bit i: define i holds).</summary>
    internal ShaderProgram Program(int pass, int variant = 0) => ProgramOf(pass, variant, false);

    /// <summary>The pass linked with the scene vertex stage (objects drawn by a camera).</summary>
    internal ShaderProgram SceneProgram(int pass, int variant = 0) => ProgramOf(pass, variant, true);

    private ShaderProgram ProgramOf(int pass, int variant, bool scene)
    {
        if (_programs.TryGetValue((pass, variant, scene), out var program)) return program;
        program = BuildProgram(pass, variant, scene);
        _programs[(pass, variant, scene)] = program;
        return program;
    }

    private ShaderProgram BuildProgram(int pass, int variant, bool scene)
    {
        var p = _passes[pass];
        var sb = new StringBuilder();
        sb.Append(ShaderLibrary.FragmentHeader);
        for (var i = 0; i < _defines.Count; i++)
            sb.Append("#define ").Append(_defines[i].Name).Append((variant & (1 << i)) != 0 ? " 1\n" : " 0\n");
        foreach (var prop in _properties)
        {
            switch (prop.Kind)
            {
                case ShaderPropertyKind.Float: sb.Append("uniform float ").Append(prop.Name).Append(";\n"); break;
                case ShaderPropertyKind.Int: sb.Append("uniform int ").Append(prop.Name).Append(";\n"); break;
                case ShaderPropertyKind.Vector:
                case ShaderPropertyKind.Color: sb.Append("uniform vec4 ").Append(prop.Name).Append(";\n"); break;
                case ShaderPropertyKind.Texture:
                    sb.Append("uniform sampler2D ").Append(prop.Name).Append(";\n");
                    sb.Append("uniform vec4 ").Append(prop.Name).Append("_TexelSize;\n");
                    break;
                case ShaderPropertyKind.FloatArray:
                    var n = (prop.ArrayLength + 3) / 4;
                    sb.Append("uniform vec4 ").Append(prop.Name).Append('[').Append(n).Append("];\n");
                    sb.Append("float ").Append(prop.Name).Append("_at(int i) { return ").Append(prop.Name).Append("[i / 4][i - (i / 4) * 4]; }\n");
                    break;
            }
        }
        foreach (var t in _targets)
        {
            sb.Append("uniform sampler2D ").Append(t.Name).Append(";\n");
            sb.Append("uniform vec4 ").Append(t.Name).Append("_TexelSize;\n");
        }
        sb.Append(ShaderLibrary.Include);
        if (_common.Length > 0) sb.Append("#line ").Append(_commonLine).Append('\n').Append(_common);
        sb.Append("#line ").Append(p.Line).Append('\n').Append(p.Code);
        return new ShaderProgram(this, pass, sb.ToString(), scene);
    }

    internal void ReleasePrograms()
    {
        foreach (var p in _programs.Values) p.Delete();
        _programs.Clear();
    }

    public override string ToString() => $"Shader({Name})";
}

/// <summary>One linked GL program with its uniform locations, looked up once.</summary>
internal sealed class ShaderProgram
{
    private static readonly Regex LogLine = new(@"^\s*\d+:(\d+)\(\d+\):\s*(.*)$|^\s*\d+\((\d+)\)\s*:\s*(.*)$", RegexOptions.Multiline);

    public uint Id { get; private set; }
    public int[] Locations { get; }
    public int[] TexelSizeLocations { get; }
    public int[] TargetLocations { get; }
    public int[] TargetTexelSizeLocations { get; }
    public int OutputSizeLocation { get; }
    public int MvpLocation { get; }

    public ShaderProgram(Shader shader, int pass, string fragmentSource, bool scene)
    {
        var gl = GpuDevice.Current.GL;
        var vs = scene ? ShaderLibrary.SceneVertexShader(gl) : ShaderLibrary.VertexShader(gl);
        var fs = gl.CreateShader(ShaderType.FragmentShader);
        gl.ShaderSource(fs, fragmentSource);
        gl.CompileShader(fs);
        gl.GetShader(fs, ShaderParameterName.CompileStatus, out var ok);
        if (ok == 0)
        {
            var log = gl.GetShaderInfoLog(fs);
            gl.DeleteShader(fs);
            throw new ShaderException(FormatLog(shader, pass, log));
        }
        var program = gl.CreateProgram();
        gl.AttachShader(program, vs);
        gl.AttachShader(program, fs);
        gl.BindFragDataLocation(program, 0, "fragColor");
        gl.LinkProgram(program);
        gl.DetachShader(program, vs);
        gl.DetachShader(program, fs);
        gl.DeleteShader(fs);
        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out var linked);
        if (linked == 0)
        {
            var log = gl.GetProgramInfoLog(program);
            gl.DeleteProgram(program);
            throw new ShaderException($"shader {shader.Name} pass {pass} does not link: {log.Trim()}");
        }
        Id = program;
        var props = shader.Properties;
        Locations = new int[props.Count];
        TexelSizeLocations = new int[props.Count];
        for (var i = 0; i < props.Count; i++)
        {
            Locations[i] = gl.GetUniformLocation(program, props[i].Name);
            TexelSizeLocations[i] = props[i].Kind == ShaderPropertyKind.Texture ? gl.GetUniformLocation(program, props[i].Name + "_TexelSize") : -1;
        }
        var targets = shader.Targets;
        TargetLocations = new int[targets.Count];
        TargetTexelSizeLocations = new int[targets.Count];
        for (var i = 0; i < targets.Count; i++)
        {
            TargetLocations[i] = gl.GetUniformLocation(program, targets[i].Name);
            TargetTexelSizeLocations[i] = gl.GetUniformLocation(program, targets[i].Name + "_TexelSize");
        }
        OutputSizeLocation = gl.GetUniformLocation(program, "_OutputSize");
        MvpLocation = gl.GetUniformLocation(program, "_MVP");
    }

    private static string FormatLog(Shader shader, int pass, string log)
    {
        var lines = new List<string>();
        foreach (var raw in log.Split('\n'))
        {
            var m = LogLine.Match(raw);
            if (m.Success)
            {
                var line = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[3].Value;
                var text = m.Groups[2].Success ? m.Groups[2].Value : m.Groups[4].Value;
                lines.Add($"{shader.Name} ({shader.Origin}) line {line}: {text.Trim()}");
            }
            else if (raw.Trim().Length > 0) lines.Add($"{shader.Name} ({shader.Origin}): {raw.Trim()}");
        }
        return $"shader {shader.Name} pass {pass} does not compile:\n" + string.Join("\n", lines);
    }

    public void Delete()
    {
        if (Id == 0 || !GpuDevice.Exists) return;
        GpuDevice.Current.GL.DeleteProgram(Id);
        Id = 0;
    }
}
