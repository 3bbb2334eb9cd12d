/*
 * Turns plain calls into host records through pairs of overloads: the public one fills a record
 * from the template made in the constructor, and the protected one with the same name decides
 * where that record goes, which is what a subclass overrides. The stored configuration steers
 * logging, file dumps, mirroring and the small CPU copy, so it has to be set before those options
 * take effect. Textures come from the cache pool and their native pointers from the pointer cache;
 * the two Clear methods empty them together, pointers first.
 */
using System.Runtime.InteropServices;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Bridge;

/// <summary>
/// The host bridge of one component: one plain operation per host message, each building its request
/// from a template record and passing it to an overridable record operation. Here the record goes to
/// the owning <see cref="IPlatform"/> (or comes back unchanged); <see cref="PlatformHelper_iOS"/> sends
/// it to the host. Also holds the host's render configuration, the component's texture cache pool and
/// native pointer cache, converts host frames on the way in and copies output frames on the way out.
/// </summary>
public class PlatformHelper : IPlatformHelper
{
    /// <summary>
    /// Pool key of the output copy. It is the same for all frames, so the pool is asked for one
    /// named texture instead of one per frame.
    /// </summary>
    private const string UpdateVideoDataKey = "PlatformManager_UpdateVideoData";

    protected internal PlatformComponentType mComponentType;
    /// <summary>
    /// Request templates from here to mParameterPortraitMattingTextureData. Some operations write
    /// their arguments into the template, where they stay until the next call; others fill a copy
    /// made by "with" and leave the template as it was. Either way type and componentType must
    /// survive, since the operations do not set them again.
    /// </summary>
    protected internal PlatformBasicOrvaleTarvoModuleInfoEntity mBasicOrvaleTarvoModuleInfoEntity;
    /// <summary>
    /// Both the template of message 901 and the configuration that the rest of the class reads.
    /// </summary>
    protected internal PlatformBasicPipelineRenderConfigEntity mBasicPipelineRenderConfig;
    protected internal PlatformBasicTargetFrameRateEntity mBasicTargetFrameRate;
    protected internal PlatformBasicClearPipelineRenderEntity mBasicClearPipelineRender;
    protected internal PlatformBasicErrorMessageEntity mBasicErrorMessage;
    protected internal PlatformBasicResourcePathEntity mBasicResourcePath;
    protected internal PlatformBasicFramesInfosEntity mBasicFramesInfos;
    protected internal PlatformBasicTextureSizeEntity mBasicTextureSize;
    protected internal PlatformBasicTextureDataEntity mBasicTextureData;
    protected internal PlatformBasicReturnVideoDataEntity mBasicReturnVideoData;
    protected internal PlatformBasicCompleteEntity mBasicComplete;
    protected internal PlatformBasicResourceReleaseEntity mBasicResourceRelease;
    protected internal PlatformBasicBlitStatusEntity mBasicBlitStatus;
    protected internal PlatformBasicPreprocessingProgressEntity mBasicPreprocessingProgress;
    protected internal PlatformPreviewPreviewStartedEntity mPreviewPreviewStarted;
    protected internal PlatformPreviewPreviewStopedEntity mPreviewPreviewStoped;
    protected internal PlatformPreviewPreviewSeekedEntity mPreviewPreviewSeeked;
    protected internal PlatformPreviewPreviewPlayedEntity mPreviewPreviewPlayed;
    protected internal PlatformPreviewPreviewPauseedEntity mPreviewPreviewPauseed;
    protected internal PlatformPreviewPreviewUpdatedEntity mPreviewPreviewUpdated;
    protected internal PlatformPreviewUpdateMusicedEntity mPreviewUpdateMusiced;
    protected internal PlatformPreviewGetRenderTimeEntity mPreviewGetRenderTime;
    protected internal PlatformPreviewSetupEffectPlanParamsedEntity mPreviewSetupEffectPlanParamsed;
    protected internal PlatformBasicTextureSizeEntity mParameterPortraitMattingTextureSize;
    protected internal PlatformBasicTextureDataEntity mParameterPortraitMattingTextureData;
    /// <summary>
    /// May be null; the record operations of this class then return their input, so the caller sees
    /// its own request as the answer.
    /// </summary>
    protected internal IPlatform? mOnPlatform;
    private TextureCachePool<RenderTexture>? _TextureCachePool;
    private TexturePtrHelper? _texPtrHelper;
    private IBridgeEffect? _mirrorYEffect;
    private Material? _preinputMaterial;
    /// <summary>
    /// Reused for later output frames and made again only when it was destroyed; the Clear methods
    /// leave it alone.
    /// </summary>
    private Texture2D? _cacheUpdateFrame;

