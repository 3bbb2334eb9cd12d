/*
 * Drives an on-screen preview of a movie or effect plan from host commands. A start translates the
 * plan into entities, loads them into the inherited pipeline, fits texture, camera and plane to
 * the frame, and then sets the state that update, seek, play and pause require. BeforeFrameIndex
 * turns the host's time into the current index, and BasicReturnVideoData copies finished output to
 * the screen texture. Edit commands change the loaded pipeline, start rendering and clear the
 * cached indexes so that an unchanged frame is drawn again. Commands with a try block pass their
 * exceptions to CreateAndSendException.
 */
using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Plans;
using Tarvo.Runtime;

namespace Tarvo.Controllers;

/// <summary>
/// Shows a plan while the host plays it: the frame index follows the host's playback clock,
/// every output frame is also drawn into an on-screen texture, and live edits change the
/// running documents.
/// </summary>
public class AIPreviewPlanController : AIPipelineRenderController
{
    public enum PreviewType
    {
        Idle = 0,
        /// <summary>
        /// Entered near the end of a successful PreviewStart and kept through seek, play and pause,
        /// which have no states of their own; PreviewStop goes back to Idle.
        /// </summary>
        MusicLoaded = 1,
    }

    public Camera? mCamera;
    public Material? mMaterial;
    public SceneObject? mGameObject;
    protected SuperMoviePlanManager superMvMgr;
    protected EffectPlansMgr effectPlansMgr;
    /// <summary>
    /// Result of the latest translation. The first entity gives the application frame rate and the
    /// last one the frame size, so the list must not be empty when SetupCamera runs.
    /// </summary>
    protected List<RenderPipelineEntity>? _preparedEntities;
    protected PreviewType previewType = PreviewType.Idle;
    /// <summary>
    /// Created and released only by LoadRenderTexture and UnloadRenderTexture, which also keep the
    /// material's main texture in step with it.
    /// </summary>
    protected RenderTexture? mRenderTexture;

    public AIPreviewPlanController()
    {
        superMvMgr = new SuperMoviePlanManager { OnGetPlatformHelper = GetPlatformHelper };
        effectPlansMgr = new EffectPlansMgr { OnGetPlatformHelper = GetPlatformHelper };
    }

    /// <summary>Takes the camera, the plane material and the plane from a preview scene.</summary>
    public void AttachScene(PreviewScene scene)
    {
        // Needed before the first start: SetupCamera throws without a camera, while a missing
        // material or plane only skips its own step.
        mCamera = scene.Camera;
        mMaterial = scene.Material;
        mGameObject = scene.Plane;
    }

    public PreviewType PreviewState => previewType;

    /// <summary>The on-screen texture; none while nothing is loaded.</summary>
    public RenderTexture? ScreenTexture => mRenderTexture;

    protected override PlatformComponentType GetPlatformComponentType() => PlatformComponentType.PreviewRender;

    // ---- commands ----------------------------------------------------------------------------

    public virtual void PreviewStartMoviePlan(string? moviePlanJson)
    {
        Log.Info("tarvo moviePlan:" + moviePlanJson);
        PreviewStart(moviePlanJson, "moviePlan");
    }

    public virtual void PreviewStartEffectPlan(string? effectPlanJson)
    {
        Log.Info("tarvo effectPlan:" + effectPlanJson);
        PreviewStart(effectPlanJson, "effectPlan");
    }

