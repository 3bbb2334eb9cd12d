using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Plans;
using Tarvo.Runtime;

namespace Tarvo.Controllers;

/// <summary>
/// Shared base of the mode controllers: the running pipelines of the loaded plan, the render state
/// machine, the cached frame pair and one render step per engine frame. Also the
/// <see cref="IPlatform"/> of its own bridge.
/// </summary>
public abstract partial class AIPipelineRenderController : Component, IPlatform
{
    public enum RenderType
    {
        Idle = 0,
        Rendering = 1,
        Stop = 2,
    }

    /// <summary>Sentinel of the cached pair: nothing drawn or requested yet.</summary>
    protected const int NoCachedIndex = -9999;

    /// <summary>Suffix of the cache keys of portrait-matting sources.</summary>
    protected const string PortraitMattingPlugsKey = "XPortraitMattingX";

    protected List<RenderPipeline>? _renderPipeline;
    protected PlatformHelper? _platformHelper;
    protected RenderType mRenderType = RenderType.Idle;
    protected int mCacheCurrentFrameIndex;
    protected int mCacheReadyFrameIndex;
    protected bool isClearCacheIndex;
    protected bool isClearFrameLifeCache;

    protected AIPipelineRenderController()
    {
        mCacheCurrentFrameIndex = NoCachedIndex;
        mCacheReadyFrameIndex = NoCachedIndex;
    }

    public List<RenderPipeline>? GetRenderPipelines => _renderPipeline;

    /// <summary>The state machine as it stands (Idle, Rendering or Stop).</summary>
    public RenderType RenderState => mRenderType;

    /// <summary>The cached (current, ready) pair of the previous step; -9999 means none.</summary>
    public (int Current, int Ready) CachedFrameIndexes => (mCacheCurrentFrameIndex, mCacheReadyFrameIndex);

    public override void Update() => DoUpdate();

    // ---- state and indexes -------------------------------------------------------------------

    protected virtual void StopPipelineRender()
    {
        if (mRenderType == RenderType.Rendering) mRenderType = RenderType.Stop;
    }

    protected virtual void StartPipelineRender()
    {
        if (mRenderType == RenderType.Idle) mRenderType = RenderType.Rendering;
    }

    protected virtual void ClearPipelineRenderCache()
    {
        isClearFrameLifeCache = true;
        ClearCacheIndexs();
    }

    protected virtual void ClearPipelineRender() => Clear_PipelineLife();

    protected virtual void ClearCacheIndexs() => isClearCacheIndex = true;

    protected virtual int TimeToIndex(float time)
        => _renderPipeline is { Count: > 0 } list ? list[0].AITimeToIndex(time) : 0;

    protected virtual float IndexToTime(int index)
        => _renderPipeline is { Count: > 0 } list ? list[0].IndexToTime(index) : 0f;

    protected virtual void SetIndex(float time) => SetIndex(TimeToIndex(time));

    protected virtual void SetIndex(int frameIndex)
    {
        if (_renderPipeline == null) return;
        foreach (var p in _renderPipeline) Entity(p).currentFrameIndex = frameIndex;
    }

    protected virtual void ClearReadyIndex()
    {
        if (_renderPipeline == null) return;
        foreach (var p in _renderPipeline) Entity(p).readyFrameIndex = -1;
    }

    protected virtual bool IsCanRender(List<RenderPipeline>? pipelines)
    {
        if (pipelines == null) return true;
        foreach (var p in pipelines)
            if (p._renderSession.isRenderCancel) return false;
        return true;
    }

    protected virtual PlatformComponentType GetPlatformComponentType()
        => throw new InvalidOperationException("必须重载 GetPlatformComponentType");

    /// <summary>
    /// The controller's bridge, made on first use: the mobile bridge on Android and iPhone; any
    /// other platform has none.
    /// </summary>
    public virtual PlatformHelper GetPlatformHelper()
    {
        if (_platformHelper != null) return _platformHelper;
        if (!Application.IsMobile) throw new InvalidOperationException("没有找到platform");
        _platformHelper = new PlatformHelper_iOS(GetPlatformComponentType(), this);
        return _platformHelper;
    }

