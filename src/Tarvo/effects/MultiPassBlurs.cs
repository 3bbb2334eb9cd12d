using System.Numerics;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Effects;

/// <summary>
/// A blur at a reduced size, repeated over rounds: every round widens the tap spacing by one step.
/// One amount for all channels, or (when that amount is not positive) one per colour channel.
/// </summary>
public class Effect_12_rapidblur : Effect
{
    public const string InputKey = "mohu12Input";
    public const string TempKey = "mohu12Temp";

    /// <summary>
    /// The largest "_BlurValue" (63 rounds); a larger value blurs as this one. By then every round's taps reach
    /// dozens of texels of the reduced picture, and each further round costs two more passes of every frame.
    /// </summary>
    public const int MaxBlurValue = 64;

    public override RenderStatus DoBlit(Texture? input, Texture? output)
    {
        var m = material!;
        var colorValue = m.GetVector("_ColorValue");
        var blurType = m.GetInt("_BlurType");
        var blurValue = Math.Min(m.GetInt("_BlurValue"), MaxBlurValue);
        var strength = m.GetFloat("_Strength");
        var downSample = m.GetInt("_DownSampleSize");
        if (!(strength > 0) || blurValue <= 0) return RenderStatus.Unrendered;
        return DoBlur(output, colorValue, blurType, blurValue, strength, downSample);
    }

    private RenderStatus DoBlur(Texture? output, Vector4 colorValue, int blurType, int blurValue, float strength, int downSample)
    {
        var session = renderSession ?? throw new InvalidOperationException(Name + " is not bound to a session");
        var m = material!;
        var dumps = GetConfig().enableSaveInOutTexture == 1;
        var textures = session.textureManager;
        if (dumps) EffectScratch.Png("Blit/" + GetFrameTag() + "-effect12In.png", textures.GetInputTex());

        var d = downSample & 31;
        var k = 1f / (1L << d);
        var s = strength;
        var (x, y, z, w) = (colorValue.X, colorValue.Y, colorValue.Z, colorValue.W);
        if (x > 0) (y, z, w) = (0, 0, 0);
        SetAmounts(m, k * x * s, k * y * s, k * z * s, k * w * s);

        var size = session.renderPipelineEntity.frameSize ?? new FrameSizeEntity(0, 0);
        var width = size.width >> d;
        var height = size.height >> d;
        var target = EffectScratch.FrameLife(this, InputKey, width, height);
        var scratch = EffectScratch.FrameLife(this, TempKey, width, height);

        // The rounds leave the material reading the target; drawn again into the target, it would read
        // the last frame's blur while it is drawn over. This draw is of the input.
        if (target != null && ReferenceEquals(m.GetTexture(Constant.NAME_INPUT_MAIN_TEX), target))
            m.SetTexture(Constant.NAME_INPUT_MAIN_TEX, null);
        textures.BlitInputToRenderTexture(target, m);
        if (dumps) EffectScratch.Png("Blit/" + GetFrameTag() + "_in.png", target);

        // The passes draw from one texture into the other in turn; the result lands in the target, with
        // one copy at the end when the number of passes is odd.
        var (from, to) = (target, scratch);
        var passes = 0;
        void Pass(int pass)
        {
            if (from == null || to == null) return;
            m.SetTexture(Constant.NAME_INPUT_MAIN_TEX, from);
            TextureCom.Blit(null, to, m, pass);
            (from, to) = (to, from);
            passes++;
        }
        for (var i = 0; i <= blurValue - 2; i++)
        {
            SetAmounts(m, (k * x + i) * s, (k * y + i) * s, (k * z + i) * s, (k * w + i) * s);
            if ((blurType & 2) != 0) Pass(0);
            if ((blurType & 1) != 0) Pass(1);
        }
        if (passes % 2 == 1) TextureCom.Blit(from, target, null, -1);
        // As a copy back after every pass leaves it: the passes read the target.
        if (passes > 0) m.SetTexture(Constant.NAME_INPUT_MAIN_TEX, target);

        if (dumps) EffectScratch.Png("Blit/" + GetFrameTag() + "_out.png", target);
        TextureCom.Blit(target, output, null, -1);
        if (dumps) EffectScratch.Png("Blit/" + GetFrameTag() + "-effect12Out.png", output);
        return RenderStatus.Rendered;
    }

