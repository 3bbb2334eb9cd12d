using Tarvo.Runtime;

namespace Tarvo.Foundations;

/// <summary>Creates, releases and draws textures in the one way the module uses them.</summary>
public static class TextureCom
{
    /// <summary>
    /// A new render target (RGBA8, no depth, whatever format is named) or 2D texture of the given
    /// format; bilinear and clamped. The caller owns it.
    /// </summary>
    public static T CreateTexture<T>(int w, int h, TextureFormat format = TextureFormat.RGBA32) where T : Texture
    {
        // A negative side is as unusable as a zero one, and reaches here only from a parameter.
        if (w <= 0 || h <= 0) throw new OrvaleException(ExceptionCode.RenderSizeError, "w, h 不能为0");
        Texture texture;
        if (typeof(T) == typeof(RenderTexture)) texture = new RenderTexture(w, h, 0);
        else if (typeof(T) == typeof(Texture2D)) texture = new Texture2D(w, h, format);
        else throw new OrvaleException(ExceptionCode.RenderTypeNotSupportedError, "没有实现这种type");
        texture.FilterMode = FilterMode.Bilinear;
        return (T)texture;
    }

    /// <summary>Destroys the texture at once; an active render target stops being active first.</summary>
    public static void ReleaseTexture<T>(T? a) where T : Texture
    {
        if (a == null || a.IsDestroyed) return;
        if (a is RenderTexture rt && RenderTexture.Active == rt) RenderTexture.Active = null;
        a.Destroy();
    }

    /// <summary>Dispatches on the destination: a render target is drawn into, a 2D texture is filled by read-back.</summary>
    public static void Blit(Texture? source, Texture? destination, Material? material = null, int pass = -1)
    {
        switch (destination)
        {
            case RenderTexture rt: Blit(source, rt, material, pass); break;
            case Texture2D t2d: Blit(source, t2d, material, pass); break;
        }
    }

    /// <summary>
    /// Draws <paramref name="input"/> into <paramref name="output"/>: a plain copy without a (live)
    /// material, else all passes (pass &lt; 0) or one. No input with a material draws the material alone.
    /// The active target is the same afterwards.
    /// </summary>
    public static void Blit(Texture? input, RenderTexture? output, Material? material = null, int pass = -1)
    {
        if (output == null || output.IsDestroyed) return;
        if (input != null && input is not RenderTexture && input is not Texture2D) return;
        var previous = RenderTexture.Active;
        try
        {
            Draw(input, output, material, pass);
        }
        finally
        {
            RenderTexture.Active = previous;
        }
    }

    /// <summary>
    /// Fills the whole of <paramref name="output"/> with the whole of <paramref name="input"/>, scaled to
    /// the output's size (through a temporary target unless it is a same-size render target without material).
    /// </summary>
    public static void Blit(Texture? input, Texture2D? output, Material? material = null, int pass = -1)
    {
        if (output == null || output.IsDestroyed) return;
        if (input is not RenderTexture && input is not Texture2D) return;
        var previous = RenderTexture.Active;
        if (input is RenderTexture rt && !Usable(material) && rt.Width == output.Width && rt.Height == output.Height)
        {
            try
            {
                RenderTexture.Active = rt;
                output.ReadPixels(0, 0, rt.Width, rt.Height, 0, 0);
                output.Apply();
            }
            finally
            {
                RenderTexture.Active = previous;
            }
            return;
        }

        var temp = CreateTexture<RenderTexture>(output.Width, output.Height);
        try
        {
            Draw(input, temp, material, pass);
            RenderTexture.Active = temp;
            output.ReadPixels(0, 0, output.Width, output.Height, 0, 0);
            output.Apply();
        }
        finally
        {
            RenderTexture.Active = previous;
            ReleaseTexture(temp);
        }
    }

    private static bool Usable(Material? m) => m != null && !m.IsDestroyed;

    private static void Draw(Texture? input, RenderTexture output, Material? material, int pass)
    {
        RenderTexture.Active = output;
        if (!Usable(material)) Graphics.Blit(input, output);
        else Graphics.Blit(input, output, material!, pass < 0 ? -1 : pass);
    }

    /// <summary>A PNG or JPEG file decoded into a new 2D texture; null when the file does not exist.</summary>
    public static Texture2D? LoadTexture2D(string filePath)
    {
        if (!File.Exists(filePath)) return null;
        var texture = CreateTexture<Texture2D>(1, 1);
        texture.LoadImage(File.ReadAllBytes(filePath));
        return texture;
    }
}
