/*
 * Shortens closed outlines made of corner and Bezier segments, and turns outlines into plain line
 * and Bezier pieces. opticurve picks the joins by dynamic programming, asking opti_penalty whether
 * a run of segments fits one curve and at what cost; the result goes to OptimizedCurves while
 * Curves is only read. PathList_to_ListOfCurveArrays reads FCurves, which must be set by then. It
 * passes each piece through AddCurve, which merges collinear lines as they arrive, and finally
 * closes the seam between last and first piece.
 */
namespace Tarvo.Tracing;

// Optional joining of curve runs, and the conversion of final curves into Curve arrays.
public partial class Potrace
{
    /// <summary>Joins runs of curve segments into single Beziers where they stay within the tolerance.</summary>
    public static void opticurve(Path pp, double opttolerance)
    {
        var curve = pp.Curves!;
        int m = curve.n;
        var vert = curve.vertex;
        var c = curve.ControlPoints;

        // Index j stands for the end of segment j modulo m, so m is segment 0 reached after a full
        // turn. The end of segment 0 therefore stays a joint. pt holds the predecessor on the best
        // route, pen its summed penalty and len its segment count; opt[j] is filled only when a
        // join wins.
        var pt = new int[m + 1];
        var pen = new double[m + 1];
        var len = new int[m + 1];
        var opt = new opti[m + 1];
        var convc = new int[m];
        var areac = new double[m + 1];

        // Turn direction at each curve vertex. Corners get 0, which opti_penalty treats as a
        // barrier to joining.
        for (int i = 0; i < m; i++)
        {
            convc[i] = curve.tag[i] == POTRACE_CURVETO
                ? (int)sign(dpara(vert[mod(i - 1, m)], vert[i], vert[mod(i + 1, m)]))
                : 0;
        }

        // Running sums of signed area, fanned out from vertex 0, let opti_penalty get the area of
        // a run by subtraction. Corners add nothing, which does not disturb it, since no accepted
        // run contains one.
        double area = 0.0;
        areac[0] = 0.0;
        var p0 = vert[0];
        for (int i = 0; i < m; i++)
        {
            int i1 = mod(i + 1, m);
            if (curve.tag[i1] == POTRACE_CURVETO)
            {
                double alpha = curve.alpha[i1];
                area += 0.3 * alpha * (4 - alpha) * dpara(c[i, 2], vert[i1], c[i1, 2]) / 2;
                area += dpara(p0, c[i, 2], c[i1, 2]) / 2;
            }
            areac[i + 1] = area;
        }

        pt[0] = -1;
        pen[0] = 0;
        len[0] = 0;
        for (int j = 1; j <= m; j++)
        {
            pt[j] = j - 1;
            pen[j] = pen[j - 1];
            len[j] = len[j - 1] + 1;
            for (int i = j - 2; i >= 0; i--)
            {
                // The run grows backwards from j, and the first failure ends the search, so longer
                // runs are not tried.
                if (opti_penalty(pp, i, mod(j, m), out var o, opttolerance, convc, areac))
                    break;
                // Segment count decides first and penalty only breaks ties: 3 segments at penalty
                // 5 beat 4 at penalty 0.
                if (len[j] > len[i] + 1 || (len[j] == len[i] + 1 && pen[j] > pen[i] + o.pen))
                {
                    pt[j] = i;
                    pen[j] = pen[i] + o.pen;
                    len[j] = len[i] + 1;
                    opt[j] = o;
                }
            }
        }

        int om = len[m];
        var ocurve = new privcurve(om);
        var s = new double[om];
        var t = new double[om];
        int jj = m;
        // Follows the predecessors back from m, so the output is filled from its last segment to
        // its first.
        for (int i = om - 1; i >= 0; i--)
        {
            int jm = mod(jj, m);
            if (pt[jj] == jj - 1)
            {
                ocurve.tag[i] = curve.tag[jm];
                ocurve.ControlPoints[i, 0] = c[jm, 0];
                ocurve.ControlPoints[i, 1] = c[jm, 1];
                ocurve.ControlPoints[i, 2] = c[jm, 2];
                ocurve.vertex[i] = vert[jm];
                ocurve.alpha[i] = curve.alpha[jm];
                ocurve.alpha0[i] = curve.alpha0[jm];
                ocurve.beta[i] = curve.beta[jm];
                s[i] = t[i] = 1.0;
            }
            else
            {
                ocurve.tag[i] = POTRACE_CURVETO;
                ocurve.ControlPoints[i, 0] = opt[jj].c[0];
                ocurve.ControlPoints[i, 1] = opt[jj].c[1];
                ocurve.ControlPoints[i, 2] = c[jm, 2];
                // The new vertex is where the two end tangents meet, found by going s times the
                // way from the end point to the old vertex.
                ocurve.vertex[i] = interval(opt[jj].s, c[jm, 2], vert[jm]);
                ocurve.alpha[i] = opt[jj].alpha;
                ocurve.alpha0[i] = opt[jj].alpha;
                s[i] = opt[jj].s;
                t[i] = opt[jj].t;
            }
            jj = pt[jj];
        }
        // Needs s and t of the following segment, hence a separate pass. It replaces the copied
        // beta values too: two unjoined neighbours give 1 / (1 + 1) = 0.5.
        for (int i = 0; i < om; i++)
            ocurve.beta[i] = s[i] / (s[i] + t[mod(i + 1, om)]);
        pp.OptimizedCurves = ocurve;
    }