    private static void SetAmounts(Material m, float all, float r, float g, float b)
    {
        m.SetFloat("_DownSampleValue", all);
        m.SetFloat("_DownSampleValueR", r);
        m.SetFloat("_DownSampleValueG", g);
        m.SetFloat("_DownSampleValueB", b);
    }
}

/// <summary>
/// A blur of up to four passes whose radius shrinks to a third each pass: both directions with the
/// class's own shader, or one direction with a built-in direction material, chosen at every draw.
/// </summary>
public class Effect_132_fastblur : Effect
{
    public const string HorizontalMaterial = "matEffect_132_fastblurhor";
    public const string VerticalMaterial = "matEffect_132_fastblurver";
    public const string PassKeyA = "Effect_132_fastblur_1";
    public const string PassKeyB = "Effect_132_fastblur_2";

    /// <summary>The material of the direction drawn last (1 or 2); made again when the direction changes.</summary>
    public Material? blurMat;
    private int _blurMatDirection;
    // The class's own shader, which the material takes back for any other direction.
    private Shader? _ownShader;
    // The merged taps last worked out for each of the four passes, with their radius: a radius that
    // stays from frame to frame keeps its taps.
    private readonly (float Radius, float[]? Taps)[] _mergedTaps = new (float, float[]?)[4];

    public override RenderStatus DoBlit(Texture? input, Texture? output)
    {
        var m = material!;
        var direction = m.GetInt("_Direction");
        var radius = m.GetFloat("_Radius");
        // A plan without a source binding blurs the effect's own input.
        var source = m.GetTexture(Constant.NAME_INPUT_MAIN_TEX) ?? input;

        if (NumberPlus.Equals(radius, 0f))
        {
            EffectScratch.Copy(source, output);
            return RenderStatus.Rendered;
        }

        _ownShader ??= m.Shader;
        if (direction is 1 or 2)
        {
            if (blurMat == null || _blurMatDirection != direction)
            {
                var path = direction == 1 ? HorizontalMaterial : VerticalMaterial;
                var loaded = BuiltinMaterials.Load(path)
                             ?? throw new Exception("shader 丢失: " + (direction == 1 ? "Effect_132_fastblurhor" : "Effect_132_fastblurver"));
                blurMat?.Destroy();
                blurMat = new Material(loaded);
                _blurMatDirection = direction;
                BuiltinMaterials.Unload(loaded);
            }
            m.Shader = blurMat.Shader;
        }
        else m.Shader = _ownShader;

        var result = RenderBlur(radius, source);
        EffectScratch.Copy(result, output);
        return RenderStatus.Rendered;
    }

    /// <summary>The pass loop: radius times 0.33 before every pass, at most four passes, none once it is below 4.</summary>
    public RenderTexture? RenderBlur(float radius, Texture? texture)
    {
        if (texture == null) return null;
        var m = material!;
        var a = EffectScratch.FrameLife(this, PassKeyA, texture.Width, texture.Height);
        var b = EffectScratch.FrameLife(this, PassKeyB, texture.Width, texture.Height);
        if (a == null || b == null) return null;
        TextureCom.Blit(texture, a, null, -1);
        var dumps = GetConfig().enableSaveInOutTexture == 1;
        for (var c = 1; c <= 4; c++)
        {
            var pass = dumps ? NumberPlus.TuString(c) : "";
            if (dumps) EffectScratch.Png("Blit/132/" + pass + "_in.png", a);
            m.SetTexture(Constant.NAME_INPUT_MAIN_TEX, a);
            radius *= 0.33f;
            m.SetFloat("_Radius", radius);
            if (!ReferenceEquals(m.Shader, _ownShader)) SetMergedTaps(m, radius, c - 1);
            TextureCom.Blit(a, b, m, -1);
            if (dumps) EffectScratch.Png("Blit/132/" + pass + "_out.png", b);
            if (c == 4 || radius < 4) break;
            (a, b) = (b, a);
        }
        return b;
    }

