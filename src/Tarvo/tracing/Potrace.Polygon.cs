/*
 * Turns each traced closed outline into a chain of corner and curve segments. process_path drives
 * the stages and hands results on through the Path object: calc_sums and calc_lon prepare prefix
 * sums and straight-run limits, bestpolygon picks vertices from them, adjust_vertices moves those
 * vertices off the grid, and smooth classifies each one. penalty3 and pointslope read the prefix
 * sums to judge or fit a run of points in constant time. Offsets are taken from pt[0] throughout,
 * so absolute coordinates return only when vertices are stored. The point list is cyclic, and
 * indexes are reduced modulo its length.
 */
namespace Tarvo.Tracing;

// Optimal polygon, vertex adjustment, and corner detection with smoothing.
public partial class Potrace
{
    /// <summary>Runs the polygon and curve stages on every path of every group, in order.</summary>
    public static void process_path(List<List<Path>> plist)
    {
        foreach (var group in plist)
        {
            foreach (var path in group)
            {
                // The order matters: bestpolygon reads Sums and Lon, adjust_vertices reads po and
                // Sums, and smooth reads the vertices that adjust_vertices stored in Curves. A
                // path needs at least one point, because calc_sums reads pt[0] unconditionally.
                calc_sums(path);
                calc_lon(path);
                bestpolygon(path);
                adjust_vertices(path);
                smooth(path.Curves!, 1, alphamax);
                if (curveoptimizing)
                {
                    opticurve(path, opttolerance);
                    path.Curves = path.OptimizedCurves;
                }
                // Without optimization FCurves is the very object that smooth filled; with it,
                // Curves and FCurves both refer to the optimized curve, and the smoothed one is no
                // longer reachable from the path.
                path.FCurves = path.Curves;
            }
        }
    }

    /// <summary>Prefix sums of the points relative to pt[0]; they wrap around in 32 bits by design.</summary>
    public static void calc_sums(Path pp)
    {
        int n = pp.pt.Length;
        // Entry j + 1 includes point j and entry 0 stays zero, so the sum over points i … j is
        // sums[j + 1] − sums[i], with no special case at i = 0.
        var sums = new SumStruct[n + 1];
        int x0 = pp.pt[0].x, y0 = pp.pt[0].y;
        unchecked
        {
            for (int j = 0; j < n; j++)
            {
                int dx = pp.pt[j].x - x0;
                int dy = pp.pt[j].y - y0;
                sums[j + 1].x = sums[j].x + dx;
                sums[j + 1].y = sums[j].y + dy;
                sums[j + 1].xy = sums[j].xy + dx * dy;
                sums[j + 1].x2 = sums[j].x2 + dx * dx;
                sums[j + 1].y2 = sums[j].y2 + dy * dy;
            }
        }
        pp.Sums = sums;
    }

