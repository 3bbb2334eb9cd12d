using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Tracing;

// Binarisation, boundary walk and the decomposition of the grid into groups (outer path, then holes).
public partial class Potrace
{
    /// <summary>
    /// Builds the bit grid [column, row] with a one-cell background frame: true is background
    /// (alpha below the threshold), false foreground. Only alpha is read.
    /// </summary>
    public static bool[,] TextureDataToBinary((Color32[] pixels, Vector2Int size) data, int _treshold)
    {
        var (pixels, size) = data;
        int w = size.x, h = size.y;
        var grid = new bool[w + 2, h + 2];
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
                grid[px + 1, py + 1] = pixels[P2I(new Vector2Int(px, py), size)].a < _treshold;
        for (int x = 0; x < w + 2; x++)
        {
            grid[x, 0] = true;
            grid[x, h + 1] = true;
        }
        for (int y = 0; y < h + 2; y++)
        {
            grid[0, y] = true;
            grid[w + 1, y] = true;
        }
        return grid;
    }

    /// <summary>A readable texture showing the grid: white for background, black for foreground.</summary>
    public static Texture2D BinaryToBitmap(bool[,] Matrix, bool IgnoreBorder)
    {
        int k = IgnoreBorder ? 1 : 0;
        int w = Matrix.GetLength(0) - 2 * k, h = Matrix.GetLength(1) - 2 * k;
        var tex = new Texture2D(w, h, TextureFormat.RGBA32);
        var white = new Color32(255, 255, 255, 255);
        var black = new Color32(0, 0, 0, 255);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                tex.SetPixel32(x, y, Matrix[x + k, y + k] ? white : black);
        tex.Apply();
        return tex;
    }

    public static int P2I(Vector2Int pt, Vector2Int size) => pt.x + pt.y * size.x;

    /// <summary>Traces the grid into groups appended to <paramref name="ListOfCurveArrays"/>; leaves the grid all background.</summary>
    public static void potrace_trace(bool[,] bm, List<List<Curve[]>> ListOfCurveArrays)
    {
        var plist = new List<List<Path>>();
        bm_to_pathlist(bm, plist);
        process_path(plist);
        PathList_to_ListOfCurveArrays(plist, ListOfCurveArrays);
    }

    /// <summary>
    /// Decomposes the grid into groups, component by component in scan order. The search for the next
    /// component carries on from the last one found: every cell before it is background, and only a
    /// fill that turns a cell back to foreground can change that, in which case the search goes back
    /// to that cell. The result is the one a search from the first row each time would give.
    /// </summary>
    public static void bm_to_pathlist(bool[,] bm, List<List<Path>> plist)
    {
        long from = 0;
        while (FindNextFrom(bm, ref from, out int x, out int y))
        {
            long turned = Decompose(bm, x, y, plist);
            if (turned < from)
                from = turned;
        }
    }

    /// <summary>
    /// Traces the component at corner (x, y) with its holes; islands inside the holes become groups of
    /// their own, appended after this one. The nesting is walked with an explicit stack, so deep
    /// nesting cannot overflow the call stack.
    /// </summary>
    public static void getContur(bool[,] bm, int x, int y, List<List<Path>> plist) => Decompose(bm, x, y, plist);

