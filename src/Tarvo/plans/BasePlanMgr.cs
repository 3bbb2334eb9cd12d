using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Plans;

/// <summary>
/// Base of the effect-plan manager: the identity a plan talks to the host under, and the host
/// requests every effect plan needs (resources, JSON documents, shader packages).
/// </summary>
public class BasePlanMgr
{
    public Func<PlatformHelper>? OnGetPlatformHelper;
    public int moviePlanIndex;
    public int planType;
    public string? moviePlanTag;
    public RenderPipelineEntity? renderPipelineEntity;

    /// <summary>The resource reference text that the host's requests split again: the value alone, or value "©" tag.</summary>
    public static string? JoinUrlAndTag(string? value, string? tag)
        => string.IsNullOrEmpty(tag) ? value : value + Constant.RESOURCE_TAG_KEY + tag;

    /// <summary>Message 905 for <paramref name="url"/>; the host's answer as it comes.</summary>
    protected PlatformBasicResourcePathEntity TResourcePath(string? url)
        => PlanHost.Helper(OnGetPlatformHelper).BasicResourcePath(moviePlanIndex, moviePlanTag, planType, url);

    /// <summary>Message 905, then the answer's bytes or file read as a JSON document.</summary>
    protected T? GetEntityWithResourcePath<T>(string? url)
        => PlanHost.Helper(OnGetPlatformHelper).GetEntityWithBasicResourcePath<T>(moviePlanIndex, moviePlanTag, planType, url);

    /// <summary>Registers the shader package that the template information at <paramref name="infoUri"/> names for this platform.</summary>
    public void LoadShaderAssets(string? infoUri)
    {
        Log.Info("LoadShaderAssets");
        if (!string.IsNullOrEmpty(infoUri))
            LoadShaderAssetsOf(infoUri);
        Log.Info("LoadShaderAssets 结束");
    }

    private void LoadShaderAssetsOf(string infoUri)
    {
        // The document is fetched on every platform, before the platform is looked at.
        var info = GetEntityWithResourcePath<OrvaleInfoEntity>(infoUri);
        if (PlanHost.PlatformEntry(info?.platform, "EffectPlanMgr 加载shader时发生问题，需要对应平台") is not { } platform) return;
        PlanHost.RegisterIfNewer(platform.Entry?.v, "platform." + platform.Name + ".v", platform.Entry?.shaderAssetsUrl,
            "l" + platform.Name + " shaderAssetsUrl 为空, 不需要加载", "l新 " + platform.Name + " 逻辑加载shader", RegisterAssetShader);
    }

    private void RegisterAssetShader(string url) => PlanHost.RegisterPackage(TResourcePath(url), url);
}
