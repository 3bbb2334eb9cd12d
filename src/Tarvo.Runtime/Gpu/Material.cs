using System.Numerics;

namespace Tarvo.Runtime;

/// <summary>
/// A shader plus a property store. Any name may be set and read back, declared by the shader
/// or not; floats and ints share one scalar slot, colours and vectors one vec4 slot. Unset
/// properties read the shader's declared default, else 0.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _scalars = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float[]> _arrays = new(StringComparer.Ordinal);
    private Shader _shader;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A copy with the same shader and properties.</summary>
    public Material(Material source) : this(source._shader)
    {
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
    }

    public string Name { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The shader; swapping keeps the stored properties.</summary>
    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int PassCount => _shader.PassCount;

    /// <summary>Declared by the shader (the GLSL compiler drops unused uniforms, so declarations are the truth).</summary>
    public bool HasProperty(string name) => _shader.HasProperty(name);

    public void SetFloat(string name, float value) => _scalars[name] = value;

    public float GetFloat(string name) => _scalars.TryGetValue(name, out var v) ? v : DeclaredDefault(name).X;

    public void SetInt(string name, int value) => _scalars[name] = value;

    /// <summary>The scalar slot, truncated toward zero.</summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : DeclaredDefault(name);

    public void SetColor(string name, Color value) => _vectors[name] = value;

    public Color GetColor(string name) => GetVector(name);

    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public void SetFloatArray(string name, float[] values) => _arrays[name] = (float[])values.Clone();

    public float[]? GetFloatArray(string name) => _arrays.TryGetValue(name, out var v) ? v : null;

    /// <summary>Names set on this material, of every kind.</summary>
    public IEnumerable<string> PropertyNames => _scalars.Keys.Concat(_vectors.Keys).Concat(_textures.Keys).Concat(_arrays.Keys).Distinct();

    public void CopyPropertiesFromMaterial(Material other)
    {
        foreach (var (k, v) in other._scalars) _scalars[k] = v;
        foreach (var (k, v) in other._vectors) _vectors[k] = v;
        foreach (var (k, v) in other._textures) _textures[k] = v;
        foreach (var (k, v) in other._arrays) _arrays[k] = (float[])v.Clone();
    }

    public void Destroy()
    {
        IsDestroyed = true;
        _textures.Clear();
    }

    private Vector4 DeclaredDefault(string name)
    {
        var p = _shader.FindProperty(name);
        return p?.Default ?? default;
    }

    // The draw's readers: one lookup each, the default taken from the declaration in hand.
    internal float ScalarFor(ShaderProperty p) => _scalars.TryGetValue(p.Name, out var v) ? v : p.Default.X;

    internal Vector4 VectorFor(ShaderProperty p) => _vectors.TryGetValue(p.Name, out var v) ? v : p.Default;

    public override string ToString() => $"Material({Name})";
}