    public void SetPlatformHelper(PlatformHelper helper) => _platformHelper = helper;

    protected virtual PlatformBasicPipelineRenderConfigEntity LoadBasicPipelineRenderConfig()
        => GetPlatformHelper().BasicPipelineRenderConfig();

    protected virtual void ResetRenderState()
    {
        mRenderType = RenderType.Idle;
        ResetCacheIndexs();
    }

    protected virtual void ResetCacheIndexs()
    {
        mCacheCurrentFrameIndex = NoCachedIndex;
        mCacheReadyFrameIndex = NoCachedIndex;
        ClearReadyIndex();
        isClearCacheIndex = false;
    }

    /// <summary>The cache-index reset that a clear-cache or an edit left pending for this frame.</summary>
    protected virtual void ResetPendingCacheIndexs() => ResetCacheIndexs();

    protected virtual void DoRenderingError(List<RenderPipeline>? pipelines, RenderStatus status) { }

    protected virtual void DoStopped(List<RenderPipeline>? pipelines, RenderStatus status) { }

    // ---- the render loop ---------------------------------------------------------------------

    protected virtual void DoUpdate()
    {
        switch (mRenderType)
        {
            case RenderType.Idle:
                return;
            case RenderType.Stop:
                DoStopped(_renderPipeline, RenderStatus.Stopped);
                ResetRenderState();
                return;
            case RenderType.Rendering:
                if (isClearCacheIndex) ResetPendingCacheIndexs();
                DoRender();
                return;
        }
    }

    /// <summary>
    /// One render step: the blit gate, the subclass's index move, the cached-pair gate, the
    /// optional frame-life flush, drawing and source requests, the render event, the advance.
    /// </summary>
    protected virtual void DoRender()
    {
        try
        {
            if (GetPlatformHelper().BasicBlitStatus().rendered == 0) return;
            if (!BeforeFrameIndex()) return;
            var pipelines = _renderPipeline;
            if (pipelines == null) return;
            if (pipelines.Count > 0)
            {
                var first = Entity(pipelines[0]);
                if (first.currentFrameIndex == mCacheCurrentFrameIndex && first.readyFrameIndex == mCacheReadyFrameIndex) return;
            }
            if (GetPlatformHelper().GetBasicPipelineRenderConfig().enableLowMemory == 1 || isClearFrameLifeCache)
            {
                foreach (var p in pipelines) p.Clear_FrameLife();
                GetPlatformHelper().Clear_FrameLife();
                isClearFrameLifeCache = false;
            }
            RenderFrameByPipeline(pipelines);
            GetPlatformHelper().DoBlit((int)GetPlatformComponentType());
            AfterFrameIndex();
        }
        catch (Exception e)
        {
            CreateAndSendException(e);
        }
    }

    protected virtual bool BeforeFrameIndex() => true;

    protected virtual void AfterFrameIndex()
    {
        if (_renderPipeline == null) return;
        foreach (var p in _renderPipeline)
        {
            var doc = Entity(p);
            mCacheCurrentFrameIndex = doc.currentFrameIndex;
            mCacheReadyFrameIndex = doc.readyFrameIndex;
            doc.readyFrameIndex = doc.currentFrameIndex;
            doc.currentFrameIndex++;
            // Export and preprocess only go forward: what earlier frames needed is never read again.
            // The preview keeps it for the frames it seeks back to.
            if (GetPlatformComponentType() != PlatformComponentType.PreviewRender)
                p._renderSession.ForgetFramesBefore(doc.readyFrameIndex);
        }
    }

