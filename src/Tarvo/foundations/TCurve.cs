/*
 * Turns a handful of control points into a 256-entry lookup of clamped 0..255 outputs. Points go
 * in through Append or AppendPS, which feed separate stores, and the matching MakeCurve or
 * MakeCurvePS rebuilds the shared working curve in cd and copies it to Table. New points therefore
 * show in Table only after a Make call, and the last Make call decides its content. Points stay
 * between calls until Reset, which clears both stores and writes the identity straight into the
 * working curve and Table.
 */
namespace Tarvo.Foundations;

/// <summary>
/// Builds a 256-entry tone table on a 0..255 axis, either as a Catmull-Rom spline over 17 snapped
/// control slots (<see cref="MakeCurve"/>) or as a natural cubic spline through free points
/// (<see cref="MakeCurvePS"/>).
/// </summary>
public class TCurve
{
    private const int Slots = 17;

    /// <summary>Control slots [channel][slot][x, y] and the curve [channel][input].</summary>
    public class _Curves
    {
        public double[][][] points;
        public ushort[][] curve;

        public _Curves()
        {
            points = [new double[Slots][]];
            for (var i = 0; i < Slots; i++) points[0][i] = new double[2];
            curve = [new ushort[256]];
        }
    }

    /// <summary>A free point; equality and order go by x alone.</summary>
    public struct CurvePoint : IEquatable<CurvePoint>, IComparable<CurvePoint>
    {
        public int x;
        public int y;

        public CurvePoint(int x, int y) { this.x = x; this.y = y; }

        public readonly int CompareTo(CurvePoint other) => x < other.x ? -1 : x > other.x ? 1 : 0;
        public readonly bool Equals(CurvePoint other) => x == other.x;
        public override readonly bool Equals(object? obj) => obj is CurvePoint p && Equals(p);
        public override readonly int GetHashCode() => x;

        public static bool operator ==(CurvePoint a, CurvePoint b) => a.x == b.x;
        public static bool operator !=(CurvePoint a, CurvePoint b) => a.x != b.x;
        public static bool operator <(CurvePoint a, CurvePoint b) => a.x < b.x;
        public static bool operator >(CurvePoint a, CurvePoint b) => a.x > b.x;
    }

    public _Curves cd;
    /// <summary>
    /// Indexes the outer arrays of cd. _Curves allocates one channel, so 0 is the only index that
    /// fits.
    /// </summary>
    public int FChannel;
    /// <summary>The finished table: entry i is the output for input i.</summary>
    public int[] Table;
    public List<CurvePoint> m_vPoints;
    /// <summary>
    /// Rows give the coefficients of t³, t², t and 1, columns weigh the four neighbouring points.
    /// The last row picks the second point alone, so a segment starts exactly on it at t = 0 and
    /// reaches the third at t = 1.
    /// </summary>
    public double[][] CR_basis;

    public TCurve()
    {
        cd = new _Curves();
        Table = new int[256];
        m_vPoints = new List<CurvePoint>();
        CR_basis =
        [
            [-0.5, 1.5, -1.5, 0.5],
            [1.0, -2.5, 2.0, -0.5],
            [-0.5, 0.0, 0.5, 0.0],
            [0.0, 1.0, 0.0, 0.0],
        ];
        FChannel = 0;
        // Reset writes into cd, Table and m_vPoints, so it has to run after they are all created.
        Reset();
    }

    /// <summary>Frees every slot but the two ends (0, 0) and (255, 255); identity table; no free points.</summary>
    public void Reset()
    {
        var pts = cd.points[FChannel];
        // An x of -1 marks a free slot. Append clamps to 0..255, so it cannot produce that mark by
        // accident.
        for (var i = 0; i < Slots; i++) { pts[i][0] = -1; pts[i][1] = -1; }
        pts[0][0] = 0; pts[0][1] = 0;
        pts[Slots - 1][0] = 255; pts[Slots - 1][1] = 255;
        var curve = cd.curve[FChannel];
        for (var i = 0; i < 256; i++) { curve[i] = (ushort)i; Table[i] = i; }
        m_vPoints.Clear();
    }

    /// <summary>Stores the clamped point in its slot (x + 8) / 16, replacing what the slot held.</summary>
    public void Append(int x, int y)
    {
        x = CLAMP0255(x);
        y = CLAMP0255(y);
        // Slot s takes x from 16s - 8 to 16s + 7: x = 100 gives 108 >> 4 = 6, so it displaces an
        // earlier point at x = 90. The clamp above keeps the index in 0..16, and an x of 0..7 or
        // 248..255 replaces an end point.
        var slot = (x + 8) >> 4;
        cd.points[FChannel][slot][0] = x;
        cd.points[FChannel][slot][1] = y;
    }