    protected virtual void PreviewStart(string? planJson, string strPlanType)
    {
        try
        {
            LoadBasicPipelineRenderConfig();
            // Runs even when nothing was playing, so the host normally gets a stopped message
            // before the started one. PreviewStop handles its own exceptions.
            PreviewStop();
            var config = GetPlatformHelper().GetBasicPipelineRenderConfig();
            switch (strPlanType)
            {
                case "moviePlan":
                    _preparedEntities = TranslateMoviePlan(superMvMgr, planJson);
                    if (config.enableSaveJson == 1)
                    {
                        IOPlus.SaveTextToTemp("MoviePlan.json", planJson ?? "");
                        // Must follow the translation, because the text is taken from the manager
                        // that has just done it.
                        IOPlus.SaveTextToTemp("MoviePlan2PipelineRender.json", superMvMgr.GetPipelineJson());
                    }
                    break;
                case "effectPlan":
                    effectPlansMgr.LoadEffectPlans(planJson!);
                    _preparedEntities = effectPlansMgr.GetRenderPipelineEntities();
                    if (config.enableSaveJson == 1)
                    {
                        IOPlus.SaveTextToTemp("EffectPlan.json", planJson ?? "");
                        IOPlus.SaveTextToTemp("EffectPlan2PipelineRender.json", effectPlansMgr.GetPipelineJson());
                    }
                    break;
                default:
                    // The two public start commands pass only the names handled above; another
                    // name from a subclass ends here, after the old preview has already been
                    // stopped.
                    throw new OrvaleException(ExceptionCode.CheckError, "不能解析这种翻译类型 :" + strPlanType);
            }
            LoadRenderPipelineEntity(_preparedEntities, strPlanType, 0, -1, -1);
            SetupCamera();
            // The cast drops the fraction: a rate of 29.97 asks the application for 29.
            CenterController.SetupApplicationTargetFrameRate((int)_preparedEntities![0].fps);
            // Set only after loading and camera setup have succeeded, so an exception in those
            // steps never reaches it. Unlike PreviewUpdate, this method does not call
            // StartPipelineRender itself; play, seek and pause do.
            previewType = PreviewType.MusicLoaded;
            Log.Info("调用 PreviewPreviewStarted");
            GetPlatformHelper().PreviewPreviewStarted();
        }
        catch (Exception e)
        {
            CreateAndSendException(e);
        }
    }

    public virtual void PreviewStop()
    {
        try
        {
            Log.Info("tarvo PreviewStop");
            UnloadRenderTexture();
            Clear_PipelineLife();
            // Reset before the host is told, so a command sent back from within that call already
            // meets the Idle state.
            previewType = PreviewType.Idle;
            GetPlatformHelper().PreviewPreviewStoped();
        }
        catch (Exception e)
        {
            CreateAndSendException(e);
        }
    }

    /// <summary>
    /// Replaces the running plan without a PreviewStop, so the state stays MusicLoaded and a screen
    /// texture of the same size is kept. The text is read as a movie plan even if the preview was
    /// started with an effect plan.
    /// </summary>
    public virtual void PreviewUpdate(string? moviePlanJson)
    {
        try
        {
            Log.Info("tarvo PreviewUpdate:" + moviePlanJson);
            RequireStarted("PreviewUpdate");
            var config = GetPlatformHelper().GetBasicPipelineRenderConfig();
            // Saved before translating, so a plan that fails to translate can still be inspected;
            // the pipeline text can only be saved afterwards.
            if (config.enableSaveJson == 1)
                IOPlus.SaveTextToTemp("AIPreviewPlanController-Update-MoviePlan.json", moviePlanJson ?? "");
            _preparedEntities = TranslateMoviePlan(superMvMgr, moviePlanJson);
            LoadRenderPipelineEntity(_preparedEntities, "moviePlan", 0, -1, -1);
            if (config.enableSaveJson == 1)
                IOPlus.SaveTextToTemp("AIPreviewPlanController-Update-PipelineRender.json", superMvMgr.GetPipelineJson());
            SetupCamera();
            CenterController.SetupApplicationTargetFrameRate((int)_preparedEntities[0].fps);
            StartPipelineRender();
            GetPlatformHelper().PreviewPreviewUpdated();
        }
        catch (Exception e)
        {
            CreateAndSendException(e);
        }
    }

    /// <summary>Requires a time text but does not read it: the frame shown follows the host's clock (957).</summary>
    public virtual void PreviewSeek(string? seekTime)
    {
        try
        {
            Log.Info("tarvo PreviewSeek = " + seekTime);
            RequireStarted("PreviewSeek");
            if (string.IsNullOrEmpty(seekTime))
                throw new InvalidOperationException("seek时间有问题，请确认是否是float类型，并且大于等于0 -PreviewSeek");
            // Forgets the drawn indexes first, so the frame at the host's clock is drawn again
            // even if its index has not changed.
            ClearCacheIndexs();
            StartPipelineRender();
            GetPlatformHelper().PreviewPreviewSeeked();
        }
        catch (Exception e)
        {
            CreateAndSendException(e);
        }
    }

    public virtual void PreviewPlay(string? seekTime)
    {
        try
        {
            Log.Info("tarvo PreviewPlay = " + seekTime);
            RequireStarted("PreviewPlay");
            // A given time runs the whole seek command, so the host gets the seeked message before
            // the played one. Without a time the cached indexes are left alone.
            if (!string.IsNullOrEmpty(seekTime)) PreviewSeek(seekTime);
            StartPipelineRender();
            GetPlatformHelper().PreviewPreviewPlayed();
        }
        catch (Exception e)
        {
            CreateAndSendException(e);
        }
    }

