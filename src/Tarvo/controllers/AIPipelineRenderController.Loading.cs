using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Plans;
using Tarvo.Runtime;

namespace Tarvo.Controllers;

public abstract partial class AIPipelineRenderController
{
    protected virtual void LoadRenderPipelineEntity(List<RenderPipelineEntity>? entities, string strPlanType, int startFrameIndex, float start, float end)
        => RenderPipelineRenderEntity(entities, strPlanType, startFrameIndex, start, end);

    /// <summary>
    /// Turns documents into running pipelines. Documents equal to the running ones keep the
    /// running pipelines (and their caches); anything else clears them first. Never starts rendering.
    /// </summary>
    protected virtual void RenderPipelineRenderEntity(List<RenderPipelineEntity>? entities, string strPlanType, int startFrameIndex, float start, float end)
    {
        if (entities == null || entities.Count == 0)
        {
            Log.Error("entity = null");
            return;
        }
        if (_renderPipeline != null)
        {
            if (_renderPipeline.Count != entities.Count)
            {
                Clear_PipelineLife();
            }
            else
            {
                for (var i = 0; i < entities.Count; i++)
                {
                    if (Entity(_renderPipeline[i]).Equals(entities[i])) continue;
                    Clear_PipelineLife();
                    break;
                }
            }
        }
        CheckRenderer(entities, strPlanType);
        foreach (var p in _renderPipeline!)
        {
            var doc = Entity(p);
            doc.currentFrameIndex = startFrameIndex;
            doc.readyFrameIndex = -1;
            if (!IsKeep(start)) doc.start = start;
            if (!IsKeep(end)) doc.end = end;
        }
        ResetCacheIndexs();
        AnalysisRenderPipelineEntity();
        ResetCacheIndexs();
    }

    /// <summary>-1 (within the smallest positive float) keeps the document's own value.</summary>
    private static bool IsKeep(float value) => MathF.Abs(value - -1f) <= float.Epsilon;

    protected virtual void CheckRenderer(List<RenderPipelineEntity> entities, string strPlanType)
    {
        if (_renderPipeline != null) return;
        var list = new List<RenderPipeline>(entities.Count);
        foreach (var entity in entities)
        {
            var pipeline = new RenderPipeline(entity, strPlanType);
            pipeline.OnGetPlatformHelper = GetPlatformHelper;
            list.Add(pipeline);
        }
        _renderPipeline = list;
    }

    /// <summary>Drops and cancels every pipeline, empties the bridge's caches, state Idle, and tells the host (903).</summary>
    protected virtual void Clear_PipelineLife()
    {
        if (_renderPipeline is { Count: > 0 })
        {
            foreach (var p in _renderPipeline)
            {
                p.Clear_PipelineLife();
                p._renderSession.isRenderCancel = true;
            }
            _renderPipeline = null;
        }
        GetPlatformHelper().Clear_PipelineLife();
        ResetRenderState();
        Log.Warning("Tarvo ！！！！Clear_PipelineLife ！！！！");
        GetPlatformHelper().BasicClearPipelineRender();
    }

    /// <summary>
    /// The dry run over every frame: records the sources each output frame needs, reports
    /// progress (913) and sends the frames-info document (906).
    /// </summary>
    protected void AnalysisRenderPipelineEntity()
    {
        var helper = GetPlatformHelper();
        if (helper.GetBasicPipelineRenderConfig().enableAnalysisRenderPipeline == 0)
        {
            Log.Info("Tarvo 跳过预处理");
            return;
        }
        Log.Info("Tarvo 预处理开始");
        var pipelines = _renderPipeline!;
        int keptCurrent = 0, keptReady = -1, frameCount = 0, r = -1;
        try
        {
            foreach (var p in pipelines)
            {
                var doc = Entity(p);
                keptCurrent = doc.currentFrameIndex;
                keptReady = doc.readyFrameIndex;
                r = doc.readyFrameIndex;
                p._renderSession.KeyframeModel = true;
                p.Clear_PipelineLife();
                frameCount = doc.frameCount;
                doc.currentFrameIndex = 0;
                doc.readyFrameIndex = -1;
            }

            var status = RenderFrameByPipeline(pipelines);
            while (status != RenderStatus.Completed)
            {
                if (r >= 0) helper.BasicPreprocessingProgress(r, frameCount);
                foreach (var p in pipelines)
                {
                    var doc = Entity(p);
                    doc.readyFrameIndex = doc.currentFrameIndex;
                    doc.currentFrameIndex++;
                    r = doc.readyFrameIndex;
                }
                status = RenderFrameByPipeline(pipelines);
            }

            helper.BasicFramesInfos(pipelines.Select(p => (p._renderSession.urlsKeyframeInfos, p._renderSession.urlsKeyframeInfos_PortraitMatting)));
        }
        finally
        {
            // Also on failure: a session left in keyframe model would keep its frame textures when cleared.
            foreach (var p in pipelines)
            {
                var doc = Entity(p);
                doc.currentFrameIndex = keptCurrent;
                doc.readyFrameIndex = keptReady;
                p._renderSession.KeyframeModel = false;
            }
        }
        Log.Info("Tarvo 预处理结束");
    }

    /// <summary>Reads a movie-plan text, checks its shader assets and translates it into documents.</summary>
    protected static List<RenderPipelineEntity> TranslateMoviePlan(SuperMoviePlanManager manager, string? text)
    {
        manager.AutoLoadJson(text!);
        manager.CheckShaderAssets();
        return manager.GetRenderPipelineEntities();
    }

    /// <summary>
    /// The start road of export and preprocess: configuration (901), frame rate (902), clear (903),
    /// plan dump, translation, pipeline dump, load, then rendering from the next engine frame.
    /// </summary>
    protected void StartPlanRun(string? text, string planDump, string pipelineDump, string planType,
        Func<string?, List<RenderPipelineEntity>?> translate, Func<string> pipelineJson)
    {
        try
        {
            LoadBasicPipelineRenderConfig();
            var config = GetPlatformHelper().GetBasicPipelineRenderConfig();
            CenterController.SetupApplicationTargetFrameRate(GetPlatformHelper().BasicTargetFrameRate().frameRate);
            Clear_PipelineLife();
            if (config.enableSaveJson == 1) IOPlus.SaveTextToTemp(planDump, text ?? "");
            var entities = translate(text);
            if (config.enableSaveJson == 1) IOPlus.SaveTextToTemp(pipelineDump, pipelineJson());
            LoadRenderPipelineEntity(entities, planType, 0, -1, -1);
            StartPipelineRender();
        }
        catch (Exception e)
        {
            CreateAndSendException(e);
        }
    }
}