    /// <summary>For each point, the end of the longest straight run that starts there.</summary>
    public static void calc_lon(Path pp)
    {
        var pt = pp.pt;
        int n = pt.Length;
        var pivk = new int[n];
        var nc = new int[n];
        Span<int> ct = stackalloc int[4];

        // Scanning backwards, nc[i] becomes the next index where the path turns. While pt[i]
        // shares a coordinate with pt[k] both lie on one axis-parallel stretch; once both
        // coordinates differ, the turn was at i + 1. The first step cannot yield n, since
        // neighbouring points, including the last and first, share a coordinate.
        int k = 0;
        for (int i = n - 1; i >= 0; i--)
        {
            if (pt[i].x != pt[k].x && pt[i].y != pt[k].y)
                k = i + 1;
            nc[i] = k;
        }

        for (int i = n - 1; i >= 0; i--)
        {
            ct.Clear();
            int i1 = mod(i + 1, n);
            // Maps a unit step to a slot: (−1, 0) to 0, (0, −1) to 1, (0, 1) to 2 and (1, 0) to 3.
            // Neighbouring points must therefore be exactly one unit apart along one axis;
            // line-to-line jumps below go through sign first.
            ct[(3 + 3 * (pt[i1].x - pt[i].x) + (pt[i1].y - pt[i].y)) / 2]++;

            var c0 = new iPoint(0, 0);
            var c1 = new iPoint(0, 0);
            k = nc[i];
            int k1 = i;
            bool found = false;
            while (true)
            {
                ct[(3 + 3 * sign(pt[k].x - pt[k1].x) + sign(pt[k].y - pt[k1].y)) / 2]++;
                // A run that has used all four directions cannot be straight, so it ends at the
                // last turn that was still accepted.
                if (ct[0] != 0 && ct[1] != 0 && ct[2] != 0 && ct[3] != 0)
                {
                    pivk[i] = k1;
                    found = true;
                    break;
                }

                var cur = new iPoint(pt[k].x - pt[i].x, pt[k].y - pt[i].y);
                // c0 and c1 bound the cone of directions from point i that still pass close enough
                // to the points seen. Both start as zero vectors, whose cross product is 0, so
                // nothing is rejected until the first bound is set.
                if (xprod(c0, cur) < 0 || xprod(c1, cur) > 0)
                    break;

                // Offsets of at most 1 on both axes restrict nothing. Further out, the cone
                // narrows to the unit square around cur: cur = (3, 0) gives c0 = (2, −1) and c1 =
                // (2, 1), so later offsets need |y| ≤ x / 2. A bound is replaced only by a tighter
                // one.
                if (abs(cur.x) > 1 || abs(cur.y) > 1)
                {
                    var off = new iPoint(
                        cur.x + (cur.y >= 0 && (cur.y > 0 || cur.x < 0) ? 1 : -1),
                        cur.y + (cur.x <= 0 && (cur.x < 0 || cur.y < 0) ? 1 : -1));
                    if (xprod(c0, off) >= 0)
                        c0 = off;
                    off = new iPoint(
                        cur.x + (cur.y <= 0 && (cur.y < 0 || cur.x < 0) ? 1 : -1),
                        cur.y + (cur.x >= 0 && (cur.x > 0 || cur.y < 0) ? 1 : -1));
                    if (xprod(c1, off) <= 0)
                        c1 = off;
                }
                k1 = k;
                k = nc[k1];
                // Stops once the jump from k1 to k would reach or pass i again, so a run never
                // covers more than one lap.
                if (!cyclic(k, i, k1))
                    break;
            }
            if (found)
                continue;

            // The run ends between k1 and k: how far past k1 the constraints still allow.
            var dk = new iPoint(sign(pt[k].x - pt[k1].x), sign(pt[k].y - pt[k1].y));
            var cur2 = new iPoint(pt[k1].x - pt[i].x, pt[k1].y - pt[i].y);
            // Walking j unit steps of dk from k1 changes the cross products linearly, so j is the
            // largest step count keeping a + j·b ≥ 0 and c + j·d ≤ 0. With a = 5 and b = −2 that
            // is 2. A bound the walk does not approach sets no limit.
            int a = xprod(c0, cur2);
            int b = xprod(c0, dk);
            int c = xprod(c1, cur2);
            int d = xprod(c1, dk);
            int j = int.MaxValue;
            if (b < 0)
                j = floordiv(a, -b);
            if (d > 0)
                j = min(j, floordiv(-c, d));
            // An unbounded run gives the largest int here; the sum wraps on purpose before the reduction.
            pivk[i] = mod(unchecked(k1 + j), n);
        }

        var lon = new int[n];
        // A pivot describes only its own start point. Sweeping backwards and keeping the nearer
        // end makes each limit hold for later starts too, so any part of an allowed run is allowed
        // as well.
        int jj = pivk[n - 1];
        lon[n - 1] = jj;
        for (int i = n - 2; i >= 0; i--)
        {
            if (cyclic(i + 1, pivk[i], jj))
                jj = pivk[i];
            lon[i] = jj;
        }
        // Carries the limit found at index 0 back across the seam to the end of the array. It
        // stops at index 0 at the latest, where lon already equals jj.
        for (int i = n - 1; cyclic(mod(i + 1, n), jj, lon[i]); i--)
            lon[i] = jj;
        pp.Lon = lon;
    }

