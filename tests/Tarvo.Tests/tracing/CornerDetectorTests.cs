/*
 * Pins down the corner detection steps in xxxxx on tiny inputs: strength to bucket key, image
 * bytes to strength map and mask, and strength map to sorted buckets. Raw builds the byte images,
 * while the sorting test writes its strength map by hand so that ties and order are exact. Only
 * the texture test needs GpuTest.Run.
 */
using Tarvo.Runtime;
using Tarvo.Tracing;

public class CornerDetectorTests
{
    /// <summary>
    /// The rows sit on both sides of the points where the step changes: 50 gives 5 but 50.5 gives
    /// 50, and 999 gives 900 but 1000 gives 1000. Values under 10 still get key 1, and 45000 comes
    /// back as 30000.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(9.99, 1)]
    [InlineData(10, 1)]
    [InlineData(49, 4)]
    [InlineData(50, 5)]
    [InlineData(50.5, 50)]
    [InlineData(100, 100)]
    [InlineData(100.5, 100)]
    [InlineData(999, 900)]
    [InlineData(1000, 1000)]
    [InlineData(1500, 1000)]
    [InlineData(29999, 29000)]
    [InlineData(45000, 30000)]
    public void Buckets(double value, int key) => Assert.Equal(key, xxxxx.ComputeSect(value));

    /// <summary>
    /// Four bytes per pixel, row after row; the three equal bytes make the colour order irrelevant.
    /// </summary>
    private static byte[] Raw(int w, int h, Func<int, int, byte> grey)
    {
        var raw = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                raw[o] = raw[o + 1] = raw[o + 2] = grey(x, y);
                raw[o + 3] = 255;
            }
        return raw;
    }

    [Fact]
    public void A_uniform_image_has_no_corners_and_one_bucket_of_every_interior_cell()
    {
        var raw = Raw(7, 5, (_, _) => 128);
        var (cim, grey) = xxxxx.HarrisMap(raw, 7, 5);
        Assert.All(cim.Cast<double>(), c => Assert.Equal(0, c));
        Assert.All(xxxxx.HarrisDetect(raw, 7, 5, 0).mask.Cast<int>(), m => Assert.Equal(0, m));

        // Strength 0 falls under key 1. The border cells are left out, so 7 x 5 leaves 5 * 3 = 15
        // points, each holding x, y and grey.
        var (keys, buckets, extra) = xxxxx.SortPoints(cim, grey, new());
        Assert.Equal(new[] { 1 }, keys);
        Assert.Equal(5 * 3, buckets[1].Count);
        Assert.Equal(new System.Numerics.Vector3(1, 1, 128 / 255f), buckets[1][0]);
        Assert.Empty(extra);
    }

    [Fact]
    public void A_bright_square_is_detected_at_its_corners_only()
    {
        // Straight edges have one gradient 0, so their strength is 0; only the corners respond.
        var corners = new[] { (4, 4), (11, 4), (4, 11), (11, 11) };
        var (mask, _) = xxxxx.HarrisDetect(Raw(16, 16, (x, y) => x is >= 4 and < 12 && y is >= 4 and < 12 ? (byte)255 : (byte)0), 16, 16, 0);
        var hits = new List<(int x, int y)>();
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                if (mask[x, y] == 1)
                    hits.Add((x, y));
        // Both directions are needed: the first check alone would pass with no hits, the second
        // alone would allow stray hits along the edges.
        Assert.All(hits, p => Assert.Contains(corners, c => Math.Abs(c.Item1 - p.x) <= 2 && Math.Abs(c.Item2 - p.y) <= 2));
        Assert.All(corners, c => Assert.Contains(hits, p => Math.Abs(c.Item1 - p.x) <= 2 && Math.Abs(c.Item2 - p.y) <= 2));
    }

    [Fact]
    public void Equal_neighbouring_maxima_both_count_and_keys_come_strongest_first()
    {
        // Indexed [x, y]. The zero cells inside the border all touch a larger value, so they are
        // no maxima and key 1 does not appear.
        var cim = new double[6, 4];
        cim[1, 1] = 60;
        cim[2, 1] = 60;    // plateau with (1, 1)
        cim[4, 2] = 2000;
        cim[1, 2] = 30;    // below its neighbours: not a maximum
        var (keys, buckets, _) = xxxxx.SortPoints(cim, new double[6, 4], new());
        Assert.Equal(new[] { 2000, 60 }, keys);
        Assert.Equal(new[] { 1f, 2f }, buckets[60].Select(p => p.X));
        Assert.DoesNotContain(buckets.Values.SelectMany(b => b), p => p.X == 1 && p.Y == 2);
    }

    [Fact]
    public void Grey_of_an_argb_texture_reads_alpha_red_green()
    {
        GpuTest.Run(() =>
        {
            var tex = new Texture2D(2, 1, TextureFormat.ARGB32);
            // Alpha weighs 0.114 and red 0.587, so the blue of the first pixel adds nothing: it
            // reads 29.07, the red one 178.755.
            tex.SetPixel32(0, 0, new Color32(0, 0, 255, 255));
            tex.SetPixel32(1, 0, new Color32(255, 0, 0, 255));
            var grey = xxxxx.GetImageBytes(tex)!;
            Assert.Equal(0.114 * 255, grey[0, 0], 9);
            Assert.Equal(0.114 * 255 + 0.587 * 255, grey[1, 0], 9);
            Assert.Null(xxxxx.GetImageBytes(null));
            tex.Destroy();
        });
    }
}
