/*
 * Exercises the graphics runtime by drawing into tiny targets and reading the pixels back, along
 * with the material store, shader packages, the image codec and the built-in resources. Code that
 * needs the graphics device runs inside GpuTest.Run; parsing, packages and the codec are also
 * tested outside it. Expected colours are worked out by hand from the shader text, and results of
 * shader arithmetic are compared with Pixels.Near to allow for rounding. Texture rows count from
 * the bottom, while image files count from the top.
 */
using System.Numerics;
using System.Text;
using SkiaSharp;
using Tarvo.Runtime;

public class GpuTests
{
    // Pass 0 writes the source's red into green; pass 1 adds 0.5 blue with additive blending.
    private const string TwoPass = """
        @shader Test/TwoPass
        @property tex _MainTex
        @property float _Gain = 1
        @pass first
        void main() { vec4 c = texture(_MainTex, uv); fragColor = vec4(0.0, c.r * _Gain, 0.0, 1.0); }
        @pass second
        @blend One One
        void main() { fragColor = vec4(0.0, 0.0, 0.5, 0.0); }
        """;

    /// <summary>
    /// Declares no _MainTex, so it can be drawn without a source. The lower half of the target
    /// shows _Color and the upper half _Gate, which lets one draw check a declared default and a
    /// set value.
    /// </summary>
    private const string Alone = """
        @shader Test/Alone
        @property color _Color = (0.25, 0.5, 0.75, 1)
        @property vec4 _Gate
        @pass
        void main() { fragColor = uv.y < 0.5 ? _Color : vec4(_Gate.xyz, 1.0); }
        """;

    [Fact]
    public void Blit_through_two_passes_all_and_each()
    {
        GpuTest.Run(() =>
        {
            var src = Pixels.Solid(4, 4, new Color32(200, 0, 0, 255));
            var dst = new RenderTexture(4, 4);
            var mat = new Material(Shader.Parse(TwoPass, "test"));
            mat.SetFloat("_Gain", 0.5f);

            // Pass -1 runs all passes in order. Green is 200 × 0.5 = 100 from the first; the
            // second adds 0.5 blue, about 128, and zero alpha, so alpha stays 255.
            Graphics.Blit(src, dst, mat, -1);
            Pixels.Near(new Color32(0, 100, 128, 255), Pixels.Read(dst)[5]);

            // The first pass does not blend, so it overwrites the blue left by the previous draw.
            Graphics.Blit(src, dst, mat, 0);
            Pixels.Near(new Color32(0, 100, 0, 255), Pixels.Read(dst)[5]);

            // The second pass adds to whatever the target holds. Without this clear the green 100
            // of the previous draw would remain.
            Graphics.ClearRenderTarget(dst, Color.Black);
            Graphics.Blit(src, dst, mat, 1);
            Pixels.Near(new Color32(0, 0, 128, 255), Pixels.Read(dst)[5]);
            // The draw leaves its source set on the material as _MainTex.
            Assert.Same(src, mat.GetTexture("_MainTex"));
            src.Destroy(); dst.Destroy();
        });
    }

    [Fact]
    public void Material_alone_uses_declared_defaults_and_set_values()
    {
        GpuTest.Run(() =>
        {
            var dst = new RenderTexture(2, 2);
            var mat = new Material(Shader.Parse(Alone, "test"));
            mat.SetVector("_Gate", new Vector4(1, 0, 0, 0));
            Graphics.Blit(null, dst, mat);
            // The four pixels come row by row from the bottom, so indexes 0 and 1 are the lower
            // row and 2 and 3 the upper.
            var p = Pixels.Read(dst);
            Pixels.Near(new Color32(64, 128, 191, 255), p[0]);   // bottom row: default colour
            Pixels.Near(new Color32(255, 0, 0, 255), p[2]);      // top row: the vector set
            dst.Destroy();
        });
    }

