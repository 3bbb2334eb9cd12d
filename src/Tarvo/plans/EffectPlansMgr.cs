using System.Text.Json;
using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Plans;

/// <summary>
/// The controllers' entry into effect plans: reads an effect-plans document, builds one document per
/// plan through an <see cref="EffectPlanMgr"/> each, then registers the shader packages the clips'
/// templates need, before any effect is created.
/// </summary>
public class EffectPlansMgr
{
    private static readonly JsonSerializerOptions Indented = new(Json.Options) { WriteIndented = true };

    public EffectPlansEntity? effectPlansEntity;
    public string? effectPlansJson;
    public Func<PlatformHelper>? OnGetPlatformHelper;
    public List<EffectPlanMgr>? effectPlanMgrs;
    public List<RenderPipelineEntity>? renderPipelineEntities;
    public List<string?>? uris;

    /// <summary>Reads the text and loads it; a text the JSON reader rejects is a LoadJsonError.</summary>
    public void LoadEffectPlans(string oEffectPlansJson)
    {
        effectPlansJson = oEffectPlansJson;
        var entity = JsonRead.Document<EffectPlansEntity>(oEffectPlansJson, "effectplans")
            ?? throw new InvalidOperationException("不是有效的EffectPlans");
        LoadEffectPlans(entity);
    }

    /// <summary>Builds every plan's document in plan order, then registers the shader packages.</summary>
    public void LoadEffectPlans(EffectPlansEntity oEffectPlansJson)
    {
        effectPlansEntity = oEffectPlansJson;
        renderPipelineEntities = new List<RenderPipelineEntity>();
        uris = new List<string?>();
        effectPlanMgrs = new List<EffectPlanMgr>();

        if (oEffectPlansJson.effectPlans is not null)
        {
            foreach (var plan in oEffectPlansJson.effectPlans)
            {
                if (plan is null) continue;
                // Asked at every request, so a plan always reaches the controller's current helper.
                var manager = new EffectPlanMgr { OnGetPlatformHelper = () => PlanHost.Helper(OnGetPlatformHelper) };
                manager.LoadEffectPlan(plan, renderPipelineEntities.Count);
                renderPipelineEntities.Add(manager.renderPipelineEntity!);
                uris.AddRange(manager.uris);
                effectPlanMgrs.Add(manager);
            }
        }
        CheckShaderAssets();
    }

    public void CheckShaderAssets()
    {
        if (effectPlanMgrs is null) return;
        foreach (var manager in effectPlanMgrs) manager.CheckShaderAssets();
    }

    /// <summary>The documents of the last load, in plan order; none before the first load.</summary>
    public List<RenderPipelineEntity>? GetRenderPipelineEntities() => renderPipelineEntities;

    /// <summary>Every plan's document as indented JSON, in a JSON array.</summary>
    public string GetPipelineJson()
        => "[" + string.Join(",", (effectPlanMgrs ?? new List<EffectPlanMgr>()).Select(m => m.GetPipelineJson())) + "]";

    public List<string?> GetAllUriList() => uris ?? new List<string?>();

    internal static string ToIndentedJson(RenderPipelineEntity? document) => JsonSerializer.Serialize(document, Indented);
}