    /// <summary><see cref="getContur"/>; gives the scan key of the first cell it turned to foreground (long.MaxValue for none).</summary>
    private static long Decompose(bool[,] bm, int x, int y, List<List<Path>> plist)
    {
        // A nesting level lies inside a hole of the level above and holds at least one cell of its
        // own, so no decomposition that ends goes deeper than the grid has cells.
        long depthCap = (long)bm.GetLength(0) * bm.GetLength(1);
        int columns = bm.GetLength(0);
        long turned = long.MaxValue;
        var stack = new List<Level>();

        // A fill may turn a cell back to foreground that a suspended search has already passed.
        void Invert(Path path)
        {
            long key = InvertInterior(bm, path);
            if (key == long.MaxValue)
                return;
            turned = Math.Min(turned, key);
            foreach (var open in stack)
            {
                open.OuterSearch.Turned(key);
                open.HoleSearch?.Turned(key);
            }
        }

        Level Open(int cx, int cy)
        {
            var outer = findpath(bm, new iPoint(cx, cy));
            Invert(outer);
            var group = new List<Path>();
            if (outer.area > turdsize)
            {
                plist.Add(group);
                group.Add(outer);
            }
            return new Level(outer, group, columns);
        }

        stack.Add(Open(x, y));
        while (stack.Count > 0)
        {
            var level = stack[^1];
            if (level.HoleSearch != null && level.HoleSearch.Next(bm, out x, out y))
            {
                if (stack.Count >= depthCap)
                    throw new OrvaleException(ExceptionCode.UnexpectedError,
                        "Contour nesting deeper than " + depthCap + " levels: the decomposition does not end.");
                stack.Add(Open(x, y));
                continue;
            }
            if (level.OuterSearch.Next(bm, out x, out y))
            {
                var hole = findpath(bm, new iPoint(x, y));
                Invert(hole);
                if (hole.area > turdsize)
                    level.Group.Add(hole);
                level.HoleSearch = new InteriorSearch(hole, columns);
                continue;
            }
            stack.RemoveAt(stack.Count - 1);
        }
        return turned;
    }

    private sealed class Level(Path outer, List<Path> group, int columns)
    {
        public readonly List<Path> Group = group;
        public readonly InteriorSearch OuterSearch = new(outer, columns);
        /// <summary>The search inside the hole found last; none before the first hole.</summary>
        public InteriorSearch? HoleSearch;
    }

    /// <summary>
    /// Repeated searches for foreground inside one path that carry on from the last find instead of
    /// walking again from the path's bottom. That gives the same find while every cell the walk has
    /// passed is still background; a fill that may have turned one of them back (any cell of a scan
    /// key up to the largest passed) restarts the walk. The walk of a path that touches itself can
    /// come back to cells of its row, so the largest key passed, not the last, bounds the passed cells.
    /// </summary>
    private sealed class InteriorSearch(Path path, int columns)
    {
        private IEnumerator<(int x, int y)>? _cells;
        private (int x, int y) _cell;
        // The last find is tested again first.
        private bool _held;
        private long _passed;

        public void Turned(long key)
        {
            if (key <= _passed)
                _cells = null;
        }

        public bool Next(bool[,] bm, out int x, out int y)
        {
            if (_cells == null)
            {
                _cells = InteriorCells(path).GetEnumerator();
                _held = false;
                _passed = -1;
            }
            while (true)
            {
                if (!_held)
                {
                    if (!_cells.MoveNext())
                    {
                        x = -1;
                        y = 0;
                        return false;
                    }
                    _cell = _cells.Current;
                    _passed = Math.Max(_passed, (long)_cell.y * columns + _cell.x);
                }
                _held = false;
                if (!bm[_cell.x, _cell.y])
                {
                    _held = true;
                    x = _cell.x - 1;
                    y = _cell.y;
                    return true;
                }
            }
        }
    }

    /// <summary>The first foreground cell at or after scan key <paramref name="from"/>, which becomes its key.</summary>
    private static bool FindNextFrom(bool[,] bm, ref long from, out int x, out int y)
    {
        int columns = bm.GetLength(0), h = bm.GetLength(1) - 2;
        int row = (int)Math.Min(from / columns, h + 1), column = (int)(from % columns);
        if (row < 1)
        {
            row = 1;
            column = 1;
        }
        for (y = row; y <= h; y++, column = 1)
        {
            for (int c = Math.Max(column, 1); c < columns; c++)
            {
                if (!bm[c, y])
                {
                    from = (long)y * columns + c;
                    x = c - 1;
                    return true;
                }
            }
        }
        from = long.MaxValue;
        x = -1;
        y = h + 1;
        return false;
    }