    /// <summary>
    /// Makes no host call: it logs, keeps the owner and fills the templates. Fields other than type
    /// and componentType start as 0 or null, and an operation that does not set a field sends that
    /// default.
    /// </summary>
    public PlatformHelper(PlatformComponentType cType, IPlatform? cPlatform)
    {
        Log.Info("init PlatformHelper(" + NumberPlus.TuString(cType) + ", " + (cPlatform?.ToString() ?? "null") + ")");
        mOnPlatform = cPlatform;
        mComponentType = cType;
        mBasicOrvaleTarvoModuleInfoEntity = new() { type = PlatformStructType.BasicOrvaleTarvoModuleInfo, componentType = cType };
        mBasicPipelineRenderConfig = new() { type = PlatformStructType.BasicPipelineRenderConfig, componentType = cType };
        mBasicTargetFrameRate = new() { type = PlatformStructType.BasicTargetFrameRate, componentType = cType };
        mBasicClearPipelineRender = new() { type = PlatformStructType.BasicClearPipelineRender, componentType = cType };
        mBasicErrorMessage = new() { type = PlatformStructType.BasicErrorMessage, componentType = cType };
        mBasicResourcePath = new() { type = PlatformStructType.BasicResourcePath, componentType = cType };
        mBasicFramesInfos = new() { type = PlatformStructType.BasicFramesInfos, componentType = cType };
        mBasicTextureSize = new() { type = PlatformStructType.BasicTextureSize, componentType = cType };
        mBasicTextureData = new() { type = PlatformStructType.BasicTextureData, componentType = cType };
        mBasicReturnVideoData = new() { type = PlatformStructType.BasicReturnVideoData, componentType = cType };
        mBasicComplete = new() { type = PlatformStructType.BasicComplete, componentType = cType };
        mBasicResourceRelease = new() { type = PlatformStructType.BasicResourceRelease, componentType = cType };
        mBasicBlitStatus = new() { type = PlatformStructType.BasicBlitStatus, componentType = cType };
        mBasicPreprocessingProgress = new() { type = PlatformStructType.BasicPreprocessingProgress, componentType = cType };
        mPreviewPreviewStarted = new() { type = PlatformStructType.PreviewPreviewStarted, componentType = cType };
        mPreviewPreviewStoped = new() { type = PlatformStructType.PreviewPreviewStoped, componentType = cType };
        mPreviewPreviewSeeked = new() { type = PlatformStructType.PreviewPreviewSeeked, componentType = cType };
        mPreviewPreviewPlayed = new() { type = PlatformStructType.PreviewPreviewPlayed, componentType = cType };
        mPreviewPreviewPauseed = new() { type = PlatformStructType.PreviewPreviewPauseed, componentType = cType };
        mPreviewPreviewUpdated = new() { type = PlatformStructType.PreviewPreviewUpdated, componentType = cType };
        mPreviewUpdateMusiced = new() { type = PlatformStructType.PreviewUpdateMusiced, componentType = cType };
        mPreviewGetRenderTime = new() { type = PlatformStructType.PreviewGetRenderTime, componentType = cType };
        mPreviewSetupEffectPlanParamsed = new() { type = PlatformStructType.PreviewSetupEffectPlanParamsed, componentType = cType };
        // Uses the same record struct as BasicTextureSize; only the message type tells the two
        // requests apart, and the same holds for the texture-data pair.
        mParameterPortraitMattingTextureSize = new() { type = PlatformStructType.ParameterPortraitMattingTextureSize, componentType = cType };
        mParameterPortraitMattingTextureData = new() { type = PlatformStructType.ParameterPortraitMattingTextureData, componentType = cType };
    }

    public PlatformComponentType ComponentType => mComponentType;

    // ---- lazily made members ----

    /// <summary>The component's texture cache pool: made on first access, then always the same.</summary>
    public TextureCachePool<RenderTexture> TextureCachePool => _TextureCachePool ??= new TextureCachePool<RenderTexture>();

    /// <summary>The native pointer cache, made on first access.</summary>
    public TexturePtrHelper TexPtrHelper => _texPtrHelper ??= new TexturePtrHelper();

    /// <summary>
    /// The output mirror: effect "24" with "_MirrorX" 0 and "_MirrorY" 1, made on first access; null
    /// while no effect "24" is registered (asked again at the next access).
    /// </summary>
    public IBridgeEffect? MirrorYEffect
    {
        get
        {
            // The two mirror values are set when the effect is first obtained and not repeated on
            // later accesses, so code that changes them on the returned effect changes later
            // output too.
            if (_mirrorYEffect != null) return _mirrorYEffect;
            var effect = BridgeEffects.GetEffect("24");
            if (effect == null) return null;
            effect.SetupKeyframeValue("_MirrorX", 0f);
            effect.SetupKeyframeValue("_MirrorY", 1f);
            // Stored last: if setting a value throws, nothing is cached and the next access starts
            // over.
            return _mirrorYEffect = effect;
        }
    }

    /// <summary>The material of the shader "Core_preinput", made again when it was destroyed.</summary>
    public Material PreinputMaterial
    {
        get
        {
            // The reference can outlive the engine object behind it, so a null test alone would
            // hand out a destroyed material.
            if (_preinputMaterial == null || _preinputMaterial.IsDestroyed)
                _preinputMaterial = new Material(BridgeEffects.GetShader("Core_preinput"));
            return _preinputMaterial;
        }
    }

    // ---- configuration ----

    /// <summary>A copy of the stored configuration; no message.</summary>
    public virtual PlatformBasicPipelineRenderConfigEntity GetBasicPipelineRenderConfig() => mBasicPipelineRenderConfig;

