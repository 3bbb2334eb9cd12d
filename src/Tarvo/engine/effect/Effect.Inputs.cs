using Tarvo.Bridge;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Engine;

// Texture inputs: host frames (recorded in keyframe model, bound afterwards), the retain texture, the
// ring's input, frame-life caches and other pipelines' frames.
public partial class Effect
{
    /// <summary>Suffix of the portrait-matting family of host frames.</summary>
    public const string PortraitMattingPlugsKey = "XPortraitMattingX";

    private const string SetupIndexTexturePrefix = "SITex";
    private const string ProcessInPrefix = "inputProcess_in";
    private const string ProcessOutPrefix = "inputProcess_out";

    private void SetupInputTexture(RenderSession session, EffectParamsEntity param)
        => SetupHostInput(session, param, portraitMatting: false);

    private void SetupPortraitMatting(RenderSession session, EffectParamsEntity param)
        => SetupHostInput(session, param, portraitMatting: true);

    private void SetupHostInput(RenderSession session, EffectParamsEntity param, bool portraitMatting)
    {
        var what = portraitMatting ? "SetupPortraitMatting" : "SetupInputTexture";
        if (string.IsNullOrEmpty(param.paramValue))
        {
            Log.Warning((portraitMatting ? "SetupPortraitMatting 参数值为空 " : "SetupInputTexture 参数值为空") + param.paramKey
                        + "; effectName = " + Name + "; paramType = " + NumberPlus.TuString(param.paramType)
                        + "; frameIndex = " + NumberPlus.TuString(session.GetRenderIndex()));
            return;
        }
        if (session.isRenderCancel)
        {
            Log.Warning(what + " 当次渲染已经中断");
            return;
        }

        setupInputTextureCacheIndex++;
        var helper = Helper(session);
        var pipeline = session.renderPipelineEntity;
        var plugsKey = portraitMatting ? PortraitMattingPlugsKey : "";
        Func<int, string?, int, string, PlatformBasicTextureSizeEntity> getSize = portraitMatting
            ? (index, tag, _, url) => helper.ParameterPortraitMattingTextureSize(index, tag, url)
            : (index, tag, type, url) => helper.BasicTextureSize(index, tag, type, url);

        if (session.KeyframeModel)
        {
            var size = getSize(pipeline.moviePlanIndex, pipeline.moviePlanTag, pipeline.planType, param.paramValue);
            if (portraitMatting)
                RunKeyframeModel(session, size, param, ref session.urlsKeyframeInfos_PortraitMatting, ref session.dicKeyframeInfos_PortraitMatting);
            else
                RunKeyframeModel(session, size, param, ref session.urlsKeyframeInfos, ref session.dicKeyframeInfos);
            return;
        }

        RendererTexture(session, param, plugsKey,
            (readyFrameIndex, key) => session.GetFrameInfo(readyFrameIndex, key,
                portraitMatting ? session.dicKeyframeInfos_PortraitMatting : session.dicKeyframeInfos),
            getSize);
    }

    /// <summary>
    /// The source time of a host input at the ready frame: its keyframes when it has any (a time remap),
    /// else the time into the effect, a source shorter than the effect stretched over it; never beyond
    /// the source's length.
    /// </summary>
    private float RunKeyframeTime(RenderSession session, PlatformBasicTextureSizeEntity sizeEty, EffectParamsEntity param)
    {
        var totalTime = sizeEty.totalTime;
        if (totalTime == 0f) return 0f;

        var pipeline = session.renderPipelineEntity;
        float t;
        var keyed = false;
        t = 0f;
        if (HasKeyFrames(param))
        {
            var value = CalculateKeyFrames<float>(session, param, out keyed);
            t = value.v_float;
        }
        if (!keyed)
        {
            t = session.GetRenderIndex() / pipeline.fps - effectEntity.startTime;
            var span = effectEntity.endTime - effectEntity.startTime;
            if (totalTime < span) t *= totalTime / span;
        }

        if (t > totalTime)
        {
            Log.Warning("🐔🐔 保护 " + param.paramValue + "  cTime(" + NumberPlus.TuString(t) + ") > sizeEty.totalTime("
                        + NumberPlus.TuString(totalTime) + ")");
            t = totalTime;
        }
        return t;
    }