    public void AppendPS(int x, int y) => m_vPoints.Add(new CurvePoint(CLAMP0255(x), CLAMP0255(y)));

    public void MakeCurve()
    {
        bender_calculate_curve(FChannel);
        CopyToTable();
    }

    /// <summary>With one free point or none the table keeps its previous content.</summary>
    public void MakeCurvePS()
    {
        if (m_vPoints.Count > 1) CaculateCurveExtend(FChannel);
        CopyToTable();
    }

    private void CopyToTable()
    {
        var curve = cd.curve[FChannel];
        for (var i = 0; i < 256; i++) Table[i] = curve[i];
    }

    private void bender_calculate_curve(int iChannel)
    {
        var pts = cd.points[iChannel];
        var curve = cd.curve[iChannel];
        var used = new List<int>(Slots);
        // Slots rise with x, so the used slots come out in x order without sorting.
        for (var i = 0; i < Slots; i++) if (pts[i][0] != -1) used.Add(i);
        if (used.Count == 0) return;

        var first = pts[used[0]];
        // Inputs left of the first point hold its y, and inputs from the last point on hold that
        // point's y; the segments below fill what lies between.
        for (var i = 0; i < (int)first[0]; i++) curve[i] = (ushort)(int)first[1];
        var last = pts[used[^1]];
        for (var i = (int)last[0]; i < 256; i++) curve[i] = (ushort)(int)last[1];
        if (used.Count == 1) return;

        var n = used.Count;
        for (var s = 0; s < n - 1; s++)
        {
            // The first and last segments have no outer neighbour, so the end slot is passed
            // twice. With only (0, 0) and (255, 255) in use, x and y then run through equal values
            // and the result is the identity.
            bender_plot_curve(cd, iChannel,
                used[Math.Max(s - 1, 0)], used[s], used[s + 1], used[Math.Min(s + 2, n - 1)]);
        }
    }

    /// <summary>One segment between slots p2 and p3, by forward differencing over 1024 steps.</summary>
    private void bender_plot_curve(_Curves c, int iChannel, int p1, int p2, int p3, int p4)
    {
        var pts = c.points[iChannel];
        var curve = c.curve[iChannel];
        var geometry = new double[4][];
        int[] rows = [p1, p2, p3, p4];
        for (var r = 0; r < 4; r++) geometry[r] = [pts[rows[r]][0], pts[rows[r]][1], 0, 0];

        const double d = 1.0 / 1024;
        double d2 = d * d, d3 = d2 * d;
        // Turns cubic coefficients into the start value and the first, second and third
        // differences for a step of d, so that the loop below needs additions only.
        double[][] m =
        [
            [0, 0, 0, 1],
            [d3, d2, d, 0],
            [6 * d3, 2 * d2, 0, 0],
            [6 * d3, 0, 0, 0],
        ];
        var tmp = New4x4();
        var deltas = New4x4();
        bender_CR_compose(CR_basis, geometry, tmp);
        bender_CR_compose(m, tmp, deltas);

        double x = deltas[0][0], dx = deltas[1][0], dx2 = deltas[2][0], dx3 = deltas[3][0];
        double y = deltas[0][1], dy = deltas[1][1], dy2 = deltas[2][1], dy3 = deltas[3][1];

        var lastx = CLAMP0255((int)x);
        var lasty = CLAMP0255((int)y);
        curve[lastx] = (ushort)lasty;

        for (var i = 0; i < 1024; i++)
        {
            // Each value must take the difference of the previous step before that difference is
            // itself advanced; another order traces a different curve.
            x += dx; dx += dx2; dx2 += dx3;
            y += dy; dy += dy2; dy2 += dy3;
            // 1024 steps move x by less than one entry at a time, even across the full 255 range,
            // so no input between the end points is skipped.
            var newx = CLAMP0255(SROUND((float)x));
            var newy = CLAMP0255(SROUND((float)y));
            if (newx != lastx || newy != lasty) curve[newx] = (ushort)newy;
            lastx = newx;
            lasty = newy;
        }
    }

    private static double[][] New4x4() => [new double[4], new double[4], new double[4], new double[4]];

    /// <summary>
    /// Writes ab while still reading a and b, so ab must be a separate matrix.
    /// </summary>
    private static void bender_CR_compose(double[][] a, double[][] b, double[][] ab)
    {
        for (var i = 0; i < 4; i++)
            for (var j = 0; j < 4; j++)
                ab[i][j] = a[i][0] * b[0][j] + a[i][1] * b[1][j] + a[i][2] * b[2][j] + a[i][3] * b[3][j];
    }

