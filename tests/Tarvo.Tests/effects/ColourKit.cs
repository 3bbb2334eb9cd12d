using System.Numerics;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;
using Tarvo.Tests.Engine;

namespace Tarvo.Tests.Effects;

/// <summary>
/// The generator of the four lookup images of the colour adjustments (committed under
/// src/Tarvo.Shaders/resources/) and what the colour tests share: images from functions, a session on
/// a test helper, CPU references.
/// </summary>
internal static class ColourKit
{
    public static readonly string[] LookupNames = { "Effect_2004_whiteColor", "Effect_2005_blackColor", "Effect_2006_tonal", "Effect_2007_colorTemp" };

    public const int LutWidth = 512;
    public const int LutHeight = 1024;

    public static string ResourcePath(string name) => Path.Combine(TestFiles.RepoRoot, "src", "Tarvo.Shaders", "resources", name + ".png");

    private static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Lift(float c, float k) => c + (1f - c) * k;

    /// <summary>The full-strength adjustment of a lookup image: the upper table for positive values, the lower for negative.</summary>
    public static Vector3 Adjust(string name, bool positive, Vector3 c)
    {
        var l = 0.299f * c.X + 0.587f * c.Y + 0.114f * c.Z;
        switch (name)
        {
            case "Effect_2004_whiteColor":
            {
                // Highlights: brighter, or pulled down, weighted toward the light tones.
                var w = 0.35f * Smooth(0.45f, 1f, l);
                return positive ? new Vector3(Lift(c.X, w), Lift(c.Y, w), Lift(c.Z, w)) : c * (1f - w);
            }
            case "Effect_2005_blackColor":
            {
                // Shadows: lifted, or deepened, weighted toward the dark tones.
                var w = 1f - Smooth(0f, 0.55f, l);
                return positive ? new Vector3(Lift(c.X, 0.35f * w), Lift(c.Y, 0.35f * w), Lift(c.Z, 0.35f * w)) : c * (1f - 0.5f * w);
            }
            case "Effect_2006_tonal":
                // Tint: toward magenta, or toward green.
                return positive ? new Vector3(Lift(c.X, 0.08f), c.Y * 0.9f, Lift(c.Z, 0.08f))
                    : new Vector3(c.X * 0.94f, Lift(c.Y, 0.1f), c.Z * 0.94f);
            case "Effect_2007_colorTemp":
                // Temperature: warmer, or cooler.
                return positive ? new Vector3(Lift(c.X, 0.15f), Lift(c.Y, 0.04f), c.Z * 0.82f)
                    : new Vector3(c.X * 0.82f, Lift(c.Y, 0.02f), Lift(c.Z, 0.15f));
        }
        throw new ArgumentException(name);
    }

    /// <summary>
    /// A lookup image, top row first: two tables of 8 × 8 tiles of 64 × 64 (the positive one on top);
    /// blue picks the tile (left to right, then down), red grows to the right and green downward.
    /// </summary>
    public static byte[] LookupTopDownRgba(string name)
    {
        var data = new byte[LutWidth * LutHeight * 4];
        for (var y = 0; y < LutHeight; y++)
        {
            var positive = y < 512;
            var ty = y % 512;
            for (var x = 0; x < LutWidth; x++)
            {
                var b = ty / 64 * 8 + x / 64;
                var c = new Vector3(x % 64 / 63f, ty % 64 / 63f, b / 63f);
                var o = Adjust(name, positive, c);
                var i = (y * LutWidth + x) * 4;
                data[i] = Byte(o.X);
                data[i + 1] = Byte(o.Y);
                data[i + 2] = Byte(o.Z);
                data[i + 3] = 255;
            }
        }
        return data;
    }

    public static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public static Color32 ToColor32(Vector4 v) => new(Byte(v.X), Byte(v.Y), Byte(v.Z), Byte(v.W));

    public static Vector4 ToVector(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>A small opaque test image of varied colours (row 0 at the bottom).</summary>
    public static Texture2D Pattern(int w, int h, Func<int, int, Color32>? f = null)
    {
        f ??= (x, y) => new Color32((byte)(20 + 230 * x / Math.Max(w - 1, 1)), (byte)(235 - 220 * y / Math.Max(h - 1, 1)),
            (byte)((x * 53 + y * 97) % 256), 255);
        var t = new Texture2D(w, h);
        var p = new Color32[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                p[y * w + x] = f(x, y);
        t.SetPixels32(p);
        t.Apply();
        return t;
    }

    public static Color32[] PixelsOf(Texture2D t) => t.GetPixels32();

    /// <summary>A session of a frame size on a test helper, at frame 0.</summary>
    public static (RenderSession session, EngineHost host) Session(int w, int h)
    {
        EngineKit.Register();
        var host = new EngineHost();
        var doc = new RenderPipelineEntity { fps = 25, time = 2, frameSize = new FrameSizeEntity(w, h) };
        var session = new RenderSession(doc) { OnGetPlatformHelper = () => host, KeyframeModel = false };
        return (session, host);
    }

    /// <summary>A registered effect bound to the session with a document of these parameters.</summary>
    public static Effect Make(string id, RenderSession session, params EffectParamsEntity[] parameters)
    {
        var effect = EffectFactory.GetEffect(id)!;
        var entity = new EffectEntity { effectName = id, startTime = 0, endTime = 2 };
        entity.effectParamsEntities.AddRange(parameters);
        effect.SetupEffectEntity(session, entity);
        return effect;
    }

    public static EffectParamsEntity P(string key, ParamType type, string value = "")
        => new() { paramKey = key, paramType = type, paramValue = value };

    /// <summary>Draws the source into a fresh target through the effect and reads it back.</summary>
    public static Color32[] Draw(Effect effect, Texture source, int w, int h, out RenderStatus status)
    {
        var target = new RenderTexture(w, h);
        try
        {
            status = effect.DoBlit(source, target);
            return Pixels.Read(target);
        }
        finally { target.Destroy(); }
    }

    /// <summary>Copies a 2D texture into a render target of its size (the form frames have in the ring).</summary>
    public static RenderTexture Target(Texture2D source)
    {
        var rt = new RenderTexture(source.Width, source.Height);
        TextureCom.Blit(source, rt, null, -1);
        return rt;
    }

    public static void AllNear(Color32[] expected, Color32[] actual, int tolerance, string what = "")
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            var e = expected[i];
            var a = actual[i];
            var ok = Math.Abs(e.r - a.r) <= tolerance && Math.Abs(e.g - a.g) <= tolerance
                     && Math.Abs(e.b - a.b) <= tolerance && Math.Abs(e.a - a.a) <= tolerance;
            Assert.True(ok, $"{what} pixel {i}: expected {e}, got {a}");
        }
    }

    public static Color32[] Map(Color32[] pixels, Func<Vector4, Vector4> f) => pixels.Select(p => ToColor32(f(ToVector(p)))).ToArray();
}