    private static bool HasKeyFrames(EffectParamsEntity param)
    {
        if (param.keyFramesEntities is { Count: > 0 }) return true;
        if (param.seperatedParamsEntities == null) return false;
        foreach (var list in param.seperatedParamsEntities)
        {
            if (list?.keyFramesEntities is { Count: > 0 }) return true;
        }
        return false;
    }

    /// <summary>Records the source frame the ready frame needs, in the frames-info records and the frame map.</summary>
    private void RunKeyframeModel(RenderSession session, PlatformBasicTextureSizeEntity sizeEty, EffectParamsEntity param,
        ref KeyframeInfos? infos, ref Dictionary<int, Dictionary<string, Dictionary<float, FrameInfo>>>? keyframeInfos)
    {
        var t = RunKeyframeTime(session, sizeEty, param);
        var pipeline = session.renderPipelineEntity;
        var index = session.GetRenderIndex();
        var key = param.paramValue ?? "";
        var (url, tag) = PlatformHelper.AnalyzeURL(key);

        infos ??= new KeyframeInfos { planType = pipeline.planType, moviePlanTag = pipeline.moviePlanTag, infos = new List<KeyframeInfo>() };
        infos.infos ??= new List<KeyframeInfo>();
        var info = infos.infos.Find(i => i.url == url && i.tag == tag);
        if (info == null)
        {
            info = new KeyframeInfo
            {
                url = url,
                tag = tag,
                moviePlanTag = pipeline.moviePlanTag,
                planType = infos.planType,
                frames = new List<KeyframeTimeInfo>(),
                startInfo = new KeyframeTimeInfo { index = index, frameTime = t },
                endInfo = new KeyframeTimeInfo { index = index, frameTime = t },
            };
            infos.infos.Add(info);
        }

        info.frames ??= new List<KeyframeTimeInfo>();
        var frame = info.frames.Find(f => f.index == index && f.frameTime == t);
        if (frame == null)
        {
            frame = new KeyframeTimeInfo { index = index };
            info.frames.Add(frame);
        }
        frame.frameTime = t;
        info.startInfo ??= new KeyframeTimeInfo { index = index, frameTime = t };
        info.endInfo ??= new KeyframeTimeInfo { index = index, frameTime = t };
        if (frame.index < info.startInfo.index) info.startInfo.index = frame.index;
        if (frame.frameTime < info.startInfo.frameTime) info.startInfo.frameTime = frame.frameTime;
        if (frame.index > info.endInfo.index) info.endInfo.index = frame.index;
        if (frame.frameTime > info.endInfo.frameTime) info.endInfo.frameTime = frame.frameTime;

        keyframeInfos ??= new Dictionary<int, Dictionary<string, Dictionary<float, FrameInfo>>>();
        if (!keyframeInfos.TryGetValue(index, out var byKey))
            keyframeInfos[index] = byKey = new Dictionary<string, Dictionary<float, FrameInfo>>(StringComparer.Ordinal);
        if (!byKey.TryGetValue(key, out var byTime))
            byKey[key] = byTime = new Dictionary<float, FrameInfo>();
        if (byTime.ContainsKey(t)) return;

        var (w, h) = BindSize(session, param, sizeEty);
        byTime[t] = new FrameInfo
        {
            key = key,
            url = url,
            tag = tag,
            moviePlanTag = pipeline.moviePlanTag,
            index = index,
            frameTime = t,
            textureSize = new FrameSizeEntity(w, h),
            basicTextureSizeEntity = sizeEty,
        };
    }

