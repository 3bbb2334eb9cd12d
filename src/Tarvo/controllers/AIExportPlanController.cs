using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Plans;
using Tarvo.Runtime;

namespace Tarvo.Controllers;

/// <summary>Renders a movie plan or an effect-plans document to numbered frames handed to the host one by one.</summary>
public class AIExportPlanController : AIPipelineRenderController
{
    protected SuperMoviePlanManager superMvMgr;
    protected EffectPlansMgr effectPlansMgr;
    protected List<RenderPipelineEntity>? _preparedEntities;

    public AIExportPlanController()
    {
        superMvMgr = new SuperMoviePlanManager { OnGetPlatformHelper = GetPlatformHelper };
        effectPlansMgr = new EffectPlansMgr { OnGetPlatformHelper = GetPlatformHelper };
    }

    protected override PlatformComponentType GetPlatformComponentType() => PlatformComponentType.MoivePlan;

    public virtual void ExportStart(string? moviePlanJson)
    {
        Log.Info("AIExportPlanController ExportStart:" + moviePlanJson);
        if (mRenderType != RenderType.Idle) return;
        StartPlanRun(moviePlanJson, "AIExportPlanController-MoviePlan.json", "AIExportPlanController-MoviePlan2PipelineRender.json", "moviePlan",
            text => _preparedEntities = TranslateMoviePlan(superMvMgr, text),
            superMvMgr.GetPipelineJson);
    }

    public virtual void ExportStartEffectPlan(string? effectPlanJson)
    {
        Log.Info("AIExportPlanController ExportStartEffectPlan 效果组:" + effectPlanJson);
        if (mRenderType != RenderType.Idle) return;
        StartPlanRun(effectPlanJson, "AIExportPlanController-EffectPlan.json", "AIExportPlanController-EffectPlan2PipelineRender.json", "effectPlan",
            text =>
            {
                effectPlansMgr.LoadEffectPlans(text!);
                return _preparedEntities = effectPlansMgr.GetRenderPipelineEntities();
            },
            effectPlansMgr.GetPipelineJson);
    }

    public virtual void ExportStop()
    {
        StopPipelineRender();
        ClearPipelineRender();
    }

    public virtual void ExportClearCache() => ClearPipelineRenderCache();

    /// <summary>
    /// Only the cached pair is reset: an export's indexes only move forward, and dropping the ready
    /// index here would lose the pending output frame (its number would never be sent).
    /// </summary>
    protected override void ResetPendingCacheIndexs()
    {
        mCacheCurrentFrameIndex = NoCachedIndex;
        mCacheReadyFrameIndex = NoCachedIndex;
        isClearCacheIndex = false;
    }
}