    /// <summary>Stores the whole record and switches the log by its logLevel.</summary>
    public virtual void SetupBasicPipelineRenderConfig(PlatformBasicPipelineRenderConfigEntity entity)
    {
        // Stores type and componentType as well, and this record is the next 901 request, so the
        // record passed in must carry both.
        mBasicPipelineRenderConfig = entity;
        // The log switch is static, so the component configured last decides it for the others
        // too.
        Log.Enabled = entity.logLevel > 0;
    }

    // ---- plain message operations ----

    public virtual Texture? GetMoviePlanTexture(int moviePlanIndex) => mOnPlatform?.GetMoviePlanTexture(moviePlanIndex);

    public virtual PlatformBasicOrvaleTarvoModuleInfoEntity BasicOrvaleTarvoModuleInfo(int version)
    {
        // Written into the template, so the version stays there after the call.
        mBasicOrvaleTarvoModuleInfoEntity.version = version;
        return BasicOrvaleTarvoModuleInfo(mBasicOrvaleTarvoModuleInfoEntity);
    }

    /// <summary>901: sends the stored configuration, stores the answer and returns it.</summary>
    public virtual PlatformBasicPipelineRenderConfigEntity BasicPipelineRenderConfig()
    {
        // If the exchange throws, the assignment below is not reached and the old configuration
        // stays in force.
        var answer = BasicPipelineRenderConfig(mBasicPipelineRenderConfig);
        // Goes through the virtual setter, so an override of it also sees configurations that come
        // from the host.
        SetupBasicPipelineRenderConfig(answer);
        return answer;
    }

    public virtual PlatformBasicTargetFrameRateEntity BasicTargetFrameRate() => BasicTargetFrameRate(mBasicTargetFrameRate);

    public virtual PlatformBasicClearPipelineRenderEntity BasicClearPipelineRender() => BasicClearPipelineRender(mBasicClearPipelineRender);

    public virtual PlatformBasicErrorMessageEntity BasicErrorMessage(int code, string? msg)
    {
        // Code and text are both overwritten on every call, so a null msg clears the text of the
        // previous error.
        mBasicErrorMessage.code = code;
        mBasicErrorMessage.msg = msg;
        return BasicErrorMessage(mBasicErrorMessage);
    }

    public virtual PlatformBasicResourcePathEntity BasicResourcePath(int moviePlanIndex, string? moviePlanTag, int planType, string? url)
    {
        var (uri, tag) = AnalyzeURL(url);
        // The answer fields are cleared explicitly. Without an owner the request comes back as it
        // is, with dataLength 0 and no filePath, which GetEntity reports as a load error.
        var request = mBasicResourcePath with
        {
            planType = planType, moviePlanIndex = moviePlanIndex, moviePlanTag = moviePlanTag,
            url = uri, tag = tag, filePath = null, data = IntPtr.Zero, dataLength = 0,
        };
        return BasicResourcePath(request);
    }

    /// <summary>
    /// 906: the frames-info document of the given sessions, in pipeline order (each session's main and
    /// portrait-matting records), as compact JSON; also dumped with enableSaveJson.
    /// </summary>
    public virtual PlatformBasicFramesInfosEntity BasicFramesInfos(
        IEnumerable<(KeyframeInfos? urlsKeyframeInfos, KeyframeInfos? urlsKeyframeInfos_PortraitMatting)> rps)
    {
        // Both lists exist even without sessions, so the document then holds two empty lists
        // instead of nulls.
        var document = new KeyframeMoviePlans { moviePlans = new(), parameterPortraitMattings = new() };
        foreach (var (main, matting) in rps)
        {
            // Nulls are added too, to keep both lists aligned by pipeline. Sessions (A, null) and
            // (B, M) give moviePlans [A, B] and parameterPortraitMattings [null, M], so index 1
            // means the second pipeline in both.
            document.moviePlans.Add(main);
            document.parameterPortraitMattings.Add(matting);
        }
        var json = Json.ToJson(document);
        mBasicFramesInfos.jsonStr = json;
        // Written before the send, so the dump exists even when the exchange fails.
        if (mBasicPipelineRenderConfig.enableSaveJson == 1) IOPlus.SaveTextToTemp("KeyframeMoviePlans.json", json);
        return BasicFramesInfos(mBasicFramesInfos);
    }

    public virtual PlatformBasicTextureSizeEntity BasicTextureSize(int moviePlanIndex, string? moviePlanTag, int planType, string? url)
    {
        var (uri, tag) = AnalyzeURL(url);
        // Resets the fields the answer is expected to fill, so an unanswered request reads as not
        // ready with size 0. rotation is not among them and goes out as the template holds it.
        var request = mBasicTextureSize with
        {
            planType = planType, moviePlanIndex = moviePlanIndex, moviePlanTag = moviePlanTag, url = uri, tag = tag,
            width = 0, height = 0, totalTime = 0f, isReady = 0,
        };
        return BasicTextureSize(request);
    }

