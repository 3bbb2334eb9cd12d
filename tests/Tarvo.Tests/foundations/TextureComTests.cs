/*
 * Checks TextureCom: creating and releasing textures, blits into render targets, read-back into 2D
 * textures, size limits and PNG loading. Most GPU tests draw the four flat colours of Quadrants
 * and compare the centre of each quadrant, so a flip, a crop or a swapped channel shows up. Blit
 * and read-back tests first make a 1x1 target active and later expect it to be active still,
 * because these calls must restore RenderTexture.Active.
 */
using System.Numerics;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Tests.Foundations;

public class TextureComTests
{
    /// <summary>
    /// Ordered as x + 2 * y with the bottom row first; QuadrantAt depends on this order.
    /// </summary>
    private static readonly Color32[] Quadrant =
    [
        new(255, 0, 0, 255), new(0, 255, 0, 255),     // bottom left, bottom right
        new(0, 0, 255, 255), new(255, 255, 255, 255), // top left, top right
    ];

    /// <summary>A render target of four flat quadrants.</summary>
    internal static RenderTexture Quadrants(int w, int h)
    {
        // Point filtering keeps the four colours flat when the 2x2 source is stretched; bilinear
        // filtering would blend them into each other.
        var src = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        src.SetPixels32(Quadrant);
        src.Apply();
        // The caller owns this target and has to destroy it; the small source is finished with
        // once the blit is done.
        var rt = new RenderTexture(w, h);
        Graphics.Blit(src, rt);
        src.Destroy();
        return rt;
    }

    /// <summary>
    /// In an 8x4 image, pixel (6, 3) gives 1 + 2 = 3, the white top right quadrant.
    /// </summary>
    private static Color32 QuadrantAt(int x, int y, int w, int h) => Quadrant[(x >= w / 2 ? 1 : 0) + (y >= h / 2 ? 2 : 0)];

    /// <summary>Each quadrant's centre shows that quadrant's colour.</summary>
    private static void AssertQuadrants(Color32[] pixels, int w, int h)
    {
        // The centres lie away from the borders, where scaling may mix neighbouring colours. For
        // 8x4 they are x = 2 and 6, y = 1 and 3.
        foreach (var (x, y) in new[] { (w / 4, h / 4), (3 * w / 4, h / 4), (w / 4, 3 * h / 4), (3 * w / 4, 3 * h / 4) })
            Pixels.Near(QuadrantAt(x, y, w, h), pixels[y * w + x]);
    }

    /// <summary>
    /// Reads no source texture, so it can be drawn with a null source. Its colour arrives in bytes
    /// as about (64, 128, 191, 255).
    /// </summary>
    private const string Fill = "@shader T/Fill\n@property color _Color = (0.25, 0.5, 0.75, 1)\n@pass\nvoid main() { fragColor = _Color; }";
    /// <summary>
    /// Exchanges red and blue, so the result shows whether the material was used or the source
    /// merely copied.
    /// </summary>
    private const string Swap = "@shader T/Swap\n@property tex _MainTex\n@pass\nvoid main() { vec4 c = texture(_MainTex, uv); fragColor = vec4(c.b, c.g, c.r, 1.0); }";

    [Theory]
    [InlineData(0, 720)]
    [InlineData(720, 0)]
    public void Zero_side_is_a_size_error_for_every_kind(int w, int h)
    {
        // Plain Texture is a kind that cannot be created, yet it reports the size error here, so
        // the size has to be checked before the kind.
        foreach (var create in new Func<Texture>[]
                 {
                     () => TextureCom.CreateTexture<RenderTexture>(w, h),
                     () => TextureCom.CreateTexture<Texture2D>(w, h),
                     () => TextureCom.CreateTexture<Texture>(w, h),
                 })
        {
            var e = Assert.Throws<OrvaleException>(create);
            Assert.Equal(ExceptionCode.RenderSizeError, e.ErrorCode);
            // The message says that w and h cannot be 0.
            Assert.Equal("w, h 不能为0", e.Message);
        }
    }