    // The direction materials' taps for this radius, merged, where the shader takes them.
    private void SetMergedTaps(Material m, float radius, int pass)
    {
        if (!m.HasProperty("_Taps")) return;
        ref var kept = ref _mergedTaps[pass];
        if (kept.Taps == null || kept.Radius != radius) kept = (radius, MergedDirectionTaps(radius));
        var taps = kept.Taps!;
        m.SetFloatArray("_Taps", taps);
        m.SetInt("_TapCount", taps.Length / 2);
        m.SetFloat("_TapsRadius", radius);
    }

    /// <summary>
    /// The direction materials' 13 filtered taps at a radius (i x radius / 6 texels, i in -6..6, weight
    /// exp(-i^2 / 18), normalised) as fewer filtered taps: (offset in texels, weight) pairs. Filtering is
    /// linear, so the taps give each texel a fixed weight; every two neighbouring texels with weight
    /// become one tap at the point between them that weighs them so. Taps less than two texels apart
    /// share texels and merge; on whole texels or far apart they stay thirteen.
    /// </summary>
    public static float[] MergedDirectionTaps(float radius)
    {
        var texels = new SortedDictionary<long, double>();
        void Add(long k, double w)
        {
            if (w > 0) texels[k] = texels.GetValueOrDefault(k) + w;
        }
        var total = 0.0;
        for (var i = -6; i <= 6; i++) total += Math.Exp(-0.5 * i * i / 9.0);
        var spacing = (double)(radius / 6f);
        for (var i = -6; i <= 6; i++)
        {
            var w = Math.Exp(-0.5 * i * i / 9.0) / total;
            var x = i * spacing;
            var k = Math.Floor(x);
            Add((long)k, w * (1 - (x - k)));
            Add((long)k + 1, w * (x - k));
        }
        var taps = new List<float>();
        (long K, double W)? pending = null;
        foreach (var (k, w) in texels)
        {
            if (pending is { } p && p.K + 1 == k)
            {
                taps.Add((float)(p.K + w / (p.W + w)));
                taps.Add((float)(p.W + w));
                pending = null;
                continue;
            }
            if (pending is { } single) taps.AddRange([single.K, (float)single.W]);
            pending = (k, w);
        }
        if (pending is { } last) taps.AddRange([last.K, (float)last.W]);
        return taps.ToArray();
    }

    public override void ReleaseObsoleteResources(RenderSession session)
    {
        blurMat?.Destroy();
        blurMat = null;
        base.ReleaseObsoleteResources(session);
    }
}

/// <summary>One fast blur per colour channel, each with its own radius, recombined by the class's shader.</summary>
public class Effect_133_channelblur : Effect
{
    public const string ChannelKeyPrefix = "Effect_132_fastblur_";

    public Effect? blurEffect;

    public override RenderStatus DoBlit(Texture? input, Texture? output)
    {
        var m = material!;
        var source = m.GetTexture(Constant.NAME_INPUT_MAIN_TEX) ?? input;
        var radius = m.GetVector("_Radius");
        var direction = m.GetInt("_Direction");
        float[] radii = [radius.X, radius.Y, radius.Z, radius.W];
        // The last channel that blurs runs its blur whatever the others did, so the fast blur's own
        // textures are left as drawing every channel leaves them.
        var lastBlurred = Array.FindLastIndex(radii, x => !NumberPlus.Equals(x, 0f));
        var results = new RenderTexture?[4];
        for (var i = 0; i < 4; i++)
        {
            // A channel with the radius of an earlier one has the same blur: copied, not drawn again.
            var same = i == lastBlurred ? -1 : Array.FindIndex(radii, 0, i, x => x == radii[i] && !NumberPlus.Equals(x, 0f));
            results[i] = RenderChannel(source, radii[i], direction, "rgba"[i].ToString(), same < 0 ? null : results[same]);
        }
        m.SetTexture("_InputMainTexR", results[0]);
        m.SetTexture("_InputMainTexG", results[1]);
        m.SetTexture("_InputMainTexB", results[2]);
        m.SetTexture("_InputMainTexA", results[3]);
        TextureCom.Blit(input, output, m, -1);
        return RenderStatus.Rendered;
    }

