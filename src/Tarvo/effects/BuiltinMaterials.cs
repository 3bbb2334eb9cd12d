using Tarvo.Runtime;

namespace Tarvo.Effects;

/// <summary>
/// Materials the effect classes load by path from the built-in resources. A material of that path is
/// the built-in shader file of the same name (Resources/shaders/&lt;path&gt;.shader) with its defaults.
/// </summary>
public static class BuiltinMaterials
{
    /// <summary>A new material of the built-in shader of that path; null when there is none.</summary>
    public static Material? Load(string path)
    {
        var shader = BuiltinResources.LoadShader(path);
        return shader == null ? null : new Material(shader) { Name = path };
    }

    /// <summary>A loaded template material once its copies are made: the shader stays with the copies.</summary>
    public static void Unload(Material? material) => material?.Destroy();
}
