using Tarvo.Bridge;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Engine;

/// <summary>
/// Per-pipeline render state shared by every effect of the pipeline: the frame textures, the Bezier
/// sample cache, the document being played, the source frames recorded by keyframe-model walks, the
/// cancel flag and the keyframe-model switch.
/// </summary>
public class RenderSession
{
    public TextureManager textureManager;
    public Bezier bezier;
    /// <summary>Referenced, not owned: the plan manager keeps it and edits change it in place.</summary>
    public RenderPipelineEntity renderPipelineEntity;

    public KeyframeInfos? urlsKeyframeInfos;
    public KeyframeInfos? urlsKeyframeInfos_PortraitMatting;

    /// <summary>Output frame index, then source key, then source time, to the recorded frame.</summary>
    public Dictionary<int, Dictionary<string, Dictionary<float, FrameInfo>>>? dicKeyframeInfos;
    public Dictionary<int, Dictionary<string, Dictionary<float, FrameInfo>>>? dicKeyframeInfos_PortraitMatting;

    public Func<PlatformHelper>? OnGetPlatformHelper;

    // Output frames below this have had their entries of the frame maps dropped.
    private int _forgottenBelow;

    /// <summary>Set when the controller clears its pipelines: effects stop early.</summary>
    public bool isRenderCancel;

    public RenderSession(RenderPipelineEntity entity)
    {
        var size = entity.frameSize;
        textureManager = new TextureManager(size?.width ?? 0, size?.height ?? 0);
        bezier = new Bezier();
        renderPipelineEntity = entity;
    }

    /// <summary>A dry run: no texture work, effects record the source frames they would need.</summary>
    public bool KeyframeModel
    {
        get => !textureManager.Enable;
        set => textureManager.Enable = !value;
    }

    public int GetRenderIndex() => renderPipelineEntity.readyFrameIndex;

    /// <summary>The helper of the controller; null only where no controller set one.</summary>
    public PlatformHelper? GetPlatformHelper() => OnGetPlatformHelper?.Invoke();

    /// <summary>Whether a window is active at the ready frame: frame(start) &lt;= n &lt; frame(end), as floats.</summary>
    public bool IsActive(float startTime, float endTime)
    {
        var fps = renderPipelineEntity.fps;
        float n = renderPipelineEntity.readyFrameIndex;
        return TimeCom.GetFrameIndexByTime(startTime, fps) <= n && TimeCom.GetFrameIndexByTime(endTime, fps) > n;
    }

    public Dictionary<string, Dictionary<float, FrameInfo>>? GetFrameInfos(
        int index, Dictionary<int, Dictionary<string, Dictionary<float, FrameInfo>>>? dic)
        => dic != null && dic.TryGetValue(index, out var infos) ? infos : null;

    public Dictionary<float, FrameInfo>? GetFrameInfo(
        int index, string key, Dictionary<int, Dictionary<string, Dictionary<float, FrameInfo>>>? dic)
    {
        var infos = GetFrameInfos(index, dic);
        if (infos != null && infos.TryGetValue(key, out var times)) return times;
        Log.Info("没有找到这个 frameInfo index=" + NumberPlus.TuString(index) + ", key=" + key);
        return null;
    }

    /// <summary>
    /// Drops the frame-map entries of output frames before <paramref name="index"/>, so that a run
    /// that only goes forward does not keep one entry per frame it has drawn. The frames-info records
    /// stay whole.
    /// </summary>
    public void ForgetFramesBefore(int index)
    {
        if (index <= _forgottenBelow) return;
        for (var i = _forgottenBelow; i < index; i++)
        {
            dicKeyframeInfos?.Remove(i);
            dicKeyframeInfos_PortraitMatting?.Remove(i);
        }
        _forgottenBelow = index;
    }

    /// <summary>Drops the frame-life textures of the controller's cache pool (shared by all its pipelines).</summary>
    public void Clear_FrameLife()
    {
        GetPlatformHelper()?.TextureCachePool.Clear_FrameLife();
    }

    public void Clear_PipelineLife()
    {
        Clear_FrameLife();
        GetPlatformHelper()?.TextureCachePool.Clear_PipelineLife();
        textureManager.Clear_PipelineLife();
        bezier.Clear();
        // Traced outlines of masks belong to the pipelines' life too.
        Tracing.MagicBackground.ReleaseCurve();
        urlsKeyframeInfos = null;
        urlsKeyframeInfos_PortraitMatting = null;
        dicKeyframeInfos = null;
        dicKeyframeInfos_PortraitMatting = null;
        _forgottenBelow = 0;
    }
}
