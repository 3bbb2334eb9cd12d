/*
 * Checks the tracer stage by stage: thresholding alpha into a grid, walking boundaries, grouping
 * outer paths with their holes, smoothing, optional curve merging, and conversion into closed
 * arrays of curves. In the grid true means background, and a one-cell background frame surrounds
 * the image. The stages must run in that order, because bm_to_pathlist consumes the grid and
 * process_path fills in the curves that PathList_to_ListOfCurveArrays reads. The curveoptimizing
 * flag is static and is left changed by some calls, so tests that depend on it set it before
 * tracing.
 */
using Tarvo.Foundations;
using Tarvo.Runtime;
using Tarvo.Tracing;
using static Tarvo.Tracing.Potrace;
using Path = Tarvo.Tracing.Potrace.Path;

/// <summary>
/// xUnit runs this collection apart from the parallel ones, so no other test can change the tuning
/// values during a trace.
/// </summary>
[CollectionDefinition("Potrace statics", DisableParallelization = true)]
public class PotraceStatics { }

// The tuning values are shared statics, so every test that traces runs in this one collection.
[Collection("Potrace statics")]
public class PotraceTests
{
    /// <summary>
    /// Each inner array is one group: the outer path's area, then the areas of its holes. Paths of
    /// area 1 or 2 are dropped and 3 is kept. An outer area includes what lies inside it, so the
    /// ring counts 36, not 20, and the island in its hole forms a group of its own.
    /// </summary>
    public static TheoryData<string, string[], int[][]> Decompositions => new()
    {
        { "nothing opaque", new[] { "...", "..." }, Array.Empty<int[]>() },
        { "one pixel dropped", new[] { "#.." }, Array.Empty<int[]>() },
        { "two adjacent dropped", new[] { "##." }, Array.Empty<int[]>() },
        { "three in a row", new[] { "###" }, new[] { new[] { 3 } } },
        { "three in an L", new[] { "#.", "##" }, new[] { new[] { 3 } } },
        { "small hole dropped", new[] { "#####", "#####", "##.##", "#####", "#####" }, new[] { new[] { 25 } } },
        {
            "ring, hole, island",
            new[] { "######", "#....#", "#.##.#", "#.##.#", "#....#", "######" },
            new[] { new[] { 36, 16 }, new[] { 4 } }
        },
        { "two blobs in scan order", new[] { "##..", "##..", "...#", "..##" }, new[] { new[] { 4 }, new[] { 3 } } },
    };

    [Theory]
    [MemberData(nameof(Decompositions))]
    public void Decomposition_groups_outer_paths_with_their_holes(string name, string[] art, int[][] areas)
    {
        var groups = Bitmaps.Paths(Bitmaps.Art(art));
        Assert.True(areas.Length == groups.Count, name);
        for (int g = 0; g < areas.Length; g++)
            Assert.Equal(areas[g], groups[g].Select(p => p.area).ToArray());
    }

    [Theory]
    [InlineData(127, false)]
    [InlineData(128, true)]
    [InlineData(255, true)]
    public void Alpha_at_the_threshold_is_foreground(byte alpha, bool foreground)
    {
        // A 1x1 image becomes a 3x3 grid, with the pixel at [1, 1] and background all round it.
        var grid = TextureDataToBinary((new[] { new Color32(9, 9, 9, alpha) }, new Vector2Int(1, 1)), 128);
        Assert.Equal(!foreground, grid[1, 1]);
        Assert.True(grid[0, 0] && grid[2, 2] && grid[0, 2] && grid[2, 0]);
    }

    [Fact]
    public void Single_pixel_walk_and_diagonal_pairs()
    {
        var grid = Bitmaps.Grid(Bitmaps.Art("#"));
        Assert.True(FindNext(grid, out int x, out int y));
        var path = findpath(grid, new iPoint(x, y));
        Assert.Equal(1, path.area);
        // The path lists every unit step along the pixel's outline, hence four points for an area
        // of 1.
        Assert.Equal(new[] { (0, 0), (0, 1), (1, 1), (1, 0) }, path.pt.Select(p => (p.x, p.y)));

        // Pixels (0,0) and (1,1) join into one path; (1,0) and (0,1) meet at the start corner and do not.
        Assert.Equal(new[] { 2 }, OuterAreas(Bitmaps.Art("#.", ".#")));
        Assert.Equal(new[] { 1, 1 }, OuterAreas(Bitmaps.Art(".#", "#.")));
    }

