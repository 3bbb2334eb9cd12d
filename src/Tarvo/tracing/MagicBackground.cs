using System.Numerics;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Tracing;

/// <summary>One traced path: its curves in running order and the mean of their chord midpoints.</summary>
public struct JovMagicBackgroundStrokeCurveData
{
    public List<Potrace.Curve> Curves { get; set; }

    public Vector2 CenterPoint { get; set; }

    public override readonly string ToString() => "";
}

/// <summary>
/// Outlines of a mask for the outline stroke: read back, traced, and kept under the caller's key. A
/// key keeps its first contours until it is released; every entry goes with the pipelines' clear.
/// </summary>
public class MagicBackground
{
    /// <summary>Traced contours by key (ordinal). The lists are shared with callers, who only read them.</summary>
    public static readonly List<(string key, List<JovMagicBackgroundStrokeCurveData>? curves)> cachedCurves = new();

    // Sessions of several controllers may clear the cache from other threads.
    private static readonly object s_lock = new();

    public MagicBackground()
    {
    }

    /// <summary>The contours of <paramref name="texture"/>, from the cache when <paramref name="key"/> is known.</summary>
    public static List<JovMagicBackgroundStrokeCurveData> CalculateContours(string key, RenderTexture texture, Vector2Int pixelSize)
        => Cached(key) ?? Keep(key, CalculateContours(ReadBack(texture), pixelSize).curves);

    /// <summary>The contours of pixels already read back, from the cache when <paramref name="key"/> is known.</summary>
    public static List<JovMagicBackgroundStrokeCurveData> CalculateContours(string key, Color32[] pixels, Vector2Int pixelSize)
        => Cached(key) ?? Keep(key, CalculateContours(pixels, pixelSize).curves);

    private static List<JovMagicBackgroundStrokeCurveData>? Cached(string key)
    {
        lock (s_lock)
        {
            foreach (var (k, curves) in cachedCurves)
            {
                if (string.Equals(k, key, StringComparison.Ordinal))
                    return curves;
            }
        }
        return null;
    }

    private static List<JovMagicBackgroundStrokeCurveData> Keep(string key, List<JovMagicBackgroundStrokeCurveData> traced)
    {
        lock (s_lock) cachedCurves.Add((key, traced));
        return traced;
    }

    /// <summary>The contours of <paramref name="texture"/>, always traced and not cached.</summary>
    public static List<JovMagicBackgroundStrokeCurveData> CalculateContours(RenderTexture texture, Vector2Int pixelSize) =>
        CalculateContours(ReadBack(texture), pixelSize).curves;

    /// <summary>
    /// Traces 8-bit RGBA pixels (alpha 128 and above is foreground) into one stroke record per kept
    /// path, outer paths and holes alike, in tracing order.
    /// </summary>
    public static (List<JovMagicBackgroundStrokeCurveData> curves, Vector2 size) CalculateContours(Color32[] pixels, Vector2Int pixelSize)
    {
        var grid = Potrace.TextureDataToBinary((pixels, pixelSize), 128);
        Potrace.curveoptimizing = false;
        var groups = new List<List<Potrace.Curve[]>>();
        Potrace.potrace_trace(grid, groups);

        var result = new List<JovMagicBackgroundStrokeCurveData>();
        foreach (var group in groups)
        {
            foreach (var array in group)
                result.Add(new JovMagicBackgroundStrokeCurveData { Curves = new List<Potrace.Curve>(array), CenterPoint = CenterOf(array) });
        }
        return (result, new Vector2(pixelSize.x, pixelSize.y));
    }

    /// <summary>Mean of the chord midpoints, in single precision.</summary>
    internal static Vector2 CenterOf(Potrace.Curve[] curves)
    {
        var center = Vector2.Zero;
        foreach (var c in curves)
            center += new Vector2(0.5f * (float)(c.A.x + c.B.x), 0.5f * (float)(c.A.y + c.B.y));
        return curves.Length != 0 ? center / curves.Length : center;
    }

    private const string ErodeDilateShader = "Shader/jov_magicBackground_erode_dilate";

    /// <summary>
    /// The contours of a mask after widening (<paramref name="dilate"/> above 0) or narrowing it by that
    /// many pixels; not cached. The widened mask is dumped as "MMM/1.png" on every call.
    /// </summary>
    public static (List<JovMagicBackgroundStrokeCurveData> curves, Vector2 size) FindLinePoints(Texture maskTex, float dilate)
    {
        var shader = BuiltinResources.LoadShader(ErodeDilateShader) ?? throw new Exception("Shader [" + ErodeDilateShader + "] does not exists");
        var material = new Material(shader);
        int w = maskTex.Width, h = maskTex.Height;
        var target = RenderTexture.GetTemporary(w, h);
        try
        {
            material.SetFloat("_KernelSize", dilate);
            material.SetVector("_ImageSize", new Vector4(1f / w, 1f / h, w, h));
            material.SetFloat("_CheckColorEffectiveness", 0);
            Graphics.Blit(maskTex, target, material);
            var pixels = ReadBack(target);
            IOPlus.SaveToTemp("MMM/1.png", target, true, false);
            return CalculateContours(pixels, new Vector2Int(w, h));
        }
        finally
        {
            RenderTexture.ReleaseTemporary(target);
        }
    }

    /// <summary>The contours of an image file, through <see cref="FindLinePoints"/>.</summary>
    public static (List<JovMagicBackgroundStrokeCurveData> curves, Vector2 size) TextFind(string url, float dilate)
    {
        byte[] bytes;
        using (var file = new FileStream(url, FileMode.Open, FileAccess.Read))
        {
            bytes = new byte[checked((int)file.Length)];
            file.ReadExactly(bytes);
        }
        var texture = new Texture2D(1600, 1067);
        try
        {
            if (!texture.LoadImage(bytes)) throw new InvalidDataException("not an image: " + url);
            return FindLinePoints(texture, dilate);
        }
        finally
        {
            texture.Destroy();
        }
    }

    /// <summary>Drops every cached entry.</summary>
    public static void ReleaseCurve()
    {
        lock (s_lock) cachedCurves.Clear();
    }

    /// <summary>Drops the entries of one key.</summary>
    public static void ReleaseCurve(string key)
    {
        lock (s_lock) cachedCurves.RemoveAll(e => string.Equals(e.key, key, StringComparison.Ordinal));
    }

    /// <summary>
    /// A 64-bit digest of what the tracer sees in the pixels: which of them have an alpha of 128 or
    /// more. Two masks that trace alike have the same digest.
    /// </summary>
    public static ulong ForegroundDigest(Color32[] pixels, Vector2Int pixelSize)
    {
        int count = pixelSize.x * pixelSize.y;
        ulong digest = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)pixelSize.x << 32 ^ (uint)pixelSize.y;
        for (int start = 0; start < count; start += 64)
        {
            ulong bits = 0;
            int end = Math.Min(start + 64, count);
            for (int i = start; i < end; i++)
                if (pixels[i].a >= 128) bits |= 1UL << (i - start);
            digest = (digest ^ Mix(bits + (ulong)start)) * 0xBF58476D1CE4E5B9UL;
            digest ^= digest >> 29;
        }
        return Mix(digest);
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Full-size read-back of the pixels, straight into an array (no texture is made for it).</summary>
    public static Color32[] ReadBack(RenderTexture rt) => rt.ReadPixels32();
}