    public virtual PlatformBasicTextureDataEntity BasicTextureData(string? url, Texture tex, float frameTime, PlatformBasicTextureSizeEntity sizeEty, int currentFrameIndex)
    {
        // The shared helper leaves planType alone; it is added here from the size answer, which is
        // the only difference from the portrait-matting request apart from the template.
        var request = TextureDataRequest(mBasicTextureData, url, tex, frameTime, sizeEty, currentFrameIndex) with { planType = sizeEty.planType };
        // The texture object travels beside the record because the record holds only its native
        // pointer, and the owner is given both.
        return BasicTextureData(request, tex);
    }

    /// <summary>
    /// 909: copies <paramref name="tex"/> into the component's output copy (mirrored vertically when
    /// the configuration asks for it) and sends the copy's pointer. The host never sees a pipeline texture.
    /// </summary>
    public virtual PlatformBasicReturnVideoDataEntity BasicReturnVideoData(int moviePlanIndex, string? moviePlanTag, int planType, Texture tex,
        int frameIndex, int frameCount, float fps)
    {
        // Checked first, because the size of the output copy is read from this texture.
        ArgumentNullException.ThrowIfNull(tex);
        int width = tex.Width, height = tex.Height;
        // Taken from the pipeline-life part of the pool, so it outlasts Clear_FrameLife and is
        // dropped by Clear_PipelineLife. Its size follows the incoming texture, and a null from
        // the pool ends the call before anything is drawn or sent.
        var copy = TextureCachePool.PipelineLife.GetOrCreateCacheTexture(UpdateVideoDataKey, width, height)
                   ?? throw new InvalidOperationException("no output copy of " + NumberPlus.TuString(width) + "x" + NumberPlus.TuString(height));
        // Only the value 1 mirrors. The mirror path fails when effect "24" is not registered,
        // while the plain copy does not need the effect.
        if (mBasicPipelineRenderConfig.enableOutputMirrorY == 1) DrawMirrorY(tex, copy);
        else TextureCom.Blit(tex, copy, null, -1);

        var pointer = TexPtrHelper.GetPtr(copy);

        if (mBasicPipelineRenderConfig.enableReturnVideoDataBlitTexture2D == 1)
        {
            // Made on first use and kept for later frames. It stays 1 by 1 whatever the size of
            // the output.
            if (_cacheUpdateFrame == null || _cacheUpdateFrame.IsDestroyed)
                _cacheUpdateFrame = TextureCom.CreateTexture<Texture2D>(1, 1, TextureFormat.ARGB32);
            // Reads from the copy, so it comes after the draw above and reflects the mirrored
            // picture when mirroring is on.
            TextureCom.Blit(copy, _cacheUpdateFrame, null, -1);
        }

        // Saves the copy rather than the incoming texture, so the picture shows what the host
        // receives. Frame 12 goes to "Images/12.png".
        if (mBasicPipelineRenderConfig.enableSaveUpdateDataFrame == 1)
            IOPlus.SaveToTemp("Images/" + NumberPlus.TuString(frameIndex) + ".png", copy, true, false);

        var record = mBasicReturnVideoData with
        {
            planType = planType, moviePlanIndex = moviePlanIndex, moviePlanTag = moviePlanTag, texturePtr = pointer,
            width = width, height = height, frameIndex = frameIndex, frameCount = frameCount,
        };
        // The owner comes first and its returned record replaces ours, so what it changes is what
        // gets sent. This is the one message where the owner is called here and not in the record
        // operation; an override of that operation must not call the owner again, or it would see
        // the frame twice.
        if (mOnPlatform != null) record = mOnPlatform.BasicReturnVideoData(record, copy, fps);
        // fps has no field in the record, so it is handed on as an argument of its own.
        return BasicReturnVideoData(record, copy, fps);
    }

    /// <summary>The 1 by 1 CPU copy of the last output frame, when the configuration asks for one.</summary>
    public Texture2D? CacheUpdateFrame => _cacheUpdateFrame;

    // The mirror is effect "24" of the effect library; it is only reachable through the registry.
    private void DrawMirrorY(Texture tex, RenderTexture copy)
    {
        // Turns the missing effect into an exception, so a frame is not sent unmirrored when
        // mirroring was asked for. The text says that effect 24 was not found.
        var mirror = MirrorYEffect ?? throw new InvalidOperationException("没有找到效果 24");
        // The effect is kept between frames, so its input texture has to be set for this frame
        // before the blit runs.
        mirror.GetMaterial().SetTexture(Constant.NAME_INPUT_MAIN_TEX, tex);
        mirror.DoBlit(tex, copy);
    }

    /// <summary>
    /// The record consists of the message head alone; pipelineEntity, which may be null, reaches
    /// the owner only as a separate argument.
    /// </summary>
    public virtual PlatformBasicCompleteEntity BasicComplete(RenderPipelineEntity? pipelineEntity) => BasicComplete(mBasicComplete, pipelineEntity);

    public virtual PlatformBasicResourceReleaseEntity BasicResourceRelease(int moviePlanIndex, string? moviePlanTag, int planType, string? url, int currentFrameIndex)
    {
        // Split in the same way as in the size and data requests, so the host gets the same uri
        // and tag when the resource is released.
        var (uri, tag) = AnalyzeURL(url);
        var request = mBasicResourceRelease with
        {
            planType = planType, moviePlanIndex = moviePlanIndex, moviePlanTag = moviePlanTag, url = uri, tag = tag,
            currentFrameIndex = currentFrameIndex,
        };
        return BasicResourceRelease(request);
    }