    /// <summary>Binds the recorded host frame of the ready frame.</summary>
    private void RendererTexture(RenderSession session, EffectParamsEntity param, string plugsKey,
        Func<int, string, Dictionary<float, FrameInfo>?> getFrameInfo,
        Func<int, string?, int, string, PlatformBasicTextureSizeEntity> getSize)
    {
        var pipeline = session.renderPipelineEntity;
        var index = session.GetRenderIndex();
        var key = param.paramValue ?? "";
        var times = getFrameInfo(index, key);
        if (times == null || times.Count == 0)
            throw new Exception("frameInfoRS 没找到, readyFrameIndex=" + NumberPlus.TuString(index) + "; param.paramKey = "
                                + param.paramKey + "; param.paramValue = " + key);

        var size = getSize(pipeline.moviePlanIndex, pipeline.moviePlanTag, pipeline.planType, key);
        FrameInfo? frameInfo;
        if (times.Count == 1)
        {
            frameInfo = times.Values.First();
        }
        else
        {
            // The same computation as the walk's, so the float key matches exactly.
            var t = RunKeyframeTime(session, size, param);
            if (!times.TryGetValue(t, out frameInfo))
                throw new Exception("frameInfoRS 没找到 cTime=" + NumberPlus.TuString(t) + "readyFrameIndex = " + NumberPlus.TuString(index)
                                    + "; param.paramKey = " + param.paramKey + "; param.paramValue = " + key);
        }
        SetupInputTextureForTarvoCreate(session, param, size, plugsKey, frameInfo);
    }

    /// <summary>Host frame through the pre-input blit into a numbered scratch texture, the chain, then the material.</summary>
    private void SetupInputTextureForTarvoCreate(RenderSession session, EffectParamsEntity param, PlatformBasicTextureSizeEntity sizeEty,
        string plugsKey, FrameInfo frameInfo)
    {
        if (session.isRenderCancel)
        {
            Log.Warning("当次渲染已经中断");
            return;
        }

        var helper = Helper(session);
        var pool = helper.TextureCachePool;
        var (w, h) = BindSize(session, param, sizeEty);
        Texture? target = pool.FrameLife.GetOrCreateCacheTexture(CreateSetupIndexTextureCacheKey(w, h), w, h);

        var key = (param.paramValue ?? "") + plugsKey;
        var source = pool.PipelineLife_GetCacheTexture(key, frameInfo.frameTime)
            ?? throw new OrvaleException(ExceptionCode.TextureNotFound,
                "在前面没有创建这个纹理，这里就想直接想用，不得行 key=" + key + " frameTime=" + NumberPlus.TuString(frameInfo.frameTime));

        var dumps = GetConfig().enableSaveInOutTexture == 1;
        if (dumps)
        {
            var u = (frameInfo.url ?? "").Replace(":", "_").Replace("/", "_");
            SaveDump("Input/" + plugsKey + u + "_" + NumberPlus.TuString(frameInfo.frameTime) + ".png", source);
        }

        if (target == null)
        {
            // The cache refused the size (and logged it): nothing to draw into.
            SetupTexture(param.paramKey ?? "", null);
            return;
        }
        helper.BlitPreinputForAndroid(source, target, frameInfo.basicTextureDataEntity.preinputEntity, sizeEty.rotation, session.GetRenderIndex());
        if (dumps) SaveDump("BlitPreinput/" + GetFrameTag() + plugsKey + "-BlitPreinput-" + param.paramKey + ".png", target);

        if (effectEntity.inputProcessEntities is { Count: > 0 })
            target = DoClipAndAdjustColorProcess(session, param, target, session.renderPipelineEntity);

        SetupTexture(param.paramKey ?? "", target);
    }

