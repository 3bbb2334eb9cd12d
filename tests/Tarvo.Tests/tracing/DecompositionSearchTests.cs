/*
 * Compares bm_to_pathlist with Reference, a plain decomposition built on the same findpath and
 * Xor_Path, over seeded random images. Make draws the image, Run captures either the groups or the
 * error message, and Describe and Cells turn the results into text for comparison. Order counts,
 * so groups, paths and points must come in the same sequence. The shared collection keeps these
 * tests from running in parallel with others that use the tracer's statics, such as turdsize.
 */
using Tarvo.Foundations;
using Tarvo.Runtime;
using static Tarvo.Tracing.Potrace;
using Path = Tarvo.Tracing.Potrace.Path;

// The decomposition carries its searches on from the last find; it must give exactly the paths of
// searches that start again from the first row (and from the path's bottom) every time.
[Collection("Potrace statics")]
public class DecompositionSearchTests
{
    public static TheoryData<string, int> Kinds => new()
    {
        { "blobs", 1 }, { "blobs", 2 }, { "fine blobs", 3 },
        { "rings with islands", 4 }, { "corner touching", 5 }, { "checkerboard patches", 6 },
        { "noise 0.3", 7 }, { "noise 0.5", 8 }, { "noise 0.5", 9 }, { "noise 0.7", 10 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Paths_equal_those_of_searches_from_the_start(string kind, int seed)
    {
        var rng = new Random(seed);
        // One generator feeds all six rounds, so a failing round can be reproduced only by running
        // the ones before it with the same seed.
        for (int round = 0; round < 6; round++)
        {
            int w = rng.Next(24, 72), h = rng.Next(24, 72);
            var image = Make(kind, rng, w, h);

            // Tracing flips cells in place, so each side gets its own grid from the same image.
            var expectedGrid = Bitmaps.Grid(image);
            var expected = Run(() => Reference(expectedGrid));
            var grid = Bitmaps.Grid(image);
            var actual = Run(() =>
            {
                var plist = new List<List<Path>>();
                bm_to_pathlist(grid, plist);
                return plist;
            });

            var what = kind + " " + w + "x" + h + " round " + round;
            // Errors are compared first. If both sides fail alike, both groups are null and the
            // grids still show whether they stopped at the same state.
            Assert.True(expected.error == actual.error, what + ": " + expected.error + " / " + actual.error);
            Assert.True(Describe(expected.groups) == Describe(actual.groups), what);
            Assert.True(Cells(expectedGrid) == Cells(grid), what + ": grids differ");
        }
    }

    private static (Color32[] pixels, Vector2Int size) Make(string kind, Random rng, int w, int h)
    {
        switch (kind)
        {
            case "blobs":
            case "fine blobs":
            {
                int cell = kind == "blobs" ? 6 : 3;
                // Interpolation reads one lattice point past the cell of the last pixel. With w =
                // 25 and cell = 6 the last ix is 4, so index 5 is read, and gw = 25 / 6 + 2 = 6
                // just holds it.
                int gw = w / cell + 2;
                var lattice = Enumerable.Range(0, gw * (h / cell + 2)).Select(_ => rng.NextDouble()).ToArray();
                return Bitmaps.Func(w, h, (x, y) =>
                {
                    double fx = (double)x / cell, fy = (double)y / cell;
                    int ix = (int)fx, iy = (int)fy;
                    double ax = fx - ix, ay = fy - iy;
                    // Blends the four lattice values around the pixel, which gives smooth blobs
                    // once cut at 0.5; a smaller cell gives finer ones.
                    double v = (lattice[ix + iy * gw] * (1 - ax) + lattice[ix + 1 + iy * gw] * ax) * (1 - ay)
                               + (lattice[ix + (iy + 1) * gw] * (1 - ax) + lattice[ix + 1 + (iy + 1) * gw] * ax) * ay;
                    return v > 0.5;
                });
            }
            case "rings with islands":
            {
                var rings = Enumerable.Range(0, 4).Select(_ => (cx: rng.Next(w), cy: rng.Next(h), step: rng.Next(2, 5))).ToArray();
                // Square rings by the larger of the x and y distances: with step 3, distances 0 to
                // 2 are on, 3 to 5 off, and so on below 20. Where rings overlap, an odd count is
                // on, which nests islands inside holes.
                return Bitmaps.Func(w, h, (x, y) => rings.Count(r =>
                    Math.Max(Math.Abs(x - r.cx), Math.Abs(y - r.cy)) / r.step % 2 == 0 && Math.Max(Math.Abs(x - r.cx), Math.Abs(y - r.cy)) < 20) % 2 == 1);
            }
            case "corner touching":
                // Diagonal strokes and lone diagonal pairs: pixels that meet only at corners.
                return Bitmaps.Func(w, h, (x, y) => (x + y) % 7 == 0 || (x - y + 100) % 5 == 0 || (x * 31 + y * 17) % 13 == 0);
            case "checkerboard patches":
            {
                var patches = Enumerable.Range(0, 5).Select(_ => (x: rng.Next(w), y: rng.Next(h), r: rng.Next(3, 12))).ToArray();
                return Bitmaps.Func(w, h, (x, y) =>
                    patches.Any(p => Math.Abs(x - p.x) < p.r && Math.Abs(y - p.y) < p.r) ? (x + y) % 2 == 0 : rng.NextDouble() < 0.2);
            }
            default:
                return Bitmaps.Noise(rng, w, h, double.Parse(kind["noise ".Length..], System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    // The decomposition as it reads with searches that start over on every call.
    private static List<List<Path>> Reference(bool[,] bm)
    {
        var plist = new List<List<Path>>();
        // Each found path is flipped out of the grid before the next search, which is what lets
        // this loop end.
        while (FindNext(bm, out int x, out int y))
        {
            var stack = new Stack<(Path outer, List<Path> group, Path? hole)>();
            stack.Push(Open(bm, x, y, plist));
            while (stack.Count > 0)
            {
                var level = stack.Peek();
                // Islands inside the last hole are taken before the outer path's next hole. This
                // depth-first order fixes the order of groups in plist, so swapping the two
                // searches would change the result.
                if (level.hole != null && FindNext(bm, out x, out y, level.hole))
                {
                    stack.Push(Open(bm, x, y, plist));
                    continue;
                }
                if (FindNext(bm, out x, out y, level.outer))
                {
                    var hole = findpath(bm, new iPoint(x, y));
                    Xor_Path(bm, hole);
                    if (hole.area > turdsize)
                        level.group.Add(hole);
                    // The level is a tuple, hence a copy, so the stack entry must be replaced for
                    // the hole to be remembered. Small holes are left out of the group but still
                    // searched for islands.
                    stack.Pop();
                    stack.Push(level with { hole = hole });
                    continue;
                }
                stack.Pop();
            }
        }
        return plist;
    }

    private static (Path outer, List<Path> group, Path? hole) Open(bool[,] bm, int x, int y, List<List<Path>> plist)
    {
        var outer = findpath(bm, new iPoint(x, y));
        // Flipped before the size test, or a path too small to keep would be found again forever.
        // Its group is still returned, but holes added to it stay out of plist.
        Xor_Path(bm, outer);
        var group = new List<Path>();
        if (outer.area > turdsize)
        {
            plist.Add(group);
            group.Add(outer);
        }
        return (outer, group, null);
    }

    /// <summary>
    /// Only OrvaleException becomes a result to compare; other exceptions fail the test directly.
    /// </summary>
    private static (List<List<Path>>? groups, string? error) Run(Func<List<List<Path>>> trace)
    {
        try
        {
            return (trace(), null);
        }
        catch (OrvaleException e)
        {
            return (null, e.Message);
        }
    }

    /// <summary>
    /// A failed run gives "-", which differs from the empty text of a run that found no groups.
    /// </summary>
    private static string Describe(List<List<Path>>? groups) => groups == null
        ? "-"
        : string.Join("\n", groups.Select(g => string.Join(" | ", g.Select(p => p.area + ":" + string.Join(" ", p.pt.Select(q => q.x + "," + q.y))))));

    /// <summary>
    /// Both grids are walked in the same order, so equal strings mean equal cells. True prints as
    /// '.', false as '#'.
    /// </summary>
    private static string Cells(bool[,] grid)
    {
        var chars = new char[grid.Length];
        int i = 0;
        foreach (var cell in grid)
            chars[i++] = cell ? '.' : '#';
        return new string(chars);
    }
}
