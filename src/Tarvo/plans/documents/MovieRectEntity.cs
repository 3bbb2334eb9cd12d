using System.Runtime.CompilerServices;
using Tarvo.Foundations;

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

    public string TuString() => StringPlus.TuString(x, y, width, height);

    public override string ToString() => TuString();

    public override bool Equals(object? obj)
        => obj is MovieRectEntity other
            && NumberPlus.Equals(x, other.x)
            && NumberPlus.Equals(y, other.y)
            && NumberPlus.Equals(width, other.width)
            && NumberPlus.Equals(height, other.height);

    // The rectangle is edited in place, so its hash stays that of the object.
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}