    /// <summary>
    /// True when segments i+1 … j cannot be replaced by one curve; otherwise false with the candidate in
    /// <paramref name="res"/>. Every index range here is a cyclic walk modulo the segment count.
    /// </summary>
    public static bool opti_penalty(Path pp, int i, int j, out opti res, double opttolerance, int[] convc, double[] areac)
    {
        // Both i and j must lie in 0 to m - 1. The candidate is usable only when the result is
        // false, as later tests can reject it half filled.
        res = default;
        var curve = pp.Curves!;
        int m = curve.n;
        var vertex = curve.vertex;
        var c = curve.ControlPoints;

        // Also stops the whole loop from becoming one curve: i = 0 with j = m arrives here as 0
        // and 0.
        if (i == j)
            return true;

        int i1 = mod(i + 1, m);
        int conv = convc[i1];
        if (conv == 0)
            return true;

        // The run must keep bending one way, and its total turn must stay short of the COS179
        // limit, or the end tangents would not meet usefully.
        double d = ddist(vertex[i], vertex[i1]);
        for (int k = i1; k != j;)
        {
            int k1 = mod(k + 1, m);
            int k2 = mod(k + 2, m);
            if (convc[k1] != conv)
                return true;
            if ((int)sign(cprod(vertex[i], vertex[i1], vertex[k1], vertex[k2])) != conv)
                return true;
            if (iprod1(vertex[i], vertex[i1], vertex[k1], vertex[k2]) < d * ddist(vertex[k1], vertex[k2]) * COS179)
                return true;
            k = k1;
        }

        var p0 = c[mod(i, m), 2];
        var p1 = vertex[i1];
        var p2 = vertex[mod(j, m)];
        var p3 = c[mod(j, m), 2];

        // Removing the triangle from vertex 0 leaves the area between the run and its chord. A run
        // that wraps adds the full total: with m = 8, i = 5, j = 0 it starts from areac[0] -
        // areac[5] + areac[8].
        double area = areac[j] - areac[i];
        area -= dpara(vertex[0], c[i, 2], c[j, 2]) / 2;
        if (i >= j)
            area += areac[m];

        double A1 = dpara(p0, p1, p2);
        double A2 = dpara(p0, p1, p3);
        double A3 = dpara(p0, p2, p3);
        double A4 = A1 + A3 - A2;
        // Equal values mean the end tangents are parallel and have no meeting point; the divisions
        // below would fail.
        if (A2 == A1)
            return true;

        double t = A3 / (A3 - A4);
        double s = A2 / (A2 - A1);
        double A = A2 * t / 2.0;
        if (A == 0.0)
            return true;

        // Solves 0.3 * alpha * (4 - alpha) = R, so the new curve encloses the same area as the
        // run. R = 0.9 gives alpha = 2 - sqrt(1) = 1.
        double R = area / A;
        double alpha = 2 - Math.Sqrt(4 - R / 0.3);

        res.c = new dPoint[2];
        res.c[0] = interval(t * alpha, p0, p1);
        res.c[1] = interval(s * alpha, p3, p2);
        res.alpha = alpha;
        res.t = t;
        res.s = s;
        p1 = res.c[0];
        p2 = res.c[1];
        res.pen = 0;

        for (int k = i1; k != j;)
        {
            int k1 = mod(k + 1, m);
            // For each edge between vertices, takes the curve point whose tangent is parallel to
            // it. That point must lie within the tolerance of the edge and project inside it.
            double tt = tangent(p0, p1, p2, p3, vertex[k], vertex[k1]);
            if (tt < -0.5)
                return true;
            var q = bezier(tt, p0, p1, p2, p3);
            double dd = ddist(vertex[k], vertex[k1]);
            if (dd == 0.0)
                return true;
            double d1 = dpara(vertex[k], vertex[k1], q) / dd;
            if (Math.Abs(d1) > opttolerance)
                return true;
            if (iprod(vertex[k], vertex[k1], q) < 0 || iprod(vertex[k1], vertex[k], q) < 0)
                return true;
            res.pen += d1 * d1;
            k = k1;
        }

        for (int k = i; k != j;)
        {
            int k1 = mod(k + 1, m);
            double tt = tangent(p0, p1, p2, p3, c[k, 2], c[k1, 2]);
            if (tt < -0.5)
                return true;
            var q = bezier(tt, p0, p1, p2, p3);
            double dd = ddist(c[k, 2], c[k1, 2]);
            if (dd == 0.0)
                return true;
            double d1 = dpara(c[k, 2], c[k1, 2], q) / dd;
            double d2 = dpara(c[k, 2], c[k1, 2], vertex[k1]) / dd;
            // Height of the old curve's peak over its chord: alpha 0.8 and a vertex 1 away give
            // 0.6. Signs are then flipped together so that the old bulge counts as positive.
            d2 *= 0.75 * curve.alpha[k1];
            if (d2 < 0)
            {
                d1 = -d1;
                d2 = -d2;
            }
            // One-sided test: only falling short of the old curve is rejected or penalised. With
            // d2 = 0.6 and tolerance 0.2, d1 = 0.3 fails and d1 = 0.5 adds 0.01.
            if (d1 < d2 - opttolerance)
                return true;
            if (d1 < d2)
                res.pen += (d1 - d2) * (d1 - d2);
            k = k1;
        }
        return false;
    }