    /// <summary>Keeps rendering: while the host's clock stands still the cached-pair gate stops further drawing.</summary>
    public virtual void PreviewPause(string? seekTime)
    {
        try
        {
            Log.Info("tarvo PreviewPause:" + seekTime);
            RequireStarted("PreviewPause");
            // Same nested seek as in PreviewPlay. No paused state is stored here; whether the
            // picture changes depends on the host's clock.
            if (!string.IsNullOrEmpty(seekTime)) PreviewSeek(seekTime);
            StartPipelineRender();
            GetPlatformHelper().PreviewPreviewPauseed();
        }
        catch (Exception e)
        {
            CreateAndSendException(e);
        }
    }

    /// <summary>A non-empty text that reads as 0 hides the watermark; anything else shows it.</summary>
    public virtual void PreviewWatermarkEnable(string? isEnable)
    {
        Log.Info("tarvo PreviewWatermarkEnable:" + isEnable);
        var disabled = !string.IsNullOrEmpty(isEnable) && StringPlus.TuInt(isEnable) == 0;
        // With no pipeline list there is nothing to toggle, and rendering is not started either.
        if (_renderPipeline == null) return;
        foreach (var p in _renderPipeline) MoviePlanManager.ToggleWatermark(Entity(p), disabled);
        StartPipelineRender();
        // With the host's clock standing still, the index would match the one already drawn and
        // the edit would stay invisible until playback moved on.
        ClearCacheIndexs();
    }

    /// <summary>The host's edit message; one the reader rejects, or a bare null, is a LoadJsonError naming the command.</summary>
    private static T EditMessage<T>(string? json, string command) where T : class
        => JsonRead.Document<T>(json, command)
           ?? throw new OrvaleException(ExceptionCode.LoadJsonError, command + " json异常: 没有内容");

    public virtual void PreviewAdjustColor(string? msg)
    {
        Log.Info("tarvo PreviewAdjustColor:" + msg);
        try
        {
            // The message is read before the pipeline is checked, so a bad text is reported as
            // such even when nothing is loaded.
            var record = EditMessage<MovieTarvoParametersEntity>(msg, "PreviewAdjustColor");
            if (_renderPipeline is not { Count: > 0 }) throw new InvalidOperationException("_renderPipeline 没有第一个 pipeline");
            // Only the first pipeline gets the colour change, whereas the watermark switch goes
            // through the whole list.
            MoviePlanManager.AdjustColor(Entity(_renderPipeline[0]), record);
            StartPipelineRender();
            ClearCacheIndexs();
        }
        catch (Exception e)
        {
            CreateAndSendException(e);
        }
    }

    public virtual void PreviewSetupEffectPlanParams(string? json)
    {
        try
        {
            Log.Info("tarvo PreviewSetupEffectPlanParams : " + json);
            var record = EditMessage<EffectPlanSetupParamEntity>(json, "PreviewSetupEffectPlanParams");
            SetupPlanParams(record);
            StartPipelineRender();
            ClearCacheIndexs();
            // Sent only once the edit has been applied; the colour, clip and watermark commands
            // send no such confirmation.
            GetPlatformHelper().PreviewSetupEffectPlanParamsed();
        }
        catch (Exception e)
        {
            CreateAndSendException(e);
        }
    }

    public virtual void PreviewSetupEffectPlanClipEnable(string? json)
    {
        try
        {
            Log.Info("tarvo PreviewSetupEffectPlanClipEnable : " + json);
            var record = EditMessage<EffectPlanSetupClipEnableEntity>(json, "PreviewSetupEffectPlanClipEnable");
            SetupClipEnable(record);
            StartPipelineRender();
            ClearCacheIndexs();
        }
        catch (Exception e)
        {
            CreateAndSendException(e);
        }
    }

    public virtual void PreviewClearCache()
    {
        Log.Info("tarvo PreviewClearCache");
        ClearPipelineRenderCache();
    }

    /// <summary>
    /// Throws rather than returning a flag, so the calling command skips its remaining steps and
    /// its catch reports the refusal. PreviewPlay before a start gives a message ending in
    /// "-PreviewPlay".
    /// </summary>
    private void RequireStarted(string command)
    {
        if (previewType != PreviewType.MusicLoaded)
            throw new InvalidOperationException("需要优先调用 -PreviewStart 后才能使用这个接口 -" + command);
    }

