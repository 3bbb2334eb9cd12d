using System.Numerics;
using Tarvo.Runtime;

namespace Tarvo.Tracing;

/// <summary>
/// Harris-style corner measure on Prewitt gradients over a small CPU-readable texture, in double
/// precision. Maps are indexed [x, y] in the order of the texture's raw rows; their border stays 0.
/// </summary>
public class xxxxx
{
    public xxxxx()
    {
    }

    /// <summary>Corner strength and grey maps of a readable texture.</summary>
    public static (double[,] cim, double[,] grey) HarrisMap(Texture2D src) =>
        HarrisMap(src.GetRawTextureData(), src.Width, src.Height);

    /// <summary>1 at strong local maxima (ties with neighbours included) above <paramref name="CRF"/>.</summary>
    public static (int[,] mask, double[,] grey) HarrisDetect(Texture2D src, int CRF) =>
        HarrisDetect(src.GetRawTextureData(), src.Width, src.Height, CRF);

    /// <summary>Grey map of a readable texture's raw pixels; null for an absent texture.</summary>
    public static double[,]? GetImageBytes(Texture2D? tex) =>
        tex == null ? null : GetImageBytes(tex.GetRawTextureData(), tex.Width, tex.Height);

    /// <summary>Corner strength and grey maps of raw 4-byte pixels (rows of 4 · w bytes).</summary>
    internal static (double[,] cim, double[,] grey) HarrisMap(byte[] raw, int w, int h)
    {
        var grey = GetImageBytes(raw, w, h);
        return (Analyse(grey, w, h), grey);
    }

    internal static (int[,] mask, double[,] grey) HarrisDetect(byte[] raw, int w, int h, int CRF)
    {
        var grey = GetImageBytes(raw, w, h);
        var cim = Analyse(grey, w, h);
        var mask = new int[w, h];
        var window = new double[9];
        for (int y = 1; y < h - 1; y++)
        {
            for (int x = 1; x < w - 1; x++)
            {
                double c = cim[x, y];
                if (c == GetMax(Window(cim, x, y, window)) && c > CRF)
                    mask[x, y] = 1;
            }
        }
        return (mask, grey);
    }

    /// <summary>
    /// Every local maximum of <paramref name="cim"/> (flat zero windows included), bucketed by
    /// <see cref="ComputeSect"/>; keys come strongest first, points in scan order within a bucket.
    /// </summary>
    public static (List<int> keys, Dictionary<int, List<Vector3>> buckets, Dictionary<string, Vector2> extra) SortPoints(
        double[,] cim, double[,] srcBytes, List<Vector3>? prevFramePoints)
    {
        int w = cim.GetLength(0), h = cim.GetLength(1);
        var keys = new List<int>();
        var buckets = new Dictionary<int, List<Vector3>>();
        var window = new double[9];
        for (int y = 1; y < h - 1; y++)
        {
            for (int x = 1; x < w - 1; x++)
            {
                double c = cim[x, y];
                if (c != GetMax(Window(cim, x, y, window)))
                    continue;
                int key = ComputeSect(c);
                if (!buckets.TryGetValue(key, out var list))
                {
                    list = new List<Vector3>();
                    buckets[key] = list;
                    keys.Add(key);
                }
                list.Add(new Vector3(x, y, (float)(srcBytes[x, y] / 255.0)));
            }
        }
        keys.Sort(KeyOrder.Descending);
        return (keys, buckets, new Dictionary<string, Vector2>());
    }

    private static class KeyOrder
    {
        // Keys are distinct; equal only when an element meets itself.
        public static readonly Comparison<int> Descending = (a, b) => a == b ? 0 : a < b ? 1 : -1;
    }

    /// <summary>Strength bucket: coarser steps for stronger corners, capped at 30000, never 0.</summary>
    public static int ComputeSect(double value)
    {
        if (value > 1000)
            return Math.Min((int)(value / 1000) * 1000, 30000);
        if (value > 100)
            return (int)(value / 100) * 100;
        if (value > 50)
            return (int)(value / 10) * 10;
        int key = (int)(value / 10);
        return key == 0 ? 1 : key;
    }

