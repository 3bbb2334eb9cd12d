using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Plans;

/// <summary>
/// The controllers' entry into movie plans: reads one plan or a list of plans, aligns every later
/// plan to the first, and hands out the checks and the translated documents in plan order.
/// </summary>
public class SuperMoviePlanManager
{
    public List<MoviePlanManager> managers;
    public Func<PlatformHelper>? OnGetPlatformHelper;
    public string? inputJson;

    public SuperMoviePlanManager()
    {
        managers = new List<MoviePlanManager>();
    }

    /// <summary>Replaces all plan managers by those of <paramref name="json"/>.</summary>
    public void AutoLoadJson(string json)
    {
        inputJson = json;
        managers.Clear();

        var plans = JsonRead.Document<MoviePlansEntity>(json, "movieplan");
        if (plans?.moviePlans is { Count: > 0 } list)
        {
            // An absent plan has no meaning in a list; the check comes before any plan is aligned to the first.
            var missing = list.IndexOf(null!);
            if (missing >= 0)
                throw new OrvaleException(ExceptionCode.CheckError, "无效的movieplan moviePlans[" + NumberPlus.TuString(missing) + "] = null");
            var first = list[0];
            for (var i = 0; i < list.Count; i++)
            {
                var manager = NewManager();
                if (i > 0) AlignToFirst(list[i], first);
                manager.LoadMoviePlan(list[i], i);
                managers.Add(manager);
            }
            return;
        }

        var plan = JsonRead.Document<MoviePlanEntity>(json, "movieplan") ?? throw new InvalidOperationException("不是有效的MoviePlan");
        var single = NewManager();
        single.LoadMoviePlan(plan, 0);
        managers.Add(single);
    }

    private MoviePlanManager NewManager()
    {
        var manager = new MoviePlanManager();
        // Asked at the moment of each request, so a plan always reaches the controller's current helper.
        manager.OnGetPlatformHelper = () => PlanHost.Helper(OnGetPlatformHelper);
        return manager;
    }

    private static void AlignToFirst(MoviePlanEntity? plan, MoviePlanEntity first)
    {
        // A later plan that cannot be aligned is left for LoadMoviePlan to refuse with its own text.
        if (plan is null || plan.options is null) return;
        var period = first.options!.period;
        plan.start = first.start;
        plan.end = first.end;
        plan.options.period = period;
        SpanWhole(plan.covers, period);
        SpanWhole(plan.effects, period);
        SpanWhole(plan.filters, period);
    }

    private static void SpanWhole(List<MovieEffectEntity>? entries, float period)
    {
        if (entries is null) return;
        foreach (var entry in entries)
        {
            if (entry is null) continue;
            entry.from = 0;
            entry.to = period;
        }
    }

    public void CheckShaderAssets()
    {
        foreach (var manager in managers) manager.CheckShaderAssets();
    }

    /// <summary>One document per plan, in plan order; the managers keep them, so a second call returns the same objects.</summary>
    public List<RenderPipelineEntity> GetRenderPipelineEntities()
    {
        var list = new List<RenderPipelineEntity>(managers.Count);
        foreach (var manager in managers) list.Add(manager.GetPipelineEntity());
        return list;
    }

    public string GetPipelineJson()
        => "[" + string.Join(",", managers.Select(m => m.GetPipelineJson())) + "]";

    public string? GetMovieplanJson() => inputJson;

    public string? GetMusicUri() => managers[0].GetMusicUri();

    public float GetFPS() => managers[0].GetFPS();

    public float GetPeriod() => managers[0].GetPeriod();
}
