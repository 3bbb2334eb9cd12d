/*
 * Checks what becomes of a rendered frame once BasicReturnVideoData is called, up to the record
 * and pixels that a ScriptedHost receives. Each test runs inside GpuTest.Run; those that send
 * frames install a host first and then read its ReturnedFrames. Where a configuration flag
 * matters, Setup fetches the configuration before the first frame, because the helper acts on the
 * answer it holds. The installed host and BridgeEffects.EffectSource are static state, so the
 * tests undo both when they end. The last test needs no host and checks which textures and
 * pointers the two clears drop.
 */
using Tarvo.Bridge;
using Tarvo.Hosts;
using Tarvo.Runtime;

namespace Tarvo.Tests.Bridge;

/// <summary>Output frames on their way to the host: copy, mirror, CPU copy, pointer cache.</summary>
[Collection(BridgeGlobals.Name)]
public class OutputHandOverTests
{
    // 3x2, row 0 at the bottom.
    internal static readonly Color32[] Frame =
    {
        new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255),
        new(10, 20, 30, 255), new(200, 100, 50, 255), new(255, 255, 255, 128),
    };

    /// <summary>
    /// Uploads Frame through a temporary Texture2D and blits it into a RenderTexture of the same
    /// size. The caller owns the result and must destroy it, which the tests do in their finally
    /// blocks.
    /// </summary>
    internal static RenderTexture MakeFrame()
    {
        var cpu = new Texture2D(3, 2);
        cpu.SetPixels32(Frame);
        cpu.Apply();
        var rt = new RenderTexture(3, 2);
        Graphics.Blit(cpu, rt);
        // The blit has already put the pixels into rt, so the upload texture is no longer needed.
        cpu.Destroy();
        return rt;
    }

    /// <summary>A stand-in for effect "24": flips its input by "_MirrorX" and "_MirrorY".</summary>
    private sealed class TestMirror : IBridgeEffect
    {
        /// <summary>
        /// The flags are floats, so anything above 0.5 counts as on. Taking 1.0 - p swaps texel
        /// centres: with two rows, row 0 is sampled at 0.25, which becomes 0.75, the centre of row
        /// 1.
        /// </summary>
        private const string Source = """
            @shader Test/MirrorY
            @property tex _InputMainTex
            @property float _MirrorX = 0
            @property float _MirrorY = 0
            @pass
            void main() {
                vec2 p = uv;
                if (_MirrorX > 0.5) p.x = 1.0 - p.x;
                if (_MirrorY > 0.5) p.y = 1.0 - p.y;
                fragColor = texture(_InputMainTex, p);
            }
            """;

        /// <summary>
        /// The shader is parsed anew for each TestMirror, and the test's EffectSource makes a new
        /// TestMirror on each request for "24".
        /// </summary>
        private readonly Material _material = new(Shader.Parse(Source, "test"));
        public Material GetMaterial() => _material;
        public void SetupKeyframeValue(string paramKey, float value) => _material.SetFloat(paramKey, value);
        public void DoBlit(Texture input, Texture output) => Graphics.Blit(input, (RenderTexture)output, _material);
    }

    /// <summary>
    /// Installs a host that answers with the given configuration and returns a helper that has
    /// already fetched it. The caller must dispose both the scope and the host.
    /// </summary>
    private static (ScriptedHost Host, PlatformHelper_iOS Helper, IDisposable Scope) Setup(PlatformBasicPipelineRenderConfigEntity config)
    {
        var host = new ScriptedHost { Configuration = config };
        var scope = NativeHost.Install(host);
        var helper = new PlatformHelper_iOS(PlatformComponentType.MoivePlan, null);
        // Without this call the helper would still hold its empty configuration, and the mirror
        // and CPU copy flags would have no effect.
        helper.BasicPipelineRenderConfig();
        return (host, helper, scope);
    }

    [Fact]
    public void TheHostGetsAnExactCopyUnderOneStablePointer()
    {
        GpuTest.Run(() =>
        {
            var (host, helper, scope) = Setup(new() { logLevel = 1 });
            using var _ = scope;
            using var __ = host;
            var frame = MakeFrame();
            var small = new RenderTexture(2, 2);
            try
            {
                helper.BasicReturnVideoData(1, "tag", 0, frame, 1, 10, 30f);
                helper.BasicReturnVideoData(1, "tag", 0, frame, 2, 10, 30f);
                var frames = host.ReturnedFrames;
                Assert.Equal(Frame, frames[0].Pixels);
                // Equal pointers show that frames of the same size go through one reused copy. The
                // next check shows that this copy is not the texture the caller passed in.
                Assert.Equal(frames[0].Request.texturePtr, frames[1].Request.texturePtr);
                Assert.NotEqual(frame.NativePtr, frames[0].Request.texturePtr);
                // The whole record is compared, so a field that is not listed here must still have
                // its default value.
                Assert.Equal(new PlatformBasicReturnVideoDataEntity
                {
                    type = PlatformStructType.BasicReturnVideoData, componentType = PlatformComponentType.MoivePlan, planType = 0, moviePlanIndex = 1,
                    moviePlanTag = "tag", texturePtr = frames[1].Request.texturePtr, width = 3, height = 2, frameIndex = 2, frameCount = 10,
                }, frames[1].Request);

                // Another size replaces the copy.
                helper.BasicReturnVideoData(1, "tag", 0, small, 3, 10, 30f);
                Assert.Equal((2, 2), (host.ReturnedFrames[2].Width, host.ReturnedFrames[2].Height));
                // The configuration leaves enableReturnVideoDataBlitTexture2D at 0, so no CPU copy
                // is made.
                Assert.Null(helper.CacheUpdateFrame);
            }
            finally
            {
                // The test owns frame and small, while the helper's cached copy is dropped by
                // Clear_PipelineLife, so both kinds of cleanup are needed.
                frame.Destroy();
                small.Destroy();
                helper.Clear_PipelineLife();
            }
        });
    }

    [Fact]
    public void TheOwnerSeesTheFrameFirstAndItsRecordIsSent()
    {
        GpuTest.Run(() =>
        {
            using var host = new ScriptedHost();
            using var _ = NativeHost.Install(host);
            var owner = new RecordingPlatform();
            var helper = new PlatformHelper_iOS(PlatformComponentType.PreviewRender, owner);
            var frame = MakeFrame();
            try
            {
                var answer = helper.BasicReturnVideoData(0, null, 0, frame, 1, 1, 25f);
                var (op, record) = Assert.Single(owner.Calls);
                Assert.Equal("BasicReturnVideoData", op);
                // RecordingPlatform stores the record before it changes componentType, so this is
                // the value the helper sent to its owner.
                Assert.Equal(PlatformComponentType.PreviewRender, ((PlatformBasicReturnVideoDataEntity)record).componentType);
                // The owner answers with componentType 99. Finding 99 at the host shows that the
                // owner was called first and that its answer, not the helper's own record, was
                // sent on.
                Assert.Equal((PlatformComponentType)99, Assert.Single(host.ReturnedFrames).Request.componentType);
                Assert.Equal((PlatformComponentType)99, answer.componentType);
            }
            finally
            {
                frame.Destroy();
                helper.Clear_PipelineLife();
            }
        });
    }

    [Fact]
    public void MirrorYFlipsTheFrameOnceEffect24IsRegistered()
    {
        GpuTest.Run(() =>
        {
            var (host, helper, scope) = Setup(new() { logLevel = 1, enableOutputMirrorY = 1 });
            using var _ = scope;
            using var __ = host;
            var frame = MakeFrame();
            try
            {
                BridgeEffects.EffectSource = null;
                // A failed lookup must not be remembered, because this same helper has to find the
                // effect once EffectSource is set below.
                Assert.Null(helper.MirrorYEffect);
                var e = Assert.Throws<InvalidOperationException>(() => helper.BasicReturnVideoData(0, null, 0, frame, 1, 1, 30f));
                Assert.Contains("24", e.Message);
                // The exception comes before the hand-over, so the host never gets an unmirrored
                // frame.
                Assert.Empty(host.ReturnedFrames);

                BridgeEffects.EffectSource = id => id == "24" ? new TestMirror() : null;
                helper.BasicReturnVideoData(0, null, 0, frame, 1, 1, 30f);
                var got = Assert.Single(host.ReturnedFrames);
                // Rows are swapped and columns stay: pixel (0, 0) must be Frame[(1 - 0) * 3 + 0],
                // which is Frame[3] or (10, 20, 30, 255).
                for (var y = 0; y < 2; y++)
                    for (var x = 0; x < 3; x++)
                        Assert.Equal(Frame[(1 - y) * 3 + x], got.Pixel(x, y));
                // EffectSource would return a new object on each request, so the same instance
                // twice means that the helper keeps the effect it found.
                Assert.Same(helper.MirrorYEffect, helper.MirrorYEffect);
            }
            finally
            {
                // EffectSource is static and would otherwise leak the test effect into later
                // tests.
                BridgeEffects.EffectSource = null;
                frame.Destroy();
                helper.Clear_PipelineLife();
            }
        });
    }

    [Fact]
    public void TheCpuCopyIsOneArgbPixelOfTheFrame()
    {
        GpuTest.Run(() =>
        {
            var (host, helper, scope) = Setup(new() { logLevel = 1, enableReturnVideoDataBlitTexture2D = 1 });
            using var _ = scope;
            using var __ = host;
            var frame = new RenderTexture(4, 4);
            try
            {
                // A single colour makes the result independent of which texels the shrink from 4x4
                // to 1x1 samples. The expected bytes are 51, 102, 153 and 255, for example 0.2 *
                // 255 = 51.
                Graphics.ClearRenderTarget(frame, new Color(0.2f, 0.4f, 0.6f, 1f));
                helper.BasicReturnVideoData(0, null, 0, frame, 1, 1, 30f);
                var cpu = helper.CacheUpdateFrame!;
                Assert.Equal((1, 1, TextureFormat.ARGB32), (cpu.Width, cpu.Height, cpu.Format));
                Pixels.Near(new Color(0.2f, 0.4f, 0.6f, 1f).ToColor32(), cpu.GetPixel32(0, 0));
            }
            finally
            {
                frame.Destroy();
                helper.Clear_PipelineLife();
            }
        });
    }

    [Fact]
    public void ClearsDropTexturesAndTheirPointers()
    {
        GpuTest.Run(() =>
        {
            var helper = new PlatformHelper(PlatformComponentType.MoivePlan, null);
            var pool = helper.TextureCachePool;
            Assert.Same(pool, helper.TextureCachePool);
            var frameLife = pool.FrameLife.GetOrCreateCacheTexture("A", 2, 2)!;
            var pipelineLife = pool.PipelineLife_GetOrCreateCacheTexture("S", 0f, 2, 2)!;
            // Asking for a pointer adds an entry for the texture, so the pointer cache holds two
            // entries before the first clear.
            helper.TexPtrHelper.GetPtr(frameLife);
            helper.TexPtrHelper.GetPtr(pipelineLife);

            helper.Clear_FrameLife();
            Assert.True(frameLife.IsDestroyed);
            Assert.False(pipelineLife.IsDestroyed);
            // Only the entry of the destroyed texture may go, which takes the count from 2 to 1. A
            // pointer left behind would refer to a texture that no longer exists.
            Assert.Equal(1, helper.TexPtrHelper.Count);

            helper.Clear_PipelineLife();
            Assert.True(pipelineLife.IsDestroyed);
            Assert.Equal(0, helper.TexPtrHelper.Count);
        });
    }
}