    /// <summary>Grey map of raw 4-byte pixels: 0.114 · b0 + 0.587 · b1 + 0.299 · b2.</summary>
    internal static double[,] GetImageBytes(byte[] raw, int w, int h)
    {
        var grey = new double[w, h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                grey[x, y] = 0.114 * raw[o] + 0.587 * raw[o + 1] + 0.299 * raw[o + 2];
            }
        }
        return grey;
    }

    /// <summary>Absolute Prewitt gradients and the product of the two, over the interior.</summary>
    public static void GetIV(double[,] grey, double[,] Ix, double[,] Iy, double[,] Ixy, int x, int y)
    {
        for (int cy = 1; cy < y - 1; cy++)
        {
            for (int cx = 1; cx < x - 1; cx++)
            {
                double right = 0, left = 0, up = 0, down = 0;
                for (int d = -1; d <= 1; d++)
                {
                    right += grey[cx + 1, cy + d];
                    left += grey[cx - 1, cy + d];
                    up += grey[cx + d, cy + 1];
                    down += grey[cx + d, cy - 1];
                }
                double gx = Math.Abs(right - left);
                double gy = Math.Abs(up - down);
                Ix[cx, cy] = gx;
                Iy[cx, cy] = gy;
                Ixy[cx, cy] = Math.Abs(gx * gy);
            }
        }
    }

    /// <summary>
    /// 1-2-1 smoothing in place. The scan overwrites as it goes, so a window already holds smoothed
    /// values to its left and in the row below.
    /// </summary>
    public static void GaussFilter(double[,] Ix, double[,] Iy, double[,] Ixy, int x, int y)
    {
        for (int cy = 1; cy < y - 1; cy++)
        {
            for (int cx = 1; cx < x - 1; cx++)
            {
                Ix[cx, cy] = Smoothed(Ix, cx, cy);
                Iy[cx, cy] = Smoothed(Iy, cx, cy);
                Ixy[cx, cy] = Smoothed(Ixy, cx, cy);
            }
        }
    }

    public static double[,] GetCim(double[,] Ix, double[,] Iy, double[,] Ixy, int x, int y)
    {
        var cim = new double[x, y];
        for (int cy = 1; cy < y - 1; cy++)
        {
            for (int cx = 1; cx < x - 1; cx++)
            {
                double gx = Ix[cx, cy], gy = Iy[cx, cy], gxy = Ixy[cx, cy];
                if (gx == 0 && gy == 0)
                    continue;
                cim[cx, cy] = Math.Abs(gx * gy - gxy * gxy) / (gx * gx + gy * gy);
            }
        }
        return cim;
    }

    /// <summary>The largest element, but never less than 0.</summary>
    public static double GetMax(double[] values)
    {
        double max = 0;
        foreach (var v in values)
            if (v > max)
                max = v;
        return max;
    }

    private static double[,] Analyse(double[,] grey, int w, int h)
    {
        var ix = new double[w, h];
        var iy = new double[w, h];
        var ixy = new double[w, h];
        GetIV(grey, ix, iy, ixy, w, h);
        GaussFilter(ix, iy, ixy, w, h);
        return GetCim(ix, iy, ixy, w, h);
    }

    private static double Smoothed(double[,] m, int x, int y) =>
        (m[x - 1, y - 1] + 2 * m[x, y - 1] + m[x + 1, y - 1]
         + 2 * m[x - 1, y] + 4 * m[x, y] + 2 * m[x + 1, y]
         + m[x - 1, y + 1] + 2 * m[x, y + 1] + m[x + 1, y + 1]) / 16;

    private static double[] Window(double[,] m, int x, int y, double[] into)
    {
        int i = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
                into[i++] = m[x + dx, y + dy];
        return into;
    }
}