    public virtual PlatformBasicBlitStatusEntity BasicBlitStatus()
    {
        // Clears the template first, so without an owner the answer is 0 and a non-zero value must
        // come from the answering side.
        mBasicBlitStatus.rendered = 0;
        return BasicBlitStatus(mBasicBlitStatus);
    }

    public virtual PlatformBasicPreprocessingProgressEntity BasicPreprocessingProgress(int frameIndex, int frameCount)
    {
        // Both numbers are passed on as given, with no range check and no conversion to a
        // fraction.
        mBasicPreprocessingProgress.frameIndex = frameIndex;
        mBasicPreprocessingProgress.frameCount = frameCount;
        return BasicPreprocessingProgress(mBasicPreprocessingProgress);
    }

    /// <summary>
    /// The preview operations take no arguments and send their templates as they stand. What they
    /// return is the answer, which is not stored back into the template.
    /// </summary>
    public virtual PlatformPreviewPreviewStartedEntity PreviewPreviewStarted() => PreviewPreviewStarted(mPreviewPreviewStarted);
    public virtual PlatformPreviewPreviewStopedEntity PreviewPreviewStoped() => PreviewPreviewStoped(mPreviewPreviewStoped);
    public virtual PlatformPreviewPreviewSeekedEntity PreviewPreviewSeeked() => PreviewPreviewSeeked(mPreviewPreviewSeeked);
    public virtual PlatformPreviewPreviewPlayedEntity PreviewPreviewPlayed() => PreviewPreviewPlayed(mPreviewPreviewPlayed);
    public virtual PlatformPreviewPreviewPauseedEntity PreviewPreviewPauseed() => PreviewPreviewPauseed(mPreviewPreviewPauseed);
    public virtual PlatformPreviewPreviewUpdatedEntity PreviewPreviewUpdated() => PreviewPreviewUpdated(mPreviewPreviewUpdated);
    public virtual PlatformPreviewUpdateMusicedEntity PreviewUpdateMusiced() => PreviewUpdateMusiced(mPreviewUpdateMusiced);
    /// <summary>
    /// The caller reads the time field of the returned record; without an owner that is the
    /// template's value, 0 after construction.
    /// </summary>
    public virtual PlatformPreviewGetRenderTimeEntity PreviewGetRenderTime() => PreviewGetRenderTime(mPreviewGetRenderTime);
    public virtual PlatformPreviewSetupEffectPlanParamsedEntity PreviewSetupEffectPlanParamsed() => PreviewSetupEffectPlanParamsed(mPreviewSetupEffectPlanParamsed);

    public virtual PlatformBasicTextureSizeEntity ParameterPortraitMattingTextureSize(int moviePlanIndex, string? moviePlanTag, string? url)
    {
        var (uri, tag) = AnalyzeURL(url);
        // Takes no planType argument and sets none, so the template's value is sent. rotation is
        // likewise left as the template has it.
        var request = mParameterPortraitMattingTextureSize with
        {
            moviePlanIndex = moviePlanIndex, moviePlanTag = moviePlanTag, url = uri, tag = tag,
            width = 0, height = 0, totalTime = 0f, isReady = 0,
        };
        return ParameterPortraitMattingTextureSize(request);
    }

    public virtual PlatformBasicTextureDataEntity ParameterPortraitMattingTextureData(string? url, Texture tex, float frameTime, PlatformBasicTextureSizeEntity sizeEty, int currentFrameIndex)
    {
        // As 908, but planType stays that of the template (0).
        var request = TextureDataRequest(mParameterPortraitMattingTextureData, url, tex, frameTime, sizeEty, currentFrameIndex);
        return ParameterPortraitMattingTextureData(request, tex);
    }

    /// <summary>
    /// Common part of both texture-data requests. The template decides the message type and
    /// supplies the fields not set here, among them planType and preinputEntity.
    /// </summary>
    private PlatformBasicTextureDataEntity TextureDataRequest(PlatformBasicTextureDataEntity template, string? url, Texture tex, float frameTime,
        PlatformBasicTextureSizeEntity sizeEty, int currentFrameIndex)
    {
        // Checked before the pointer cache is asked for this texture.
        ArgumentNullException.ThrowIfNull(tex);
        var (uri, tag) = AnalyzeURL(url);
        // Plan index, tag, width and height are those of the size answer, not of tex, so a size
        // answer of another source would label the frame wrongly. The pointer comes from the
        // cache, which is why the Clear methods must forget pointers of textures they drop.
        return template with
        {
            moviePlanIndex = sizeEty.moviePlanIndex, moviePlanTag = sizeEty.moviePlanTag, width = sizeEty.width, height = sizeEty.height,
            url = uri, tag = tag, texturePtr = TexPtrHelper.GetPtr(tex), frameTime = frameTime, currentFrameIndex = currentFrameIndex,
        };
    }

