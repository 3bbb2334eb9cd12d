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
/// Outlines of a mask for the outline stroke: read back, traced, and kept for the whole process under
/// the caller's key. A key keeps its first contours for good; the cache only grows.
/// </summary>
public class MagicBackground
{
    /// <summary>Traced contours by key (ordinal). The lists are shared with callers, who only read them.</summary>
    public static readonly List<(string key, List<JovMagicBackgroundStrokeCurveData>? curves)> cachedCurves = new();

    public MagicBackground()
    {
    }

    /// <summary>The contours of <paramref name="texture"/>, from the cache when <paramref name="key"/> is known.</summary>
    public static List<JovMagicBackgroundStrokeCurveData> CalculateContours(string key, RenderTexture texture, Vector2Int pixelSize)
    {
        foreach (var (k, curves) in cachedCurves)
        {
            if (string.Equals(k, key, StringComparison.Ordinal))
            {
                if (curves != null)
                    return curves;
                break;
            }
        }
        var traced = CalculateContours(ReadBack(texture), pixelSize).curves;
        cachedCurves.Add((key, traced));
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
    public static void ReleaseCurve() => cachedCurves.Clear();

    // Full-size read-back into a throwaway CPU texture, which is destroyed at once.
    private static Color32[] ReadBack(RenderTexture rt)
    {
        var copy = rt.ToTexture2D(int.MaxValue, TextureFormat.RGBA32, false, false);
        var pixels = copy.GetPixels32();
        copy.Destroy();
        return pixels;
    }
}
