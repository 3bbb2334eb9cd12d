using System.Numerics;
using System.Text;

namespace Tarvo.Foundations;

/// <summary>Samples Bezier curves at a step and caches the samples by curve and step text.</summary>
public class Bezier
{
    /// <summary>Upper bound of the samples of one curve (about an hour of eased keyframes at 30 fps).</summary>
    public const int MaxSamples = 1 << 20;

    public Dictionary<string, Vector2[]> _bezierCache = new();

    /// <summary>
    /// The points at t = 0, step, 2 step, … while t &lt; 1, then the last control point. The cached
    /// array itself is returned (read it only). A step that is not above 0 gives the point at t = 0
    /// and the last control point; sampling also ends when t stops advancing or at <see cref="MaxSamples"/>.
    /// </summary>
    public Vector2[] DrawBezierCurves(IList<Vector2> points, float step)
    {
        var key = new StringBuilder(NumberPlus.TuString(step));
        foreach (var p in points) key.Append(StringPlus.TuString(p.X, p.Y));
        var k = key.ToString();
        if (_bezierCache.TryGetValue(k, out var cached)) return cached;

        if (points.Count == 0)
        {
            _bezierCache[k] = [];
            return _bezierCache[k];
        }

        var samples = new List<Vector2>();
        var t = 0f;
        samples.Add(BezierInterpolationFunc(t, points));
        if (points.Count >= 2 && step > 0)
        {
            while (samples.Count < MaxSamples - 1)
            {
                var next = t + step;
                if (!(next < 1f) || next == t) break;
                t = next;
                samples.Add(BezierInterpolationFunc(t, points));
            }
        }
        samples.Add(points[^1]);
        var result = samples.ToArray();
        _bezierCache[k] = result;
        return result;
    }

    /// <summary>The Bernstein form: each term in double precision, summed per component in single precision.</summary>
    public Vector2 BezierInterpolationFunc(float t, IList<Vector2> points)
    {
        var n = points.Count;
        float x = 0, y = 0;
        for (var i = 0; i < n; i++)
        {
            double basis = (float)CalcCombinationNumber(n - 1, i) * Math.Pow(1.0 - t, n - 1 - i) * Math.Pow(t, i);
            x += (float)(basis * points[i].X);
            y += (float)(basis * points[i].Y);
        }
        return new Vector2(x, y);
    }

    private static ulong CalcCombinationNumber(int n, int k)
    {
        if (k < 0 || k > n) return 0;
        var row = new ulong[n + 1];
        row[0] = 1;
        for (var i = 1; i <= n; i++)
            for (var j = i; j > 0; j--)
                row[j] += row[j - 1];
        return row[k];
    }

    public void Clear() => _bezierCache.Clear();
}
