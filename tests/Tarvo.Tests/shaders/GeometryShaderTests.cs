/*
 * Draws effects that move, mask, overlay or dissolve a picture and checks the pixels read back
 * against the input itself, a CPU reference or positions worked out by hand. Each test works
 * inside GpuTest.Run: it uploads its images, takes a material by class name, sets the keys, draws,
 * compares and destroys its textures last. The picture has to be bound on the material under the
 * key the shader reads, because the source handed to the draw may be junk or null.
 */
using System.Numerics;
using Tarvo.Runtime;
using static ShaderTestSupport;

public class GeometryShaderTests
{
    // Geometry, masks, overlays and transitions at their neutral settings leave the picture as it is;
    // a "map" value binds a second texture under that key.
    public static TheoryData<string, object[]> Neutral() => new()
    {
        { "Effect_110_sequenceimage", [] },
        { "Effect_111_gray_dissolution_transition", ["_InputTex", "map", "_Progress", 0f] },
        { "Effect_113_deepthtexture", ["_InputTex", "map"] },
        { "Effect_115_displacement", ["_InputTex", "map", "_Amount", 0f] },
        { "Effect_117_transformBlur", [] },
        { "Effect_118_transform", [] },
        { "Effect_119_tranformblur", [] },
        { "Effect_120_transformBlur", [] },
        { "Effect_121_alphainput", [] },
        { "Effect_122_transformBlur", [] },
        { "Effect_123_transformBlur", [] },
        { "Effect_124_transformBlur", [] },
        { "Effect_125_dilateerode", [] },
        { "Effect_126_alphainput", [] },
        { "Effect_130_prism", [] },
        { "Effect_131_channelshift", [] },
        { "Effect_134_fisheye", [] },
        { "Effect_137_stripe", ["_Opacity", 0f] },
        { "Effect_138_moirepattern", ["_Opacity", 0f] },
        { "Effect_141_psdisplace", ["_InputTex", "map"] },
        { "Effect_144_displace", [] },
        { "Effect_145_moirepatternv", ["_Opacity", 0f] },
        { "Effect_147_transform", [] },
        { "Effect_153_CausticTriTwist", ["_Intensity", 0f] },
        { "Effect_154_CausticRotateMin", ["_Intensity", 0f] },
        { "Effect_155_CausticVoronoi", ["_Intensity", 0f] },
        { "Effect_160_balldistort", [] },
    };

    [Theory]
    [MemberData(nameof(Neutral))]
    public void Neutral_settings_leave_the_picture_unchanged(string className, object[] settings)
    {
        GpuTest.Run(() =>
        {
            var picture = Image.Pattern(12, 10, opaque: false);
            var t = picture.Upload();
            var map = Image.Pattern(12, 10, seed: 4).Upload();
            var mat = MaterialOf(className);
            // Settings are a flat list of key, value, key, value, so i steps by two and an odd
            // length would run off the end. A string value only marks a texture; its text is not
            // read. With an empty list the shader's own defaults are what is tested.
            for (var i = 0; i < settings.Length; i += 2)
                if (settings[i + 1] is string) mat.SetTexture((string)settings[i], map);
                else Set(mat, (string)settings[i], settings[i + 1]);
            // Bound after the loop, under the one key that differs here: the dilate shader reads
            // its picture from "_InputTex", which elsewhere in the table holds the second texture.
            mat.SetTexture(className == "Effect_125_dilateerode" ? "_InputTex" : "_InputMainTex", t);
            AssertNear(picture, Draw(mat, t, 12, 10), 1, className);
            t.Destroy(); map.Destroy();
        });
    }

