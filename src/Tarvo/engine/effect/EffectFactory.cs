using System.Text.RegularExpressions;
using Tarvo.Bridge;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Engine;

/// <summary>
/// Process-wide registry of effect ids to creators and of shader names to shaders. Shaders come from
/// the table, then the built-in resources, then the default shader package. A shader package also
/// adds a shader-only effect for every id it carries that no effect has yet.
/// </summary>
public static partial class EffectFactory
{
    private const string ShaderPrefix = "Orvale/";

    private static readonly Regex s_idRun = new("_[0-9]+_", RegexOptions.CultureInvariant);
    private static readonly Regex s_digits = new("[0-9]+", RegexOptions.CultureInvariant);

    private static readonly Dictionary<string, Func<Effect>> _registeredTypes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Shader> mRegisteredShaders = new(StringComparer.Ordinal);

    // The module uses the registry from its main thread only; the lock keeps the tables whole for
    // tools and test runners that reach it from several threads. It is re-entrant: creators ask for shaders.
    private static readonly object s_tables = new();

    static EffectFactory() => InstallBridgeLookups();

    // The bridge's pre-input material and output mirror come from this registry.
    private static void InstallBridgeLookups()
    {
        BridgeEffects.ShaderSource = GetShader;
        BridgeEffects.EffectSource = id => GetEffect(id);
    }

    /// <summary>Runs the registration table (and hands the bridge its lookups); the start-up component calls it once.</summary>
    public static void RegisterEffect()
    {
        InstallBridgeLookups();
        lock (s_tables) PrepareEffects();
    }

    /// <summary>
    /// The registration table of the effect library, one <see cref="RegisterType"/> per effect class in a
    /// fixed order. The library supplies the body in its own part of this class:
    /// <c>static partial void PrepareEffects() { RegisterType("0", () => new Effect_0_…()); … }</c>.
    /// </summary>
    static partial void PrepareEffects();

    /// <summary>Adds the creator under the id unless the id is registered already: the first registration wins.</summary>
    internal static void RegisterType(string name, Func<Effect> creator)
    {
        lock (s_tables) _registeredTypes.TryAdd(name, creator);
    }

    /// <summary>Whether the id has a creator.</summary>
    public static bool IsRegistered(string id)
    {
        lock (s_tables) return _registeredTypes.ContainsKey(id);
    }

    /// <summary>
    /// A new effect of the id, after its <see cref="Effect.CalculateEntities"/>; null for an id that is not
    /// registered. An empty id table is filled from the registration table first.
    /// </summary>
    public static Effect? GetEffect(string? key)
    {
        Func<Effect>? creator;
        lock (s_tables)
        {
            if (_registeredTypes.Count == 0) PrepareEffects();
            if (key == null || !_registeredTypes.TryGetValue(key, out creator)) return null;
        }
        var effect = creator();
        effect.CalculateEntities();
        return effect;
    }

    /// <summary>The shader of that name from the table, the built-in resources or the default package.</summary>
    /// <exception cref="Exception">"Shader [name] does not exists" when it is found nowhere.</exception>
    public static Shader GetShader(string shaderName)
    {
        lock (s_tables) return FindShader(shaderName);
    }

    private static Shader FindShader(string shaderName)
    {
        if (mRegisteredShaders.TryGetValue(shaderName, out var shader)) return shader;

        var builtin = BuiltinResources.LoadShader(shaderName);
        if (builtin != null)
        {
            mRegisteredShaders[shaderName] = builtin;
            return builtin;
        }

        RegisterAssetBundle();
        if (mRegisteredShaders.TryGetValue(shaderName, out shader)) return shader;

        throw new Exception("Shader [" + shaderName + "] does not exists");
    }

    /// <summary>The default package file of the running platform.</summary>
    public static string DefaultPackagePath()
    {
        if (Application.IsMobile)
        {
            var writable = Application.PersistentDataPath + "/effectspackage";
            return File.Exists(writable) ? writable : Application.StreamingAssetsPath + "/effectspackage";
        }
        return Application.DataPath + "/" + IOPlus.SHADER_Folder_NAME + "/" + IOPlus.SHADER_BUNDLE_NAME;
    }

    /// <summary>Registers the default package when its file exists.</summary>
    public static void RegisterAssetBundle()
    {
        var path = DefaultPackagePath();
        if (File.Exists(path)) RegisterAssetShaderBundlePath(path);
    }

    /// <summary>Registers the shaders of a package file; a package that does not load is ignored.</summary>
    public static void RegisterAssetShaderBundlePath(string bundlePath)
    {
        var package = ShaderPackage.LoadFromFile(bundlePath);
        if (package == null) return;
        RegisterAssetShaders(package);
        package.Unload();
    }

    /// <summary>Registers the shaders of a package given as bytes; bytes that are no package are ignored.</summary>
    public static void RegisterAssetShaderMemory(byte[] mem)
    {
        var package = ShaderPackage.LoadFromMemory(mem);
        if (package == null) return;
        RegisterAssetShaders(package);
        package.Unload();
    }

    private static void RegisterAssetShaders(ShaderPackage package)
    {
        lock (s_tables) RegisterAssetShadersLocked(package);
    }

    private static void RegisterAssetShadersLocked(ShaderPackage package)
    {
        foreach (var assetName in package.GetAllAssetNames())
        {
            var run = s_idRun.Match(assetName);
            if (!run.Success) continue;
            var id = s_digits.Match(run.Value).Value;

            Shader? shader;
            try
            {
                shader = package.LoadShader(assetName);
            }
            catch (ShaderException e)
            {
                // Packages may carry other assets; one that is not a shader registers nothing.
                Log.Warning("shader asset not loaded: " + assetName + ": " + e.Message);
                continue;
            }
            if (shader == null) continue;

            var name = shader.Name.Replace(ShaderPrefix, "");
            if (_registeredTypes.ContainsKey(id))
            {
                Log.Info("abs Path key = " + id + " name = " + name);
                mRegisteredShaders[name] = shader;
            }
            else
            {
                mRegisteredShaders[name] = shader;
                Log.Info("abPath key = " + id);
                var shaderName = name;
                RegisterType(id, () => new Effect(shaderName));
            }
        }
    }

    /// <summary>Puts a shader into the table under a name (tests and tools that build shaders in memory).</summary>
    internal static void RegisterShader(string name, Shader shader)
    {
        lock (s_tables) mRegisteredShaders[name] = shader;
    }
}
