/*
 * Checks the layer that turns masks into contour records: the centre calculation, the order of
 * records, reading back a render target, and the cache of contours by key. Expected curves for the
 * render target come from tracing the same pixels directly. The GPU tests run inside GpuTest.Run
 * and destroy their textures at the end of its callback.
 */
using Tarvo.Foundations;
using System.Numerics;
using Tarvo.Runtime;
using Tarvo.Tracing;
using static Tarvo.Tracing.Potrace;

/// <summary>
/// Tracing reads and writes the shared curveoptimizing flag, so these tests join the collection
/// that does not run in parallel.
/// </summary>
[Collection("Potrace statics")]
public class MagicBackgroundTests
{
    private static readonly string[] RingWithIsland = { "######", "#....#", "#.##.#", "#.##.#", "#....#", "######" };

    [Fact]
    public void Center_is_the_mean_of_chord_midpoints()
    {
        // The chord midpoints of the square are (1, 0), (2, 1), (1, 2) and (0, 1); they add up to
        // (4, 4), and a quarter of that is (1, 1). An empty list gives zero instead of a division
        // by zero.
        dPoint P(double x, double y) => new(x, y);
        Curve L(dPoint a, dPoint b) => new(CurveKind.Line, a, a, a, b);
        var square = new[] { L(P(0, 0), P(2, 0)), L(P(2, 0), P(2, 2)), L(P(2, 2), P(0, 2)), L(P(0, 2), P(0, 0)) };
        Assert.Equal(new Vector2(1, 1), MagicBackground.CenterOf(square));
        Assert.Equal(Vector2.Zero, MagicBackground.CenterOf(Array.Empty<Curve>()));
    }

    [Fact]
    public void Pixels_trace_to_one_record_per_path_outer_then_hole_then_island()
    {
        // Set to true first, so that the check after the call proves that tracing itself turned
        // the flag off and left it off.
        curveoptimizing = true;
        var (records, size) = MagicBackground.CalculateContours(Bitmaps.Art(RingWithIsland).pixels, new Vector2Int(6, 6));
        Assert.False(curveoptimizing);
        Assert.Equal(new Vector2(6, 6), size);
        Assert.Equal(3, records.Count);
        double Span(JovMagicBackgroundStrokeCurveData r) => r.Curves.Max(c => c.A.x) - r.Curves.Min(c => c.A.x);
        // The ring is 6 wide, its hole 4 and the island 2, so falling widths show the order of the
        // records.
        Assert.True(Span(records[0]) > Span(records[1]) && Span(records[1]) > Span(records[2]));
        Assert.All(records, r => Assert.Equal(3, r.CenterPoint.X, 4));
        Assert.Equal("", records[0].ToString());
    }

    [Fact]
    public void A_render_target_traces_like_its_pixels()
    {
        GpuTest.Run(() =>
        {
            // The shape has no mirror symmetry, so a readback flipped on either axis would change
            // the curves.
            var image = Bitmaps.Art("..####....", "..####....", "..#######.", "........#.", "#.....###.", "#.........");
            var tex = new Texture2D(10, 6);
            tex.SetPixels32(image.pixels);
            tex.Apply();
            var rt = new RenderTexture(10, 6);
            Graphics.Blit(tex, rt);

            var fromTarget = MagicBackground.CalculateContours(rt, new Vector2Int(10, 6));
            var fromPixels = MagicBackground.CalculateContours(image.pixels, new Vector2Int(10, 6)).curves;
            Assert.Equal(fromPixels.Count, fromTarget.Count);
            for (int i = 0; i < fromPixels.Count; i++)
                Assert.Equal(fromPixels[i].Curves, fromTarget[i].Curves);
            tex.Destroy();
            rt.Destroy();
        });
    }

    [Fact]
    public void A_known_key_returns_the_same_list_without_tracing_again()
    {
        GpuTest.Run(() =>
        {
            // The cache is static and outlives a test, so the key is unique and entry counts are
            // compared with an earlier count, not with fixed numbers.
            string key = "mask-" + Guid.NewGuid().ToString("N");
            var rt = new RenderTexture(12, 12);
            Graphics.ClearRenderTarget(rt, new Color(1, 1, 1, 1));
            var first = MagicBackground.CalculateContours(key, rt, new Vector2Int(12, 12));
            Assert.Single(first);
            int entries = MagicBackground.cachedCurves.Count;

            // New content under the same key is not read: the first contours stand.
            Graphics.ClearRenderTarget(rt, new Color(0, 0, 0, 0));
            Assert.Same(first, MagicBackground.CalculateContours(key, rt, new Vector2Int(12, 12)));
            Assert.Equal(entries, MagicBackground.cachedCurves.Count);

            // Keys are compared by case: this one is traced from the now empty target.
            var other = MagicBackground.CalculateContours(key.ToUpperInvariant(), rt, new Vector2Int(12, 12));
            Assert.Empty(other);
            Assert.Equal(entries + 1, MagicBackground.cachedCurves.Count);
            // Reading the target back must not leave it bound as the active one.
            Assert.Null(RenderTexture.Active);
            rt.Destroy();
        });
    }
}
