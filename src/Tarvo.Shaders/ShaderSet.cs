namespace Tarvo.Shaders;

/// <summary>Where the build puts the shader set beside the binaries.</summary>
public static class ShaderSet
{
    /// <summary>Folder of built-in resources, relative to the program folder.</summary>
    public const string BuiltinFolder = "Resources";

    /// <summary>Default shader package, relative to the program folder.</summary>
    public const string DefaultPackage = "ResourceLib/editor_resource_package";

    /// <summary>The same package where the mobile identities look for it, relative to the program folder.</summary>
    public const string MobilePackage = "StreamingAssets/effectspackage";
}
