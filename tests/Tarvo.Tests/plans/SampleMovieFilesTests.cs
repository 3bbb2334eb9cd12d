using Tarvo.Runtime;

namespace Tarvo.Tests.Plans;

/// <summary>
/// The committed sample folders are what their builders write. With TARVO_WRITE_SAMPLES=1 the test
/// writes the folders instead of comparing.
/// </summary>
public class SampleMovieFilesTests
{
    public static TheoryData<string> Samples => ["movie", "stills"];

    [Theory]
    [MemberData(nameof(Samples))]
    public void SampleFolderHoldsTheBuiltDocumentsAndPictures(string sample)
    {
        var (folder, jsonFiles, pictures, write) = sample == "movie"
            ? (SampleMovie.Folder, SampleMovie.JsonFiles(), SampleMovie.Pictures(), (Action<string>)SampleMovie.Write)
            : (SampleStills.Folder, SampleStills.JsonFiles(), SampleStills.Pictures(), SampleStills.Write);
        if (Environment.GetEnvironmentVariable("TARVO_WRITE_SAMPLES") == "1") write(folder);

        foreach (var (path, text) in jsonFiles)
            Assert.Equal(text, File.ReadAllText(Path.Combine(folder, path)).ReplaceLineEndings("\n"));
        foreach (var (path, (width, height, rgba)) in pictures)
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