    /// <summary>The render event for <paramref name="type"/> (the component type), then the owner's DoBlit.</summary>
    public virtual void DoBlit(int type)
    {
        // Raised before the owner's turn; if the native library or its entry point is missing,
        // this throws and the owner's DoBlit is not reached. The name is written in full because
        // inside Tarvo.Bridge a bare Engine means the namespace Tarvo.Engine.
        Tarvo.Runtime.Engine.IssuePluginEvent(NativePlatformLibrary.Default.GetRenderEventFunc(), type);
        mOnPlatform?.DoBlit(type);
    }

    // ---- overridable record operations: forwarded to the owner, else returned unchanged ----

    protected virtual PlatformBasicOrvaleTarvoModuleInfoEntity BasicOrvaleTarvoModuleInfo(PlatformBasicOrvaleTarvoModuleInfoEntity entity) =>
        mOnPlatform != null ? mOnPlatform.BasicOrvaleTarvoModuleInfo(entity) : entity;
    /// <summary>
    /// Without an owner the stored configuration comes back unchanged, so storing the answer
    /// afterwards keeps the same settings.
    /// </summary>
    protected virtual PlatformBasicPipelineRenderConfigEntity BasicPipelineRenderConfig(PlatformBasicPipelineRenderConfigEntity entity) =>
        mOnPlatform != null ? mOnPlatform.BasicPipelineRenderConfig(entity) : entity;
    protected virtual PlatformBasicTargetFrameRateEntity BasicTargetFrameRate(PlatformBasicTargetFrameRateEntity entity) =>
        mOnPlatform != null ? mOnPlatform.BasicTargetFrameRate(entity) : entity;
    protected virtual PlatformBasicClearPipelineRenderEntity BasicClearPipelineRender(PlatformBasicClearPipelineRenderEntity entity) =>
        mOnPlatform != null ? mOnPlatform.BasicClearPipelineRender(entity) : entity;
    protected virtual PlatformBasicErrorMessageEntity BasicErrorMessage(PlatformBasicErrorMessageEntity entity) =>
        mOnPlatform != null ? mOnPlatform.BasicErrorMessage(entity) : entity;
    protected virtual PlatformBasicResourcePathEntity BasicResourcePath(PlatformBasicResourcePathEntity entity) =>
        mOnPlatform != null ? mOnPlatform.BasicResourcePath(entity) : entity;
    protected virtual PlatformBasicFramesInfosEntity BasicFramesInfos(PlatformBasicFramesInfosEntity entity) =>
        mOnPlatform != null ? mOnPlatform.BasicFramesInfos(entity) : entity;
    /// <summary>
    /// Without an owner the answer is the cleared request: width and height 0, isReady 0.
    /// </summary>
    protected virtual PlatformBasicTextureSizeEntity BasicTextureSize(PlatformBasicTextureSizeEntity entity) =>
        mOnPlatform != null ? mOnPlatform.BasicTextureSize(entity) : entity;
    /// <summary>
    /// Receives the texture as well as the record, so an owner can fill it directly instead of
    /// going through texturePtr.
    /// </summary>
    protected virtual PlatformBasicTextureDataEntity BasicTextureData(PlatformBasicTextureDataEntity entity, Texture tex) =>
        mOnPlatform != null ? mOnPlatform.BasicTextureData(entity, tex) : entity;
    /// <summary>Returns the record unchanged: the owner already saw it (see the plain operation).</summary>
    protected virtual PlatformBasicReturnVideoDataEntity BasicReturnVideoData(PlatformBasicReturnVideoDataEntity entity, Texture copy, float fps) => entity;
    /// <summary>
    /// An owner gets the pipeline entity that the record itself cannot carry.
    /// </summary>
    protected virtual PlatformBasicCompleteEntity BasicComplete(PlatformBasicCompleteEntity entity, RenderPipelineEntity? pipelineEntity) =>
        mOnPlatform != null ? mOnPlatform.BasicComplete(entity, pipelineEntity) : entity;
    protected virtual PlatformBasicResourceReleaseEntity BasicResourceRelease(PlatformBasicResourceReleaseEntity entity) =>
        mOnPlatform != null ? mOnPlatform.BasicResourceRelease(entity) : entity;
    protected virtual PlatformBasicBlitStatusEntity BasicBlitStatus(PlatformBasicBlitStatusEntity entity) =>
        mOnPlatform != null ? mOnPlatform.BasicBlitStatus(entity) : entity;
    protected virtual PlatformBasicPreprocessingProgressEntity BasicPreprocessingProgress(PlatformBasicPreprocessingProgressEntity entity) =>
        mOnPlatform != null ? mOnPlatform.BasicPreprocessingProgress(entity) : entity;
    protected virtual PlatformPreviewPreviewStartedEntity PreviewPreviewStarted(PlatformPreviewPreviewStartedEntity entity) =>
        mOnPlatform != null ? mOnPlatform.PreviewPreviewStarted(entity) : entity;
    protected virtual PlatformPreviewPreviewStopedEntity PreviewPreviewStoped(PlatformPreviewPreviewStopedEntity entity) =>
        mOnPlatform != null ? mOnPlatform.PreviewPreviewStoped(entity) : entity;
    protected virtual PlatformPreviewPreviewSeekedEntity PreviewPreviewSeeked(PlatformPreviewPreviewSeekedEntity entity) =>
        mOnPlatform != null ? mOnPlatform.PreviewPreviewSeeked(entity) : entity;
    protected virtual PlatformPreviewPreviewPlayedEntity PreviewPreviewPlayed(PlatformPreviewPreviewPlayedEntity entity) =>
        mOnPlatform != null ? mOnPlatform.PreviewPreviewPlayed(entity) : entity;
    protected virtual PlatformPreviewPreviewPauseedEntity PreviewPreviewPauseed(PlatformPreviewPreviewPauseedEntity entity) =>
        mOnPlatform != null ? mOnPlatform.PreviewPreviewPauseed(entity) : entity;
    protected virtual PlatformPreviewPreviewUpdatedEntity PreviewPreviewUpdated(PlatformPreviewPreviewUpdatedEntity entity) =>
        mOnPlatform != null ? mOnPlatform.PreviewPreviewUpdated(entity) : entity;
    protected virtual PlatformPreviewUpdateMusicedEntity PreviewUpdateMusiced(PlatformPreviewUpdateMusicedEntity entity) =>
        mOnPlatform != null ? mOnPlatform.PreviewUpdateMusiced(entity) : entity;
    protected virtual PlatformPreviewGetRenderTimeEntity PreviewGetRenderTime(PlatformPreviewGetRenderTimeEntity entity) =>
        mOnPlatform != null ? mOnPlatform.PreviewGetRenderTime(entity) : entity;
    protected virtual PlatformPreviewSetupEffectPlanParamsedEntity PreviewSetupEffectPlanParamsed(PlatformPreviewSetupEffectPlanParamsedEntity entity) =>
        mOnPlatform != null ? mOnPlatform.PreviewSetupEffectPlanParamsed(entity) : entity;
    /// <summary>
    /// Calls a different owner method from BasicTextureSize although the record type is the same,
    /// so an owner can answer matting sources separately.
    /// </summary>
    protected virtual PlatformBasicTextureSizeEntity ParameterPortraitMattingTextureSize(PlatformBasicTextureSizeEntity entity) =>
        mOnPlatform != null ? mOnPlatform.ParameterPortraitMattingTextureSize(entity) : entity;
    protected virtual PlatformBasicTextureDataEntity ParameterPortraitMattingTextureData(PlatformBasicTextureDataEntity entity, Texture tex) =>
        mOnPlatform != null ? mOnPlatform.ParameterPortraitMattingTextureData(entity, tex) : entity;

