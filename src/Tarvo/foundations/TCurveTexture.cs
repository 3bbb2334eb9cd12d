using Tarvo.Runtime;

namespace Tarvo.Foundations;

/// <summary>Four tone tables (r, g, b, a; identity by default) baked into a 256×1 lookup texture.</summary>
public class TCurveTexture
{
    /// <summary>Entry i of channel c at i * 4 + c.</summary>
    public ushort[] FData;
    public Texture2D? CurveTexture;
    public TCurve curveMaker;

    public TCurveTexture()
    {
        FData = new ushort[1024];
        curveMaker = new TCurve();
        Reset();
    }

    /// <summary>All four channels back to the identity; the curve maker is left alone.</summary>
    public void Reset()
    {
        for (var i = 0; i < 256; i++)
            for (var c = 0; c < 4; c++)
                FData[i * 4 + c] = (ushort)i;
    }

    public void SetChannelCurve(int channelID)
    {
        var table = curveMaker.Table;
        for (var i = 0; i < 256; i++) FData[i * 4 + channelID] = (ushort)table[i];
    }

    /// <summary>
    /// Writes the tables into the texture (made once, 8-bit ARGB, point filtered) as value / 256 and
    /// uploads it.
    /// </summary>
    public Texture2D CommitCurve()
    {
        if (CurveTexture == null || CurveTexture.IsDestroyed)
        {
            CurveTexture = TextureCom.CreateTexture<Texture2D>(256, 1, TextureFormat.ARGB32);
            CurveTexture.FilterMode = FilterMode.Point;
        }
        for (var i = 0; i < 256; i++)
        {
            CurveTexture.SetPixel(i, 0, new Color(
                FData[i * 4] / 256f, FData[i * 4 + 1] / 256f, FData[i * 4 + 2] / 256f, FData[i * 4 + 3] / 256f));
        }
        CurveTexture.Apply();
        return CurveTexture;
    }

    public void Release()
    {
        TextureCom.ReleaseTexture(CurveTexture);
        CurveTexture = null;
    }
}
