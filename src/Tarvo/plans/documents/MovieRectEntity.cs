using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tarvo.Plans;

/// <summary>A rectangle normalised to the source image.</summary>
public class MovieRectEntity
{
    public float x;
    public float y;
    public float width;
    public float height;

    /// <summary>The whole source, exactly (0, 0, 1, 1).</summary>
    public bool Is0011 => x == 0f && y == 0f && width == 1f && height == 1f;

    public string TuString()
        => "(" + Write(x) + "," + Write(y) + "," + Write(width) + "," + Write(height) + ")";

    public override string ToString() => TuString();

    public override bool Equals(object? obj)
        => obj is MovieRectEntity other
            && Tarvo.Engine.DocumentCompare.Same(x, other.x)
            && Tarvo.Engine.DocumentCompare.Same(y, other.y)
            && Tarvo.Engine.DocumentCompare.Same(width, other.width)
            && Tarvo.Engine.DocumentCompare.Same(height, other.height);

    // The rectangle is edited in place, so its hash stays that of the object.
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    private static string Write(float value) => value.ToString("G7", CultureInfo.GetCultureInfo("en-US"));
}
