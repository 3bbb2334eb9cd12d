namespace Tarvo.Bridge;

// The frames-info document sent to the host after the analysis pass (message 906): which source
// frames every output frame of every pipeline needs. Field names are the JSON keys; nothing is
// created by the constructors, the code that fills a document creates its lists and records.

public class KeyframeMoviePlans
{
    /// <summary>One element per pipeline, in pipeline order: its main sources (null when it recorded none).</summary>
    public List<KeyframeInfos?>? moviePlans;

    /// <summary>One element per pipeline, in pipeline order: its portrait-matting sources (null when none).</summary>
    public List<KeyframeInfos?>? parameterPortraitMattings;
}

/// <summary>The sources of one pipeline.</summary>
public class KeyframeInfos
{
    public string? moviePlanTag;
    public int planType;
    public List<KeyframeInfo>? infos;
}

/// <summary>One source of one pipeline, identified by uri and tag.</summary>
public class KeyframeInfo
{
    public string? url;
    public string? tag;
    public string? moviePlanTag;
    public int planType;
    /// <summary>The smallest output index and, independently, the smallest source time among <see cref="frames"/>.</summary>
    public KeyframeTimeInfo? startInfo;
    /// <summary>The largest output index and, independently, the largest source time among <see cref="frames"/>.</summary>
    public KeyframeTimeInfo? endInfo;
    /// <summary>One element per distinct (output index, source time), in the order first needed.</summary>
    public List<KeyframeTimeInfo>? frames;
}

public class KeyframeTimeInfo
{
    /// <summary>Output frame index; 0 is the first frame.</summary>
    public int index;
    /// <summary>Time in the source, seconds.</summary>
    public float frameTime;
}
