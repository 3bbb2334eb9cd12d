using Tarvo.Bridge;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Engine;

/// <summary>
/// The runtime mirror of one render-pipeline document: its tracks and the session every effect of the
/// pipeline shares. <see cref="DoRender"/> draws frame <c>readyFrameIndex</c>; <see cref="GetFinal"/> gives it.
/// </summary>
public class RenderPipeline
{
    /// <summary>"moviePlan" or "effectPlan"; stored only.</summary>
    public string planType;
    public RenderSession _renderSession;
    public List<Track> tracks = new();

    /// <summary>Set by the controller right after construction; asked at every use.</summary>
    public Func<PlatformHelper>? OnGetPlatformHelper;

    public RenderPipeline(RenderPipelineEntity entity, string strPlanType)
    {
        // Documents reach the tree from plans, templates and the host; one with an absent entry or an uncountable
        // time is refused here, before any frame is drawn.
        DocumentCheck.Playable(entity, ExceptionCode.CheckError, "无效的renderpipeline");
        planType = strPlanType;
        _renderSession = new RenderSession(entity)
        {
            // Forwarded at every call, so a helper set after construction is seen.
            OnGetPlatformHelper = () => OnGetPlatformHelper?.Invoke()!,
        };
        foreach (var trackEntity in entity.trackEntities)
        {
            var track = new Track(trackEntity);
            track.CalculateEntities();
            tracks.Add(track);
        }
    }

    public RenderSession RenderSession => _renderSession;

    public RenderPipelineEntity RenderPipelineEntity => _renderSession.renderPipelineEntity;

    private PlatformBasicPipelineRenderConfigEntity Config()
        => OnGetPlatformHelper?.Invoke()?.GetBasicPipelineRenderConfig() ?? default;

    /// <summary>Renders frame <c>readyFrameIndex</c>: <see cref="RenderStatus.Rendered"/> when any track was retained.</summary>
    public RenderStatus DoRender()
    {
        var session = _renderSession;
        var textures = session.textureManager;
        var n = session.GetRenderIndex();
        var last = RenderStatus.Unrendered;
        var rendered = false;

        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (track.trackEntity.disabled && !session.KeyframeModel) continue;
            if (last != RenderStatus.Unrendered) textures.ClearInputTex();

            last = track.DoRender(session);
            if (last == RenderStatus.Rendered)
            {
                var tag = Config().enableSaveRetainTexture == 1
                    ? "-" + NumberPlus.TuString(n) + "-" + NumberPlus.TuString(i)
                    : null;
                textures.Retain(tag);
                rendered = true;
            }
            else if (last == RenderStatus.RenderingError)
            {
                return RenderStatus.RenderingError;
            }
        }

        DoResourceClear();
        return rendered ? RenderStatus.Rendered : RenderStatus.Unrendered;
    }

    /// <summary>The finished frame (the input texture retained first when no track was); null in keyframe model.</summary>
    public RenderTexture? GetFinal()
    {
        var final = _renderSession.textureManager.GetFinal(null);
        if (final != null && Config().enableSaveInOutTexture == 1)
        {
            var ms = NumberPlus.TuString(Application.RealtimeSinceStartup * 1000f, "F0");
            IOPlus.SaveToTemp("Blit/" + ms + "_" + NumberPlus.TuString(_renderSession.GetRenderIndex()) + "-final.png", final, true, false);
        }
        return final;
    }

    public void EmptyRetainTex() => _renderSession.textureManager.EmptyRetainTex();

    public void Clear_PipelineLife() => _renderSession.Clear_PipelineLife();

    public void Clear_FrameLife() => _renderSession.Clear_FrameLife();

    /// <summary>With <c>enableReleaseObsoleteResources</c> = 1, ended sequences and transitions release their effects.</summary>
    public void DoResourceClear()
    {
        if (Config().enableReleaseObsoleteResources != 1) return;
        foreach (var track in tracks)
        {
            if (track.trackEntity.disabled && !_renderSession.KeyframeModel) continue;
            track.ReleaseObsoleteResources(_renderSession);
        }
    }

    /// <summary>Releases every ended element of every track, disabled ones included, whatever the configuration says.</summary>
    public void ReleaseObsoleteMemory()
    {
        if (_renderSession.renderPipelineEntity == null) return;
        foreach (var track in tracks) track.ReleaseObsoleteResources(_renderSession);
    }

    /// <summary>fps times time to the nearest frame, halves to even.</summary>
    /// <exception cref="OverflowException">Outside the 32-bit range.</exception>
    public int AITimeToIndex(float time)
    {
        float product = RenderPipelineEntity.fps * time;
        return Convert.ToInt32(product);
    }

    /// <summary>fps times time rounded down.</summary>
    public int TimeToIndex(float time)
    {
        float product = RenderPipelineEntity.fps * time;
        return checked((int)MathF.Floor(product));
    }

    public float IndexToTime(int index) => 1f / RenderPipelineEntity.fps * index;
}
