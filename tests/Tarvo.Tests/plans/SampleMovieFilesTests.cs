using Tarvo.Runtime;

namespace Tarvo.Tests.Plans;

/// <summary>
/// The committed sample folder is what <see cref="SampleMovie"/> writes. With TARVO_WRITE_SAMPLES=1 the
/// test writes the folder instead of comparing.
/// </summary>
public class SampleMovieFilesTests
{
    [Fact]
    public void SampleFolderHoldsTheBuiltDocumentsAndPictures()
    {
        var folder = SampleMovie.Folder;
        if (Environment.GetEnvironmentVariable("TARVO_WRITE_SAMPLES") == "1") SampleMovie.Write(folder);

        foreach (var (path, text) in SampleMovie.JsonFiles())
            Assert.Equal(text, File.ReadAllText(Path.Combine(folder, path)).ReplaceLineEndings("\n"));
        foreach (var (path, (width, height, rgba)) in SampleMovie.Pictures())
        {
            // Both sides through the same encoder and decoder, so only the pictures themselves are compared.
            var committed = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(folder, path)));
            var built = ImageCodec.Decode(ImageCodec.EncodePng(width, height, rgba));
            Assert.NotNull(committed);
            Assert.Equal((width, height), (committed.Value.Width, committed.Value.Height));
            Assert.Equal(built!.Value.Rgba, committed.Value.Rgba);
        }
    }
}
