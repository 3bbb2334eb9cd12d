/*
 * Checks the two layers that reuse textures by key. TextureCacheManager holds one texture per key
 * and replaces it when the requested size changes. TextureCachePool offers such a store for
 * FrameLife and another for PipelineLife, where each key owns numbered slots and each new frame
 * time within a step takes the next slot. BeginOneFrame starts a new step: the times are
 * forgotten, the textures stay. Tests that create textures do so inside GpuTest.Run and clear the
 * stores before leaving.
 */
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Tests.Foundations;

public class TextureCacheTests
{
    private static readonly Color Red = new(1, 0, 0, 1);

    [Fact]
    public void Manager_keeps_a_texture_while_its_size_fits()
    {
        GpuTest.Run(() =>
        {
            using var log = Log.Capture();
            var cache = new TextureCacheManager<RenderTexture>();
            var a = cache.GetOrCreateCacheTexture("A", 72, 128)!;
            // Painted so that the next request can be shown to return the texture with its
            // contents untouched.
            Graphics.ClearRenderTarget(a, Red);
            Assert.Same(a, cache.GetOrCreateCacheTexture("A", 72, 128));
            Pixels.Near(new Color32(255, 0, 0, 255), Pixels.Read(a)[0]);

            // A zero side gives null and one logged error, and the texture already held under the
            // key survives.
            Assert.Null(cache.GetOrCreateCacheTexture("A", 0, 720));
            // The message says that w or h must be greater than 0.
            Assert.Equal(["w 或者 h 都必须大于0"], log.Messages(LogLevel.Error));
            Assert.Same(a, cache.GetCacheTexture("A"));
            Assert.False(a.IsDestroyed);

            // A new size under the same key destroys the old texture, so a reference kept from an
            // earlier call must not be used after this one.
            var bigger = cache.GetOrCreateCacheTexture("A", 108, 192)!;
            Assert.NotSame(a, bigger);
            Assert.True(a.IsDestroyed);
            Assert.Equal((108, 192), (bigger.Width, bigger.Height));

            // A texture destroyed elsewhere is replaced, and never handed out.
            bigger.Destroy();
            Assert.Null(cache.GetCacheTexture("A"));
            Assert.False(cache.GetOrCreateCacheTexture("A", 108, 192)!.IsDestroyed);
            cache.ClearCacheTextures();
        });
    }

    [Fact]
    public void Manager_removal_and_clear_release_the_textures()
    {
        GpuTest.Run(() =>
        {
            var cache = new TextureCacheManager<RenderTexture>();
            var a = cache.GetOrCreateCacheTexture("A", 4, 4)!;
            var b = cache.GetOrCreateCacheTexture("B", 4, 4)!;
            var all = cache.GetAllCacheTextures();
            Assert.Equal(2, all.Count);

            // Made active so that the removal can be seen to clear RenderTexture.Active as well as
            // destroy the texture.
            RenderTexture.Active = a;
            cache.RemoveCacheTexture("A");
            Assert.True(a.IsDestroyed);
            Assert.Null(RenderTexture.Active);
            Assert.Null(cache.GetCacheTexture("A"));
            // Removing an unknown key must do nothing and not throw.
            cache.RemoveCacheTexture("missing");

            cache.ClearCacheTextures();
            Assert.True(b.IsDestroyed);
            Assert.Empty(all);   // the live dictionary itself
        });
    }

    [Fact]
    public void Pool_slots_follow_distinct_frame_times_within_a_step()
    {
        GpuTest.Run(() =>
        {
            var pool = new TextureCachePool<RenderTexture>();
            var s0 = pool.PipelineLife_GetOrCreateCacheTexture("S", 1.5f, 8, 8)!;
            Assert.Same(s0, pool.PipelineLife_GetOrCreateCacheTexture("S", 1.5f, 8, 8));
            // The first time seen, 1.5, took slot 0; 2.0 is new within this step and takes slot 1.
            var s1 = pool.PipelineLife_GetOrCreateCacheTexture("S", 2.0f, 8, 8)!;
            Assert.NotSame(s0, s1);
            Assert.Same(s1, pool.PipelineLife_GetCacheTexture("S", 2.0f));

            pool.BeginOneFrame();
            // Time 2.0 had slot 1 in the previous step, but it is the first time asked for in this
            // one, so it gets the texture of slot 0.
            Assert.Same(s0, pool.PipelineLife_GetOrCreateCacheTexture("S", 2.0f, 8, 8));   // slot 0 again
            Assert.Same(s0, pool.PipelineLife_GetCacheTexture("S", 2.0f));

            // FrameLife is a separate store, so the same key and size give another texture.
            var frame = pool.FrameLife.GetOrCreateCacheTexture("S", 8, 8);
            Assert.NotSame(s0, frame);
            pool.Clear_PipelineLife();
        });
    }

