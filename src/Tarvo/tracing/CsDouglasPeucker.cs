using System.Numerics;

namespace VelkEditEngine.Algorithm;

/// <summary>
/// Douglas-Peucker reduction of a polyline of 4-component points; only x and y take part in the
/// geometry, z and w travel with their points. Single precision throughout.
/// </summary>
public class CsDouglasPeucker
{
    public CsDouglasPeucker()
    {
    }

    /// <summary>
    /// Simplified copy of <paramref name="points"/>. A closed input (last point equal to the first)
    /// loses its closing point in the caller's list itself.
    /// </summary>
    public static List<Vector4> DouglasPeucker(List<Vector4> points, int epsilon)
    {
        if ((points[0] - points[^1]).LengthSquared() < 9.9999994e-11f)
            points.RemoveAt(points.Count - 1);

        int n = points.Count;
        var first = points[0];
        var last = points[n - 1];
        float maximum = 0f;
        int split = 0;
        if (n >= 3)
        {
            var s = new Vector2(first.X, first.Y);
            var e = new Vector2(last.X, last.Y);
            for (int k = 1; k <= n - 2; k++)
            {
                float d = H(new Vector2(points[k].X, points[k].Y), s, e);
                if (d > maximum)
                {
                    maximum = d;
                    split = k;
                }
            }
        }

        // No point beat 0: only the end points remain. Without this a negative tolerance would split
        // at point 0 and never shrink the problem.
        if (maximum <= epsilon || split == 0)
            return new List<Vector4> { first, last };

        var left = DouglasPeucker(points.GetRange(0, split + 1), epsilon);
        var right = DouglasPeucker(points.GetRange(split, n - split), epsilon);
        var result = new List<Vector4>(left.Count + right.Count - 1);
        result.AddRange(left);
        for (int k = 1; k < right.Count; k++)
            result.Add(right[k]);
        return result;
    }

    /// <summary>Distance of p from the line through s and e, from the triangle's area.</summary>
    public static float H(Vector2 p, Vector2 s, Vector2 e)
    {
        float ab = distance(s, e);
        return 2f * helen(distance(p, s), distance(p, e), ab) / ab;
    }

    public static float distance(Vector2 p1, Vector2 p2) => Vector2.Distance(p1, p2);

    /// <summary>Triangle area from its side lengths (Heron).</summary>
    public static float helen(float CB, float CA, float AB)
    {
        float h = (CB + CA + AB) / 2f;
        return MathF.Sqrt(h * (h - CB) * (h - CA) * (h - AB));
    }
}