    [Fact]
    public void Blit_restores_the_active_target_and_plain_copy_scales()
    {
        GpuTest.Run(() =>
        {
            var big = new RenderTexture(8, 8);
            var small = new RenderTexture(2, 2);
            Graphics.ClearRenderTarget(big, new Color(0, 1, 0, 1));
            // The active target is neither the source nor the destination, so a blit that left
            // either of them active would be noticed.
            var other = new RenderTexture(1, 1);
            RenderTexture.Active = other;
            Graphics.Blit(big, small);
            Assert.Same(other, RenderTexture.Active);

            // Read a scaled copy back into a smaller CPU texture.
            RenderTexture.Active = small;
            var cpu = new Texture2D(2, 2);
            cpu.ReadPixels(0, 0, 2, 2);
            // The active target is shared state; it is cleared before the texture it points to is
            // destroyed.
            RenderTexture.Active = null;
            Assert.All(cpu.GetPixels32(), c => Pixels.Near(new Color32(0, 255, 0, 255), c));
            foreach (var t in new Texture[] { big, small, other, cpu }) t.Destroy();
        });
    }

    [Fact]
    public void Image_orientation_survives_decode_upload_readback_encode()
    {
        GpuTest.Run(() =>
        {
            // Only the top row is red, and the size is not square, so both a vertical flip and
            // swapped dimensions would show.
            var png = TopRedPng(4, 6);
            var tex = Texture2D.FromImage(png)!;
            Assert.Equal((4, 6), (tex.Width, tex.Height));
            Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(0, tex.Height - 1)); // top row is at v = 1
            Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel32(0, 0));

            var rt = new RenderTexture(4, 6);
            Graphics.Blit(tex, rt);
            RenderTexture.Active = rt;
            var back = new Texture2D(4, 6);
            back.ReadPixels(0, 0, 4, 6);
            RenderTexture.Active = null;
            // The encoder has to turn the rows over again: row 5 of the texture becomes row 0 of
            // the file. Checking the file with Skia directly keeps a matching pair of flips in the
            // runtime's own codec from hiding an error.
            using var decoded = SKBitmap.Decode(back.EncodeToPNG());
            Assert.Equal(SKColors.Red, decoded.GetPixel(1, 0));
            Assert.Equal(SKColors.Blue, decoded.GetPixel(1, 5));
            tex.Destroy(); rt.Destroy(); back.Destroy();
        });
    }

    [Fact]
    public void Argb32_keeps_its_own_byte_order()
    {
        GpuTest.Run(() =>
        {
            var t = new Texture2D(1, 1, TextureFormat.ARGB32);
            t.SetPixel32(0, 0, new Color32(10, 20, 30, 40));
            // The raw bytes run alpha, red, green, blue, while the pixel calls and the drawn
            // result keep the usual channel order. Four different values make any swap visible.
            Assert.Equal(new byte[] { 40, 10, 20, 30 }, t.GetRawTextureData());
            t.Apply();
            var rt = new RenderTexture(1, 1);
            Graphics.Blit(t, rt);
            Assert.Equal(new Color32(10, 20, 30, 40), Pixels.Read(rt)[0]);
            t.Destroy(); rt.Destroy();
        });
    }

    [Fact]
    public void Destroyed_textures_are_observable_and_bind_as_transparent()
    {
        GpuTest.Run(() =>
        {
            var rt = new RenderTexture(2, 2);
            var handle = rt.NativePtr;
            Assert.NotEqual(IntPtr.Zero, handle);
            // Made active first, so that the test can see Destroy clear the active target as well.
            RenderTexture.Active = rt;
            rt.Destroy();
            Assert.True(rt.IsDestroyed);
            Assert.Null(RenderTexture.Active);
            rt.Destroy(); // twice is harmless

            var src = Pixels.Solid(2, 2, new Color32(255, 255, 255, 255));
            src.Destroy();
            var dst = new RenderTexture(2, 2);
            // The target starts white, so the transparent black read below must have been written
            // by the draw from the destroyed source.
            Graphics.ClearRenderTarget(dst, Color.White);
            Graphics.Blit(src, dst);
            Assert.Equal(new Color32(0, 0, 0, 0), Pixels.Read(dst)[0]);
            // A destroyed texture is tolerated as a source but refused as a target.
            Assert.Throws<InvalidOperationException>(() => Graphics.Blit(null, rt, new Material(Shader.Parse(Alone, "t"))));
            dst.Destroy();
        });
    }

    [Fact]
    public void Write_stamps_change_with_every_write_and_are_never_given_twice()
    {
        GpuTest.Run(() =>
        {
            var target = new RenderTexture(4, 4);
            var other = new RenderTexture(4, 4);
            var cpu = new Texture2D(2, 2);
            // Created directly through GL, so the runtime has no record of it and must report
            // stamp 0 for its name.
            var raw = GpuDevice.Current.GL.GenTexture();
            try
            {
                var seen = new List<long> { Texture.WriteStamp(target.NativePtr) };
                // Comparing with the highest stamp seen so far, not just the last, proves that the
                // new one differs from all the earlier ones.
                void Renewed(long stamp)
                {
                    Assert.True(stamp > seen.Max(), $"stamp {stamp} after {seen.Max()}");
                    seen.Add(stamp);
                }

                // Reading it leaves it alone.
                Graphics.Blit(target, other);
                Assert.Equal(seen[0], Texture.WriteStamp(target.NativePtr));

                Graphics.ClearRenderTarget(target, new Color(1, 0, 0, 1));
                Renewed(Texture.WriteStamp(target.NativePtr));
                Graphics.Blit(other, target);
                Renewed(Texture.WriteStamp(target.NativePtr));
                Renewed(Texture.NoteWritten(target.NativePtr));
                // The CPU texture's stamp is compared only with its own earlier value, since it is
                // not part of the list kept for the target.
                var before = Texture.WriteStamp(cpu.NativePtr);
                cpu.Apply();
                Assert.True(Texture.WriteStamp(cpu.NativePtr) > before);

                // Gone, and whatever name the next texture gets, its stamp is new.
                var name = target.NativePtr;
                target.Destroy();
                Assert.Equal(0, Texture.WriteStamp(name));
                target = new RenderTexture(4, 4);
                Renewed(Texture.WriteStamp(target.NativePtr));

                // Names that are no texture of the runtime have none.
                Assert.Equal(0, Texture.WriteStamp(IntPtr.Zero));
                Assert.Equal(0, Texture.WriteStamp((IntPtr)raw));
                Assert.Equal(0, Texture.NoteWritten((IntPtr)raw));
            }
            finally
            {
                // This may be the replacement texture, or the first one already destroyed if
                // making the replacement failed; a second Destroy does no harm.
                target.Destroy();
                other.Destroy();
                cpu.Destroy();
                GpuDevice.Current.GL.DeleteTexture(raw);
            }
        });
    }

    [Fact]
    public void Temporary_targets_are_pooled_by_size()
    {
        GpuTest.Run(() =>
        {
            var a = RenderTexture.GetTemporary(3, 5);
            RenderTexture.ReleaseTemporary(a);
            // The released target comes back for the same size. That takes it out of the pool
            // again, so the next request must get another one.
            Assert.Same(a, RenderTexture.GetTemporary(3, 5));
            Assert.NotSame(a, RenderTexture.GetTemporary(3, 5));
            Assert.Throws<ArgumentException>(() => new RenderTexture(0, 4));
        });
    }

    [Theory]
    [InlineData("@shader S/Bad\n@pass\nvoid main() {\n  fragColor = undefined_thing;\n}", "S/Bad", "line 4")]
    [InlineData("@shader S/Prop\n@property floot _X\n@pass\nvoid main(){}", "S/Prop:2", "bad @property")]
    [InlineData("@shader S/NoPass\n@property float _X", "S/NoPass", "no @pass")]
    public void Shader_errors_name_the_shader_and_line(string text, string name, string fragment)
    {
        GpuTest.Run(() =>
        {
            // Parsing and compiling share one lambda, so a case holds whichever of the two steps
            // reports the error.
            var e = Assert.Throws<ShaderException>(() => Shader.Parse(text, "test.shader").Compile());
            Assert.Contains(name, e.Message);
            Assert.Contains(fragment, e.Message);
        });
    }

    [Fact]
    public void Material_store_shares_slots_and_reads_defaults()
    {
        var mat = new Material(Shader.Parse("@shader M\n@property float _F = 2.5\n@property int _I = 3\n@property color _C = (1,0,0,1)\n@pass\nvoid main(){}", "t"));
        Assert.Equal(2.5f, mat.GetFloat("_F"));
        Assert.Equal(3, mat.GetInt("_I"));
        Assert.True(mat.HasProperty("_C"));
        Assert.False(mat.HasProperty("_Undeclared"));
        mat.SetFloat("_Undeclared", -2.7f);
        // A float read as an int is cut toward zero: -2.7 gives -2, where rounding down would give
        // -3.
        Assert.Equal(-2, mat.GetInt("_Undeclared"));
        mat.SetColor("_V", new Color(1, 2, 3, 4));
        // Colours and vectors share a slot, so a value set as one can be read as the other, even
        // for a name the shader does not declare.
        Assert.Equal(new Vector4(1, 2, 3, 4), mat.GetVector("_V"));
        mat.SetFloatArray("_A", [1, 2]);
        var copy = new Material(mat);
        Assert.Equal(-2.7f, copy.GetFloat("_Undeclared"));
        Assert.Equal(new float[] { 1, 2 }, copy.GetFloatArray("_A"));
        // Changing the copy's shader takes the old shader's _F away from the copy, while the
        // material it was copied from keeps its 2.5.
        copy.Shader = Shader.Parse("@shader N\n@pass\nvoid main(){}", "t");
        Assert.False(copy.HasProperty("_F"));
        Assert.Equal(2.5f, mat.GetFloat("_F"));
    }

    [Fact]
    public void Float_arrays_reach_the_shader()
    {
        GpuTest.Run(() =>
        {
            var mat = new Material(Shader.Parse("@shader A\n@property floats _W 6\n@pass\nvoid main(){ fragColor = vec4(_W_at(5), _W_at(0), 0.0, 1.0); }", "t"));
            // Only the first and last elements are non-zero, and they differ, so a shifted or
            // reversed upload shows: element 5 gives red 255 and element 0 gives green 64.
            mat.SetFloatArray("_W", [0.25f, 0, 0, 0, 0, 1]);
            var rt = new RenderTexture(1, 1);
            Graphics.Blit(null, rt, mat);
            Pixels.Near(new Color32(255, 64, 0, 255), Pixels.Read(rt)[0]);
            rt.Destroy();
        });
    }

    [Fact]
    public void Short_float_arrays_read_zeros_past_their_end_draw_after_draw()
    {
        GpuTest.Run(() =>
        {
            var mat = new Material(Shader.Parse("@shader A\n@property floats _W 6\n@pass\nvoid main(){ fragColor = vec4(_W_at(0), _W_at(1), _W_at(5), 1.0); }", "t"));
            var rt = new RenderTexture(1, 1);
            Graphics.Blit(null, rt, mat);
            Pixels.Near(new Color32(0, 0, 0, 255), Pixels.Read(rt)[0]);
            // Five values for six places: element 5 was never given, so blue must stay 0.
            mat.SetFloatArray("_W", [1, 1, 1, 1, 1]);
            Graphics.Blit(null, rt, mat);
            Pixels.Near(new Color32(255, 255, 0, 255), Pixels.Read(rt)[0]);
            // The previous draw set element 1 to one. Green must now be 0, so values from a longer
            // array may not linger when a shorter one follows.
            mat.SetFloatArray("_W", [0.5f]);
            Graphics.Blit(null, rt, mat);
            Pixels.Near(new Color32(128, 0, 0, 255), Pixels.Read(rt)[0]);
            rt.Destroy();
        });
    }

    [Fact]
    public void Packages_load_from_bytes_and_file_and_keep_shaders_after_unload()
    {
        // The entries are stored with 9 before 1, while the names are expected in sorted order.
        var bytes = TestFiles.Zip(("assets/effects/effect_9_b.shader", "@shader Orvale/Effect_9_b\n@pass\nvoid main(){ fragColor = vec4(1.0); }"),
                        ("assets/effects/effect_1_a.shader", "@shader Orvale/Effect_1_a\n@pass\nvoid main(){ fragColor = vec4(0.0); }"));
        var fromBytes = ShaderPackage.LoadFromMemory(bytes)!;
        Assert.Equal(new[] { "assets/effects/effect_1_a.shader", "assets/effects/effect_9_b.shader" }, fromBytes.GetAllAssetNames());
        // Loaded before the unload and compiled at the end of the test, which shows that a shader
        // no longer depends on its package.
        var shader = fromBytes.LoadShader("assets/effects/effect_9_b.shader")!;
        fromBytes.Unload();
        Assert.Equal("Orvale/Effect_9_b", shader.Name);
        Assert.Empty(fromBytes.GetAllAssetNames());

        // The random name keeps test runs that share the temp folder from touching each other's
        // file.
        var path = Path.Combine(Path.GetTempPath(), "tarvo-pkg-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, bytes);
        try
        {
            Assert.Equal(2, ShaderPackage.LoadFromFile(path)!.GetAllAssetNames().Length);
        }
        finally { File.Delete(path); }
        GpuTest.Run(() => shader.Compile());
    }

    [Fact]
    public void Bad_packages_and_images_are_reported_not_thrown()
    {
        using var log = Log.Capture();
        Assert.Null(ShaderPackage.LoadFromMemory(Encoding.UTF8.GetBytes("not a zip")));
        Assert.Null(ShaderPackage.LoadFromFile("/nonexistent/package"));
        // One warning for each of the two packages, counted before the image calls so that those
        // cannot add to it.
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count());
        Assert.Null(ImageCodec.Decode(Encoding.UTF8.GetBytes("not an image")));
        GpuTest.Run(() =>
        {
            var t = new Texture2D(2, 2);
            Assert.False(t.LoadImage([1, 2, 3]));
            // A failed load must leave the texture at its former size.
            Assert.Equal((2, 2), (t.Width, t.Height));
            t.Destroy();
        });
    }

    /// <summary>
    /// Skia puts y = 0 at the top, so the red row is the first row of the file.
    /// </summary>
    private static byte[] TopRedPng(int w, int h)
    {
        using var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                bmp.SetPixel(x, y, y == 0 ? SKColors.Red : SKColors.Blue);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}

