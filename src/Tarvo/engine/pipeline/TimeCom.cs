using Tarvo.Foundations;

namespace Tarvo.Engine;

/// <summary>Frame arithmetic of the rendering engine.</summary>
public static class TimeCom
{
    /// <summary>
    /// The frame of a time: the single-precision product written with 7 significant digits and read back,
    /// so a product a hair above a whole number (0.6 s at 25 fps is 15.000001) counts as that number.
    /// The result stays a float.
    /// </summary>
    public static float GetFrameIndexByTime(float endTime, float fps)
    {
        float product = endTime * fps;
        return StringPlus.TuFloat(NumberPlus.TuString(product));
    }

    /// <summary>Active at frame <paramref name="current"/>: frame(start) &lt;= current &lt; frame(end), as floats.</summary>
    public static bool CalculateActiveByTime(int current, float startTime, float endTime, float fps)
        => GetFrameIndexByTime(startTime, fps) <= current && GetFrameIndexByTime(endTime, fps) > current;

    /// <summary>True unless frame(end) lies beyond <paramref name="current"/>.</summary>
    public static bool CalculateParagraphInTimeForNextFrame(float endTime, int current, float fps)
        => !(GetFrameIndexByTime(endTime, fps) > current);

    public static float CalculateFrameByTime(float time, float fps) => time * fps;
}
