/*
 * Makes test images from text rows, a predicate or random noise, all through Func, and turns them
 * into the tracer's binary grid or its path groups.
 */
using Tarvo.Foundations;
using Tarvo.Runtime;
using Tarvo.Tracing;

/// <summary>Small masks for the tracer tests: '#' opaque, anything else transparent; line i is pixel row i.</summary>
internal static class Bitmaps
{
    public static readonly Color32 On = new(0, 0, 0, 255);
    public static readonly Color32 Off = new(255, 255, 255, 0);

    /// <summary>
    /// The longest row sets the width and shorter ones are filled with Off: Art("##", "#") is 2 x 2
    /// with (1, 1) off. At least one row is needed, since Max throws on none.
    /// </summary>
    public static (Color32[] pixels, Vector2Int size) Art(params string[] rows)
    {
        int w = rows.Max(r => r.Length), h = rows.Length;
        return Func(w, h, (x, y) => x < rows[y].Length && rows[y][x] == '#');
    }

    /// <summary>
    /// Calls the predicate once per pixel, row by row, so a seeded Random in it gives a repeatable
    /// image.
    /// </summary>
    public static (Color32[] pixels, Vector2Int size) Func(int w, int h, Func<int, int, bool> on)
    {
        var p = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                p[x + y * w] = on(x, y) ? On : Off;
        return (p, new Vector2Int(w, h));
    }

    public static (Color32[] pixels, Vector2Int size) Noise(Random rng, int w, int h, double density) =>
        Func(w, h, (_, _) => rng.NextDouble() < density);

    public static bool[,] Grid((Color32[] pixels, Vector2Int size) image) => Potrace.TextureDataToBinary(image, 128);

    public static List<List<Potrace.Path>> Paths((Color32[] pixels, Vector2Int size) image)
    {
        var plist = new List<List<Potrace.Path>>();
        Potrace.bm_to_pathlist(Grid(image), plist);
        return plist;
    }

    public static int Count((Color32[] pixels, Vector2Int size) image) => image.pixels.Count(c => c.a >= 128);
}
