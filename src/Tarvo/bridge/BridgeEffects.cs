using Tarvo.Runtime;

namespace Tarvo.Bridge;

/// <summary>What the bridge needs of an effect: the output mirror is one.</summary>
public interface IBridgeEffect
{
    Material GetMaterial();
    void SetupKeyframeValue(string paramKey, float value);
    /// <summary>Draws <paramref name="input"/> into <paramref name="output"/> with the effect's material.</summary>
    void DoBlit(Texture input, Texture output);
}

/// <summary>
/// The bridge's two uses of the effect registry, which lives in the engine: the shader of the
/// pre-input material and the output mirror, effect "24". The registry installs its lookups here;
/// until it does, shaders come from the runtime's built-in resources and no effect exists, so an
/// output mirror cannot be drawn.
/// </summary>
public static class BridgeEffects
{
    /// <summary>Shader by name (the registry's GetShader); throws when there is none.</summary>
    public static Func<string, Shader>? ShaderSource { get; set; }

    /// <summary>A new effect by id (the registry's GetEffect); null for an id that is not registered.</summary>
    public static Func<string, IBridgeEffect?>? EffectSource { get; set; }

    public static Shader GetShader(string name) =>
        ShaderSource is { } source
            ? source(name)
            : BuiltinResources.LoadShader(name) ?? throw new InvalidOperationException("Shader [" + name + "] does not exists");

    public static IBridgeEffect? GetEffect(string id) => EffectSource?.Invoke(id);
}