    /// <summary>
    /// Draws the ready frame of every pipeline, requests the sources of the current index and
    /// acts on the status of the last pipeline handled.
    /// </summary>
    protected RenderStatus RenderFrameByPipeline(List<RenderPipeline> pipelines)
    {
        var status = RenderStatus.Unrendered;
        var keyframeModel = false;
        foreach (var p in pipelines)
        {
            var doc = Entity(p);
            if (CheckRenderTimeCompleted(p))
            {
                status = RenderStatus.Completed;
            }
            else if (doc.readyFrameIndex < 0)
            {
                Log.Info("crfi = " + NumberPlus.TuString(doc.readyFrameIndex));
            }
            else if (doc.readyFrameIndex == mCacheReadyFrameIndex)
            {
                if (p._renderSession.KeyframeModel)
                    Log.Info("渲染跳过 mCacheReadyFrameIndex = " + NumberPlus.TuString(mCacheReadyFrameIndex));
            }
            else
            {
                status = p.DoRender();
            }
            if (p._renderSession.KeyframeModel) keyframeModel = true;
        }
        if (keyframeModel) return status;

        var helper = GetPlatformHelper();
        helper.TextureCachePool.BeginOneFrame();
        foreach (var p in pipelines)
        {
            var session = p._renderSession;
            var c = Entity(p).currentFrameIndex;
            if (c == mCacheCurrentFrameIndex) break;
            InputTextures(c, "", index => MainFrameInfos(p, index),
                (key, tex, info, index) => helper.BasicTextureData(key, tex, info.frameTime, info.basicTextureSizeEntity, index));
            InputTextures(c, PortraitMattingPlugsKey, index => session.GetFrameInfos(index, session.dicKeyframeInfos_PortraitMatting),
                (key, tex, info, index) => helper.ParameterPortraitMattingTextureData(key, tex, info.frameTime, info.basicTextureSizeEntity, index));
        }

        switch (status)
        {
            case RenderStatus.Unrendered:
                return status;
            case RenderStatus.Rendered:
                DoRendered(pipelines, status);
                foreach (var p in pipelines) p.EmptyRetainTex();
                return status;
            case RenderStatus.Completed:
                DoComplete(pipelines, status);
                ResetRenderState();
                return status;
            default:
                Log.Error("Tarvo Status 未知");
                throw new OrvaleException(ExceptionCode.UnexpectedError, "Status 未知");
        }
    }

    /// <summary>The recorded sources of an index; without a record, a keyframe-model walk of that index first.</summary>
    private static Dictionary<string, Dictionary<float, FrameInfo>>? MainFrameInfos(RenderPipeline p, int index)
    {
        var session = p._renderSession;
        var infos = session.GetFrameInfos(index, session.dicKeyframeInfos);
        if (infos != null) return infos;
        var doc = Entity(p);
        var ready = doc.readyFrameIndex;
        session.KeyframeModel = true;
        try
        {
            doc.readyFrameIndex = index;
            p.DoRender();
        }
        finally
        {
            // Restored on failure too: a session left in keyframe model would keep its frame textures when cleared.
            doc.readyFrameIndex = ready;
            session.KeyframeModel = false;
        }
        return session.GetFrameInfos(index, session.dicKeyframeInfos);
    }

    /// <summary>Asks the host to fill one pipeline-life cache texture per (source, frame time) needed at the index.</summary>
    protected void InputTextures(int currentFrameIndex, string plugsKey,
        Func<int, Dictionary<string, Dictionary<float, FrameInfo>>?> GetFrameInfos,
        Func<string, RenderTexture, FrameInfo, int, PlatformBasicTextureDataEntity> getEntity)
    {
        var infos = GetFrameInfos(currentFrameIndex);
        if (infos == null) return;
        var pool = GetPlatformHelper().TextureCachePool;
        foreach (var (key, times) in infos)
        {
            foreach (var (_, info) in times)
            {
                var size = info.basicTextureSizeEntity;
                // A source the host sized 0 by 0 (one it does not have) gets no texture to fill; the step reports it.
                var texture = pool.PipelineLife_GetOrCreateCacheTexture(key + plugsKey, info.frameTime, size.width, size.height)
                    ?? throw new OrvaleException(ExceptionCode.TextureNotFound, "宿主没有这个资源: " + key + " ("
                        + NumberPlus.TuString(size.width) + "x" + NumberPlus.TuString(size.height) + ")");
                info.basicTextureDataEntity = getEntity(key, texture, info, currentFrameIndex);
            }
        }
    }