    /// <summary>Penalty of the straight segment from point i to point j (j may run past n once).</summary>
    public static double penalty3(Path pp, int i, int j)
    {
        int n = pp.pt.Length;
        var pt = pp.pt;
        var sums = pp.Sums;
        // The point count must be taken before j is reduced below. When j reaches n, the sum is
        // the tail from i plus the head up to j − n, hence the added full-lap total.
        int k = j + 1 - i;
        int sx, sy, sxy, sx2, sy2;
        unchecked
        {
            if (j >= n)
            {
                j -= n;
                sx = sums[j + 1].x - sums[i].x + sums[n].x;
                sy = sums[j + 1].y - sums[i].y + sums[n].y;
                sxy = sums[j + 1].xy - sums[i].xy + sums[n].xy;
                sx2 = sums[j + 1].x2 - sums[i].x2 + sums[n].x2;
                sy2 = sums[j + 1].y2 - sums[i].y2 + sums[n].y2;
            }
            else
            {
                sx = sums[j + 1].x - sums[i].x;
                sy = sums[j + 1].y - sums[i].y;
                sxy = sums[j + 1].xy - sums[i].xy;
                sx2 = sums[j + 1].x2 - sums[i].x2;
                sy2 = sums[j + 1].y2 - sums[i].y2;
            }
        }
        double x = sx, y = sy, xy = sxy, x2 = sx2, y2 = sy2;

        double px = (pt[i].x + pt[j].x) / 2.0 - pt[0].x;
        double py = (pt[i].y + pt[j].y) / 2.0 - pt[0].y;
        double ey = pt[j].x - pt[i].x;
        double ex = -(pt[j].y - pt[i].y);

        // a, b and c are the mean second moments about the chord's midpoint, and (ex, ey) is the
        // chord turned by 90°. The result is chord length times root-mean-square distance from the
        // chord's line: points (0,0), (1,0), (1,1) give √(1/3) ≈ 0.577.
        double a = (x2 - 2 * x * px) / k + px * px;
        double b = (xy - x * py - y * px) / k + px * py;
        double c = (y2 - 2 * y * py) / k + py * py;
        return Math.Sqrt(ex * ex * a + 2 * ex * ey * b + ey * ey * c);
    }

    /// <summary>The minimum-penalty polygon among those with the fewest vertices.</summary>
    public static void bestpolygon(Path pp)
    {
        int n = pp.pt.Length;
        var clip0 = new int[n];
        var clip1 = new int[n + 1];
        var seg0 = new int[n + 1];
        var seg1 = new int[n + 1];
        var pen = new double[n + 1];
        var prev = new int[n + 1];

        for (int i = 0; i < n; i++)
        {
            // Starting from the limit of the point before i and stepping back one leaves a point
            // of slack at both ends. A segment must advance by at least one point, and one that
            // would cross the seam is cut at n, which stands for point 0 again.
            int c = mod(pp.Lon[mod(i - 1, n)] - 1, n);
            if (c == i)
                c = mod(i + 1, n);
            clip0[i] = c < i ? n : c;
        }

        // Inverts clip0: clip1[j] is the earliest point from which a single segment reaches j. One
        // forward pass suffices because j only moves on.
        int j = 1;
        for (int i = 0; i < n; i++)
        {
            while (j <= clip0[i])
            {
                clip1[j] = i;
                j++;
            }
        }

        // Greedy longest jumps give the fewest segments, m, and seg0[j] as the furthest point
        // reachable in j segments. The backward pass then gives seg1[j], the earliest point from
        // which the remaining m − j segments still reach n.
        int ii = 0;
        j = 0;
        while (ii < n)
        {
            seg0[j] = ii;
            ii = clip0[ii];
            j++;
        }
        seg0[j] = n;
        int m = j;

        ii = n;
        for (j = m; j > 0; j--)
        {
            seg1[j] = ii;
            ii = clip1[ii];
        }
        seg1[0] = 0;

        pen[0] = 0;
        // Point i can be vertex j only between seg1[j] and seg0[j]. These ranges do not overlap
        // for different j, else fewer than m segments would do, so one pen and one prev array
        // serve all layers.
        for (j = 1; j <= m; j++)
        {
            for (int i = seg1[j]; i <= seg0[j]; i++)
            {
                double best = -1.0;
                for (int k = seg0[j - 1]; k >= clip1[i]; k--)
                {
                    double t = penalty3(pp, k, i) + pen[k];
                    // Penalties are not negative, so −1 marks that no candidate was seen yet. On a
                    // tie the larger k, tried first, stays.
                    if (best < 0 || t < best)
                    {
                        prev[i] = k;
                        best = t;
                    }
                }
                pen[i] = best;
            }
        }

        var po = new int[m];
        ii = n;
        // Follows prev back from n. The chain ends at point 0, so po[0] is 0 and the closing point
        // n is not stored.
        for (j = m - 1; j >= 0; j--)
        {
            ii = prev[ii];
            po[j] = ii;
        }
        pp.po = po;
    }