public class ImageCodecTests
{
    [Fact]
    public void Translucent_pixels_decode_as_straight_alpha()
    {
        // Unpremultiplied, so the file stores 200 as it is. A decoder that returned premultiplied
        // values would give about 100 for it at alpha 128.
        using var bmp = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(1, 1, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul));
        bmp.SetPixel(0, 0, new SkiaSharp.SKColor(200, 100, 50, 128));
        using var png = bmp.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        var (_, _, rgba) = ImageCodec.Decode(png.ToArray())!.Value;
        Assert.Equal(new byte[] { 200, 100, 50, 128 }, rgba);
        var again = ImageCodec.Decode(ImageCodec.EncodePng(1, 1, rgba))!.Value.Rgba;
        Assert.Equal(rgba, again);
    }

    [Fact]
    public void An_image_asked_for_at_its_own_size_keeps_its_exact_pixels_and_other_sizes_are_scaled()
    {
        // Faint and translucent texels lose colour through a premultiplied scaling pass.
        byte[] rgba = [200, 100, 50, 128, 10, 240, 130, 3];
        var png = ImageCodec.EncodePng(2, 1, rgba);
        // At alpha 3 a premultiplied green of 240 shrinks to about 3 and comes back as 255, so
        // equality here shows that no scaling pass took place.
        Assert.Equal(rgba, ImageCodec.DecodeResized(png, 2, 1));
        var doubled = ImageCodec.DecodeResized(png, 4, 2)!;
        // Four by two pixels at four bytes each make 32 bytes. The alpha gets a small tolerance
        // because scaling may round it.
        Assert.Equal(4 * 2 * 4, doubled.Length);
        Assert.InRange((int)doubled[3], 126, 130);
        // A zero width and undecodable bytes both give null instead of an exception.
        Assert.Null(ImageCodec.DecodeResized(png, 0, 1));
        Assert.Null(ImageCodec.DecodeResized([1, 2, 3], 2, 1));
    }
}

public class BuiltinResourceTests
{
    [Theory]
    [InlineData("../Tarvo.Tests.dll")]
    [InlineData("/etc/passwd")]
    [InlineData("shaders/../../Tarvo.Tests.dll")]
    public void Paths_that_leave_the_resource_folder_are_not_served(string path)
    {
        // The third path begins inside the folder and leaves it only once its parent steps are
        // resolved, so the start of a path does not settle the matter.
        Assert.Null(BuiltinResources.LoadBytes(path));
    }

    [Fact]
    public void Built_in_shaders_are_found_by_name_with_or_without_the_prefix()
    {
        Assert.Equal("Orvale/Effect_20_clear", BuiltinResources.LoadShader("Effect_20_clear")!.Name);
        // Both spellings must lead to the same Shader object, not just to equal ones; an unknown
        // name gives null.
        Assert.Same(BuiltinResources.LoadShader("Effect_20_clear"), BuiltinResources.LoadShader("Orvale/Effect_20_clear"));
        Assert.Null(BuiltinResources.LoadShader("Effect_9999_none"));
    }
}
