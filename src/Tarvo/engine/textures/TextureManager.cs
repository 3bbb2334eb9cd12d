using System.Numerics;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Engine;

/// <summary>
/// The frame textures of one pipeline: a ring of four render targets of the frame size in the roles
/// input, output and retain. Effects draw input into output and the two swap after every effect that
/// drew; each finished track is composited over the layers below into the retain texture. Disabled
/// (keyframe model) every operation does nothing and every texture handed out is null.
/// </summary>
public class TextureManager
{
    private const int RingSize = 4;
    private const string RetainShader = "Effect_4_blendmode";
    private const string ClearShader = "Effect_20_clear";

    private readonly Vector2Int _frameSize;
    private List<RenderTexture>? mRenderTexs;
    private int _inputIndex;
    private int _outputIndex;
    private int _retainIndex;
    private Material? mRetainMaterial;
    private Material? mClearMaterial;

    public bool Enable { get; set; }

    public TextureManager(int w, int h)
    {
        Enable = true;
        _frameSize = new Vector2Int(w, h);
        Clear_PipelineLife();
    }

    public Vector2Int FrameSize => _frameSize;

    /// <summary>The ring, made at the first request (a zero frame size fails here with the size error).</summary>
    public List<RenderTexture> RenderTexs
    {
        get
        {
            if (mRenderTexs == null)
            {
                var ring = new List<RenderTexture>(RingSize);
                for (var i = 0; i < RingSize; i++)
                    ring.Add(TextureCom.CreateTexture<RenderTexture>(_frameSize.x, _frameSize.y));
                mRenderTexs = ring;
            }
            return mRenderTexs;
        }
    }

    public Material RetainMaterial
        => mRetainMaterial is { IsDestroyed: false } m ? m : mRetainMaterial = new Material(EffectFactory.GetShader(RetainShader));

    public Material ClearMaterial
    {
        get
        {
            if (mClearMaterial is { IsDestroyed: false } m) return m;
            mClearMaterial = new Material(EffectFactory.GetShader(ClearShader));
            mClearMaterial.SetVector("_Color", Vector4.Zero);
            return mClearMaterial;
        }
    }

    internal int InputIndex => _inputIndex;
    internal int OutputIndex => _outputIndex;
    internal int RetainIndex => _retainIndex;

    public RenderTexture? GetInputTex() => Enable ? RenderTexs[_inputIndex] : null;

    public RenderTexture? GetOutputTex() => Enable ? RenderTexs[_outputIndex] : null;

    public RenderTexture? GetRetainTex() => Enable && _retainIndex >= 0 ? RenderTexs[_retainIndex] : null;

    /// <summary>
    /// Lets the effect draw input into output; when it reports <see cref="RenderStatus.Rendered"/> the
    /// two swap, so its output is the next input. Disabled, the effect is still called (with no textures).
    /// </summary>
    public RenderStatus BlitAndSwapTex(Effect effect)
    {
        var status = effect.Render(GetInputTex(), GetOutputTex());
        if (Enable && status == RenderStatus.Rendered) SwapTex();
        return status;
    }

    public void Blit(Texture? source, Texture? destination, Material? material)
    {
        if (!Enable) return;
        TextureCom.Blit(source, destination, material, -1);
    }

    /// <summary>Copies a texture into the input texture.</summary>
    public void BlitInput(Texture? input)
    {
        if (!Enable) return;
        TextureCom.Blit(input, RenderTexs[_inputIndex], null, -1);
    }

    public void BlitInputToRenderTexture(Texture? targetTex, Material? material)
    {
        if (!Enable) return;
        TextureCom.Blit(RenderTexs[_inputIndex], targetTex, material, -1);
    }

    /// <summary>Fills the input and the output texture with transparent black.</summary>
    public void ClearInputTex()
    {
        if (!Enable) return;
        var ring = RenderTexs;
        TextureCom.Blit(null, ring[_inputIndex], ClearMaterial, -1);
        TextureCom.Blit(null, ring[_outputIndex], ClearMaterial, -1);
    }

    /// <summary>Composites the input texture over the layers retained so far in this frame.</summary>
    public void Retain(string? tag)
    {
        if (!Enable) return;
        var ring = RenderTexs;
        var input = ring[_inputIndex];
        var material = RetainMaterial;
        if (tag != null) SaveDump("Retain/" + Milliseconds() + tag + "-RETAIN-" + NumberPlus.TuString(_inputIndex) + ".png", input);

        RenderTexture result;
        if (_retainIndex < 0)
        {
            material.SetTexture(Constant.NAME_INPUT_MAIN_TEX, input);
            material.SetTexture(Constant.NAME_INPUT_TEX, input);
            _retainIndex = GetFreeIndex();
            result = Graphics.Composite(material, ring[_retainIndex], baseMayChange: false);
        }
        else
        {
            material.SetTexture(Constant.NAME_INPUT_TEX, input);
            var below = ring[_retainIndex];
            if (tag != null) SaveDump("Retain/" + Milliseconds() + tag + "-底-" + NumberPlus.TuString(_retainIndex) + ".png", below);
            material.SetTexture(Constant.NAME_INPUT_MAIN_TEX, below);
            // Nothing reads the layers below once composited: a layer that covers only part of the
            // frame is drawn there, into the texture below itself, which then keeps its position.
            result = Graphics.Composite(material, ring[GetFreeIndex()], baseMayChange: true);
        }
        _retainIndex = ring.IndexOf(result);
        if (tag != null) SaveDump("Retain/" + Milliseconds() + tag + "-结果-" + NumberPlus.TuString(_retainIndex) + ".png", ring[_retainIndex]);
    }

    /// <summary>The retain texture; when no track was retained in this frame, the input texture is retained first.</summary>
    public RenderTexture? GetFinal(string? tag)
    {
        if (!Enable) return null;
        if (_retainIndex < 0) Retain(tag);
        return GetRetainTex();
    }

    /// <summary>Clears the retain texture and forgets it, so the next frame starts without one.</summary>
    public void EmptyRetainTex()
    {
        if (!Enable) return;
        if (_retainIndex >= 0) TextureCom.Blit(null, RenderTexs[_retainIndex], ClearMaterial, -1);
        _retainIndex = -1;
    }

    /// <summary>Roles back to 0, 1, -1; the ring and both materials are destroyed (made again on demand).</summary>
    public void Clear_PipelineLife()
    {
        if (!Enable) return;
        _inputIndex = 0;
        _outputIndex = 1;
        _retainIndex = -1;
        if (mRenderTexs != null)
        {
            RenderTexture.Active = null;
            foreach (var texture in mRenderTexs) TextureCom.ReleaseTexture(texture);
            mRenderTexs = null;
        }
        mRetainMaterial?.Destroy();
        mRetainMaterial = null;
        mClearMaterial?.Destroy();
        mClearMaterial = null;
    }

    public void Clear_FrameLife() { }

    public void SwapTex()
    {
        if (!Enable) return;
        (_inputIndex, _outputIndex) = (_outputIndex, _inputIndex);
    }

    /// <summary>The lowest ring position that has no role.</summary>
    public int GetFreeIndex()
    {
        if (!Enable) return 0;
        for (var i = 0; i < RingSize; i++)
        {
            if (i != _inputIndex && i != _outputIndex && i != _retainIndex) return i;
        }
        throw new Exception("GetFreeIndex 必须要有值");
    }

    private static string Milliseconds() => NumberPlus.TuString(Application.RealtimeSinceStartup * 1000f, "F0");

    private static void SaveDump(string path, Texture texture) => IOPlus.SaveToTemp(path, texture, true, false);
}
