using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Tarvo.Bridge;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Engine;

/// <summary>
/// Base class of every shader effect: one material of the shader named like the class, bound to its
/// effect document and to the pipeline's session. Each frame of its window it sets the material from
/// the parameter documents (dispatched by <see cref="ParamType"/>), draws the input into the output and
/// runs the after-draw parameters; when its element's time is over it gives its resources back.
/// </summary>
public partial class Effect : IRenderer, IBridgeEffect
{
    private static readonly Regex s_className = new("^[^`]+", RegexOptions.CultureInvariant);

    /// <summary>Position in the preset's effect list; -1 for helper and pre-process chain effects. Debug tags only.</summary>
    public int effectIndex;
    /// <summary>Made at construction; destroyed at release and then null.</summary>
    public Material? material;
    /// <summary>The bound document; referenced, so edits reach the effect at its next draw.</summary>
    public EffectEntity effectEntity = new();
    public RenderSession? renderSession;
    /// <summary>Per texture parameter key, the effects of that input's pre-process chain, in chain order.</summary>
    public Dictionary<string, List<Effect>> inputProcessEffects = new(StringComparer.Ordinal);
    public int adjustColorProcessCacheIndex;
    public int setupInputTextureCacheIndex;

    // Scratch records of the keyframe pair being evaluated; they carry nothing between evaluations.
    public static BezierTimeItem bezierTimeItemBefore;
    public static BezierTimeItem bezierTimeItemAfter;

    /// <summary>An effect drawing with the shader named like its own (most derived) class.</summary>
    public Effect()
    {
        effectIndex = -1;
        InitEffect(GetType().Name);
    }

    /// <summary>A shader-only effect of a shader package.</summary>
    public Effect(string shaderName)
    {
        effectIndex = -1;
        Log.Info("create shader name = " + shaderName);
        InitEffect(shaderName);
    }

    public void InitEffect(string name)
    {
        material = new Material(EffectFactory.GetShader(name));
    }

    private string? _name;

    /// <summary>The class name up to its first "`", in lower case ("effect" for a shader-only effect).</summary>
    public string Name => _name ??= s_className.Match(GetType().Name).Value.ToLowerInvariant();

    public Material? GetMaterial() => material;

    Material IBridgeEffect.GetMaterial() => material ?? throw new InvalidOperationException(Name + " has been released");

    void IBridgeEffect.DoBlit(Texture input, Texture output) => DoBlit(input, output);

    public void SetupEffectEntity(RenderSession? session, EffectEntity? entity)
    {
        renderSession = session;
        effectEntity = entity ?? new EffectEntity();
        // A re-bound effect forgets its chain effects (without releasing them).
        inputProcessEffects = new Dictionary<string, List<Effect>>(StringComparer.Ordinal);
    }

    /// <summary>A helper effect for an effect class, bound to this effect's session with an empty document.</summary>
    protected Effect GetEffect(string key)
    {
        var effect = EffectFactory.GetEffect(key) ?? throw new Exception("没有找到效果 " + key);
        effect.SetupEffectEntity(renderSession, null);
        effect.effectEntity.effectName = key;
        return effect;
    }

    public string GetFrameTag() => GetFrameTag(renderSession?.GetRenderIndex() ?? 0, effectIndex, Name);

    /// <summary>Milliseconds since start-up, "_", frame index, "-", effect index, "_", name.</summary>
    public static string GetFrameTag(int currentFrameIndex, int effectIndex, string name)
        => NumberPlus.TuString(Application.RealtimeSinceStartup * 1000f, "F0") + "_" + NumberPlus.TuString(currentFrameIndex)
           + "-" + NumberPlus.TuString(effectIndex) + "_" + name;

    /// <summary>A copy of the configuration stored in the controller's helper; all off without one.</summary>
    protected PlatformBasicPipelineRenderConfigEntity GetConfig()
        => renderSession?.GetPlatformHelper()?.GetBasicPipelineRenderConfig() ?? default;