    /// <summary>Centre and direction of the best-fitting line through points i … j (indexes may wrap).</summary>
    public static void pointslope(Path pp, int i, int j, out dPoint ctr, out dPoint dir)
    {
        int n = pp.pt.Length;
        var sums = pp.Sums;
        // r counts the laps removed from the indexes. With n = 10, the run 8 … 12 becomes i = 8, j
        // = 2, r = 1, and k = 2 + 1 − 8 + 10 = 5 points.
        int r = 0;
        while (j >= n) { j -= n; r += 1; }
        while (i >= n) { i -= n; r -= 1; }
        while (j < 0) { j += n; r -= 1; }
        while (i < 0) { i += n; r += 1; }

        int sx, sy, sxy, sx2, sy2;
        unchecked
        {
            sx = sums[j + 1].x - sums[i].x + r * sums[n].x;
            sy = sums[j + 1].y - sums[i].y + r * sums[n].y;
            sxy = sums[j + 1].xy - sums[i].xy + r * sums[n].xy;
            sx2 = sums[j + 1].x2 - sums[i].x2 + r * sums[n].x2;
            sy2 = sums[j + 1].y2 - sums[i].y2 + r * sums[n].y2;
        }
        double x = sx, y = sy, xy = sxy, x2 = sx2, y2 = sy2;
        double k = j + 1 - i + r * n;

        ctr = new dPoint(x / k, y / k);
        double a = (x2 - x * x / k) / k;
        double b = (xy - x * y / k) / k;
        double c = (y2 - y * y / k) / k;

        // The larger eigenvalue of the covariance matrix belongs to the line's direction. After
        // subtracting it, that direction is perpendicular to either row; the row with the larger
        // diagonal entry is used for accuracy. If the spread is equal in all directions, as for
        // the four corners of a square, l is 0 and dir stays zero.
        double lambda2 = (a + c + Math.Sqrt((a - c) * (a - c) + 4 * b * b)) / 2;
        a -= lambda2;
        c -= lambda2;

        double l;
        if (Math.Abs(a) >= Math.Abs(c))
        {
            l = Math.Sqrt(a * a + b * b);
            dir = l != 0 ? new dPoint(-b / l, a / l) : default;
        }
        else
        {
            l = Math.Sqrt(c * c + b * b);
            dir = l != 0 ? new dPoint(-c / l, b / l) : default;
        }
    }

