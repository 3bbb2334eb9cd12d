namespace Tarvo.Tracing;

/// <summary>
/// Bitmap-to-vector tracer: a two-level image becomes closed outlines of lines and cubic Beziers,
/// grouped as outer boundary plus holes. All state lives in the static tuning values below.
/// </summary>
/// <remarks>
/// Size limit: the prefix sums of a path (x, y, xy, x², y² of the offsets from pt[0]) are 32-bit
/// integers that wrap around on purpose; only differences over one run of the path are used, and
/// those are exact while each fits in 32 bits, that is while run length × (largest offset)² stays
/// below 2³¹ (for a mask of side 1000, runs of up to about 2000 points). Beyond that the penalties
/// and line fits go wrong silently. The pivot of an unbounded straight run is the largest int and
/// wraps the same way before it is reduced modulo the path length.
/// </remarks>
public partial class Potrace
{
    public struct iPoint
    {
        public int x;
        public int y;

        public iPoint(int x, int y)
        {
            this.x = x;
            this.y = y;
        }
    }

    public struct dPoint
    {
        public double x;
        public double y;

        public dPoint(double x, double y)
        {
            this.x = x;
            this.y = y;
        }
    }

    /// <summary>Direction of the walk's last step. Note the horizontal labels: East is −x, West is +x.</summary>
    public enum direction
    {
        North = 0,
        East = 1,
        South = 2,
        West = 3,
    }

    /// <summary>A run of consecutive path edges along which y never decreases (or never increases).</summary>
    public class MonotonInterval
    {
        public bool Increasing;
        public int from;
        public int to;
        public int CurrentID;

        public MonotonInterval(bool Increasing, int from, int to)
        {
            this.Increasing = Increasing;
            this.from = from;
            this.to = to;
        }

        public int Min() => Increasing ? from : to;

        public int Max() => Increasing ? to : from;

        public int MinY(iPoint[] Pts) => Pts[Min()].y;

        public int MaxY(iPoint[] Pts) => Pts[Max()].y;

        public void ResetCurrentID(int modulo) => CurrentID = Increasing ? from : (to + 1) % modulo;
    }

    public struct SumStruct
    {
        public int x;
        public int y;
        public int xy;
        public int x2;
        public int y2;
    }

    /// <summary>A closed chain of segments: tag 1 is a corner, 2 a curve.</summary>
    public class privcurve
    {
        public int n;
        public int[] tag;
        public dPoint[,] ControlPoints;
        public dPoint[] vertex;
        public double[] alpha;
        public double[] alpha0;
        public double[] beta;

        public privcurve(int count)
        {
            n = count;
            tag = new int[count];
            ControlPoints = new dPoint[count, 3];
            vertex = new dPoint[count];
            alpha = new double[count];
            alpha0 = new double[count];
            beta = new double[count];
        }
    }

    /// <summary>One closed boundary of the grid, with everything the later stages derive from it.</summary>
    public class Path
    {
        public int area;
        public List<MonotonInterval> MonotonIntervals = new();
        public iPoint[] pt = Array.Empty<iPoint>();
        public int[] Lon = Array.Empty<int>();
        public SumStruct[] Sums = Array.Empty<SumStruct>();
        public int[] po = Array.Empty<int>();
        public privcurve? Curves;
        public privcurve? OptimizedCurves;
        public privcurve? FCurves;
    }

    public enum CurveKind
    {
        Line = 0,
        Bezier = 1,
    }

    /// <summary>One output segment in pixel-corner coordinates of the traced image.</summary>
    public struct Curve
    {
        public CurveKind Kind;
        public dPoint A;
        public dPoint ControlPointA;
        public dPoint ControlPointB;
        public dPoint B;

        public Curve(CurveKind Kind, dPoint A, dPoint ControlPointA, dPoint ControlPointB, dPoint B)
        {
            this.Kind = Kind;
            this.A = A;
            this.ControlPointA = ControlPointA;
            this.ControlPointB = ControlPointB;
            this.B = B;
        }
    }

    public struct opti
    {
        public double pen;
        public dPoint[] c;
        public double t;
        public double s;
        public double alpha;
    }

    // Tuning shared by every trace; meant for the one render thread.
    public static int turdsize = 2;
    public static double alphamax = 1.0;
    public static bool curveoptimizing = true;
    public static double opttolerance = 0.2;
    public static double COS179 = -0.9998476951563913;