    [Fact]
    public void Pool_lookup_misses_log_and_give_nothing()
    {
        GpuTest.Run(() =>
        {
            using var log = Log.Capture();
            var pool = new TextureCachePool<RenderTexture>();
            pool.PipelineLife_GetOrCreateCacheTexture("S", 1.5f, 4, 4);
            // A lookup does not create anything. A known key with an unseen time and an unknown
            // key each give null, with their own error message.
            Assert.Null(pool.PipelineLife_GetCacheTexture("S", 3.0f));
            Assert.Null(pool.PipelineLife_GetCacheTexture("T", 1.5f));
            Assert.Equal(["IIOO 找寻失败：frameTime=3", "IIOO 找寻失败：key=T"], log.Messages(LogLevel.Error));

            pool.BeginOneFrame();
            // The texture still exists, but its time was forgotten with the old step, so the
            // lookup misses until the time is requested through the creating call.
            Assert.Null(pool.PipelineLife_GetCacheTexture("S", 1.5f));
            pool.Clear_PipelineLife();
        });
    }

    [Fact]
    public void Pool_removal_drops_every_slot_ever_used()
    {
        GpuTest.Run(() =>
        {
            var pool = new TextureCachePool<RenderTexture>();
            var s0 = pool.PipelineLife_GetOrCreateCacheTexture("S", 1f, 4, 4)!;
            var s1 = pool.PipelineLife_GetOrCreateCacheTexture("S", 2f, 4, 4)!;
            // After this call "S" has no times in the current step, yet its removal must still
            // find both slots filled earlier.
            pool.BeginOneFrame();
            // "S2" starts with the removed key "S", so a removal that matched by prefix would
            // destroy it too.
            var other = pool.PipelineLife_GetOrCreateCacheTexture("S2", 1f, 4, 4)!;
            pool.PipelineLife_RemoveCacheTexture("S");
            Assert.True(s0.IsDestroyed && s1.IsDestroyed);
            Assert.False(other.IsDestroyed);

            pool.PipelineLife_ClearCacheTextures();
            Assert.True(other.IsDestroyed);
            Assert.Empty(pool.PipelineLife.GetAllCacheTextures());
        });
    }

    [Fact]
    public void Pool_keys_ending_in_digits_do_not_share_slots()
    {
        GpuTest.Run(() =>
        {
            var pool = new TextureCachePool<RenderTexture>();
            RenderTexture? clipSlot10 = null;
            // Eleven distinct times fill slots 0 to 10. Joining key and slot number without a
            // separator would give "clip10" both for slot 10 of "clip" and for slot 0 of "clip1".
            for (var i = 0; i <= 10; i++) clipSlot10 = pool.PipelineLife_GetOrCreateCacheTexture("clip", i, 4, 4);
            var clip1Slot0 = pool.PipelineLife_GetOrCreateCacheTexture("clip1", 0f, 4, 4);
            Assert.NotSame(clipSlot10, clip1Slot0);
            Assert.Same(clipSlot10, pool.PipelineLife_GetCacheTexture("clip", 10f));

            // The same clash could strike on removal, so dropping "clip1" must leave slot 10 of
            // "clip" alive.
            pool.PipelineLife_RemoveCacheTexture("clip1");
            Assert.False(clipSlot10!.IsDestroyed);
            Assert.Same(clipSlot10, pool.PipelineLife_GetCacheTexture("clip", 10f));
            pool.Clear_PipelineLife();
        });
    }

    [Fact]
    public void Pool_frame_life_clear_keeps_pipeline_life()
    {
        GpuTest.Run(() =>
        {
            var pool = new TextureCachePool<RenderTexture>();
            var frame = pool.FrameLife.GetOrCreateCacheTexture("A", 4, 4)!;
            var pipe = pool.PipelineLife_GetOrCreateCacheTexture("A", 0f, 4, 4)!;
            pool.Clear_FrameLife();
            Assert.True(frame.IsDestroyed);
            Assert.False(pipe.IsDestroyed);
            pool.Clear_PipelineLife();
            Assert.True(pipe.IsDestroyed);
        });
    }
}