    /// <summary>
    /// True once the ready index reaches the frame count or passes the frame of <c>end</c>;
    /// a current index before the frame of <c>start</c> jumps there first.
    /// </summary>
    protected bool CheckRenderTimeCompleted(RenderPipeline pipeline)
    {
        var doc = Entity(pipeline);
        var r = doc.readyFrameIndex;
        var c = doc.currentFrameIndex;
        var n = doc.frameCount;
        if (r >= n)
        {
            Log.Info("readyFrameIndex(" + NumberPlus.TuString(r) + ") >= frameCount(" + NumberPlus.TuString(n) + ")");
            return true;
        }
        var e = pipeline.AITimeToIndex(doc.end);
        if (r > e)
        {
            Log.Info("readyFrameIndex(" + NumberPlus.TuString(r) + ") > endFrameIndex(" + NumberPlus.TuString(e) + ")");
            return true;
        }
        var s = pipeline.AITimeToIndex(doc.start);
        if (c < s)
        {
            Log.Info("更新一下 currentFrameIndex = " + NumberPlus.TuString(c) + " startFrameIndex = " + NumberPlus.TuString(s));
            doc.currentFrameIndex = s;
            doc.readyFrameIndex = -1;
        }
        return false;
    }

    /// <summary>Hands the last pipeline's final frame to the host (message 909); the frame number is ready + 1.</summary>
    protected virtual void DoRendered(List<RenderPipeline> pipelines, RenderStatus status)
    {
        if (pipelines.Count == 0) return;
        var last = pipelines[^1];
        var doc = Entity(last);
        if (doc.readyFrameIndex < 0) return;
        var final = last.GetFinal();
        if (final == null || !IsCanRender(pipelines)) return;
        GetPlatformHelper().BasicReturnVideoData(doc.moviePlanIndex, doc.moviePlanTag, doc.planType, final,
            doc.readyFrameIndex + 1, doc.frameCount, doc.fps);
    }

    protected virtual void DoComplete(List<RenderPipeline> pipelines, RenderStatus status)
    {
        Log.Info("DoComplete !!! !!! !!! !!! !!! ");
        if (IsCanRender(pipelines) && pipelines.Count > 0)
            GetPlatformHelper().BasicComplete(Entity(pipelines[^1]));
    }

    /// <summary>
    /// Reports an error to the host (message 904) and clears every pipeline (message 903, state
    /// Idle). When the report itself cannot reach the host, that is logged and the controller
    /// still ends idle with no pipelines, so a missing bridge does not fail every frame.
    /// </summary>
    protected void CreateAndSendException(Exception e)
    {
        var oe = e as OrvaleException ?? new OrvaleException(ExceptionCode.UnexpectedError, e.Message);
        Log.Error(NumberPlus.TuString(oe.ErrorCode) + " - " + oe.Message + "\n" + e.StackTrace);
        try
        {
            GetPlatformHelper().BasicErrorMessage((int)oe.ErrorCode, oe.Message);
        }
        catch (Exception reportFailure)
        {
            Log.Error("BasicErrorMessage 发送失败: " + reportFailure.Message);
        }
        try
        {
            DoRenderingError(_renderPipeline, RenderStatus.RenderingError);
            Clear_PipelineLife();
        }
        catch (Exception clearFailure)
        {
            Log.Error("Clear_PipelineLife 失败: " + clearFailure.Message);
            DropPipelines();
        }
    }

    /// <summary>The last resort of an error report: cancel and forget the pipelines, state Idle.</summary>
    private void DropPipelines()
    {
        if (_renderPipeline != null)
        {
            foreach (var p in _renderPipeline) p._renderSession.isRenderCancel = true;
            _renderPipeline = null;
        }
        ResetRenderState();
    }

    // ---- edits shared by the preview ---------------------------------------------------------

    protected void SetupPlanParams(EffectPlanSetupParamEntity etys)
    {
        if (_renderPipeline == null) throw new InvalidOperationException("_renderPipeline = null");
        foreach (var p in _renderPipeline) EffectPlanMgr.SetupPlanParams(etys, Entity(p));
    }

    protected void SetupClipEnable(EffectPlanSetupClipEnableEntity ety)
    {
        if (_renderPipeline == null) throw new InvalidOperationException("_renderPipeline = null");
        foreach (var p in _renderPipeline) EffectPlanMgr.SetupClipEnable(ety, Entity(p));
    }

    protected static RenderPipelineEntity Entity(RenderPipeline p) => p._renderSession.renderPipelineEntity;
}
