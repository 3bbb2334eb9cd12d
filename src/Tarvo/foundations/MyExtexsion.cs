using System.Numerics;
using Tarvo.Runtime;

namespace Tarvo.Foundations;

/// <summary>Reading render targets back into 2D textures, optionally scaled down.</summary>
public static class MyExtexsion
{
    /// <summary>Scales (x, y) down, keeping the aspect, so that the larger side is at most <paramref name="maxLength"/>.</summary>
    public static Vector2 SizeWithMaxSideLength(this Vector2 size, float maxLength)
    {
        if (size.X > size.Y && size.X > maxLength) return new Vector2(maxLength, size.Y * maxLength / size.X);
        if (size.Y >= size.X && size.Y > maxLength) return new Vector2(size.X * maxLength / size.Y, maxLength);
        return size;
    }

    /// <summary>Each component to the nearest int, halves to even.</summary>
    public static Vector2Int ToVectorInt(this Vector2 v) => new((int)MathF.Round(v.X), (int)MathF.Round(v.Y));

    /// <summary>The larger side at most <paramref name="maxLength"/>; <see cref="int.MaxValue"/> keeps the size.</summary>
    public static Texture2D ToTexture2D(this RenderTexture rt, int maxLength, TextureFormat format = TextureFormat.RGBA32,
        bool mipChain = false, bool linear = false)
    {
        var size = new Vector2(rt.Width, rt.Height);
        if (maxLength == int.MaxValue) maxLength = Math.Max(rt.Width, rt.Height);
        return rt.ToTexture2D(size.SizeWithMaxSideLength(maxLength).ToVectorInt(), format, mipChain, linear);
    }

    public static Texture2D ToTexture2D(this RenderTexture rt, Vector2 requiredTextureSize, TextureFormat format = TextureFormat.RGBA32,
        bool mipChain = false, bool linear = false)
        => rt.ToTexture2D(requiredTextureSize.ToVectorInt(), format, mipChain, linear);

    /// <summary>
    /// A new 2D texture of the given size holding <paramref name="rt"/>, scaled through a temporary target
    /// when the size differs. The runtime's 2D textures have no mip chain and no colour-space switch,
    /// so <paramref name="mipChain"/> and <paramref name="linear"/> change nothing.
    /// </summary>
    public static Texture2D ToTexture2D(this RenderTexture rt, Vector2Int requiredTextureSize, TextureFormat format = TextureFormat.RGBA32,
        bool mipChain = false, bool linear = false)
    {
        int w = requiredTextureSize.x, h = requiredTextureSize.y;
        RenderTexture? temp = null;
        var source = rt;
        if (w != rt.Width || h != rt.Height)
        {
            temp = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(rt, temp);
            source = temp;
        }
        var texture = new Texture2D(w, h, format);
        var previous = RenderTexture.Active;
        try
        {
            RenderTexture.Active = source;
            texture.ReadPixels(0, 0, w, h, 0, 0);
            texture.Apply();
        }
        finally
        {
            RenderTexture.Active = previous;
            if (temp != null) RenderTexture.ReleaseTemporary(temp);
        }
        return texture;
    }
}