    [Fact]
    public void Rotation_at_half_scale_and_back_at_double_scale_restores_the_middle()
    {
        GpuTest.Run(() =>
        {
            // The direction blur's rotate, then rotate back, with nothing between.
            const int w = 40, h = 30;
            // Red grows with x and green with y, so a colour tells where it was sampled: one pixel
            // is 255 / 39, about 6.5 levels of red, or 255 / 29, about 8.8 of green.
            var picture = Image.Of(w, h, (x, y) => new Vector4(x / (w - 1f), y / (h - 1f), 0.5f, 1));
            var src = picture.Upload(FilterMode.Bilinear);
            var mid = new RenderTexture(w, h);
            var dst = new RenderTexture(w, h);
            var mat = MaterialOf("Effect_122_transformBlur");
            mat.SetFloat("_Loop", 1);
            mat.SetFloat("_LoopIsTransparent", 0);
            mat.SetVector("_Angle", new Vector4(30, 0, 0, 0));
            mat.SetVector("_Scale", new Vector4(0.5f, 0.5f, 0, 0));
            mat.SetTexture("_InputMainTex", src);
            Graphics.Blit(src, mid, mat);
            mat.SetVector("_Angle", new Vector4(-30, 0, 0, 0));
            mat.SetVector("_Scale", new Vector4(2, 2, 0, 0));
            // Without this rebinding the material would still read src, and the second pass would
            // not undo the first.
            mat.SetTexture("_InputMainTex", mid);
            Graphics.Blit(mid, dst, mat);
            var back = Image.Read(dst);
            // Leaves out an 8 pixel border, checking x 8 to 31 and y 8 to 21. The tolerance of 8
            // levels is a shift of about 1.2 pixels in x or 0.9 in y; blue and alpha are not
            // compared.
            for (var y = 8; y < h - 8; y++)
                for (var x = 8; x < w - 8; x++)
                {
                    var d = Vector4.Abs(back[x, y] - picture[x, y]) * 255;
                    Assert.True(d.X <= 8 && d.Y <= 8, $"({x},{y}): {back[x, y] * 255} instead of {picture[x, y] * 255}");
                }

            // Half scale alone: right of the shrunk picture the loop shows its left part again (x 0.125 of it),
            // and nothing with transparent tiles.
            mat.SetVector("_Angle", Vector4.Zero);
            mat.SetVector("_Scale", new Vector4(0.5f, 0.5f, 0, 0));
            mat.SetTexture("_InputMainTex", src);
            Graphics.Blit(src, mid, mat);
            // Pixel 32 has its centre at 32.5 / 40 = 0.8125; undoing the half scale around the
            // middle gives 0.5 + 0.3125 x 2 = 1.125, which loops to 0.125. That is pixel position
            // 4.5, so red is 4.5 / 39 x 255, about 29. The row does not matter, since red depends
            // on x alone.
            Assert.InRange(Image.Read(mid)[32, 15].X * 255, (0.125f * 40 - 0.5f) / 39 * 255 - 8, (0.125f * 40 - 0.5f) / 39 * 255 + 8);
            mat.SetFloat("_LoopIsTransparent", 1);
            Graphics.Blit(src, mid, mat);
            Assert.Equal(0, ToColor32(Image.Read(mid)[32, 15]).a);
            src.Destroy(); mid.Destroy(); dst.Destroy();
        });
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(-2f)]
    [InlineData(1f)]
    public void Dilate_and_erode_take_the_extreme_over_a_disc(float kernel)
    {
        GpuTest.Run(() =>
        {
            const int w = 14, h = 12;
            var mask = Image.Of(w, h, (x, y) => (x * 5 + y * 3) % 7 < 2 || (x > 4 && x < 9 && y > 3 && y < 8) ? Vector4.One : new Vector4(0, 0, 0, 0));
            var t = mask.Upload();
            var junk = Image.Pattern(w, h).Upload();
            var mat = MaterialOf("Effect_125_dilateerode");
            mat.SetFloat("_KernelSize", kernel);
            mat.SetTexture("_InputTex", t);
            var r = (int)MathF.Abs(kernel);
            var expected = Image.Of(w, h, (x, y) =>
            {
                var acc = mask[x, y];
                // The square is cut to a disc by its squared distance: radius 1 keeps 5 pixels and
                // radius 2 keeps 13, as (1,1) gives 2 and stays while (2,1) gives 5 and drops out.
                // Near the border the offsets leave the picture, so the edge rule is that of
                // Image's indexer.
                for (var j = -r; j <= r; j++)
                    for (var i = -r; i <= r; i++)
                        if (i * i + j * j <= r * r)
                            acc = kernel > 0 ? Vector4.Max(acc, mask[x + i, y + j]) : Vector4.Min(acc, mask[x + i, y + j]);
                return acc;
            });
            // The outline stroke hands its scratch target as the input: only "_InputTex" counts.
            AssertNear(expected, Draw(mat, junk, w, h), 0);
            t.Destroy(); junk.Destroy();
        });
    }

    [Fact]
    public void Deduplication_keeps_one_peak_per_neighbourhood()
    {
        GpuTest.Run(() =>
        {
            const int w = 16, h = 10;
            var src = new Image(w, h);
            // Opaque black everywhere first, so red above 0 in the output marks a point that was
            // set below and kept.
            for (var i = 0; i < src.P.Length; i++) src.P[i] = new Vector4(0, 0, 0, 1);
            void Put(int x, int y, int red) => src[x, y] = new Vector4(red / 255f, red / 255f, red / 255f, 1);
            Put(2, 2, 200); Put(3, 2, 120);            // a peak and a dimmer neighbour
            Put(9, 5, 180); Put(10, 5, 180);          // two equal neighbours: the first in row order stays
            Put(9, 6, 180);
            Put(14, 8, 90);                           // alone
            Put(2, 8, 150); Put(6, 8, 160);           // four apart: both stay with radius 3
            var t = src.Upload();
            var mat = MaterialOf("Effect_151_Deduplication");
            mat.SetFloat("_Radius", 3);
            mat.SetTexture("_InputMainTex", t);
            // The starlight draws it with no input texture.
            var output = Draw(mat, null, w, h);
            var kept = new List<(int, int)>();
            // Collected row by row, so the expected list must be in the same order: by y first,
            // then by x.
            for (var y = 0; y < h; y++) for (var x = 0; x < w; x++) if (output[x, y].X > 0) kept.Add((x, y));
            Assert.Equal(new[] { (2, 2), (9, 5), (2, 8), (6, 8), (14, 8) }, kept);
            Assert.Equal(200, ToColor32(output[2, 2]).r);
            t.Destroy();
        });
    }
}