    private static int[] OuterAreas((Color32[] pixels, Vector2Int size) image)
    {
        var grid = Bitmaps.Grid(image);
        var areas = new List<int>();
        while (FindNext(grid, out int x, out int y))
        {
            var p = findpath(grid, new iPoint(x, y));
            // Flipping the cells inside the path clears the blob just walked. Without this step
            // FindNext would find the same blob again and the loop would not end.
            Xor_Path(grid, p);
            areas.Add(p.area);
        }
        return areas.ToArray();
    }

    /// <summary>
    /// None of these shapes touches itself at a corner, and their holes and islands are too large
    /// to be dropped, so the areas must add up exactly.
    /// </summary>
    public static TheoryData<string, int, int, Func<int, int, bool>> CleanShapes => new()
    {
        { "rectangle at the edge", 7, 5, (x, y) => x < 6 && y < 4 },
        { "disc", 17, 17, (x, y) => (x - 8) * (x - 8) + (y - 8) * (y - 8) <= 49 },
        { "annulus", 19, 19, (x, y) => (x - 9) * (x - 9) + (y - 9) * (y - 9) is <= 64 and > 16 },
        { "island in a hole", 12, 12, (x, y) => Math.Max(Math.Abs(x - 6), Math.Abs(y - 6)) is 5 or <= 2 },
        { "plus", 9, 9, (x, y) => x is >= 3 and <= 5 || y is >= 3 and <= 5 },
    };

    [Theory]
    [MemberData(nameof(CleanShapes))]
    public void Clean_shapes_trace_to_their_pixel_count_and_clear_the_grid(string name, int w, int h, Func<int, int, bool> on)
    {
        var image = Bitmaps.Func(w, h, on);
        var grid = Bitmaps.Grid(image);
        var plist = new List<List<Path>>();
        bm_to_pathlist(grid, plist);
        // The first path of a group adds its area and the holes take theirs away. For the island
        // in a hole this is 121 - 81 + 25 = 65, the number of opaque pixels. The count is taken
        // from the image because the grid has been cleared by now.
        int area = plist.Sum(g => g[0].area - g.Skip(1).Sum(p => p.area));
        Assert.True(Bitmaps.Count(image) == area, name);
        AssertAllBackground(grid);
    }

    [Theory]
    [InlineData(9, 0, 0)]
    [InlineData(9, 3, 2)]
    [InlineData(14, 1, 5)]
    [InlineData(25, 2, 1)]
    public void Squares_of_side_nine_or_more_are_four_lines_on_the_pixel_corners(int side, int ox, int oy)
    {
        // The flag may hold whatever the last trace left, so it is set here.
        curveoptimizing = false;
        var image = Bitmaps.Func(side + ox + 2, side + oy + 1, (x, y) => x >= ox && x < ox + side && y >= oy && y < oy + side);
        var result = new List<List<Curve[]>>();
        potrace_trace(Bitmaps.Grid(image), result);

        var curves = Assert.Single(Assert.Single(result));
        // Each corner yields two half-side lines, eight in all. Four remain only because collinear
        // neighbours are merged, including the pair that meets across the start of the list.
        Assert.Equal(4, curves.Length);
        Assert.All(curves, c => Assert.Equal(CurveKind.Line, c.Kind));
        var corners = new[] { (ox, oy), (ox + side, oy), (ox + side, oy + side), (ox, oy + side) };
        Assert.Equal(corners.OrderBy(c => c), curves.Select(c => ((int)c.A.x, (int)c.A.y)).OrderBy(c => c));
        // The int casts above would turn 2.7 into 2 and hide a misplaced corner, so whole
        // coordinates are checked separately.
        Assert.All(curves, c => Assert.True(c.A.x % 1 == 0 && c.A.y % 1 == 0));
        AssertClosed(curves);
    }

