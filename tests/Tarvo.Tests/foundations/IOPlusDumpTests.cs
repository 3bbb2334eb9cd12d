/*
 * Checks that textures saved through IOPlus.SaveToTemp arrive on disk as readable images. Each
 * test moves the working roots to a scratch folder, does its texture work inside GpuTest.Run, then
 * decodes the written file and compares it with the source. The roots are process-wide, so the
 * class belongs to the collection that runs without parallel tests.
 */
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Tests.Foundations;

[Collection(IOPlusRoots.Name)]
public class IOPlusDumpTests
{
    [Fact]
    public void Render_target_dump_is_an_upright_png()
    {
        using var roots = new ScratchRoots();
        using var log = Log.Capture();
        GpuTest.Run(() =>
        {
            var rt = TextureComTests.Quadrants(8, 4);
            var other = new RenderTexture(1, 1);
            // A second target is made active so that the later check can tell whether saving puts
            // the caller's active target back.
            RenderTexture.Active = other;
            IOPlus.SaveToTemp("Blit/123_4-final.png", rt, true, false);
            Assert.Same(other, RenderTexture.Active);

            var path = Path.Combine(IOPlus.TempDirRoot, "Blit", "123_4-final.png");
            var loaded = Texture2D.FromImage(File.ReadAllBytes(path))!;
            Assert.Equal((8, 4), (loaded.Width, loaded.Height));
            // The arrays are compared element by element, so rows written in the wrong order would
            // show up wherever they differ.
            Assert.Equal(Pixels.Read(rt), loaded.GetPixels32());
            Assert.Contains("SaveToPath : " + path, log.Messages(LogLevel.Info));
            // The active target is cleared first, because other is still active and is about to be
            // destroyed.
            RenderTexture.Active = null;
            rt.Destroy(); other.Destroy(); loaded.Destroy();
        });
    }

    [Fact]
    public void Two_d_dumps_as_jpeg_and_through_a_copy()
    {
        using var roots = new ScratchRoots();
        GpuTest.Run(() =>
        {
            var src = Pixels.Solid(16, 16, new Color32(200, 100, 50, 255));
            IOPlus.SaveToTemp("Images/1.jpg", src, false, false);
            var jpg = File.ReadAllBytes(Path.Combine(IOPlus.TempDirRoot, "Images", "1.jpg"));
            // FF D8 is the marker that opens a JPEG stream, so the extension, and not a PNG
            // default, picked the encoder.
            Assert.Equal([0xFF, 0xD8], jpg[..2]);
            var decoded = Texture2D.FromImage(jpg)!;
            // JPEG is lossy, hence a tolerance of 6 instead of an exact match.
            Pixels.Near(new Color32(200, 100, 50, 255), decoded.GetPixel32(8, 8), 6);

            var cpu = new Texture2D(2, 2, TextureFormat.ARGB32) { FilterMode = FilterMode.Point };
            cpu.SetPixels32([new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 255, 255)]);
            cpu.Apply();
            IOPlus.SaveToTemp("Retain/copy.png", cpu, true, true);
            var copied = Texture2D.FromImage(File.ReadAllBytes(Path.Combine(IOPlus.TempDirRoot, "Retain", "copy.png")))!;
            Assert.Equal(cpu.GetPixels32(), copied.GetPixels32());

            IOPlus.SaveToTemp("Blit/none.png", null, true, false);
            // Destroyed before the save on purpose: a destroyed texture, like a null one, must
            // write no file and raise no exception.
            src.Destroy();
            IOPlus.SaveToTemp("Blit/destroyed.png", src, true, false);
            Assert.False(File.Exists(Path.Combine(IOPlus.TempDirRoot, "Blit", "none.png")));
            Assert.False(File.Exists(Path.Combine(IOPlus.TempDirRoot, "Blit", "destroyed.png")));
            decoded.Destroy(); cpu.Destroy(); copied.Destroy();
        });
    }
}
