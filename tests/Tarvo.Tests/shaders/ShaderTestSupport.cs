using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Tarvo.Runtime;

/// <summary>Shader sources of the repository, a small float image and drawing helpers for shader tests.</summary>
public static class ShaderTestSupport
{
    public static string RepoRoot => TestFiles.RepoRoot;

    public static string CoreFolder => Path.Combine(RepoRoot, "src", "Tarvo.Shaders", "core");

    public static string EffectsFolder => Path.Combine(RepoRoot, "src", "Tarvo.Shaders", "effects");

    private static readonly Regex IdPattern = new(@"^Effect_(\d+)_", RegexOptions.CultureInvariant);

    /// <summary>Every shader file of core/ and effects/.</summary>
    public static IEnumerable<string> AllShaderFiles() =>
        new[] { CoreFolder, EffectsFolder }.Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*.shader"));

    /// <summary>The effect id at the start of a shader file or class name ("Effect_2015_gauss"), or -1.</summary>
    public static int IdOf(string path)
    {
        var m = IdPattern.Match(Path.GetFileName(path));
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : -1;
    }

    /// <summary>Path of a shader by class name, in core/ or effects/.</summary>
    public static string PathOf(string className)
    {
        foreach (var dir in new[] { CoreFolder, EffectsFolder })
        {
            var p = Path.Combine(dir, className + ".shader");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("no shader file for " + className);
    }

    public static Shader Load(string className)
    {
        var path = PathOf(className);
        return Shader.Parse(File.ReadAllText(path), path);
    }

    public static Material MaterialOf(string className) => new(Load(className));

    /// <summary>A small float image, row 0 at the bottom like the GPU's; values are kept on 8-bit steps.</summary>
    public sealed class Image(int w, int h)
    {
        public int W { get; } = w;
        public int H { get; } = h;
        public Vector4[] P { get; } = new Vector4[w * h];

        public Vector4 this[int x, int y]
        {
            get => P[Math.Clamp(y, 0, H - 1) * W + Math.Clamp(x, 0, W - 1)];
            set => P[y * W + x] = value;
        }

        public static Image Of(int w, int h, Func<int, int, Vector4> f)
        {
            var img = new Image(w, h);
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    img[x, y] = Quantise(f(x, y));
            return img;
        }

        public static Image Flat(int w, int h, Vector4 c) => Of(w, h, (_, _) => c);

        /// <summary>Varied colours; alpha varies too unless <paramref name="opaque"/>.</summary>
        public static Image Pattern(int w, int h, bool opaque = true, int seed = 0) => Of(w, h, (x, y) => new Vector4(
            (x * 37 + y * 11 + seed * 7) % 256 / 255f, (x * 13 + y * 71 + 40 + seed * 3) % 256 / 255f, (x * 91 + y * 29 + 80 + seed) % 256 / 255f,
            opaque ? 1f : (64 + (x * 53 + y * 17 + seed) % 192) / 255f));

        public Image Map(Func<Vector4, Vector4> f) => Of(W, H, (x, y) => f(this[x, y]));

        public Texture2D Upload(FilterMode filter = FilterMode.Bilinear)
        {
            var t = new Texture2D(W, H) { FilterMode = filter };
            t.SetPixels32(P.Select(ToColor32).ToArray());
            t.Apply();
            return t;
        }

        public static Image Read(RenderTexture rt)
        {
            var c = Pixels.Read(rt);
            var img = new Image(rt.Width, rt.Height);
            for (var i = 0; i < c.Length; i++) img.P[i] = new Vector4(c[i].r, c[i].g, c[i].b, c[i].a) / 255f;
            return img;
        }

        public Vector4 Mean() => P.Aggregate(Vector4.Zero, (a, b) => a + b) / P.Length;

        /// <summary>Largest channel difference to <paramref name="other"/>, in 8-bit steps.</summary>
        public int MaxDifference(Image other)
        {
            var m = 0;
            for (var i = 0; i < P.Length; i++)
            {
                var d = Vector4.Abs(P[i] - other.P[i]) * 255f;
                m = Math.Max(m, (int)MathF.Round(MathF.Max(MathF.Max(d.X, d.Y), MathF.Max(d.Z, d.W))));
            }
            return m;
        }
    }

    /// <summary>
    /// A 512 x 512 lookup table of the lookup effects' one layout, holding f of each level: 8 x 8 tiles of 64 x 64,
    /// blue picks the tile (left to right, then top to bottom), red grows to the right and green downward inside
    /// it; <paramref name="bgr"/> stores the channels in blue, green, red order.
    /// </summary>
    public static Image LookupTable(Func<Vector3, Vector3> f, bool bgr = false)
    {
        var img = new Image(512, 512);
        for (var k = 0; k < 64; k++)
            for (var gy = 0; gy < 64; gy++)
                for (var rx = 0; rx < 64; rx++)
                {
                    var c = f(new Vector3(rx, gy, k) / 63f);
                    img[k % 8 * 64 + rx, 511 - (k / 8 * 64 + gy)] = Quantise(new Vector4(bgr ? new Vector3(c.Z, c.Y, c.X) : c, 1));
                }
        return img;
    }

    public static Vector4 Premultiply(Vector4 c) => new(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);

    public static Vector4 Unpremultiply(Vector4 c) => c.W > 0 ? new Vector4(new Vector3(c.X, c.Y, c.Z) / c.W, c.W) : Vector4.Zero;

    public static Vector4 Quantise(Vector4 v) => new(Q(v.X), Q(v.Y), Q(v.Z), Q(v.W));

    private static float Q(float v) => MathF.Round(Math.Clamp(v, 0f, 1f) * 255f) / 255f;

    public static Color32 ToColor32(Vector4 v) => new((byte)MathF.Round(Math.Clamp(v.X, 0, 1) * 255), (byte)MathF.Round(Math.Clamp(v.Y, 0, 1) * 255),
        (byte)MathF.Round(Math.Clamp(v.Z, 0, 1) * 255), (byte)MathF.Round(Math.Clamp(v.W, 0, 1) * 255));

    /// <summary>Every pixel within <paramref name="tolerance"/> 8-bit steps per channel.</summary>
    public static void AssertNear(Image expected, Image actual, int tolerance = 1, string what = "")
    {
        Assert.Equal((expected.W, expected.H), (actual.W, actual.H));
        for (var y = 0; y < expected.H; y++)
            for (var x = 0; x < expected.W; x++)
            {
                var e = ToColor32(expected[x, y]);
                var a = ToColor32(actual[x, y]);
                var ok = Math.Abs(e.r - a.r) <= tolerance && Math.Abs(e.g - a.g) <= tolerance
                         && Math.Abs(e.b - a.b) <= tolerance && Math.Abs(e.a - a.a) <= tolerance;
                Assert.True(ok, $"{what} pixel ({x},{y}): expected {e}, got {a}");
            }
    }

    /// <summary>Draws every pass of the material (input as "_MainTex" when given) into a cleared target and reads it back.</summary>
    public static Image Draw(Material mat, Texture? input, int w, int h)
    {
        var rt = new RenderTexture(w, h);
        try
        {
            Graphics.ClearRenderTarget(rt, new Color(0, 0, 0, 0));
            Graphics.Blit(input, rt, mat, -1);
            return Image.Read(rt);
        }
        finally { rt.Destroy(); }
    }

    /// <summary>
    /// Draws a shader over a w x h target and reads it back: the image is bound under <paramref name="bind"/>
    /// with other pixels as the effect's input, or is the input itself when <paramref name="bind"/> is null;
    /// <paramref name="set"/> sets the rest.
    /// </summary>
    public static Image DrawKernel(string className, Image img, int w, int h, string? bind, Action<Material> set) => GpuTest.Run(() =>
    {
        var t = img.Upload();
        var other = Image.Pattern(w, h).Upload();
        var mat = MaterialOf(className);
        set(mat);
        if (bind != null) mat.SetTexture(bind, t);
        var drawn = Draw(mat, bind != null ? other : t, w, h);
        t.Destroy(); other.Destroy();
        return drawn;
    });

    /// <summary>Sets a material value given as a float, a 4-vector or an int.</summary>
    public static void Set(Material mat, string key, object value)
    {
        switch (value)
        {
            case float f: mat.SetFloat(key, f); break;
            case double d: mat.SetFloat(key, (float)d); break;
            case int i: mat.SetInt(key, i); break;
            case Vector4 v: mat.SetVector(key, v); break;
            case float[] a: mat.SetFloatArray(key, a); break;
            default: throw new ArgumentException($"unsupported value for {key}: {value}");
        }
    }
}
