using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Plans;

/// <summary>
/// Owns one movie plan: validates it, checks it against its template's info, registers the
/// template's shader package, and translates it into one render-pipeline document.
/// </summary>
public partial class MoviePlanManager
{
    public MoviePlanEntity? moviePlanEntity;
    public string? moviePlanJson;
    public Func<PlatformHelper>? OnGetPlatformHelper;
    public RenderPipelineEntity? mainPipelineEntity;
    public int moviePlanIndex;
    public int planType;
    /// <summary>The ids of the effects that take the main input texture.</summary>
    public List<string> allInputMainEffects;

    public MoviePlanManager()
    {
        allInputMainEffects = new List<string>(94);
        AddRange(1, 19);
        AddRange(1000, 1006);
        allInputMainEffects.AddRange(["1009", "1010", "1020", "1021", "1022", "1030"]);
        AddRange(21, 27);
        allInputMainEffects.Add("29");
        AddRange(2000, 2013);
        allInputMainEffects.AddRange(["2015", "2016"]);
        AddRange(30, 33);
        AddRange(35, 44);
        AddRange(47, 54);
        AddRange(60, 67);
        AddRange(70, 73);
        AddRange(81, 84);
    }

    private void AddRange(int first, int last)
    {
        for (var id = first; id <= last; id++) allInputMainEffects.Add(NumberPlus.TuString(id));
    }

    /// <summary>Validates and keeps the plan.</summary>
    public void LoadMoviePlan(MoviePlanEntity entity, int oMoviePlanIndex)
    {
        var options = Validate(entity);
        MoviePlanCheck.Check(entity, options.fps);
        moviePlanEntity = entity;
        moviePlanIndex = oMoviePlanIndex;
        planType = 0;
        moviePlanJson = Json.ToJson(entity);
    }

    /// <summary>The plan's options, once the plan has been found fit to render; the plan field is public, so every reader asks.</summary>
    private static MoviePlanOptionsEntity Validate(MoviePlanEntity entity)
    {
        if (entity.options is null || entity.options.fps == 0)
            throw new InvalidOperationException("无效的movieplan options = null || fps = 0");
        if (entity.moviePlanTag is null)
            throw new InvalidOperationException("无效的movieplan moviePlanTag = null");

        var options = entity.options;
        PlanHost.RequireFrames(options, "movieplan");
        return options;
    }

    /// <summary>Template check (output aspect ratio) and shader-package registration.</summary>
    public void CheckShaderAssets()
    {
        Log.Info("CheckShaderAssets");
        var plan = moviePlanEntity;
        if (plan is null) return;
        var options = Validate(plan);
        if (string.IsNullOrEmpty(plan.info?.v)) return;

        Log.Info("检测版本号");
        var info = plan.info.dataJson is { v: not null } inline
            ? inline
            : GetEntityWithResourcePath<OrvaleInfoEntity>(plan.info.uri);
        if (info is null)
            throw new OrvaleException(ExceptionCode.LoadJsonError, "模版信息读取失败 uri=" + plan.info.uri);

        CheckAspect(info, options.resolution!);

        if (!string.IsNullOrEmpty(info.platform?.v))
        {
            Log.Info("shader 新逻辑");
            if (PlanHost.PlatformEntry(info.platform, "加载shader时发生问题，需要对应平台") is not { } platform)
            {
                Log.Info("编辑器运行, 不检查加载shader逻辑");
                return;
            }
            PlanHost.RegisterIfNewer(platform.Entry?.v, "platform." + platform.Name + ".v", platform.Entry?.shaderAssetsUrl,
                platform.Name + " shaderAssetsUrl 为空, 不需要加载", "新 " + platform.Name + " 逻辑加载shader", RegisterAssetShader);
            return;
        }

        Log.Info("shader 老逻辑");
        // The old rule reads the plan's own version, not the template info's.
        PlanHost.RegisterIfNewer(plan.info.v, "info.v", info.shaderAssetsUrl, "shaderAssetsUrl 为空, 不需要加载", "老逻辑加载shader", RegisterAssetShader);
    }

    private static void CheckAspect(OrvaleInfoEntity info, MovieResolutionEntity resolution)
    {
        var size = info.outputFrameSize;
        if (size is null || size.width <= 0 || size.height <= 0) return;
        var rt = (float)size.width / size.height;
        var rp = (float)resolution.width / resolution.height;
        if (Math.Abs((double)(rt - rp)) > 0.01)
            throw new OrvaleException(ExceptionCode.LoadJsonError,
                "movie plan 的 options size 和模版的size 比值不匹配， 模版要求：(" + NumberPlus.TuString(size.width) + "x"
                + NumberPlus.TuString(size.height) + ")比值=" + NumberPlus.TuString(rt, "F4") + "，moviePlan:("
                + NumberPlus.TuString(resolution.width) + "x" + NumberPlus.TuString(resolution.height) + ")比值="
                + NumberPlus.TuString(rp, "F4"));
    }

    /// <summary>Message 905 for <paramref name="url"/>; the host's answer as it comes.</summary>
    public PlatformBasicResourcePathEntity TResourcePath(string? url)
        => PlanHost.Helper(OnGetPlatformHelper).BasicResourcePath(moviePlanIndex, moviePlanEntity?.moviePlanTag, planType, url);

    /// <summary>Message 905, then the answer read as a T document; nothing is cached.</summary>
    public T? GetEntityWithResourcePath<T>(string? url)
        => PlanHost.Helper(OnGetPlatformHelper).GetEntityWithBasicResourcePath<T>(moviePlanIndex, moviePlanEntity?.moviePlanTag, planType, url);

    /// <summary>Registers the shader package that the host delivers for <paramref name="url"/>.</summary>
    public void RegisterAssetShader(string url) => PlanHost.RegisterPackage(TResourcePath(url), url);

    public string GetMovieplanJson() => Json.ToJson(moviePlanEntity);

    public string? GetMusicUri() => moviePlanEntity?.music?.uri;

    public float GetFPS() => moviePlanEntity?.options?.fps ?? 0f;

    public float GetPeriod() => moviePlanEntity?.options?.period ?? 0f;

    public bool IgnoreLocal() => false;

    public bool Between(float v1, float vMin, float vMax) => v1 > vMin && v1 < vMax;
}