    public void Blit(Texture? source, Texture? destination, Material? mat)
        => TextureCom.Blit(source, destination, mat, -1);

    private RenderSession Session => renderSession ?? throw new InvalidOperationException(Name + " is not bound to a session");

    private PlatformHelper Helper(RenderSession session)
        => session.GetPlatformHelper() ?? throw new InvalidOperationException(Name + ": the session has no platform helper");

    // ---- virtual operations, in their slot order ----

    /// <summary>Called once by the registry right after creation.</summary>
    public virtual void CalculateEntities() { }

    /// <summary>Gives back host inputs and cached textures, destroys the material, releases the chain effects.</summary>
    public virtual void ReleaseObsoleteResources(RenderSession session)
    {
        ReleaseParams(session, effectEntity.effectParamsEntities);
        ReleaseParams(session, effectEntity.afterDoRenderEffectParamsEntities);
        if (material != null)
        {
            if (!material.IsDestroyed) material.Destroy();
            material = null;
        }
        foreach (var chain in inputProcessEffects.Values)
        {
            foreach (var effect in chain) effect.ReleaseObsoleteResources(session);
        }
    }

    protected virtual void ReleaseAutoCreate(RenderSession session, EffectParamsEntity param) { }

    /// <summary>Draws the input through every pass of the material.</summary>
    public virtual RenderStatus DoBlit(Texture? input, Texture? output)
    {
        TextureCom.Blit(input, output, material, -1);
        return RenderStatus.Rendered;
    }

    /// <summary>Sets a keyframed value on the material (a text value sets nothing); effect classes read their own keys here.</summary>
    public virtual void SetupKeyframeValue<R>(string paramKey, OrvaleDynamic<R> value)
    {
        material?.SetupValue(paramKey, value);
    }

    public virtual void SetupKeyframeValue(string paramKey, float value)
        => material?.SetupValue(paramKey, new OrvaleDynamic<float>(value));

    public virtual void SetupKeyframeValue(string paramKey, Vector4 value)
        => material?.SetupValue(paramKey, new OrvaleDynamic<Vector4>(value));

    public virtual void SetupKeyframeValue(string paramKey, Color value)
        => material?.SetupValue(paramKey, new OrvaleDynamic<Color>(value));

    public virtual void SetupTexture(string paramKey, Texture? texture)
    {
        material?.SetTexture(paramKey, texture);
    }

    /// <summary>The parameter dispatcher: every parameter of the list by its kind, auto-created textures last.</summary>
    protected virtual void DoKeyFrames(RenderSession session, RenderPipelineEntity entity, List<EffectParamsEntity>? effectParams, string processTag)
    {
        adjustColorProcessCacheIndex = 0;
        setupInputTextureCacheIndex = 0;
        if (effectParams == null || effectParams.Count == 0)
        {
            Log.Warning("tarvo effectParams.count = 0 name=" + Name);
            return;
        }

        var debug = GetConfig().enableSaveInOutTexture == 1 ? new StringBuilder() : null;
        debug?.Append(NumberPlus.TuString(Application.RealtimeSinceStartup * 1000f)).Append('-')
            .Append(NumberPlus.TuString(session.GetRenderIndex())).Append('-').Append(Name).Append("-parameters\n");

        List<EffectParamsEntity>? autoCreates = null;
        foreach (var param in effectParams)
        {
            if (param == null) continue;
            // A parameter without a key names no property to set.
            if (param.paramKey == null)
            {
                Log.Warning("参数没有 paramKey, 忽略 name=" + Name);
                continue;
            }
            try
            {
                Dispatch(session, entity, param, ref autoCreates);
            }
            catch (OverflowException)
            {
                // An integer text or keyframe beyond 32 bits is the plan's value, named, not an arithmetic fault.
                throw new OrvaleException(ExceptionCode.CheckError,
                    GetType().Name + " 参数 " + param.paramKey + " 超出范围: paramValue=" + param.paramValue);
            }
            if (debug != null) AppendDebugLine(debug, param);
        }

        if (autoCreates != null && !session.KeyframeModel)
        {
            foreach (var param in autoCreates) SetupAutoCreate(session, param, entity);
        }

        if (debug != null && !session.KeyframeModel)
        {
            if (autoCreates != null)
                foreach (var param in autoCreates) debug.Append(param.paramKey).Append("=AutoCreate-").Append(param.paramValue);
            IOPlus.SaveTextToTemp("Blit/" + GetFrameTag() + "-param" + processTag + ".log", debug.ToString());
        }
    }