    /// <summary>
    /// Runs the input's pre-process chain on the texture; gives the processed copy, or the texture
    /// itself when the chain has no effects. The chain draws from texture to texture, planned so that
    /// the last effect draws into the chain's own texture; only an effect that does not draw breaks the
    /// plan and costs one copy at the end.
    /// </summary>
    private Texture? DoClipAndAdjustColorProcess(RenderSession session, EffectParamsEntity param, Texture texture, RenderPipelineEntity entity)
    {
        var pool = Helper(session).TextureCachePool;
        int w = texture.Width, h = texture.Height;
        adjustColorProcessCacheIndex++;
        var paramKey = param.paramKey ?? "";
        var process = effectEntity.inputProcessEntities.Find(p => p != null && p.paramKey == paramKey);
        if (process == null || process.effectEntities.Count == 0) return texture;

        var input = pool.FrameLife.GetOrCreateCacheTexture(CreateProcessInCacheKey(w, h), w, h);
        var output = pool.FrameLife.GetOrCreateCacheTexture(CreateProcessOutCacheKey(w, h), w, h);
        if (!inputProcessEffects.TryGetValue(paramKey, out var chain))
            inputProcessEffects[paramKey] = chain = new List<Effect>();
        if (chain.Count > process.effectEntities.Count)
            throw new Exception("inputProcess 效果数量不匹配 paramKey=" + paramKey + ", effects = " + NumberPlus.TuString(chain.Count)
                                + ", effectEntities = " + NumberPlus.TuString(process.effectEntities.Count));
        for (var i = chain.Count; i < process.effectEntities.Count; i++)
        {
            var chainEntity = process.effectEntities[i];
            var chainEffect = EffectFactory.GetEffect(chainEntity?.effectName) ?? throw new Exception("没有找到效果 " + chainEntity?.effectName);
            chainEffect.SetupEffectEntity(session, chainEntity);
            chain.Add(chainEffect);
        }

        var dumps = GetConfig().enableSaveInOutTexture == 1;
        Texture current = texture;
        for (var i = 0; i < chain.Count; i++)
        {
            var chainEffect = chain[i];
            // With an even number of effects still to come, this one draws into the chain's texture.
            Texture? target = (chain.Count - 1 - i) % 2 == 0 ? input : output;
            if (ReferenceEquals(target, current)) target = ReferenceEquals(current, input) ? output : input;
            chainEffect.SetupEffectEntity(session, process.effectEntities[i]);
            chainEffect.DoKeyFrames(session, entity, chainEffect.effectEntity.effectParamsEntities, "");
            chainEffect.SetupTexture(Constant.NAME_INPUT_MAIN_TEX, current);
            var tag = chainEffect.GetFrameTag();
            if (dumps) SaveDump("Blit/" + tag + "-AdjustColorIn.png", current);
            if (chainEffect.DoBlit(current, target) == RenderStatus.Rendered && target != null)
            {
                if (dumps) SaveDump("Blit/" + tag + "-AdjustColorOut.png", target);
                current = target;
            }
        }
        if (!ReferenceEquals(current, input)) TextureCom.Blit(current, input, null, -1);
        return input;
    }

    /// <summary>The pipeline's composite of the tracks retained so far in this frame.</summary>
    private void SetupRetainInput(RenderSession session, EffectParamsEntity param)
    {
        if (session.KeyframeModel) return;
        var dumps = GetConfig().enableSaveInOutTexture == 1;
        var texture = session.textureManager.GetFinal(dumps ? NumberPlus.TuString(session.GetRenderIndex()) : null)
            ?? throw new Exception("无法正确获取 RetainTex");
        SetupTexture(param.paramKey ?? "", texture);
        if (dumps) SaveDump("Blit/" + GetFrameTag() + "-retain-" + param.paramKey + ".png", texture);
    }

    /// <summary>The ring's current input, the texture this effect is about to draw from, under another name.</summary>
    private void SetupMainInputTexture(RenderSession session, EffectParamsEntity param, RenderPipelineEntity entity)
    {
        if (session.KeyframeModel) return;
        var texture = session.textureManager.GetInputTex() ?? throw new Exception("无法正确获取 MainInputTex");
        SetupTexture(param.paramKey ?? "", texture);
        if (GetConfig().enableSaveInOutTexture == 1) SaveDump("Blit/" + GetFrameTag() + "-mainInputTex-" + param.paramKey + ".png", texture);
    }

    /// <summary>A frame-life texture by name: drawn from when bound to "_MainTex", else set under the key.</summary>
    private void SetupCacheInput(RenderSession session, EffectParamsEntity param, RenderPipelineEntity entity)
    {
        if (session.KeyframeModel) return;
        var texture = Helper(session).TextureCachePool.FrameLife.GetCacheTexture(param.paramValue ?? "");
        if (texture == null)
        {
            Log.Error("Cache not found " + param.paramKey + "-CacheInput-" + param.paramValue + ", effectName = " + Name
                      + ", startTime = " + NumberPlus.TuString(effectEntity.startTime) + ", endTime = " + NumberPlus.TuString(effectEntity.endTime));
            return;
        }
        if (param.paramKey == Constant.NAME_MAIN_TEX) session.textureManager.BlitInput(texture);
        else SetupTexture(param.paramKey ?? "", texture);
        if (GetConfig().enableSaveInOutTexture == 1)
            SaveDump("Blit/" + GetFrameTag() + "-" + param.paramKey + "-CacheInput-" + param.paramValue + ".png", texture);
    }

