using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Effects;

/// <summary>Elliptical mask: centre, radius, ratio, feather and rotation become an inner and an outer conic.</summary>
public class Effect_31_mask_ellipse : Effect
{
    // The degrees-to-radians factor the masks were tuned with.
    private const float DegreesToRadians = 0.0174553f;

    // The inner conic of a vanishing radius: positive everywhere, and far below any outer conic value.
    private const float VanishingInner = 1e-30f;

    public override RenderStatus DoBlit(Texture? input, Texture? output)
    {
        if (material != null)
        {
            var center = material.GetVector("_DarkCenter");
            var ((xA, xB, xC, xD, xE, xF, xMax), (dA, dB, dC, dD, dE, dF)) = ComputeEllipseFact(center.X, center.Y,
                material.GetFloat("_DarkRadius"), material.GetFloat("_DarkRadiusR"), material.GetFloat("_DarkFeather"),
                material.GetFloat("_DarkRot") * DegreesToRadians);
            material.SetFloat("_xA", xA);
            material.SetFloat("_xB", xB);
            material.SetFloat("_xC", xC);
            material.SetFloat("_xD", xD);
            material.SetFloat("_xE", xE);
            material.SetFloat("_xF", xF);
            material.SetFloat("_dA", dA);
            material.SetFloat("_dB", dB);
            material.SetFloat("_dC", dC);
            material.SetFloat("_dD", dD);
            material.SetFloat("_dE", dE);
            material.SetFloat("_dF", dF);
            material.SetFloat("_xMax", xMax);
        }
        return base.DoBlit(input, output);
    }

    /// <summary>
    /// The inner conic (A1..F1, then its value at the outer ellipse's end of the second half-axis) and the
    /// outer conic widened by the feather (A2..F2), all × 1000; <paramref name="rot"/> in radians.
    /// </summary>
    public static ((float A, float B, float C, float D, float E, float F, float xMax), (float A, float B, float C, float D, float E, float F))
        ComputeEllipseFact(float cx, float cy, float a, float r, float feather, float rot)
    {
        float s = MathF.Sin(rot), c = MathF.Cos(rot);

        (float A, float B, float C, float D, float E, float F) Conic(float p, float q)
        {
            float p2 = p * p, q2 = q * q;
            var A = s * s * p2 + c * c * q2;
            var B = 2f * s * c * (q2 - p2);
            var C = s * s * q2 + c * c * p2;
            var D = -2f * A * cx - B * cy;
            var E = -B * cx - 2f * C * cy;
            var F = A * cx * cx + B * cx * cy + C * cy * cy - p2 * q2;
            return (A, B, C, D, E, F);
        }

        const float k = 1000f;
        // A radius at or below 0 (or not a number) takes the limit of ever smaller radii: the inner conic
        // shrinks to a vanishing positive constant and the outer one to the feather's own ellipse, so the mask
        // keeps a dot of the feather's size instead of every pixel.
        if (!(a > 0))
        {
            var dot = Conic(feather, r * feather);
            return ((0, 0, 0, 0, 0, VanishingInner, VanishingInner), (k * dot.A, k * dot.B, k * dot.C, k * dot.D, k * dot.E, k * dot.F));
        }
        var inner = Conic(a, a * r);
        var outerQ = a * r + a * r * feather / a;
        var outer = Conic(a + feather, outerQ);
        float x = cx, y = cy + outerQ;
        var xMax = inner.A * x * x + inner.B * x * y + inner.C * y * y + inner.D * x + inner.E * y + inner.F;
        return ((k * inner.A, k * inner.B, k * inner.C, k * inner.D, k * inner.E, k * inner.F, k * xMax),
            (k * outer.A, k * outer.B, k * outer.C, k * outer.D, k * outer.E, k * outer.F));
    }
}

/// <summary>3D rotation over a target cleared to transparent first.</summary>
public class Effect_75_rotate3d : Effect
{
    private Effect? effectClear;

    public override RenderStatus DoBlit(Texture? input, Texture? output)
    {
        if (effectClear == null)
        {
            effectClear = EffectFactory.GetEffect("20") ?? throw new Exception("没有找到效果 20");
            effectClear.SetupKeyframeValue("_Color", new OrvaleDynamic<Color>(new Color(0, 0, 0, 0)));
        }
        effectClear.DoBlit(input, output);
        TextureCom.Blit(input, output, material, -1);
        return RenderStatus.Rendered;
    }

    public override void ReleaseObsoleteResources(RenderSession session)
    {
        base.ReleaseObsoleteResources(session);
        effectClear?.ReleaseObsoleteResources(session);
        effectClear = null;
    }
}

/// <summary>Contour drawn from a copy of the image whose longer side is at most "_Edge".</summary>
public class Effect_78_contour : Effect
{
    public override RenderStatus DoBlit(Texture? input, Texture? output)
    {
        if (output == null || material == null) return base.DoBlit(input, output);
        // Below 0 the edge acts as 0: the copy would have no pixel, as the cache's refusal of a zero side gives.
        var edge = Math.Max(0, material.GetInt("_Edge"));
        int w = output.Width, h = output.Height;
        if (Math.Max(w, h) < edge) return base.DoBlit(input, output);

        if (w > h && w > edge)
        {
            h = (int)((float)edge / w * h);
            w = edge;
        }
        else if (w <= h && h > edge)
        {
            w = (int)((float)edge / h * w);
            h = edge;
        }
        var reduced = EffectScratch.FrameLife(this, "78_" + NumberPlus.TuString(w) + "_" + NumberPlus.TuString(h), w, h);
        TextureCom.Blit(material.GetTexture(ColourKeys.InputMainTex), reduced, null, -1);
        material.SetTexture(ColourKeys.InputMainTex, reduced);
        TextureCom.Blit(reduced, output, material, -1);
        return RenderStatus.Rendered;
    }
}

/// <summary>Stamps a sprite at up to 50 points; draws from its parameters alone with the pass "_Mode".</summary>
public class Effect_152_MultiFill50 : Effect
{
    public override RenderStatus DoBlit(Texture? input, Texture? output) => MultiFill.Draw(material, output);
}

/// <summary>Stamps a sprite at up to 100 points; draws from its parameters alone with the pass "_Mode".</summary>
public class Effect_156_MultiFill100 : Effect
{
    public override RenderStatus DoBlit(Texture? input, Texture? output) => MultiFill.Draw(material, output);
}

internal static class MultiFill
{
    public static RenderStatus Draw(Material? material, Texture? output)
    {
        // One pass per blend; a mode past the last pass draws the last one, a negative mode every pass.
        var mode = material?.GetInt("_Mode") ?? -1;
        if (material != null) mode = Math.Min(mode, material.PassCount - 1);
        TextureCom.Blit(null, output, material, mode < 0 ? -1 : mode);
        return RenderStatus.Rendered;
    }
}

/// <summary>Carries related parameters only; the frame passes through unchanged.</summary>
public class Effect_159_RelatedParameters : Effect
{
    public override RenderStatus DoBlit(Texture? input, Texture? output) => RenderStatus.Unrendered;
}