    private RenderTexture? RenderChannel(Texture? source, float radius, int direction, string channel, RenderTexture? blurred)
    {
        blurEffect ??= GetEffect("132");
        if (source == null) return null;
        var dumps = GetConfig().enableSaveInOutTexture == 1;
        if (dumps) EffectScratch.Png("Blit/" + GetFrameTag() + "_blur_" + channel + "_in.png", source);
        var target = EffectScratch.FrameLife(this, ChannelKeyPrefix + channel, source.Width, source.Height);
        if (NumberPlus.Equals(radius, 0f)) EffectScratch.Copy(source, target);
        else if (blurred != null) EffectScratch.Copy(blurred, target);
        else
        {
            blurEffect.SetupKeyframeValue("_Radius", radius);
            blurEffect.SetupKeyframeValue("_Direction", (float)direction);
            blurEffect.SetupTexture(Constant.NAME_INPUT_MAIN_TEX, source);
            blurEffect.DoBlit(source, target);
        }
        if (dumps) EffectScratch.Png("Blit/" + GetFrameTag() + "_blur_" + channel + "_out.png", target);
        return target;
    }

    public override void ReleaseObsoleteResources(RenderSession session)
    {
        blurEffect?.ReleaseObsoleteResources(session);
        base.ReleaseObsoleteResources(session);
    }
}

/// <summary>A blur along an angle: turn the picture (half size, tiled), blur it horizontally, turn it back.</summary>
public class Effect_135_directionblur : Effect
{
    // Turned at half size, turned back at double size.
    private static readonly Vector4 TurnScale = StringPlus.TuVector4("0.5,0.5,0,0");
    private static readonly Vector4 TurnBackScale = StringPlus.TuVector4("2,2,0,0");

    public Effect? rotEffect;
    public Effect? blurEffect;

    public override RenderStatus DoBlit(Texture? input, Texture? output)
    {
        rotEffect ??= GetEffect("122");
        blurEffect ??= GetEffect("132");
        var dumps = EffectScratch.Helper(this).BasicPipelineRenderConfig().enableSaveInOutTexture == 1;

        var m = material!;
        var source = m.GetTexture(Constant.NAME_INPUT_MAIN_TEX) ?? input;
        var angle = m.GetFloat("_Direction");
        var radius = m.GetFloat("_Radius");
        var tag = dumps ? GetFrameTag() : "";
        if (dumps) EffectScratch.Png("Blit/" + tag + "_rot_0_in.png", source);

        Rotate(angle, TurnScale, source, input, output);
        if (dumps)
        {
            EffectScratch.Png("Blit/" + tag + "_rot_0_out.png", output);
            EffectScratch.Png("Blit/" + tag + "_blur_in.png", output);
        }

        // The input serves as scratch for the blurred turned picture.
        blurEffect.SetupTexture(Constant.NAME_INPUT_MAIN_TEX, output);
        blurEffect.SetupKeyframeValue("_Radius", radius);
        blurEffect.SetupKeyframeValue("_Direction", 1f);
        blurEffect.DoBlit(output, input);
        if (dumps)
        {
            EffectScratch.Png("Blit/" + tag + "_blur_out.png", input);
            EffectScratch.Png("Blit/" + tag + "_rot_0_in.png", input);
        }

        Rotate(-angle, TurnBackScale, input, input, output);
        if (dumps) EffectScratch.Png("Blit/" + tag + "_rot_1_out.png", output);
        return RenderStatus.Rendered;
    }

    private void Rotate(float angle, Vector4 scale, Texture? source, Texture? from, Texture? to)
    {
        var rot = rotEffect!;
        rot.SetupKeyframeValue("_Angle", new Vector4(angle, 0, 0, 0));
        rot.SetupKeyframeValue("_Scale", scale);
        rot.SetupKeyframeValue("_Loop", 1f);
        rot.SetupKeyframeValue("_LoopIsTransparent", 0f);
        rot.SetupTexture(Constant.NAME_INPUT_MAIN_TEX, source);
        rot.DoBlit(from, to);
    }

    public override void ReleaseObsoleteResources(RenderSession session)
    {
        blurEffect?.ReleaseObsoleteResources(session);
        rotEffect?.ReleaseObsoleteResources(session);
        base.ReleaseObsoleteResources(session);
    }
}

/// <summary>Frosted glass: a fast blur whose radius follows the scale (24 pixels at 1), then the glass shader.</summary>
public class Effect_139_glass1 : Effect
{
    public Effect? blurEffect;

