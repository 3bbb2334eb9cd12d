using System.Numerics;
using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Runtime;
using static ShaderTestSupport;

namespace Tarvo.Tests.Effects;

/// <summary>A controller's helper for effect tests: counts configuration requests and keeps logging on.</summary>
internal sealed class EffectHost : PlatformHelper
{
    public int ConfigRequests;

    public EffectHost() : base(PlatformComponentType.MoivePlan, null)
        => SetupBasicPipelineRenderConfig(GetBasicPipelineRenderConfig() with { logLevel = 1 });

    protected override PlatformBasicPipelineRenderConfigEntity BasicPipelineRenderConfig(PlatformBasicPipelineRenderConfigEntity entity)
    {
        ConfigRequests++;
        return entity with { logLevel = 1 };
    }
}

/// <summary>Sessions, effects and small CPU references for the effect-class tests.</summary>
internal static class EffectKit
{
    public static (RenderSession session, EffectHost host) Session(int w, int h, int frame = 0, float fps = 25)
    {
        EffectFactory.RegisterEffect();
        var doc = new RenderPipelineEntity { fps = fps, time = 10, frameSize = new FrameSizeEntity(w, h), readyFrameIndex = frame };
        var host = new EffectHost();
        var session = new RenderSession(doc) { OnGetPlatformHelper = () => host };
        return (session, host);
    }

    /// <summary>A registered effect bound to the session with a document of that id.</summary>
    public static T Make<T>(string id, RenderSession session, EffectEntity? entity = null) where T : Effect
    {
        var effect = EffectFactory.GetEffect(id);
        var typed = Assert.IsType<T>(effect);
        entity ??= new EffectEntity();
        entity.effectName = id;
        typed.SetupEffectEntity(session, entity);
        return typed;
    }

    public static RenderTexture Target(int w, int h)
    {
        var rt = new RenderTexture(w, h);
        Graphics.ClearRenderTarget(rt, new Color(0, 0, 0, 0));
        return rt;
    }

    public static RenderTexture Upload(Image img)
    {
        var t = img.Upload();
        var rt = new RenderTexture(img.W, img.H);
        Graphics.Blit(t, rt);
        t.Destroy();
        return rt;
    }

    /// <summary>A smooth opaque picture, so resampling changes it little.</summary>
    public static Image Smooth(int w, int h) => Image.Of(w, h, (x, y) => new Vector4(
        0.2f + 0.6f * x / (w - 1), 0.3f + 0.5f * y / (h - 1), 0.5f + 0.3f * MathF.Sin(x * 0.3f + y * 0.2f), 1));

    /// <summary>A picture that only changes along x, with sharp steps.</summary>
    public static Image StripesX(int w, int h) => Image.Of(w, h, (x, _) => x % 4 < 2 ? new Vector4(1, 0.8f, 0.1f, 1) : new Vector4(0.1f, 0.2f, 0.9f, 1));

    public static Image StripesY(int w, int h) => Image.Of(w, h, (_, y) => y % 4 < 2 ? new Vector4(1, 0.8f, 0.1f, 1) : new Vector4(0.1f, 0.2f, 0.9f, 1));

    /// <summary>Bilinear sampling of a clamped image at texture coordinates, like the GPU's.</summary>
    public static Vector4 Sample(Image img, float u, float v)
    {
        var x = u * img.W - 0.5f;
        var y = v * img.H - 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var a = Vector4.Lerp(img[x0, y0], img[x0 + 1, y0], fx);
        var b = Vector4.Lerp(img[x0, y0 + 1], img[x0 + 1, y0 + 1], fx);
        return Vector4.Lerp(a, b, fy);
    }

    /// <summary>Every pixel of a new image from the pixel's texture coordinate.</summary>
    public static Image Filter(int w, int h, Func<float, float, Vector4> atUv)
        => Image.Of(w, h, (x, y) => atUv((x + 0.5f) / w, (y + 0.5f) / h));

    /// <summary>The fast blur's own pass: a 7 x 7 Gaussian grid over the radius.</summary>
    public static Image Blur2D(Image img, float radius) => Filter(img.W, img.H, (u, v) =>
    {
        var s = Vector4.Zero;
        var total = 0f;
        for (var j = -3; j <= 3; j++)
            for (var i = -3; i <= 3; i++)
            {
                var w = MathF.Exp(-0.5f * (i * i + j * j) / 2.25f);
                s += w * Sample(img, u + i * radius / 3 / img.W, v + j * radius / 3 / img.H);
                total += w;
            }
        return s / total;
    });

    /// <summary>A direction material's pass: 13 Gaussian taps over the radius.</summary>
    public static Image Blur1D(Image img, float radius, bool horizontal) => Filter(img.W, img.H, (u, v) =>
    {
        var s = Vector4.Zero;
        var total = 0f;
        for (var i = -6; i <= 6; i++)
        {
            var w = MathF.Exp(-0.5f * i * i / 9f);
            var o = i * radius / 6;
            s += w * (horizontal ? Sample(img, u + o / img.W, v) : Sample(img, u, v + o / img.H));
            total += w;
        }
        return s / total;
    });

    /// <summary>The pass loop of the fast blur: the radii it draws with.</summary>
    public static List<float> FastBlurRadii(float radius)
    {
        var radii = new List<float>();
        for (var c = 1; c <= 4; c++)
        {
            radius *= 0.33f;
            radii.Add(radius);
            if (radius < 4) break;
        }
        return radii;
    }

    public static Image FastBlur(Image img, float radius, int direction)
    {
        foreach (var r in FastBlurRadii(radius))
            img = direction is 1 or 2 ? Blur1D(img, r, direction == 1) : Blur2D(img, r);
        return img;
    }
}