    /// <summary>For "_InputTex" only: the ring's output saved into the frame-life texture the value names.</summary>
    private void SetupCacheSave(RenderSession session, EffectParamsEntity param, RenderPipelineEntity entity)
    {
        if (session.KeyframeModel) return;
        if (param.paramKey != Constant.NAME_INPUT_TEX) return;
        var size = entity.frameSize;
        var w = size?.width ?? 0;
        var h = size?.height ?? 0;
        var saved = Helper(session).TextureCachePool.FrameLife.GetOrCreateCacheTexture(param.paramValue ?? "", w, h);
        TextureCom.Blit(session.textureManager.GetOutputTex(), saved, null, -1);
        if (GetConfig().enableSaveInOutTexture == 1) SaveDump("Blit/" + GetFrameTag() + "-" + param.paramValue + "-CacheSave.png", saved);
    }

    /// <summary>The finished frame of the pipeline at the plan position the value gives (set even when there is none).</summary>
    private void SetupMoviePlanInput(RenderSession session, EffectParamsEntity param, RenderPipelineEntity entity)
    {
        if (session.KeyframeModel) return;
        var texture = Helper(session).GetMoviePlanTexture(StringPlus.TuInt(param.paramValue));
        SetupTexture(param.paramKey ?? "", texture);
        if (GetConfig().enableSaveInOutTexture == 1) SaveDump("Blit/" + GetFrameTag() + "-moviePlanInput-" + param.paramKey + ".png", texture);
    }

    /// <summary>Resizable when the value says so and the effect is not the plain-input effect.</summary>
    private bool IsResizable(EffectParamsEntity param)
        => param.Resizable() && effectEntity.effectName != "33" && effectEntity.effectName != "43";

    /// <summary>The size a host frame is bound at: the frame size when resizable, else the source's (turned for 90 and 270).</summary>
    private (int w, int h) BindSize(RenderSession session, EffectParamsEntity param, PlatformBasicTextureSizeEntity sizeEty)
    {
        if (IsResizable(param))
        {
            var size = session.renderPipelineEntity.frameSize;
            return (size?.width ?? 0, size?.height ?? 0);
        }
        return sizeEty.rotation is 90 or 270 ? (sizeEty.height, sizeEty.width) : (sizeEty.width, sizeEty.height);
    }

    public static string CreateCacheKey(string prefix, int width, int height, int cacheIndex)
        => prefix + "_" + NumberPlus.TuString(width) + "_" + NumberPlus.TuString(height) + "_" + NumberPlus.TuString(cacheIndex);

    private string CreateSetupIndexTextureCacheKey(int width, int height)
        => CreateCacheKey(SetupIndexTexturePrefix, width, height, setupInputTextureCacheIndex);

    private string CreateProcessInCacheKey(int width, int height)
        => CreateCacheKey(ProcessInPrefix, width, height, adjustColorProcessCacheIndex);

    private static string CreateProcessOutCacheKey(int width, int height)
        => CreateCacheKey(ProcessOutPrefix, width, height, 0);

    /// <summary>
    /// A debug dump under the temp root. Parts of the name come from document text, so path separators
    /// and other characters a file name cannot hold are replaced: a dump never lands outside its folder.
    /// </summary>
    internal static void SaveDump(string relativePath, Texture? texture)
    {
        if (texture == null) return;
        IOPlus.SaveToTemp(SafeDumpPath(relativePath), texture, true, false);
    }

    /// <summary>Keeps the first folder of the path ("Blit/", "Input/", …) and makes the rest one plain file name.</summary>
    internal static string SafeDumpPath(string relativePath)
    {
        var slash = relativePath.IndexOf('/');
        var folder = slash >= 0 ? relativePath[..(slash + 1)] : "";
        var file = slash >= 0 ? relativePath[(slash + 1)..] : relativePath;
        var chars = file.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            var c = chars[i];
            if (c == '/' || c == '\\' || c == ':' || c < ' ' || c is '*' or '?' or '"' or '<' or '>' or '|') chars[i] = '_';
        }
        var name = new string(chars);
        // A name made only of dots would still walk up.
        if (name.Trim('.').Length == 0) name = "_" + name;
        return folder + name;
    }
}
