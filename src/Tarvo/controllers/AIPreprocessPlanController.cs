/*
 * Translates a movie plan text into pipeline entities and passes both to the inherited plan run,
 * while stopping first ends the render and then clears it.
 */
using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Plans;
using Tarvo.Runtime;

namespace Tarvo.Controllers;

/// <summary>Runs a movie plan along the export road under its own component type.</summary>
public class AIPreprocessPlanController : AIPipelineRenderController
{
    protected SuperMoviePlanManager superMvMgr;
    protected List<RenderPipelineEntity>? _preparedEntities;

    public AIPreprocessPlanController()
    {
        superMvMgr = new SuperMoviePlanManager { OnGetPlatformHelper = GetPlatformHelper };
    }

    protected override PlatformComponentType GetPlatformComponentType() => PlatformComponentType.PreprocessPlan;

    public virtual void PreprocessStart(string? moviePlanJson)
    {
        Log.Info("AIPreprocessPlanController PreprocessStart:" + moviePlanJson);
        // A start during a run is dropped after the log line above, with no exception and no
        // message to the host from here.
        if (mRenderType != RenderType.Idle) return;
        // Both callbacks use the same superMvMgr, so the pipeline text comes from the manager that
        // translated the plan.
        StartPlanRun(moviePlanJson, "AIPreprocessPlanController-MoviePlan.json", "AIPreprocessPlanController-PipelineRender.json", "moviePlan",
            text => _preparedEntities = TranslateMoviePlan(superMvMgr, text),
            superMvMgr.GetPipelineJson);
    }

    public virtual void PreprocessStop()
    {
        StopPipelineRender();
        ClearPipelineRender();
    }
}
