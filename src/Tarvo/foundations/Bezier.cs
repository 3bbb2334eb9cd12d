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
    public Vector2 BezierInterpolationFunc(float t, IList<Vector2> points) => Interpolate(t, points);

    /// <inheritdoc cref="BezierInterpolationFunc"/>
    public static Vector2 Interpolate(float t, IList<Vector2> points)
    {
        var n = points.Count;
        if (n == 0) return Vector2.Zero;
        Span<ulong> binomials = n <= 128 ? stackalloc ulong[n] : new ulong[n];
        CalcCombinationNumbers(binomials);
        float x = 0, y = 0;
        for (var i = 0; i < n; i++)
        {
            double basis = (float)binomials[i] * Math.Pow(1.0 - t, n - 1 - i) * Math.Pow(t, i);
            x += (float)(basis * points[i].X);
            y += (float)(basis * points[i].Y);
        }
        return new Vector2(x, y);
    }

    /// <summary>Row <c>row.Length - 1</c> of Pascal's triangle; exact up to row 67, where the numbers outgrow 64 bits.</summary>
    private static void CalcCombinationNumbers(Span<ulong> row)
    {
        row.Clear();
        row[0] = 1;
        for (var i = 1; i < row.Length; i++)
            for (var j = i; j > 0; j--)
                row[j] += row[j - 1];
    }

    public void Clear() => _bezierCache.Clear();
}

/// <summary>
/// The parameters at which <see cref="Bezier.DrawBezierCurves"/> samples a curve, without the
/// samples and without their cap: t0 = 0 and t(j+1) = t(j) + step in single precision while that is
/// below 1 and still moves. Between two powers of two the single-precision sum grows by one fixed
/// amount per step (after at most one step that settles a rounding tie), so the parameters are kept
/// as a few dozen runs of equal steps and any one of them is found without summing up to it.
/// </summary>
public sealed class SampleSteps
{
    private readonly List<(long first, double t, double step)> _runs = new() { (0, 0, 0) };

    /// <summary>How many parameters there are (t0 included).</summary>
    public long Count { get; }

    /// <summary>The parameters end below 1 because a step no longer moved the sum.</summary>
    public bool Stalled { get; }

    public SampleSteps(float step)
    {
        long j = 0;
        var t = 0f;
        while (step > 0)
        {
            var next = t + step;
            if (!(next < 1f) || next == t)
            {
                Stalled = next == t;
                break;
            }
            var d = (double)next - t;
            if (t > 0 && (double)(next + step) - next == d)
            {
                var k = EqualSteps(t, step, d);
                if (k >= 2)
                {
                    _runs.Add((j + 1, t + d, d));
                    j += k;
                    t = (float)(t + k * d);
                    continue;
                }
            }
            j++;
            t = next;
            _runs.Add((j, t, 0));
        }
        Count = j + 1;
    }

    /// <summary>
    /// How many steps from <paramref name="t"/> keep the increment <paramref name="d"/>: those whose
    /// exact sum stays below the next power of two above t and whose result stays below 1. Every
    /// value here is a float or a small multiple of one, so the double arithmetic is exact.
    /// </summary>
    private static long EqualSteps(float t, float step, double d)
    {
        var band = Math.ScaleB(1.0, Math.ILogB(t) + 1);
        var k = (long)Math.Max(0, Math.Ceiling((band - step - t) / d));
        while (k > 0 && !(t + (k - 1) * d + step < band)) k--;
        while (t + k * d + step < band) k++;
        while (k > 0 && !(t + k * d < 1.0)) k--;
        return k;
    }

    public float this[long j]
    {
        get
        {
            int lo = 0, hi = _runs.Count - 1;
            while (lo < hi)
            {
                var mid = (lo + hi + 1) / 2;
                if (_runs[mid].first <= j) lo = mid; else hi = mid - 1;
            }
            var run = _runs[lo];
            return (float)(run.t + (j - run.first) * run.step);
        }
    }
}

/// <summary>
/// The samples that <see cref="Bezier.DrawBezierCurves"/> would give for a curve and a step, as a
/// read-only list computed on demand: no array and no cap, so a step of any size costs the same.
/// </summary>
public sealed class BezierSamples : IList<Vector2>
{
    private readonly IList<Vector2> _points;

    public BezierSamples(IList<Vector2> points, float step)
    {
        _points = points;
        // One control point is sampled once at t = 0, like a step that cannot advance.
        Steps = new SampleSteps(points.Count >= 2 ? step : 0f);
        Count = points.Count == 0 ? 0 : (int)Steps.Count + 1;
    }

    /// <summary>The parameters of all samples but the last, which is the last control point.</summary>
    public SampleSteps Steps { get; }

    public int Count { get; }

    public Vector2 this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return index < Count - 1 ? Bezier.Interpolate(Steps[index], _points) : _points[^1];
        }
        set => throw new NotSupportedException();
    }

    public bool IsReadOnly => true;

    public IEnumerator<Vector2> GetEnumerator()
    {
        for (var i = 0; i < Count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public int IndexOf(Vector2 item) => throw new NotSupportedException();
    public bool Contains(Vector2 item) => throw new NotSupportedException();
    public void CopyTo(Vector2[] array, int arrayIndex) => throw new NotSupportedException();
    public void Add(Vector2 item) => throw new NotSupportedException();
    public void Insert(int index, Vector2 item) => throw new NotSupportedException();
    public bool Remove(Vector2 item) => throw new NotSupportedException();
    public void RemoveAt(int index) => throw new NotSupportedException();
    public void Clear() => throw new NotSupportedException();
}