    [Fact]
    public void A_square_of_side_eight_is_rounded_since_alpha_one_is_a_curve()
    {
        curveoptimizing = false;
        var result = new List<List<Curve[]>>();
        potrace_trace(Bitmaps.Grid(Bitmaps.Func(10, 10, (x, y) => x is >= 1 and < 9 && y is >= 1 and < 9)), result);
        var curves = Assert.Single(Assert.Single(result));
        Assert.All(curves, c => Assert.Equal(CurveKind.Bezier, c.Kind));
    }

    // Noise gives self-touching paths, tiny specks and holes: the cases where the scanline fill is
    // known to misjudge cells near touching points, which the decomposition must still clean up.
    [Theory]
    [InlineData(false, 101)]
    [InlineData(true, 202)]
    public void Noisy_bitmaps_end_with_closed_finite_chains_and_a_clear_grid(bool optimize, int seed)
    {
        curveoptimizing = optimize;
        try
        {
            // The fixed seed makes a failing round repeatable. Sides run from 1 to 14, and the
            // density argument from 0.25 to just under 0.75.
            var rng = new Random(seed);
            for (int round = 0; round < 300; round++)
            {
                var image = Bitmaps.Noise(rng, rng.Next(1, 15), rng.Next(1, 15), 0.25 + rng.NextDouble() * 0.5);
                var grid = Bitmaps.Grid(image);
                var plist = new List<List<Path>>();
                bm_to_pathlist(grid, plist);
                AssertAllBackground(grid);
                process_path(plist);
                // The smoothed shape can be checked against the polygon only without optimisation,
                // since merging replaces segments and breaks the match of one segment per polygon
                // corner.
                if (!optimize)
                    foreach (var path in plist.SelectMany(g => g))
                        AssertSmoothedShape(path);

                var result = new List<List<Curve[]>>();
                PathList_to_ListOfCurveArrays(plist, result);
                // Each group keeps its place in the output. An image with nothing to trace gives
                // zero groups on both sides.
                Assert.Equal(plist.Count, result.Count);
                foreach (var curves in result.SelectMany(g => g))
                {
                    AssertClosed(curves);
                    Assert.All(curves, c => Assert.True(Finite(c.A) && Finite(c.B) && Finite(c.ControlPointA) && Finite(c.ControlPointB)));
                }
            }
        }
        finally
        {
            // Runs even when an assertion throws, so a failed round does not leave optimisation
            // off for later tests.
            curveoptimizing = true;
        }
    }

    /// <summary>
    /// Holds for a path processed without optimisation, where the final curve is the smoothed curve
    /// itself. The entries of po are indices into pt, and each polygon corner gives one segment.
    /// </summary>
    private static void AssertSmoothedShape(Path path)
    {
        var curve = path.Curves!;
        Assert.Same(curve, path.FCurves);
        int m = path.po.Length;
        Assert.Equal(m, curve.n);
        for (int i = 0; i < m; i++)
        {
            var corner = path.pt[path.po[i]];
            // Vertices may move off the pixel corner to fit the outline better, but by at most
            // half a unit on each axis.
            Assert.True(Math.Abs(curve.vertex[i].x - corner.x) <= 0.5 && Math.Abs(curve.vertex[i].y - corner.y) <= 0.5);
            var next = curve.vertex[(i + 1) % m];
            // Segment i ends halfway between its own vertex and the next one, with the last
            // wrapping round to the first. That shared midpoint is where the next segment starts,
            // which keeps the chain closed.
            var end = curve.ControlPoints[i, 2];
            Assert.Equal((curve.vertex[i].x + next.x) / 2, end.x, 9);
            Assert.Equal((curve.vertex[i].y + next.y) / 2, end.y, 9);
        }
    }

    [Fact]
    public void Curve_optimisation_never_adds_segments_and_merges_on_a_disc()
    {
        var image = Bitmaps.Func(40, 40, (x, y) => (x - 20) * (x - 20) + (y - 20) * (y - 20) <= 300);
        var plist = Bitmaps.Paths(image);
        curveoptimizing = false;
        process_path(plist);
        var path = plist[0][0];
        int smoothed = path.Curves!.n;
        // process_path ran with the flag off, so only the smoothed curve exists; the optimiser is
        // called directly to compare segment counts for the same path. The upper bound of smoothed
        // - 1 demands at least one merge.
        opticurve(path, opttolerance);
        Assert.InRange(path.OptimizedCurves!.n, 1, smoothed - 1);
        curveoptimizing = true;
    }