    /// <summary>
    /// Walks the boundary from <paramref name="start"/> with the foreground on the right. A start whose
    /// cell on the left is foreground too is not on a boundary; when its walk is bound never to come back,
    /// the walk starts again at the left end of that run of foreground, which is.
    /// </summary>
    public static Path findpath(bool[,] bm, iPoint start)
    {
        if (Walk(bm, start) is { } path)
            return path;
        // An inexact fill can leave such a run beside a cell that a search finds. A walk from off the
        // boundary steps onto one that may not pass the start. At the run's left end the walk leaves
        // along a boundary edge, and the turn table pairs every edge that reaches a corner with one
        // edge that leaves it, so that walk comes back.
        int x = start.x, y = start.y;
        if (!bm[x + 1, y])
        {
            while (x > 0 && !bm[x, y])
                x--;
            if (x != start.x && Walk(bm, new iPoint(x, y)) is { } mended)
                return mended;
        }
        throw new OrvaleException(ExceptionCode.UnexpectedError,
            "Boundary walk from (" + start.x + ", " + start.y + ") never closes: the start is not on a boundary of the foreground.");
    }

    /// <summary>The walk's path, or null when the walk is bound never to close.</summary>
    private static Path? Walk(bool[,] bm, iPoint start)
    {
        // A walk that ends never repeats a (corner, direction) state, since the walk is a pure
        // function of that state; a repeat (caught by comparing with the state at the last power of
        // two steps) means it runs forever, and so do more steps than there are states.
        long stepCap = 4L * (bm.GetLength(0) + 1) * (bm.GetLength(1) + 1);
        var points = new List<iPoint>();
        int x = start.x, y = start.y, area = 0;
        var dir = direction.North;
        int seenX = x, seenY = y;
        var seenDir = dir;
        long checkpoint = 1;
        while (true)
        {
            if (points.Count >= stepCap)
                return null;
            points.Add(new iPoint(x, y));
            int oldY = y;
            findNextTrace(bm, ref x, ref y, ref dir);
            area += x * (oldY - y);
            if (x == start.x && y == start.y)
                break;
            if (x == seenX && y == seenY && dir == seenDir)
                return null;
            if (points.Count == checkpoint)
            {
                (seenX, seenY, seenDir) = (x, y, dir);
                checkpoint *= 2;
            }
        }

        var pt = new iPoint[points.Count];
        pt[0] = points[^1];
        for (int k = 0; k < points.Count - 1; k++)
            pt[k + 1] = points[k];
        return new Path { area = area, pt = pt, MonotonIntervals = GetMonotonIntervals(pt) };
    }

    /// <summary>One step of the walk by the fixed turn table.</summary>
    public static void findNextTrace(bool[,] M, ref int x, ref int y, ref direction dir)
    {
        switch (dir)
        {
            case direction.North:
                if (!M[x, y + 1]) { x--; dir = direction.East; }
                else if (M[x + 1, y + 1]) { x++; dir = direction.West; }
                else y++;
                break;
            case direction.East:
                if (!M[x, y]) { y--; dir = direction.South; }
                else if (M[x, y + 1]) { y++; dir = direction.North; }
                else x--;
                break;
            case direction.South:
                if (!M[x + 1, y]) { x++; dir = direction.West; }
                else if (M[x, y]) { x--; dir = direction.East; }
                else y--;
                break;
            case direction.West:
                if (!M[x + 1, y + 1]) { y++; dir = direction.North; }
                else if (M[x + 1, y]) { y--; dir = direction.South; }
                else x++;
                break;
        }
    }

    /// <summary>Splits the closed path into y-monotone runs, sorted by y then x of their lowest point.</summary>
    public static List<MonotonInterval> GetMonotonIntervals(iPoint[] Pts)
    {
        var result = new List<MonotonInterval>();
        int n = Pts.Length;
        if (n == 0)
            return result;

        int f = 0;
        while (f < n - 1 && Pts[f].y == Pts[f + 1].y)
            f++;
        if (f >= n - 1)
            f = 0; // a flat point list has no run; start anywhere

        var created = new List<MonotonInterval>();
        var current = new MonotonInterval(Pts[f].y < Pts[(f + 1) % n].y, f, f);
        created.Add(current);
        int d = f;
        do
        {
            int g = (d + 1) % n;
            if (Pts[d].y == Pts[g].y)
            {
                current.to = d;
            }
            else
            {
                bool up = Pts[d].y < Pts[g].y;
                if (up != current.Increasing)
                {
                    current = new MonotonInterval(up, d, d);
                    created.Add(current);
                }
                else
                {
                    current.to = d;
                }
            }
            d = g;
        }
        while (d != f);

        if (created.Count % 2 == 1 && created.Count > 1)
        {
            created[0].from = created[^1].from;
            created.RemoveAt(created.Count - 1);
        }

        foreach (var interval in created)
        {
            var p = Pts[interval.Min()];
            int at = result.Count;
            for (int k = 0; k < result.Count; k++)
            {
                var q = Pts[result[k].Min()];
                if (q.y > p.y || (q.y == p.y && q.x >= p.x))
                {
                    at = k;
                    break;
                }
            }
            result.Insert(at, interval);
        }
        return result;
    }