    public const int POTRACE_CORNER = 1;
    public const int POTRACE_CURVETO = 2;

    public Potrace()
    {
    }

    public void i()
    {
    }

    // ---- small geometry ----

    public static int sign(int x) => x > 0 ? 1 : x < 0 ? -1 : 0;

    public static double sign(double x) => x > 0 ? 1 : x < 0 ? -1 : 0;

    public static int abs(int a) => a > 0 ? a : -a;

    public static int min(int a, int b) => a < b ? a : b;

    public static int max(int a, int b) => a > b ? a : b;

    public static int sq(int a) => a * a;

    public static int cu(int a) => a * a * a;

    public static int mod(int a, int n) => a >= n ? a % n : a >= 0 ? a : n - 1 - (-1 - a) % n;

    public static int floordiv(int a, int n) => a >= 0 ? a / n : -1 - (-1 - a) / n;

    public static bool cyclic(int a, int b, int c) => a <= c ? a <= b && b < c : a <= b || b < c;

    public static int xprod(iPoint p1, iPoint p2) => p1.x * p2.y - p1.y * p2.x;

    public static double xprod(dPoint p1, dPoint p2) => p1.x * p2.y - p1.y * p2.x;

    public static dPoint interval(double lambda, dPoint a, dPoint b) =>
        new(a.x + lambda * (b.x - a.x), a.y + lambda * (b.y - a.y));

    public static iPoint dorth_infty(dPoint p0, dPoint p2) =>
        new((int)-sign(p2.y - p0.y), (int)sign(p2.x - p0.x));

    public static double ddenom(dPoint p0, dPoint p2)
    {
        var r = dorth_infty(p0, p2);
        return r.y * (p2.x - p0.x) - r.x * (p2.y - p0.y);
    }

    public static double dpara(dPoint p0, dPoint p1, dPoint p2) =>
        (p1.x - p0.x) * (p2.y - p0.y) - (p2.x - p0.x) * (p1.y - p0.y);

    public static double cprod(dPoint p0, dPoint p1, dPoint p2, dPoint p3) =>
        (p1.x - p0.x) * (p3.y - p2.y) - (p3.x - p2.x) * (p1.y - p0.y);

    public static double iprod(dPoint p0, dPoint p1, dPoint p2) =>
        (p1.x - p0.x) * (p2.x - p0.x) + (p1.y - p0.y) * (p2.y - p0.y);

    public static double iprod1(dPoint p0, dPoint p1, dPoint p2, dPoint p3) =>
        (p1.x - p0.x) * (p3.x - p2.x) + (p1.y - p0.y) * (p3.y - p2.y);

    public static double ddist(dPoint p, dPoint q) =>
        Math.Sqrt((p.x - q.x) * (p.x - q.x) + (p.y - q.y) * (p.y - q.y));

    public static dPoint bezier(double t, dPoint p0, dPoint p1, dPoint p2, dPoint p3)
    {
        double s = 1 - t;
        double a = s * s * s, b = 3 * s * s * t, c = 3 * t * t * s, d = t * t * t;
        return new dPoint(a * p0.x + b * p1.x + c * p2.x + d * p3.x, a * p0.y + b * p1.y + c * p2.y + d * p3.y);
    }

    /// <summary>Parameter in [0, 1] where the Bezier p0…p3 runs parallel to q0 → q1, else −1.</summary>
    public static double tangent(dPoint p0, dPoint p1, dPoint p2, dPoint p3, dPoint q0, dPoint q1)
    {
        double A = cprod(p0, p1, q0, q1);
        double B = cprod(p1, p2, q0, q1);
        double C = cprod(p2, p3, q0, q1);
        double a = A - 2 * B + C;
        double b = -2 * A + 2 * B;
        double c = A;
        double d = b * b - 4 * a * c;
        if (a == 0 || d < 0)
            return -1.0;
        double s = Math.Sqrt(d);
        double r1 = (-b + s) / (2 * a);
        double r2 = (-b - s) / (2 * a);
        if (r1 >= 0 && r1 <= 1)
            return r1;
        if (r2 >= 0 && r2 <= 1)
            return r2;
        return -1.0;
    }

    public static double quadform(double[,] Q, dPoint w)
    {
        Span<double> v = stackalloc double[3] { w.x, w.y, 1 };
        double sum = 0;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                sum += v[i] * Q[i, j] * v[j];
        return sum;
    }
}