    // ---- helpers ----

    /// <summary>
    /// Splits a resource reference text on "©": exactly two parts give (uri, tag); anything else
    /// gives the whole text and an empty tag.
    /// </summary>
    public static (string? url, string tag) AnalyzeURL(string? url)
    {
        // A null reference keeps a null uri, but the tag is never null.
        if (url == null) return (null, "");
        // Asked for every source of every frame: find the separator instead of splitting.
        var at = url.IndexOf(Constant.RESOURCE_TAG_KEY);
        // The second search begins after the first separator, and a hit there means more than two
        // parts. "a.png©logo" has at = 5 and gives ("a.png", "logo"); "a©b©c" has a second
        // separator at 3 and gives the whole text with an empty tag; "©x" gives an empty uri and
        // "x".
        return at >= 0 && url.IndexOf(Constant.RESOURCE_TAG_KEY, at + 1) < 0 ? (url[..at], url[(at + 1)..]) : (url, "");
    }

    /// <summary>Empties the pointer cache, then drops the pool's frame-life and pipeline-life textures.</summary>
    public void Clear_PipelineLife()
    {
        // Pointers go before the textures they belong to, so the cache cannot hand out a pointer
        // of a dropped texture. This empties the whole cache, including pointers of textures from
        // outside the pool, which are looked up again on next use.
        TexPtrHelper.Clear();
        TextureCachePool.Clear_FrameLife();
        // Also drops the output copy, so the next BasicReturnVideoData has the pool make a new
        // one.
        TextureCachePool.Clear_PipelineLife();
    }

    /// <summary>Forgets the pointers of the pool's frame-life textures, then drops those textures.</summary>
    public void Clear_FrameLife()
    {
        // Has to run before the clear, which takes away the list of textures to forget. Pointers
        // of pipeline-life textures, such as the output copy's, stay cached.
        foreach (var texture in TextureCachePool.FrameLife.GetAllCacheTextures().Values) TexPtrHelper.RemoveItem(texture);
        TextureCachePool.Clear_FrameLife();
    }