    public override RenderStatus DoBlit(Texture? input, Texture? output)
    {
        var m = material!;
        var scale = m.GetFloat("_Scale");
        blurEffect ??= GetEffect("132");
        var source = m.GetTexture(Constant.NAME_INPUT_MAIN_TEX) ?? input;
        var dumps = GetConfig().enableSaveInOutTexture == 1;
        var innerTag = dumps ? blurEffect.GetFrameTag() : "";
        if (dumps) EffectScratch.Png("Blit/" + innerTag + "_in.png", source);

        var radius = NumberPlus.Lerp(0, 24, scale);
        if (NumberPlus.Greater(scale, 0))
        {
            blurEffect.SetupKeyframeValue("_Direction", 3f);
            blurEffect.SetupKeyframeValue("_Radius", radius);
            blurEffect.SetupTexture(Constant.NAME_INPUT_MAIN_TEX, source);
            blurEffect.DoBlit(source, input);
        }
        else EffectScratch.Copy(source, input);

        if (dumps)
        {
            EffectScratch.Png("Blit/" + innerTag + "_out.png", input);
            EffectScratch.Png("Blit/" + GetFrameTag() + "_in.png", input);
        }
        m.SetTexture(Constant.NAME_INPUT_MAIN_TEX, input);
        TextureCom.Blit(input, output, m, -1);
        if (dumps) EffectScratch.Png("Blit/" + GetFrameTag() + "_in.png", source);
        return RenderStatus.Rendered;
    }
}

/// <summary>
/// Long exposure: every drawn frame is kept as a pipeline-life accumulation, and the next frame is
/// drawn over the accumulation of the frame before it. Nothing reads an older accumulation, so only
/// the last two are kept; a frame whose predecessor this effect did not just draw (the first of its
/// window, or after a seek) starts again from the source.
/// </summary>
public class Effect_142_longexpose : Effect
{
    private static int s_instances;

    // The accumulations are this effect's own: another long exposure of the same size at the same
    // frame (the other side of a transition, another pipeline) must not draw over them.
    private readonly string _owner = "_" + NumberPlus.TuString(Interlocked.Increment(ref s_instances));
    private readonly List<string> _kept = new(3);

    public static string AccumulationKey(int width, int height, int frame)
        => "142_longexp_" + NumberPlus.TuString(width) + "-" + NumberPlus.TuString(height) + "-" + NumberPlus.TuString(frame);

    /// <summary>The cache key of this effect's accumulation of a frame.</summary>
    public string OwnAccumulationKey(int width, int height, int frame) => AccumulationKey(width, height, frame) + _owner;

    public override RenderStatus DoBlit(Texture? input, Texture? output)
    {
        var session = renderSession ?? throw new InvalidOperationException(Name + " is not bound to a session");
        var m = material!;
        var source = m.GetTexture(Constant.NAME_INPUT_MAIN_TEX) ?? input;
        if (source == null) return RenderStatus.Unrendered;
        var n = session.renderPipelineEntity.readyFrameIndex;
        var cache = EffectScratch.Helper(this).TextureCachePool.PipelineLife;
        var currentKey = OwnAccumulationKey(source.Width, source.Height, n);
        var previousKey = OwnAccumulationKey(source.Width, source.Height, n - 1);
        var accumulation = cache.GetOrCreateCacheTexture(currentKey, source.Width, source.Height);
        var previous = cache.GetCacheTexture(previousKey);

        if (previous == null) EffectScratch.Copy(source, output);
        else
        {
            m.SetTexture(Constant.NAME_INPUT_MAIN_TEX, previous);
            m.SetTexture("_InputMainTex2", source);
            base.DoBlit(input, output);
        }
        TextureCom.Blit(output, accumulation, null, -1);

        // A redraw of this frame still needs the one before; anything older is never read again.
        foreach (var key in _kept)
            if (key != currentKey && key != previousKey) cache.RemoveCacheTexture(key);
        _kept.Clear();
        if (previous != null) _kept.Add(previousKey);
        _kept.Add(currentKey);
        return RenderStatus.Rendered;
    }

    public override void ReleaseObsoleteResources(RenderSession session)
    {
        var cache = session.GetPlatformHelper()?.TextureCachePool.PipelineLife;
        foreach (var key in _kept) cache?.RemoveCacheTexture(key);
        _kept.Clear();
        base.ReleaseObsoleteResources(session);
    }
}