    /// <summary>Appends, per group, one Curve array per path (outer first, then holes).</summary>
    public static void PathList_to_ListOfCurveArrays(List<List<Path>> plistp, List<List<Curve[]>> ListOfCurveArrays)
    {
        foreach (var group in plistp)
        {
            var arrays = new List<Curve[]>();
            ListOfCurveArrays.Add(arrays);
            foreach (var path in group)
            {
                var curve = path.FCurves!;
                int n = curve.n;
                var c = curve.ControlPoints;
                var curves = new List<Curve>();
                if (n > 0)
                {
                    // The outline is closed, so the first segment starts where the last one ends.
                    var A = c[n - 1, 2];
                    for (int k = 0; k < n; k++)
                    {
                        if (curve.tag[k] == POTRACE_CORNER)
                        {
                            AddCurve(curves, A, A, c[k, 1], c[k, 1]);
                            AddCurve(curves, c[k, 1], c[k, 1], c[k, 2], c[k, 2]);
                        }
                        else
                        {
                            AddCurve(curves, A, c[k, 0], c[k, 1], c[k, 2]);
                        }
                        A = c[k, 2];
                    }
                }
                if (curves.Count > 0)
                {
                    var last = curves[^1];
                    var first = curves[0];
                    // Merges across the seam when the first line carries on in the last one's
                    // direction. A lone line gives a product of 0 here, so it is not merged with
                    // itself and removed.
                    if (last.Kind == CurveKind.Line && first.Kind == CurveKind.Line
                        && iprod(last.B, last.A, first.B) < 0
                        && Math.Abs(xprod(Sub(first.B, first.A), Sub(last.B, last.A))) < 0.01)
                    {
                        curves[0] = new Curve(CurveKind.Line, last.A, last.A, last.A, first.B);
                        curves.RemoveAt(curves.Count - 1);
                    }
                }
                // A path without pieces adds no array, so positions here may differ from those in
                // the group.
                if (curves.Count > 0)
                    arrays.Add(curves.ToArray());
            }
        }
    }

    /// <summary>Appends one segment as a line or a Bezier, merging a straight one into a collinear previous line.</summary>
    public static void AddCurve(List<Curve> Curves, dPoint A, dPoint ControlPointA, dPoint ControlPointB, dPoint B)
    {
        var chord = Sub(B, A);
        // The cross product grows with chord length, so the allowed offset shrinks: a chord of 10
        // permits under 0.001.
        bool straight = Math.Abs(xprod(Sub(ControlPointA, A), chord)) < 0.01
                        && Math.Abs(xprod(Sub(ControlPointB, B), chord)) < 0.01;
        if (!straight)
        {
            Curves.Add(new Curve(CurveKind.Bezier, A, ControlPointA, ControlPointB, B));
            return;
        }
        if (Curves.Count == 0 || Curves[^1].Kind == CurveKind.Bezier)
        {
            Curves.Add(new Curve(CurveKind.Line, A, ControlPointA, ControlPointB, B));
            return;
        }
        var p = Curves[^1];
        // The negative product means the new line runs onward; one that doubles back stays
        // separate.
        if (Math.Abs(xprod(Sub(p.B, p.A), chord)) < 0.01 && iprod(p.B, p.A, B) < 0)
            Curves[^1] = new Curve(CurveKind.Line, p.A, p.A, p.A, B);
        else
            Curves.Add(new Curve(CurveKind.Line, A, ControlPointA, ControlPointB, B));
    }

    private static dPoint Sub(dPoint a, dPoint b) => new(a.x - b.x, a.y - b.y);
}