    private void CaculateCurveExtend(int iChannel)
    {
        // Sorted by x; of points sharing an x the one appended last stays.
        var merged = new List<CurvePoint>();
        // OrderBy is stable, which keeps points of equal x in append order; the replacement below
        // depends on that. An unstable sort could keep any of them.
        foreach (var p in m_vPoints.OrderBy(p => p.x))
        {
            if (merged.Count > 0 && merged[^1].x == p.x) merged[^1] = p;
            else merged.Add(p);
        }
        // The merged list replaces the stored points, so later AppendPS calls add to a sorted list
        // without duplicates.
        m_vPoints.Clear();
        m_vPoints.AddRange(merged);

        var curve = cd.curve[FChannel];
        var pts = m_vPoints;
        var n = pts.Count;
        var y2 = SecondDerivative(pts);

        for (var i = 0; i < pts[0].x; i++) curve[i] = (ushort)pts[0].y;

        for (var k = 0; k < n - 1; k++)
        {
            double x0 = pts[k].x, x1 = pts[k + 1].x, ya = pts[k].y, yb = pts[k + 1].y;
            var h = x1 - x0;
            // Both ends are included, so an inner point is written by two segments; each gives
            // exactly that point's y.
            for (var i = pts[k].x; i <= pts[k + 1].x; i++)
            {
                var t = (i - x0) / h;
                var a = 1 - t;
                // Linear blend plus a curvature term that vanishes at both ends. For (0, 0), (100,
                // 200), (200, 200) the middle second derivative is -0.03, so input 50 gives 100 +
                // 18.75 = 118.75, stored as 118.
                var v = a * ya + t * yb + h * h / 6 * ((a * a * a - a) * y2[k] + (t * t * t - t) * y2[k + 1]);
                // The spline can swing past its points, so the value is clamped before the cast
                // cuts off its fraction.
                curve[i] = (ushort)(int)Math.Clamp(v, 0, 255);
            }
        }

        var end = pts[n - 1];
        // A single remaining point (all shared one x) holds its own entry too.
        if (n == 1) curve[end.x] = (ushort)end.y;
        if (end.x <= 254)
            for (var i = end.x + 1; i < 256; i++) curve[i] = (ushort)end.y;
    }

    /// <summary>Second derivatives of the natural cubic spline through the points (sorted, distinct x).</summary>
    private static double[] SecondDerivative(List<CurvePoint> p)
    {
        var n = p.Count;
        if (n == 1) return [0];
        var row = new double[n][];
        var right = new double[n];
        // The end rows fix the second derivative at 0, which makes the spline natural.
        row[0] = [0, 1, 0];
        row[n - 1] = [0, 1, 0];
        for (var i = 1; i < n - 1; i++)
        {
            // Weights of the previous, own and next second derivative; the right side is the
            // change in slope at the point. For the points (0, 0), (100, 200), (200, 200) that is
            // 0 - 2 = -2, divided by 200 / 3 to give -0.03. Equal x values would divide by zero
            // here.
            row[i] =
            [
                (p[i].x - p[i - 1].x) / 6.0,
                (p[i + 1].x - p[i - 1].x) / 3.0,
                (p[i + 1].x - p[i].x) / 6.0,
            ];
            right[i] = (double)(p[i + 1].y - p[i].y) / (p[i + 1].x - p[i].x)
                     - (double)(p[i].y - p[i - 1].y) / (p[i].x - p[i - 1].x);
        }
        // Clears the entries below the diagonal from the top down; the second pass clears those
        // above it from the bottom up, leaving one division per point.
        for (var i = 1; i < n; i++)
        {
            var k = row[i][0] / row[i - 1][1];
            row[i][1] -= k * row[i - 1][2];
            row[i][0] = 0;
            right[i] -= k * right[i - 1];
        }
        for (var i = n - 2; i >= 0; i--)
        {
            var k = row[i][2] / row[i + 1][1];
            row[i][1] -= k * row[i + 1][0];
            row[i][2] = 0;
            right[i] -= k * right[i + 1];
        }
        var y2 = new double[n];
        for (var i = 0; i < n; i++) y2[i] = right[i] / row[i][1];
        return y2;
    }

    private static int CLAMP0255(int v) => v < 0 ? 0 : v > 255 ? 255 : v;

    /// <summary>Half away from zero.</summary>
    private static int SROUND(float x) => x > 0 ? (int)(x + 0.5f) : (int)(x - 0.5f);

    private static int SIGN(float x) => x > 0 ? 1 : x < 0 ? -1 : 0;
}