    private void Dispatch(RenderSession session, RenderPipelineEntity entity, EffectParamsEntity param, ref List<EffectParamsEntity>? autoCreates)
    {
        switch (param.paramType)
        {
            case ParamType.InputTexture: SetupInputTexture(session, param); break;
            case ParamType.RetainInput: SetupRetainInput(session, param); break;
            case ParamType.CacheInput: SetupCacheInput(session, param, entity); break;
            case ParamType.CacheSave: SetupCacheSave(session, param, entity); break;
            case ParamType.Float: SetupKeyFramesParams<float>(session, param); break;
            case ParamType.Vector4:
                // Written back, also in keyframe model, so every later reader sees four parts.
                param.paramValue = StringPlus.PadDimension(param.paramValue, 4);
                SetupKeyFramesParams<Vector4>(session, param);
                break;
            case ParamType.Color: SetupKeyFramesParams<Color>(session, param); break;
            case ParamType.Int: SetupKeyFramesParams<int>(session, param); break;
            case ParamType.AutoCreate: (autoCreates ??= new List<EffectParamsEntity>()).Add(param); break;
            case ParamType.String: SetupKeyFramesParams<string>(session, param); break;
            case ParamType.GlobalRes: SetupInputTexture(session, param); break;
            case ParamType.MoviePlanInput: SetupMoviePlanInput(session, param, entity); break;
            case ParamType.MainInputTexture: SetupMainInputTexture(session, param, entity); break;
            case ParamType.PortraitMatting: SetupPortraitMatting(session, param); break;
            case ParamType.RelatedParameters: SetupRelatedParameters(session, param); break;
            default: Log.Error("没找到匹配的参数类型 DoKeyFrames"); break;
        }
    }

    protected virtual void DoKeyFramesBefore(RenderSession session, RenderPipelineEntity entity, List<EffectParamsEntity>? effectParams)
        => DoKeyFrames(session, entity, effectParams, "-before");

    protected virtual void DoKeyFramesAfter(RenderSession session, RenderPipelineEntity entity, List<EffectParamsEntity>? effectParams)
    {
        if (effectParams != null && effectParams.Count > 0) DoKeyFrames(session, entity, effectParams, "-after");
    }

    /// <summary>Makes the texture that <c>param.paramKey</c> names and sets it on the material.</summary>
    protected virtual void SetupAutoCreate(RenderSession session, EffectParamsEntity param, RenderPipelineEntity entity) { }

    // ---- the draw of one frame ----

    /// <summary>One frame: parameters, the draw (a copy when the effect draws nothing), after-draw parameters.</summary>
    public RenderStatus Render(Texture? input, Texture? output)
    {
        var session = Session;
        DoKeyFramesBefore(session, session.renderPipelineEntity, effectEntity.effectParamsEntities);

        var dumps = GetConfig().enableSaveInOutTexture == 1;
        if (dumps && material != null && material.HasProperty(Constant.NAME_MAIN_TEX))
            IOPlus.SaveToTemp("Blit/" + GetFrameTag() + "-MainTexIn.png", input, true, false);

        var status = RenderStatus.Unrendered;
        if (!session.KeyframeModel)
        {
            status = DoBlit(input, output);
            if (status == RenderStatus.Unrendered) TextureCom.Blit(input, output, null, -1);
        }

        if (dumps) IOPlus.SaveToTemp("Blit/" + GetFrameTag() + "-effectOut.png", output, true, false);

        DoKeyFramesAfter(session, session.renderPipelineEntity, effectEntity.afterDoRenderEffectParamsEntities);
        return status;
    }