    /// <summary>Moves every polygon vertex to the best point within half a pixel of its corner.</summary>
    public static void adjust_vertices(Path pp)
    {
        int m = pp.po.Length;
        var po = pp.po;
        var pt = pp.pt;
        int n = pt.Length;
        int x0 = pt[0].x, y0 = pt[0].y;
        var curve = new privcurve(m);
        pp.Curves = curve;

        var ctr = new dPoint[m];
        var dir = new dPoint[m];
        var q = new double[m][,];

        for (int i = 0; i < m; i++)
        {
            int j = po[mod(i + 1, m)];
            // Lifts the end index above po[i], so the last edge runs past n instead of backwards;
            // pointslope undoes the wrap.
            j = mod(j - po[i], n) + po[i];
            pointslope(pp, po[i], j, out ctr[i], out dir[i]);
        }

        Span<double> v = stackalloc double[3];
        for (int i = 0; i < m; i++)
        {
            q[i] = new double[3, 3];
            double d = dir[i].x * dir[i].x + dir[i].y * dir[i].y;
            // An edge without a direction keeps an all-zero matrix and so has no pull on its two
            // vertices.
            if (d == 0.0)
                continue;
            v[0] = dir[i].y;
            v[1] = -dir[i].x;
            // v · (x, y, 1) is zero on the fitted line, so the matrix v·vᵀ / d yields the squared
            // distance of a point from it. Adding two such matrices gives the cost of a vertex
            // between two edges.
            v[2] = -v[1] * ctr[i].y - v[0] * ctr[i].x;
            for (int l = 0; l < 3; l++)
                for (int k = 0; k < 3; k++)
                    q[i][l, k] = v[l] * v[k] / d;
        }

        var Q = new double[3, 3];
        for (int i = 0; i < m; i++)
        {
            var s = new dPoint(pt[po[i]].x - x0, pt[po[i]].y - y0);
            int j = mod(i - 1, m);
            for (int l = 0; l < 3; l++)
                for (int k = 0; k < 3; k++)
                    Q[l, k] = q[j][l, k] + q[i][l, k];

            dPoint w;
            while (true)
            {
                double det = Q[0, 0] * Q[1, 1] - Q[0, 1] * Q[1, 0];
                if (det != 0.0)
                {
                    w = new dPoint((-Q[0, 2] * Q[1, 1] + Q[1, 2] * Q[0, 1]) / det,
                                   (Q[0, 2] * Q[1, 0] - Q[1, 2] * Q[0, 0]) / det);
                    break;
                }
                // Singular: the lines are parallel or missing; add a constraint through s.
                if (Q[0, 0] > Q[1, 1])
                {
                    v[0] = -Q[0, 1];
                    v[1] = Q[0, 0];
                }
                else if (Q[1, 1] != 0)
                {
                    // The added line passes through s at right angles to the parallel ones. For
                    // two horizontal lines Q[1, 1] is 2 and the rest of the upper block 0, so v =
                    // (−2, 0) pins x to s.x and det becomes 2.
                    v[0] = -Q[1, 1];
                    v[1] = Q[1, 0];
                }
                else
                {
                    // With no line at all, this pins x first; the determinant is still 0, so the
                    // next round pins y through the first branch and w ends up at s.
                    v[0] = 1;
                    v[1] = 0;
                }
                double d = v[0] * v[0] + v[1] * v[1];
                v[2] = -v[1] * s.y - v[0] * s.x;
                for (int l = 0; l < 3; l++)
                    for (int k = 0; k < 3; k++)
                        Q[l, k] += v[l] * v[k] / d;
            }

            if (Math.Abs(w.x - s.x) <= 0.5 && Math.Abs(w.y - s.y) <= 0.5)
            {
                curve.vertex[i] = new dPoint(w.x + x0, w.y + y0);
                continue;
            }

            // The free minimum lies outside the unit square around s, so the best point on the
            // square is sought on its edges and corners. Starting from s itself guarantees a
            // result even if no candidate is better.
            double best = quadform(Q, s);
            double xmin = s.x, ymin = s.y;
            if (Q[0, 0] != 0.0)
            {
                for (int z = 0; z < 2; z++)
                {
                    // Fixes y on the lower or upper edge and solves for the x with the least cost
                    // there; an x beyond the edge's ends is dropped, as the corners are tested
                    // separately.
                    w.y = s.y - 0.5 + z;
                    w.x = -(Q[0, 1] * w.y + Q[0, 2]) / Q[0, 0];
                    double cand = quadform(Q, w);
                    if (Math.Abs(w.x - s.x) <= 0.5 && cand < best)
                    {
                        best = cand;
                        xmin = w.x;
                        ymin = w.y;
                    }
                }
            }
            if (Q[1, 1] != 0.0)
            {
                for (int z = 0; z < 2; z++)
                {
                    w.x = s.x - 0.5 + z;
                    w.y = -(Q[1, 0] * w.x + Q[1, 2]) / Q[1, 1];
                    double cand = quadform(Q, w);
                    if (Math.Abs(w.y - s.y) <= 0.5 && cand < best)
                    {
                        best = cand;
                        xmin = w.x;
                        ymin = w.y;
                    }
                }
            }
            for (int l = 0; l < 2; l++)
            {
                for (int k = 0; k < 2; k++)
                {
                    w = new dPoint(s.x - 0.5 + l, s.y - 0.5 + k);
                    double cand = quadform(Q, w);
                    if (cand < best)
                    {
                        best = cand;
                        xmin = w.x;
                        ymin = w.y;
                    }
                }
            }
            curve.vertex[i] = new dPoint(xmin + x0, ymin + y0);
        }
    }