    /// <summary>
    /// Draws a host frame into <paramref name="output"/>, undoing how the host delivered it (flip,
    /// premultiplied alpha, YUV) and turning it upright by <paramref name="rotation"/>. A frame that
    /// needs none of that is copied as it is and the result is false.
    /// </summary>
    public bool BlitPreinputForAndroid(Texture input, Texture output, PlatformBasicPreinputEntity ety, int rotation, int currentFrameIndex)
    {
        // Rotation counts when it is anything but 0, a flag only when it is 1. With rotation 90
        // and all flags 0 the frame goes through the material; with rotation 0 and a flag of 2 it
        // is copied plainly.
        if (rotation == 0 && ety.isMirrorY != 1 && ety.isUnpremult != 1 && ety.isYUV != 1)
        {
            TextureCom.Blit(input, output, null, -1);
            return false;
        }
        var material = PreinputMaterial;
        // All four values are set on every draw because the material is shared between calls; one
        // left out would keep the setting of the previous frame.
        material.SetInt("_EnableFlipY", ety.isMirrorY);
        material.SetInt("_EnableUnpremult", ety.isUnpremult);
        material.SetInt("_EnableYUV", ety.isYUV);
        material.SetInt("_Rotation", rotation);
        // Decides both dumps, so the input and output pictures are saved as a pair around the
        // draw.
        var save = mBasicPipelineRenderConfig.enableSaveInOutTexture == 1;
        if (save) IOPlus.SaveToTemp(PreinputDumpName(currentFrameIndex, "-in.png"), input, true, false);
        TextureCom.Blit(input, output, material, -1);
        // Saved after the draw, so it shows the converted picture.
        if (save) IOPlus.SaveToTemp(PreinputDumpName(currentFrameIndex, "-out.png"), output, true, false);
        return true;
    }

    /// <summary>
    /// Milliseconds since startup come first, then the frame index: at 12.5 s, frame 7 gives
    /// "Blit/12500_7_preinput-in.png". The clock is read for each name, so the two files of a pair
    /// can start with different numbers; match them by the frame index.
    /// </summary>
    private static string PreinputDumpName(int currentFrameIndex, string suffix) =>
        "Blit/" + NumberPlus.TuString(Application.RealtimeSinceStartup * 1000f, "F0") + "_" + NumberPlus.TuString(currentFrameIndex) + "_preinput" + suffix;

    /// <summary>Fetches a JSON resource from the host (905) and reads it as <typeparamref name="T"/>.</summary>
    public T? GetEntityWithBasicResourcePath<T>(int moviePlanIndex, string? moviePlanTag, int planType, string? url) =>
        GetEntity<T>(moviePlanIndex, moviePlanTag, planType, url, "BasicResourcePath");

    /// <summary>As <see cref="GetEntityWithBasicResourcePath{T}"/>, with the error text of its own.</summary>
    public T? GetEntityWithResourcePath<T>(int moviePlanIndex, string? moviePlanTag, int planType, string? url) =>
        GetEntity<T>(moviePlanIndex, moviePlanTag, planType, url, "Resource");

    /// <summary>
    /// Shared body of the two public loaders. The parameter "what" only changes the wording of
    /// errors and of the label given to the JSON reader, not how the resource is fetched.
    /// </summary>
    private T? GetEntity<T>(int moviePlanIndex, string? moviePlanTag, int planType, string? url, string what)
    {
        var answer = BasicResourcePath(moviePlanIndex, moviePlanTag, planType, url);
        string? text;
        // Bytes win over a path when the answer has both. A negative length also enters this
        // branch, so ResourceBytes rejects it instead of the file path being tried.
        if (answer.dataLength != 0)
        {
            // Copies the host's buffer right after the answer, because it is valid only until the
            // next call into the library.
            text = StringPlus.GetUTF8String(ResourceBytes(answer, url));
        }
        else if (string.IsNullOrEmpty(answer.filePath))
        {
            // Neither bytes nor a path: reported as a load error that names the url, since there
            // is nothing to parse.
            throw new OrvaleException(ExceptionCode.LoadJsonError, what + " 的 dataLength 和 filePath 为空，url = " + url);
        }
        else
        {
            // A null text here means the named file could not be found, which gets an error code
            // of its own so callers can tell it from an empty answer.
            text = IOPlus.LoadTextFromFile(answer.filePath)
                   ?? throw new OrvaleException(ExceptionCode.FileNotFoundError,
                       what + " 的 filePath 文件不存在，url = " + url + "，filePath = " + answer.filePath);
        }
        // Both sources meet here as text, so bytes and files are parsed by the same rules; the
        // label names the operation and the url.
        return JsonRead.Document<T>(text, what + " url = " + url);
    }

    /// <summary>
    /// A copy of the bytes that a 905 answer gives; null when it gives none (dataLength 0). A negative
    /// length, or a length without a buffer, is a <see cref="ExceptionCode.LoadJsonError"/>: the
    /// buffer belongs to the host and cannot be trusted beyond what it declares.
    /// </summary>
    public static byte[]? ResourceBytes(in PlatformBasicResourcePathEntity answer, string? url)
    {
        // Tested first, so the data pointer does not matter when the length is 0.
        if (answer.dataLength == 0) return null;
        if (answer.dataLength < 0)
            throw new OrvaleException(ExceptionCode.LoadJsonError,
                "BasicResourcePath 的 dataLength 无效，dataLength = " + NumberPlus.TuString(answer.dataLength) + "，url = " + url);
        if (answer.data == IntPtr.Zero)
            throw new OrvaleException(ExceptionCode.LoadJsonError,
                "BasicResourcePath 的 data 为空，dataLength = " + NumberPlus.TuString(answer.dataLength) + "，url = " + url);
        // Exactly dataLength bytes are copied: 10 gives a 10-byte array. The caller owns the
        // array, so it stays usable after the host reuses its buffer.
        var bytes = new byte[answer.dataLength];
        Marshal.Copy(answer.data, bytes, 0, bytes.Length);
        return bytes;
    }
}