    [Fact]
    public void Other_kinds_are_not_supported()
    {
        var e = Assert.Throws<OrvaleException>(() => TextureCom.CreateTexture<Texture>(4, 4));
        Assert.Equal(ExceptionCode.RenderTypeNotSupportedError, e.ErrorCode);
        // The message says that this type is not implemented.
        Assert.Equal("没有实现这种type", e.Message);
    }

    [Fact]
    public void Creates_and_releases_textures()
    {
        GpuTest.Run(() =>
        {
            var rt = TextureCom.CreateTexture<RenderTexture>(4, 2, TextureFormat.ARGB32);
            Assert.Equal((4, 2, 0, FilterMode.Bilinear), (rt.Width, rt.Height, rt.Depth, rt.FilterMode));
            var t = TextureCom.CreateTexture<Texture2D>(3, 5, TextureFormat.ARGB32);
            Assert.Equal((3, 5, TextureFormat.ARGB32), (t.Width, t.Height, t.Format));

            RenderTexture.Active = rt;
            TextureCom.ReleaseTexture(rt);
            Assert.True(rt.IsDestroyed);
            Assert.Null(RenderTexture.Active);
            // Releasing a destroyed texture or null must do nothing.
            TextureCom.ReleaseTexture(rt);
            TextureCom.ReleaseTexture<Texture2D>(null);
            // Release goes by the object, not the type argument: a Texture2D can be released as
            // Texture, although Texture cannot be created.
            TextureCom.ReleaseTexture<Texture>(t);
            Assert.True(t.IsDestroyed);
        });
    }

    [Fact]
    public void Render_target_blits_copy_or_draw_and_restore_the_active_target()
    {
        GpuTest.Run(() =>
        {
            var other = new RenderTexture(1, 1);
            var dst = new RenderTexture(8, 4);
            var src = TextureComTests.Quadrants(16, 8);
            RenderTexture.Active = other;

            TextureCom.Blit(src, dst);
            AssertQuadrants(Pixels.Read(dst), 8, 4);
            Assert.Same(other, RenderTexture.Active);

            var fill = new Material(Shader.Parse(Fill, "test"));
            // The cast steers the call to the overload with a plain Texture destination, which
            // must still recognise the render target behind it.
            TextureCom.Blit(null, (Texture)dst, fill, -1);
            Assert.All(Pixels.Read(dst), p => Pixels.Near(new Color32(64, 128, 191, 255), p));
            Assert.Same(other, RenderTexture.Active);

            TextureCom.Blit(src, (Texture?)null, fill, -1);   // nothing to draw into
            fill.Destroy();
            TextureCom.Blit(src, dst, fill, 0);               // a destroyed material copies
            // The target held the fill colour before, so seeing the quadrants again proves that
            // the copy took place.
            AssertQuadrants(Pixels.Read(dst), 8, 4);
            // Cleared before the targets are destroyed, so that no destroyed target stays active.
            RenderTexture.Active = null;
            other.Destroy(); dst.Destroy(); src.Destroy();
        });
    }

    [Fact]
    public void Read_back_blit_fills_the_whole_output_scaled()
    {
        GpuTest.Run(() =>
        {
            var src = Quadrants(64, 128);
            var other = new RenderTexture(1, 1);
            RenderTexture.Active = other;

            var small = new Texture2D(16, 32);
            TextureCom.Blit(src, small);
            // Each side shrinks to a quarter. A read-back that cropped instead of scaling would
            // take only the bottom left corner and show red everywhere.
            AssertQuadrants(small.GetPixels32(), 16, 32);

            var same = new Texture2D(64, 128);
            TextureCom.Blit((Texture)src, (Texture)same, null, -1);
            // Without scaling or a material every pixel must match exactly.
            Assert.Equal(Pixels.Read(src), same.GetPixels32());

            var swap = new Material(Shader.Parse(Swap, "test"));
            var swapped = new Texture2D(64, 128);
            TextureCom.Blit(src, swapped, swap, -1);
            var p = swapped.GetPixels32();
            Pixels.Near(new Color32(0, 0, 255, 255), p[10 * 64 + 10]);     // red became blue
            Assert.Same(other, RenderTexture.Active);

            // A 2D texture as input goes through a temporary target.
            var fromCpu = new Texture2D(8, 16);
            TextureCom.Blit(small, fromCpu);
            AssertQuadrants(fromCpu.GetPixels32(), 8, 16);
            RenderTexture.Active = null;
            foreach (var t in new Texture[] { src, other, small, same, swapped, fromCpu }) t.Destroy();
        });
    }