    // ---- the clock ---------------------------------------------------------------------------

    /// <summary>
    /// The host's playback time (957) picks the current index; exactly -1 skips the step, and so does a time
    /// that has no frame index (not a number, infinite, or beyond the 32-bit frame range), with a warning.
    /// </summary>
    protected override bool BeforeFrameIndex()
    {
        var time = GetPlatformHelper().PreviewGetRenderTime().time;
        // Only exactly -1 means "no time". Another negative time that passes the range check below
        // is raised to 0 before it becomes an index.
        if (time == -1f) return false;
        // The frame rate of the first pipeline decides whether the time fits; with an empty list
        // there is no rate to test against, so the check is left out.
        if (_renderPipeline is { Count: > 0 } list && !DocumentCheck.FitsFrame(time, Entity(list[0]).fps))
        {
            Log.Warning("tarvo 播放时间无效, 跳过 time=" + NumberPlus.TuString(time));
            return false;
        }
        SetIndex(MathF.Max(time, 0f));
        return true;
    }

    // ---- the on-screen texture ---------------------------------------------------------------

    protected void SetupCamera()
    {
        if (mCamera == null) throw new InvalidOperationException("没有相机! 🐔🐔🐔🐔🐔🐔🐔🐔🐔🐔🐔🐔");
        // Reads the last entity, so a translation must have filled _preparedEntities before this
        // method is called.
        var size = _preparedEntities![^1].frameSize!;
        LoadRenderTexture(size);
        SetupPreviewPlane(size);
        // Half the height, because an orthographic size measures from the centre to the top edge.
        // A 1080 x 1920 frame gives 960 and an aspect of 0.5625, which the plane of 1080 x 1920
        // units fills exactly.
        mCamera.OrthographicSize = size.height * 0.5f;
        // The cast must come before the division: in whole numbers 1080 / 1920 would be 0.
        mCamera.Aspect = (float)size.width / size.height;
    }

    protected void LoadRenderTexture(FrameSizeEntity size)
    {
        if (mRenderTexture != null && (mRenderTexture.Width != size.width || mRenderTexture.Height != size.height))
        {
            Log.Info("重新创建纹理");
            UnloadRenderTexture();
        }
        // A texture still present here has the right size, so it stays bound to the material; a
        // mismatch was released above and falls through to creation.
        if (mRenderTexture != null) return;
        mRenderTexture = TextureCom.CreateTexture<RenderTexture>(size.width, size.height);
        mMaterial?.SetTexture(Constant.NAME_MAIN_TEX, mRenderTexture);
    }

    protected void UnloadRenderTexture()
    {
        // Detached before the release, so the material is not left pointing at a released texture.
        mMaterial?.SetTexture(Constant.NAME_MAIN_TEX, null);
        if (mRenderTexture == null) return;
        TextureCom.ReleaseTexture(mRenderTexture);
        // Null makes the next LoadRenderTexture create a new texture and keeps
        // BasicReturnVideoData from drawing into the released one.
        mRenderTexture = null;
    }

    /// <summary>The output copy, just before it goes to the host, is also drawn into the on-screen texture.</summary>
    public override PlatformBasicReturnVideoDataEntity BasicReturnVideoData(PlatformBasicReturnVideoDataEntity entity, Texture copy, float fps)
    {
        // While no texture is loaded the drawing is skipped, and the entity is returned unchanged
        // either way.
        if (mRenderTexture != null) TextureCom.Blit(copy, mRenderTexture);
        return entity;
    }

    /// <summary>Only reached through a bridge that forwards its records here; the mobile bridge sends 910 itself.</summary>
    public override PlatformBasicCompleteEntity BasicComplete(PlatformBasicCompleteEntity entity, RenderPipelineEntity? pipelineEntity)
    {
        // Starts rendering again on completion, so the preview keeps following the host's clock,
        // which may move back to earlier frames.
        StartPipelineRender();
        return entity;
    }

    protected void SetupPreviewPlane(FrameSizeEntity size)
    {
        // Uses the same pixel units as the camera size in SetupCamera; changing one without the
        // other would crop the picture or leave a border.
        if (mGameObject != null) mGameObject.Transform.LocalScale = new System.Numerics.Vector3(size.width, size.height, 1f);
    }
}
