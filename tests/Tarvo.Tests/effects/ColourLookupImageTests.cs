/*
 * Generates each lookup image in memory, compares it with the committed PNG and then loads it by
 * name as a built-in image. The comparison uses decoded RGBA bytes, so a different PNG compression
 * of the same pixels still passes.
 */
using Tarvo.Effects;
using Tarvo.Runtime;

namespace Tarvo.Tests.Effects;

/// <summary>
/// The committed lookup images are exactly what <see cref="ColourKit.LookupTopDownRgba"/> makes.
/// Regenerate them with TARVO_UPDATE_LOOKUPS=1 dotnet test Tarvo.slnx --filter FullyQualifiedName~ColourLookupImageTests
/// </summary>
public class ColourLookupImageTests
{
    public static IEnumerable<object[]> Names => ColourKit.LookupNames.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Names))]
    public void Committed_image_matches_its_generator_and_ships_as_a_builtin_resource(string name)
    {
        var expected = ColourKit.LookupTopDownRgba(name);
        var path = ColourKit.ResourcePath(name);
        // In update mode the file is written before it is read below, so the comparison then only
        // proves that the pixels survive PNG encoding and decoding.
        if (Environment.GetEnvironmentVariable("TARVO_UPDATE_LOOKUPS") == "1")
            File.WriteAllBytes(path, ImageCodec.EncodePng(ColourKit.LutWidth, ColourKit.LutHeight, expected));

        var decoded = ImageCodec.Decode(File.ReadAllBytes(path));
        Assert.NotNull(decoded);
        Assert.Equal((ColourKit.LutWidth, ColourKit.LutHeight), (decoded.Value.Width, decoded.Value.Height));
        Assert.True(expected.AsSpan().SequenceEqual(decoded.Value.Rgba), name + " differs from its generator");

        GpuTest.Run(() =>
        {
            var loaded = BuiltinImages.Load(name);
            Assert.NotNull(loaded);
            Assert.Equal((512, 1024), (loaded.Width, loaded.Height));
            loaded.Destroy();
        });
    }
}
