using System.Globalization;
using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Plans;

/// <summary>Host requests, shader-package rules and plan checks shared by the movie-plan and effect-plan managers.</summary>
internal static class PlanHost
{
    /// <summary>The module's own version: templates newer than this bring their shaders with them.</summary>
    public const int ModuleVersion = 20210520;

    public static PlatformHelper Helper(Func<PlatformHelper>? onGetPlatformHelper)
        => onGetPlatformHelper?.Invoke()
            ?? throw new InvalidOperationException("OnGetPlatformHelper 未设置, 无法访问宿主");

    /// <summary>
    /// Refuses options that cannot give frames: a rate that is not a positive finite number, or a period that is not
    /// finite, would make frame indexes NaN or infinite, and an empty output size fails only when the first texture is made.
    /// <paramref name="kind"/> names the plan in the message.
    /// </summary>
    public static void RequireFrames(MoviePlanOptionsEntity options, string kind)
    {
        if (!(float.IsFinite(options.fps) && options.fps > 0))
            throw new OrvaleException(ExceptionCode.CheckError, "无效的" + kind + " fps = " + NumberPlus.TuString(options.fps));
        if (!float.IsFinite(options.period))
            throw new OrvaleException(ExceptionCode.CheckError, "无效的" + kind + " period = " + NumberPlus.TuString(options.period));
        var resolution = options.resolution;
        if (resolution is null || resolution.width <= 0 || resolution.height <= 0)
            throw new OrvaleException(ExceptionCode.CheckError, "无效的" + kind + " resolution = ("
                + NumberPlus.TuString(resolution?.width ?? 0) + "x" + NumberPlus.TuString(resolution?.height ?? 0) + ")");
    }

    /// <summary>
    /// A fetched template, refused as a <see cref="ExceptionCode.LoadJsonError"/> naming its uri (and the
    /// <paramref name="member"/> of the package it came in) when its lists or times, at <paramref name="fps"/>,
    /// are nothing the placement can work with.
    /// </summary>
    public static RenderPipelineEntity? FetchedTemplate(RenderPipelineEntity? template, string? uri, float fps, string? member = null)
    {
        if (template is not null)
            DocumentCheck.Pipeline(template, fps, ExceptionCode.LoadJsonError, "模版异常 uri=" + uri + (member is null ? "" : " " + member) + ":");
        return template;
    }

    /// <summary>
    /// Refuses a span with a NaN or infinite end: placement shifts by its start and scales by its length, so such
    /// an end would reach every time it places (and 0 times infinity is NaN).
    /// </summary>
    public static void RequireSpan(float from, float to)
    {
        if (float.IsFinite(from) && float.IsFinite(to)) return;
        throw new OrvaleException(ExceptionCode.CheckError,
            "时间范围无效, from=" + NumberPlus.TuString(from) + " to=" + NumberPlus.TuString(to));
    }

    /// <summary>
    /// A version: the plain decimal parse of a whole text, an absent text 0. A text that is no 32-bit integer is a
    /// <see cref="ExceptionCode.CheckVersionError"/> naming <paramref name="field"/>.
    /// </summary>
    public static int ParseWhole(string? text, string field)
    {
        if (text is null) return 0;
        if (TryParseWhole(text, out var value)) return value;
        throw new OrvaleException(ExceptionCode.CheckVersionError, "版本号无效 " + field + "=" + text);
    }

    /// <summary>A version read the tolerant way (its first digit run); a run beyond 32 bits is a <see cref="ExceptionCode.CheckVersionError"/>.</summary>
    public static int TolerantVersion(string? text, string field)
    {
        try
        {
            return StringPlus.TuInt(text);
        }
        catch (OverflowException)
        {
            throw new OrvaleException(ExceptionCode.CheckVersionError, "版本号无效 " + field + "=" + text);
        }
    }

    /// <summary>True when the whole text is a decimal integer (blanks and a sign allowed).</summary>
    public static bool TryParseWhole(string? text, out int value)
        => int.TryParse(text, NumberStyles.Integer, NumberPlus.mCulture, out value);

    /// <summary>
    /// The package entry of the running platform and its name in the log lines; none on the macOS editor,
    /// which loads no packages. Other platforms have no entry to take and fail with <paramref name="otherPlatformMessage"/>.
    /// </summary>
    public static (OrvaleInfoPlatformItemEntity? Entry, string Name)? PlatformEntry(OrvaleInfoPlatformEntity? platform,
        string otherPlatformMessage)
        => Application.Platform switch
        {
            RuntimePlatform.OSXEditor => null,
            RuntimePlatform.IPhonePlayer => (platform?.iphone, "iphone"),
            RuntimePlatform.Android => (platform?.android, "android"),
            _ => throw new OrvaleException(ExceptionCode.ShaderLoaderPlatformError, otherPlatformMessage),
        };

    /// <summary>
    /// Registers the package at <paramref name="packageUrl"/> when <paramref name="version"/> is later than the
    /// module's own; a template that names no package is only logged.
    /// </summary>
    public static void RegisterIfNewer(string? version, string versionField, string? packageUrl, string noPackageLog, string loadLog,
        Action<string> register)
    {
        if (ParseWhole(version, versionField) <= ModuleVersion) return;
        if (string.IsNullOrEmpty(packageUrl))
        {
            Log.Info(noPackageLog);
            return;
        }
        Log.Info(loadLog);
        register(packageUrl);
    }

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