    /// <summary>
    /// The longer side is brought down to max and the other follows in proportion: 1280x720 with
    /// 640 is halved to 640x360. The last row is already within its limit of 400 and keeps its
    /// size, so nothing is enlarged.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 640, 640, 360)]
    [InlineData(720, 1280, 640, 360, 640)]
    [InlineData(100, 100, 50, 50, 50)]
    [InlineData(300, 200, 400, 300, 200)]
    public void Sizes_with_a_max_side(float x, float y, float max, float ex, float ey)
        => Assert.Equal(new Vector2(ex, ey), new Vector2(x, y).SizeWithMaxSideLength(max));

    [Fact]
    public void Rounding_to_int_vectors_halves_to_even()
    {
        // Both values lie exactly halfway: 2.5 goes down to 2 and 3.5 up to 4, the even neighbour
        // each time.
        Assert.Equal(new Vector2Int(2, 4), new Vector2(2.5f, 3.5f).ToVectorInt());
        Assert.Equal(new Vector2Int(-2, 3), new Vector2(-2.5f, 2.6f).ToVectorInt());
    }

    [Fact]
    public void Render_target_to_a_2d_texture_with_a_max_side()
    {
        GpuTest.Run(() =>
        {
            var rt = Quadrants(1280, 720);
            var other = new RenderTexture(1, 1);
            RenderTexture.Active = other;

            var half = rt.ToTexture2D(640);
            Assert.Equal((640, 360), (half.Width, half.Height));
            AssertQuadrants(half.GetPixels32(), 640, 360);

            // A limit this large does not scale, so the pixels can be compared exactly.
            var full = rt.ToTexture2D(int.MaxValue, TextureFormat.ARGB32);
            Assert.Equal((1280, 720, TextureFormat.ARGB32), (full.Width, full.Height, full.Format));
            Assert.Equal(Pixels.Read(rt), full.GetPixels32());

            // A fractional size follows the same halves-to-even rule: 10.5 becomes 10 and 4.5
            // becomes 4.
            var odd = rt.ToTexture2D(new Vector2(10.5f, 4.5f));
            Assert.Equal((10, 4), (odd.Width, odd.Height));
            Assert.Same(other, RenderTexture.Active);
            RenderTexture.Active = null;
            foreach (var t in new Texture[] { rt, other, half, full, odd }) t.Destroy();
        });
    }

    [Fact]
    public void Loads_png_files_into_2d_textures()
    {
        // The unique name keeps parallel runs apart and makes sure that the file is missing for
        // the first assertion.
        var path = Path.Combine(Path.GetTempPath(), "tarvo-load-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            GpuTest.Run(() =>
            {
                Assert.Null(TextureCom.LoadTexture2D(path));
                var src = new Texture2D(2, 2);
                src.SetPixels32(Quadrant);
                File.WriteAllBytes(path, src.EncodeToPNG());
                var loaded = TextureCom.LoadTexture2D(path)!;
                Assert.Equal((2, 2, FilterMode.Bilinear), (loaded.Width, loaded.Height, loaded.FilterMode));
                // PNG is lossless, so the pixels must match exactly, and four different colours
                // would reveal rows turned upside down.
                Assert.Equal(Quadrant, loaded.GetPixels32());
                src.Destroy(); loaded.Destroy();
            });
        }
        finally
        {
            // File.Delete accepts a missing file, so this also works when the test fails before
            // writing it.
            File.Delete(path);
        }
    }
}