    /// <summary>Inverts the cells inside the path.</summary>
    public static void Xor_Path(bool[,] bm, Path pa) => InvertInterior(bm, pa);

    /// <summary>Inverts the cells inside the path; gives the scan key of the first cell turned to foreground (long.MaxValue for none).</summary>
    private static long InvertInterior(bool[,] bm, Path pa)
    {
        long columns = bm.GetLength(0), turned = long.MaxValue;
        foreach (var (x, y) in InteriorCells(pa))
        {
            if (bm[x, y])
                turned = Math.Min(turned, y * columns + x);
            bm[x, y] = !bm[x, y];
        }
        return turned;
    }

    /// <summary>The first foreground cell of the grid, scanning rows upward; its corner of smaller x, larger y.</summary>
    public static bool FindNext(bool[,] bm, out int x, out int y)
    {
        long from = 0;
        return FindNextFrom(bm, ref from, out x, out y);
    }

    /// <summary>The first foreground cell inside the path, scanning from its bottom row.</summary>
    public static bool FindNext(bool[,] bm, out int x, out int y, Path pa)
    {
        foreach (var (cx, cy) in InteriorCells(pa))
        {
            if (!bm[cx, cy])
            {
                x = cx - 1;
                y = cy;
                return true;
            }
        }
        x = -1;
        y = 0;
        return false;
    }

    /// <summary>
    /// Scanline walk over the cells inside a path, driven by its monotone runs. Row y holds the cells
    /// between corner rows y − 1 and y; pairs of active runs bound the inside stretches of a row.
    /// </summary>
    private static IEnumerable<(int x, int y)> InteriorCells(Path pa)
    {
        var sorted = pa.MonotonIntervals;
        var pts = pa.pt;
        int n = pts.Length;
        if (sorted.Count == 0)
            yield break;

        var first = sorted[0];
        first.ResetCurrentID(n);
        int y = pts[first.CurrentID].y;
        var active = new List<MonotonInterval> { first };
        first.CurrentID = first.Min();
        int next = 1;
        while (next < sorted.Count && sorted[next].MinY(pts) == y)
        {
            active.Add(sorted[next]);
            sorted[next].ResetCurrentID(n);
            next++;
        }

        while (active.Count > 0)
        {
            for (int k = 0; k + 1 < active.Count; k += 2)
            {
                int a = pts[active[k].CurrentID].x;
                int b = pts[active[k + 1].CurrentID].x;
                for (int x = a + 1; x <= b; x++)
                    yield return (x, y);
            }

            y++;
            for (int k = active.Count - 1; k >= 0; k--)
            {
                var m = active[k];
                if (m.MaxY(pts) < y)
                {
                    active.RemoveAt(k);
                    continue;
                }
                do
                    m.CurrentID = m.Increasing ? (m.CurrentID + 1) % n : (m.CurrentID - 1 + n) % n;
                while (pts[m.CurrentID].y < y);
            }

            while (next < sorted.Count && sorted[next].MinY(pts) == y)
            {
                var added = sorted[next];
                int minX = pts[added.Min()].x;
                int at = active.Count;
                for (int k = 0; k < active.Count; k++)
                {
                    if (pts[active[k].CurrentID].x >= minX)
                    {
                        at = k;
                        break;
                    }
                }
                active.Insert(at, added);
                added.ResetCurrentID(n);
                next++;
            }
        }
    }
}