    /// <summary>
    /// Only vertex 1 is judged, from its neighbours 0 and 2. At side 9 its alpha is (7/9) / 0.75,
    /// about 1.04, just above the limit of 1. In the fold back the neighbours coincide, so there is
    /// no chord to measure against and the vertex counts as a corner.
    /// </summary>
    public static TheoryData<string, dPoint[], int> Corners => new()
    {
        // Right angles of a square of side L have alpha (1 − 2/L) / 0.75: exactly 1 at L = 8.
        { "square side 8", Square(8), POTRACE_CURVETO },
        { "square side 9", Square(9), POTRACE_CORNER },
        { "fold back (ddenom 0)", new[] { new dPoint(0, 0), new dPoint(3, 3), new dPoint(0, 0) }, POTRACE_CORNER },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void Smoothing_marks_corners_only_above_alphamax(string name, dPoint[] vertices, int tag)
    {
        var curve = new privcurve(vertices.Length);
        vertices.CopyTo(curve.vertex, 0);
        smooth(curve, 1, 1.0);
        Assert.True(tag == curve.tag[1], name);
        // A corner keeps its sharp point: the middle control point is the vertex itself.
        if (tag == POTRACE_CORNER)
            Assert.Equal(vertices[1], curve.ControlPoints[1, 1]);
    }

    private static dPoint[] Square(int l) => new[] { new dPoint(0, 0), new dPoint(l, 0), new dPoint(l, l), new dPoint(0, l) };

    [Fact]
    public void Corner_polygon_output_merges_collinear_lines_across_the_start()
    {
        var v = Square(4);
        var curve = new privcurve(4);
        for (int j = 0; j < 4; j++)
        {
            curve.tag[j] = POTRACE_CORNER;
            // For a corner segment, slot 1 holds the sharp point and slot 2 the end, which is the
            // midpoint of the side to the next vertex. Slot 0 keeps its default, and the expected
            // lines do not depend on it.
            curve.ControlPoints[j, 1] = v[j];
            curve.ControlPoints[j, 2] = new dPoint((v[j].x + v[(j + 1) % 4].x) / 2, (v[j].y + v[(j + 1) % 4].y) / 2);
        }
        var result = new List<List<Curve[]>>();
        // Conversion needs only FCurves, so the path is built without points or a polygon.
        PathList_to_ListOfCurveArrays(new List<List<Path>> { new() { new Path { FCurves = curve } } }, result);

        var curves = Assert.Single(Assert.Single(result));
        // The last half-side line (v3 → mid) joined the first one (mid → v0): the first line starts at v3.
        Assert.Equal(new[] { (v[3], v[0]), (v[0], v[1]), (v[1], v[2]), (v[2], v[3]) }, curves.Select(c => (c.A, c.B)));
        Assert.All(curves, c => Assert.Equal(CurveKind.Line, c.Kind));
        // Lines carry no bend, so both control points are set to the start point, for merged lines
        // too.
        Assert.All(curves, c => Assert.True(c.ControlPointA.Equals(c.A) && c.ControlPointB.Equals(c.A)));
    }

    [Fact]
    public void AddCurve_appends_beziers_and_only_merges_lines_that_continue()
    {
        var list = new List<Curve>();
        dPoint P(double x, double y) => new(x, y);
        // All four points lie on one line, so this is stored as a line although it arrives in
        // Bezier form.
        AddCurve(list, P(0, 0), P(0, 0), P(2, 0), P(2, 0));
        AddCurve(list, P(2, 0), P(3, 0), P(4, 0), P(5, 0)); // continues: merged
        Assert.Equal(new Curve(CurveKind.Line, P(0, 0), P(0, 0), P(0, 0), P(5, 0)), Assert.Single(list));

        // The points are collinear with the previous line but run backwards from x = 5 to x = 1;
        // merging them would lose the turn at 5.
        AddCurve(list, P(5, 0), P(4, 0), P(4, 0), P(1, 0)); // turns back: appended as given
        Assert.Equal(new Curve(CurveKind.Line, P(5, 0), P(4, 0), P(4, 0), P(1, 0)), list[1]);

        AddCurve(list, P(1, 0), P(1, 1), P(2, 1), P(2, 0)); // bowed: a Bezier
        AddCurve(list, P(2, 0), P(2, 0), P(3, 0), P(3, 0)); // a line after a Bezier is never merged
        Assert.Equal(new[] { CurveKind.Line, CurveKind.Line, CurveKind.Bezier, CurveKind.Line }, list.Select(c => c.Kind));
    }

    [Fact]
    public void A_single_segment_path_keeps_its_one_curve()
    {
        // The only segment is both first and last in the list, the case where joining the ends
        // across the start must not remove it.
        var curve = new privcurve(1);
        curve.tag[0] = POTRACE_CURVETO;
        curve.ControlPoints[0, 0] = new dPoint(1, 1);
        curve.ControlPoints[0, 1] = new dPoint(2, 1);
        curve.ControlPoints[0, 2] = new dPoint(3, 0);
        var result = new List<List<Curve[]>>();
        PathList_to_ListOfCurveArrays(new List<List<Path>> { new() { new Path { FCurves = curve } } }, result);
        Assert.Single(Assert.Single(Assert.Single(result)));
    }

    // Sums over a long path leave the 32-bit range; differences over a short run must still be exact.
    [Fact]
    public void Wrapped_prefix_sums_give_exact_penalties_and_fits()
    {
        // The sum of x squared over 4000 points is 21,325,334,000, far above the 32-bit limit of
        // about 2.1 billion.
        int n = 4000;
        var path = new Path { pt = Enumerable.Range(0, n).Select(j => new iPoint(j, j % 3)).ToArray() };
        calc_sums(path);
        Assert.True(path.Sums[n].x2 != (long)n * (n - 1) * (2L * n - 1) / 6, "the fixture must overflow");

        // The run covers 38 points whose x squared sum is about 601 million. That fits in 32 bits,
        // so subtracting two wrapped prefix sums still gives the true value; a much longer run
        // this far out would not.
        int i = n - 40, j = n - 3;
        long x = 0, y = 0, xy = 0, x2 = 0, y2 = 0;
        for (int k = i; k <= j; k++)
        {
            long dx = path.pt[k].x, dy = path.pt[k].y;
            x += dx; y += dy; xy += dx * dy; x2 += dx * dx; y2 += dy * dy;
        }
        int len = j - i + 1;
        // The reference works from 64-bit sums. (px, py) is the midpoint of the chord from i to j
        // and (ex, ey) is perpendicular to that chord; a, b and c are the mean squared and mixed
        // offsets of the points from that midpoint.
        double px = (path.pt[i].x + path.pt[j].x) / 2.0, py = (path.pt[i].y + path.pt[j].y) / 2.0;
        double ey = path.pt[j].x - path.pt[i].x, ex = -(path.pt[j].y - path.pt[i].y);
        double a = (x2 - 2.0 * x * px) / len + px * px;
        double b = (xy - x * py - y * px) / (double)len + px * py;
        double c = (y2 - 2.0 * y * py) / len + py * py;
        Assert.Equal(Math.Sqrt(ex * ex * a + 2 * ex * ey * b + ey * ey * c), penalty3(path, i, j), 6);

        // The centre is the mean of the points i to j, both ends included; the direction is not
        // checked here.
        pointslope(path, i, j, out var ctr, out _);
        Assert.Equal((double)x / len, ctr.x, 9);
        Assert.Equal((double)y / len, ctr.y, 9);
    }

    [Fact]
    public void A_walk_from_beside_the_foreground_fails_with_a_code_at_once()
    {
        // (1, 1) lies beside the block's boundary, not on it: the walk would circle the block for good.
        var grid = Bitmaps.Grid(Bitmaps.Art("......", "..###.", "..###.", "..###.", "......", "......"));
        var e = Assert.Throws<OrvaleException>(() => findpath(grid, new iPoint(1, 1)));
        Assert.Equal(ExceptionCode.UnexpectedError, e.ErrorCode);
        Assert.Equal("Boundary walk from (1, 1) never closes: the start is not on a boundary of the foreground.", e.Message);
    }

    [Fact]
    public void A_start_inside_a_run_keeps_a_walk_that_comes_back_and_otherwise_walks_from_the_run_s_left_end()
    {
        // On the top edge of a run the walk comes round to the start: that path stays as it is.
        var run = Bitmaps.Grid(Bitmaps.Art("###"));
        var kept = findpath(run, new iPoint(1, 1));
        Assert.Equal(new[] { (0, 1), (1, 1), (2, 1), (3, 1), (3, 0), (2, 0), (1, 0), (0, 0) }, kept.pt.Select(p => (p.x, p.y)));
        Assert.Equal(3, kept.area);

        // Inside a block it would step onto the block's boundary, which does not pass the start: the
        // block is walked from the left end of the start's row instead.
        var block = Bitmaps.Grid(Bitmaps.Art("###", "###"));
        // Walking does not clear the grid, which is left to Xor_Path, so both walks see the same
        // block.
        var inside = findpath(block, new iPoint(1, 1));
        var fromEdge = findpath(block, new iPoint(0, 1));
        Assert.Equal(fromEdge.pt, inside.pt);
        Assert.Equal(6, inside.area);
    }

    [Fact]
    public void Foreground_an_inexact_fill_leaves_beside_a_found_cell_is_traced_as_a_hole()
    {
        // The outer path touches itself at corners; its fill leaves pixels (0, 6) and (1, 6) opaque,
        // and the hole search finds (1, 6), whose walk alone would circle them without coming back.
        var image = Bitmaps.Art(
            "..#..",
            "..#..",
            ".#.#.",
            "#....",
            ".###.",
            "#.#.#",
            "#...#",
            "##...");
        var grid = Bitmaps.Grid(image);
        var plist = new List<List<Path>>();
        bm_to_pathlist(grid, plist);
        AssertAllBackground(grid);
        var group = Assert.Single(plist);
        // The hole is larger than the outer path, so the area sum used for clean shapes gives 15 -
        // 16 = -1 here, while the image has 15 opaque pixels. For such masks the rule to keep is a
        // cleared grid, not matching areas.
        Assert.Equal(new[] { 15, 16 }, group.Select(p => p.area));
        Assert.Equal((0, 7), (group[1].pt[1].x, group[1].pt[1].y));

        // The outline stroke traces such a mask to the end.
        var (curves, _) = MagicBackground.CalculateContours(image.pixels, image.size);
        // Records are one per path, not one per group, so the single group gives two.
        Assert.Equal(2, curves.Count);
        foreach (var c in curves)
            AssertClosed(c.Curves.ToArray());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Grid_shows_as_white_background_and_black_foreground(bool ignoreBorder)
    {
        GpuTest.Run(() =>
        {
            var tex = BinaryToBitmap(Bitmaps.Grid(Bitmaps.Art("#..", "..#")), ignoreBorder);
            int k = ignoreBorder ? 0 : 1; // the frame shifts every pixel by one
            // The 3x2 image shows as 3x2 without the frame and as 5x4 with it.
            Assert.Equal((3 + 2 * k, 2 + 2 * k), (tex.Width, tex.Height));
            Assert.Equal(new Color32(0, 0, 0, 255), tex.GetPixel32(0 + k, 0 + k));
            Assert.Equal(new Color32(255, 255, 255, 255), tex.GetPixel32(1 + k, 0 + k));
            Assert.Equal(new Color32(0, 0, 0, 255), tex.GetPixel32(2 + k, 1 + k));
            tex.Destroy();
        });
    }

    /// <summary>
    /// Covers the frame cells as well, so a fill that spills over the image edge also fails.
    /// </summary>
    private static void AssertAllBackground(bool[,] grid)
    {
        foreach (var cell in grid)
            Assert.True(cell);
    }

    /// <summary>
    /// Compares the joints exactly, without a tolerance, and wraps from the last curve to the
    /// first. A single curve must therefore end where it starts, and an empty array passes.
    /// </summary>
    private static void AssertClosed(Curve[] curves)
    {
        for (int k = 0; k < curves.Length; k++)
            Assert.Equal(curves[k].B, curves[(k + 1) % curves.Length].A);
    }

    private static bool Finite(dPoint p) => double.IsFinite(p.x) && double.IsFinite(p.y);
}