    /// <summary>Makes the textures of an inner effect: an auto-create parameter of that key.</summary>
    public void CoreSetupAutoCreate(string key)
    {
        var session = Session;
        var param = new EffectParamsEntity { paramKey = key, paramType = ParamType.AutoCreate, paramValue = "" };
        SetupAutoCreate(session, param, session.renderPipelineEntity);
    }

    private void AppendDebugLine(StringBuilder debug, EffectParamsEntity param)
    {
        var key = param.paramKey ?? "";
        switch (param.paramType)
        {
            case ParamType.InputTexture: debug.Append(key).Append("=InputTexture-").Append(param.paramValue); return;
            case ParamType.RetainInput: debug.Append(key).Append("=RetainInput"); return;
            case ParamType.CacheInput: debug.Append(key).Append("=CacheInput-").Append(param.paramValue); return;
            case ParamType.CacheSave: debug.Append(key).Append("=CacheSave-").Append(param.paramValue); return;
            case ParamType.GlobalRes: debug.Append(key).Append("=GlobalTexture-").Append(param.paramValue); return;
            case ParamType.MoviePlanInput: debug.Append(key).Append("=MoviePlanInput-").Append(param.paramValue); return;
            case ParamType.MainInputTexture: debug.Append(key).Append("=MainInputTexture-").Append(param.paramValue); return;
            case ParamType.PortraitMatting: debug.Append(key).Append("=PortraitMatting-").Append(param.paramValue); return;
            case ParamType.AutoCreate:
            case ParamType.RelatedParameters:
                debug.Append(key).Append('=');
                return;
        }

        debug.Append(key).Append('=');
        if (material == null || !material.HasProperty(key)) return;
        var text = param.paramType switch
        {
            ParamType.Float => NumberPlus.TuString(material.GetFloat(key), "F4"),
            ParamType.Vector4 => NumberPlus.TuString(material.GetVector(key), "F4"),
            ParamType.Color => NumberPlus.TuString(material.GetColor(key), "F4"),
            ParamType.Int => NumberPlus.TuString(material.GetInt(key), "F4"),
            ParamType.String => NumberPlus.TuString(material.GetColor(key), "F4"),
            _ => null,
        };
        if (text != null) debug.Append(text).Append('\n');
    }

    private void ReleaseParams(RenderSession session, List<EffectParamsEntity>? effectParams)
    {
        if (effectParams == null) return;
        foreach (var param in effectParams)
        {
            if (param == null) continue;
            switch (param.paramType)
            {
                case ParamType.InputTexture:
                {
                    var helper = Helper(session);
                    var pipeline = session.renderPipelineEntity;
                    var key = param.paramValue ?? "";
                    helper.BasicResourceRelease(pipeline.moviePlanIndex, pipeline.moviePlanTag, pipeline.planType, key, session.GetRenderIndex());
                    helper.TextureCachePool.FrameLife.RemoveCacheTexture(key);
                    helper.TextureCachePool.PipelineLife_RemoveCacheTexture(key);
                    break;
                }
                case ParamType.CacheSave:
                    Helper(session).TextureCachePool.FrameLife.RemoveCacheTexture(param.paramValue ?? "");
                    break;
                case ParamType.AutoCreate:
                    ReleaseAutoCreate(session, param);
                    break;
                case ParamType.RetainInput:
                case ParamType.CacheInput:
                case ParamType.Float:
                case ParamType.Vector4:
                case ParamType.Color:
                case ParamType.Int:
                case ParamType.String:
                case ParamType.GlobalRes:
                case ParamType.MoviePlanInput:
                case ParamType.MainInputTexture:
                case ParamType.PortraitMatting:
                case ParamType.RelatedParameters:
                    break;
                default:
                    Log.Error("没找到匹配的参数类型 ReleaseResources, ParamType: " + NumberPlus.TuString(param.paramType));
                    break;
            }
        }
    }
}
