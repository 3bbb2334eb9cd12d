/*
 * Checks mask tracing with widening or narrowing on the GPU against a plain CPU version of the
 * same morphology, and tracing from an image file against tracing from a texture. Morph builds the
 * reference mask, which then goes through the ordinary pixel tracer, so a difference in curves
 * points at the GPU step. Both tests set up scratch roots first and do their texture work inside
 * GpuTest.Run.
 */
using Tarvo.Foundations;
using Tarvo.Runtime;
using Tarvo.Tests.Foundations;
using Tarvo.Tracing;

// The widened mask is dumped under the temp root on every call, so these tests move the roots.
[Collection(IOPlusRoots.Name)]
public class MagicBackgroundDilateTests
{
    /// <summary>
    /// The 4x4 block has a margin of three pixels, so widening by 2 stays off the edges, and
    /// narrowing by 1 still leaves a 2x2 block to trace.
    /// </summary>
    private static readonly string[] Square =
    {
        "..........", "..........", "..........", "...####...", "...####...",
        "...####...", "...####...", "..........", "..........", "..........",
    };

    // Disc of radius r on the pixel grid, as the shader walks it (offsets with i² + j² <= r² + 0.25).
    private static (Color32[] pixels, Vector2Int size) Morph((Color32[] pixels, Vector2Int size) image, int r)
    {
        var (w, h) = (image.size.x, image.size.y);
        var on = Bitmaps.Func(w, h, (x, y) =>
        {
            var any = false;
            var all = true;
            for (var j = -Math.Abs(r); j <= Math.Abs(r); j++)
                for (var i = -Math.Abs(r); i <= Math.Abs(r); i++)
                {
                    // The sign of r picks the operation, not the disc: r = 2 admits 13 offsets,
                    // since 1 + 1 passes the limit of 4.25 but 4 + 1 does not. With r = 0 only the
                    // pixel itself is read.
                    if (i * i + j * j > r * r + 0.25) continue;
                    // Reads beyond the image repeat the nearest edge pixel, so narrowing does not
                    // eat into a shape just because it touches the edge.
                    int sx = Math.Clamp(x + i, 0, w - 1), sy = Math.Clamp(y + j, 0, h - 1);
                    var set = image.pixels[sy * w + sx].a >= 128;
                    any |= set;
                    all &= set;
                }
            return r >= 0 ? any : all;
        });
        return on;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-1)]
    public void Widened_or_narrowed_masks_trace_like_the_same_morphology_on_the_cpu(int dilate)
    {
        using var roots = new ScratchRoots();
        GpuTest.Run(() =>
        {
            var image = Bitmaps.Art(Square);
            var mask = new Texture2D(10, 10) { FilterMode = FilterMode.Point };
            mask.SetPixels32(image.pixels);
            mask.Apply();
            var (curves, size) = MagicBackground.FindLinePoints(mask, dilate);
            var expected = MagicBackground.CalculateContours(Morph(image, dilate).pixels, new Vector2Int(10, 10)).curves;
            Assert.Equal(new System.Numerics.Vector2(10, 10), size);
            // Comparing the counts first keeps the indexed loop within both lists.
            Assert.Equal(expected.Count, curves.Count);
            for (var i = 0; i < expected.Count; i++) Assert.Equal(expected[i].Curves, curves[i].Curves);
            Assert.True(File.Exists(Path.Combine(IOPlus.TempDirRoot, "MMM", "1.png")));
            mask.Destroy();
        });
    }

    [Fact]
    public void An_image_file_traces_like_its_texture_and_a_missing_file_fails()
    {
        using var roots = new ScratchRoots();
        var png = Path.Combine(roots.Dir, "mask.png");
        GpuTest.Run(() =>
        {
            var image = Bitmaps.Art(Square);
            var mask = new Texture2D(10, 10);
            mask.SetPixels32(image.pixels);
            mask.Apply();
            File.WriteAllBytes(png, mask.EncodeToPNG());
            // Both calls widen by 1, so the only difference under test is the trip through the
            // PNG.
            var fromFile = MagicBackground.TextFind(png, 1).curves;
            var fromTexture = MagicBackground.FindLinePoints(mask, 1).curves;
            Assert.Equal(fromTexture.Count, fromFile.Count);
            for (var i = 0; i < fromTexture.Count; i++) Assert.Equal(fromTexture[i].Curves, fromFile[i].Curves);
            Assert.Throws<FileNotFoundException>(() => MagicBackground.TextFind(Path.Combine(roots.Dir, "none.png"), 1));
            mask.Destroy();
        });
    }
}
