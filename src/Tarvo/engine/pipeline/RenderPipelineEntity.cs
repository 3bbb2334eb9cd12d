/*
 * Describes a whole movie as data: its timing, frame size, music and tracks, plus a container for
 * several such documents. RenderPipeline builds its runtime tracks from this object, and
 * RenderSession keeps a reference to it and reads fps, frameSize and readyFrameIndex while
 * drawing. Changes to those fields therefore reach a running pipeline, whereas a clone has its own
 * root object and frame size.
 */
using System.Text.Json.Serialization;

namespace Tarvo.Engine;

/// <summary>Root of a render-pipeline document: the tracks of one output movie, bottom layer first.</summary>
public class RenderPipelineEntity : IEquatable<RenderPipelineEntity>, IJsonOnDeserialized
{
    public float start;
    public float end;
    public float fps;
    public float time;
    public int currentFrameIndex;
    /// <summary>
    /// The frame that is drawn next: RenderSession tests windows against it, so it must be set
    /// before a render call.
    /// </summary>
    public int readyFrameIndex;
    /// <summary>
    /// Null after plain construction, filled in after JSON reading; RenderSession takes null as 0
    /// by 0.
    /// </summary>
    public FrameSizeEntity? frameSize;
    public string? musicUrl;
    public List<TrackEntity> trackEntities;
    public int moviePlanIndex;
    public string? moviePlanTag;
    public int planType;

    public RenderPipelineEntity()
    {
        trackEntities = new List<TrackEntity>();
    }

    /// <summary>fps times time in single precision, to the nearest integer with halves to even.</summary>
    /// <exception cref="OverflowException">The product lies outside the 32-bit range.</exception>
    public int frameCount
    {
        get
        {
            // Halves go to the even neighbour: 25 fps for 0.5 s is 12.5 and gives 12, while 1.5 s
            // is 37.5 and gives 38.
            float product = fps * time;
            return checked((int)MathF.Round(product, MidpointRounding.ToEven));
        }
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        trackEntities ??= new List<TrackEntity>();
        // A document without a size still builds its pipeline; the zero size fails at the first texture.
        frameSize ??= new FrameSizeEntity(0, 0);
    }

    /// <summary>
    /// The two frame indexes are left out, so documents that differ only in playback position are
    /// equal. Reading frameCount can throw OverflowException when fps times time is out of range,
    /// and so can this method.
    /// </summary>
    public bool Equals(RenderPipelineEntity? other)
    {
        if (other is null) return false;
        return DocumentCompare.Same(start, other.start)
            && DocumentCompare.Same(end, other.end)
            && DocumentCompare.Same(fps, other.fps)
            && DocumentCompare.Same(time, other.time)
            && frameCount == other.frameCount
            && DocumentCompare.Same(musicUrl, other.musicUrl)
            && moviePlanIndex == other.moviePlanIndex
            && DocumentCompare.Same(moviePlanTag, other.moviePlanTag)
            && planType == other.planType
            && DocumentCompare.Same(frameSize, other.frameSize)
            && DocumentCompare.SameList(trackEntities, other.trackEntities);
    }

    public RenderPipelineEntity Clone()
    {
        return new RenderPipelineEntity
        {
            start = start,
            end = end,
            fps = fps,
            time = time,
            currentFrameIndex = currentFrameIndex,
            readyFrameIndex = readyFrameIndex,
            frameSize = new FrameSizeEntity(frameSize),
            musicUrl = musicUrl,
            trackEntities = DocumentCompare.CloneList(trackEntities, t => t.Clone()),
            moviePlanIndex = moviePlanIndex,
            moviePlanTag = moviePlanTag,
            planType = planType,
        };
    }
}

/// <summary>A container of several render-pipeline documents.</summary>
public class RenderPipelinesEntities : IEquatable<RenderPipelinesEntities>, IJsonOnDeserialized
{
    public List<RenderPipelineEntity> renderPipelinesEntities;

    public RenderPipelinesEntities()
    {
        renderPipelinesEntities = new List<RenderPipelineEntity>();
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        // Restores the list when the JSON holds an explicit null, so that readers can loop over
        // it.
        renderPipelinesEntities ??= new List<RenderPipelineEntity>();
    }

    public bool Equals(RenderPipelinesEntities? other)
        => other is not null && DocumentCompare.SameList(renderPipelinesEntities, other.renderPipelinesEntities);
}
