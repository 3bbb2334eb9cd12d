using System.Globalization;
using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Foundations;

namespace Tarvo.Plans;

/// <summary>Host steps shared by the plan managers.</summary>
internal static class PlanHost
{
    /// <summary>The module's own version: templates newer than this bring their shaders with them.</summary>
    public const int ModuleVersion = 20210520;

    public static PlatformHelper Helper(Func<PlatformHelper>? onGetPlatformHelper)
        => onGetPlatformHelper?.Invoke()
            ?? throw new InvalidOperationException("OnGetPlatformHelper 未设置, 无法访问宿主");

    /// <summary>The plain decimal parse of a whole text; an absent text is 0, anything else that is no integer throws.</summary>
    public static int ParseWhole(string? text)
        => text is null ? 0 : int.Parse(text, NumberStyles.Integer, NumberPlus.mCulture);

    /// <summary>True when the whole text is a decimal integer (blanks and a sign allowed).</summary>
    public static bool TryParseWhole(string? text, out int value)
        => int.TryParse(text, NumberStyles.Integer, NumberPlus.mCulture, out value);

    /// <summary>
    /// Registers the shader package of a 905 answer: its bytes when given, else the file it names;
    /// an answer with neither registers nothing.
    /// </summary>
    public static void RegisterPackage(PlatformBasicResourcePathEntity answer, string url)
    {
        if (PlatformHelper.ResourceBytes(answer, url) is { } bytes)
        {
            EffectFactory.RegisterAssetShaderMemory(bytes);
            return;
        }
        if (!string.IsNullOrEmpty(answer.filePath))
            EffectFactory.RegisterAssetShaderBundlePath(answer.filePath);
    }
}