    /// <summary>
    /// Turns the polygon into segments: a corner where the vertex is sharper than <paramref name="alphamax"/>,
    /// else a curve. The vertex order is never reversed, so <paramref name="sign"/> is always 1.
    /// </summary>
    public static void smooth(privcurve curve, int sign, double alphamax)
    {
        int m = curve.n;
        for (int i = 0; i < m; i++)
        {
            int j = mod(i + 1, m);
            int k = mod(i + 2, m);
            var vi = curve.vertex[i];
            var vj = curve.vertex[j];
            var vk = curve.vertex[k];
            // Segment j ends halfway from vertex j to k, which is also where segment k begins, so
            // neighbouring segments join without storing a start point.
            var p4 = interval(0.5, vk, vj);

            double alpha;
            double denom = ddenom(vi, vk);
            if (denom != 0.0)
            {
                // dd grows with the distance of vj from the chord vi → vk. For (0,0), (4,0), (4,4)
                // it is 16 / 8 = 2, so alpha = 0.5 / 0.75 ≈ 0.67, a curve at the default limit of
                // 1. That limit is crossed when dd exceeds 4.
                double dd = Math.Abs(dpara(vi, vj, vk) / denom);
                alpha = (dd > 1 ? 1 - 1.0 / dd : 0) / 0.75;
            }
            else
            {
                // The denominator is zero only when vi and vk coincide; 4/3 is the value alpha
                // approaches as dd grows without bound.
                alpha = 4.0 / 3.0;
            }
            // Stored before the clamp below, so alpha0 keeps the raw sharpness while alpha holds
            // the value that shaped the curve.
            curve.alpha0[j] = alpha;

            if (alpha > alphamax)
            {
                curve.tag[j] = POTRACE_CORNER;
                curve.ControlPoints[j, 1] = vj;
                curve.ControlPoints[j, 2] = p4;
            }
            else
            {
                // Keeps t between 0.775 and 1, so both control points lie on the polygon edges,
                // from beyond the midpoints up to vj itself.
                if (alpha < 0.55)
                    alpha = 0.55;
                else if (alpha > 1)
                    alpha = 1;
                double t = 0.5 + 0.5 * alpha;
                curve.ControlPoints[j, 0] = interval(t, vi, vj);
                curve.ControlPoints[j, 1] = interval(t, vk, vj);
                curve.ControlPoints[j, 2] = p4;
                curve.tag[j] = POTRACE_CURVETO;
            }
            curve.alpha[j] = alpha;
            curve.beta[j] = 0.5;
        }
    }
}
