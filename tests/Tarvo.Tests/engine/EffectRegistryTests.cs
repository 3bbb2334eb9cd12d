/*
 * Tests how EffectFactory finds effects and shaders: by registered id, by shader name, from
 * packages in memory or on disk, and through the bridge. The registry is static and keeps what
 * earlier tests added, so the tests use separate ids from 9201 upwards for what they register.
 * They call EngineKit.Register first where they depend on its effects or on the registration
 * table. Packages are zip archives built in memory, and their outcome is read from later lookups,
 * drawn pixels and the log.
 */
using System.Numerics;
using System.Text;
using Tarvo.Engine;
using Tarvo.Runtime;
using static Tarvo.Tests.Engine.EngineKit;

namespace Tarvo.Tests.Engine;

public class EffectRegistryTests
{
    /// <summary>
    /// The colour is pasted straight after vec4, so it must bring its own brackets: "(1.0)" gives
    /// vec4(1.0), which is opaque white.
    /// </summary>
    private static string FillShaderText(string name, string colour)
        => "@shader " + name + "\n@property tex _MainTex\n@pass\nvoid main() { fragColor = vec4" + colour + "; }\n";

    [Fact]
    public void The_first_registration_of_an_id_wins_and_every_call_makes_a_new_effect()
    {
        Register();
        EffectFactory.RegisterType("9201", () => new Effect_9105_probe());
        // The second registration differs in type from the first, so the IsType checks below would
        // fail if it replaced the first.
        EffectFactory.RegisterType("9201", () => new Effect("EngineTest_fill"));
        var a = Assert.IsType<Effect_9105_probe>(EffectFactory.GetEffect("9201"));
        var b = Assert.IsType<Effect_9105_probe>(EffectFactory.GetEffect("9201"));
        Assert.NotSame(a, b);
        // Each effect had CalculateEntities called exactly once by the time GetEffect returned it.
        Assert.Equal((1, 1), (a.Calculated, b.Calculated));
        Assert.Null(EffectFactory.GetEffect("9299"));
        Assert.Null(EffectFactory.GetEffect(null));
    }

    [Fact]
    public void Shaders_come_from_the_table_then_the_built_in_resources_else_fail()
    {
        var clear = EffectFactory.GetShader("Effect_20_clear");
        Assert.Equal("Orvale/Effect_20_clear", clear.Name);
        // A shader is looked up without the "Orvale/" prefix of its own name, and repeated lookups
        // return one shared object.
        Assert.Same(clear, EffectFactory.GetShader("Effect_20_clear"));
        var e = Assert.Throws<Exception>(() => EffectFactory.GetShader("EngineTest_missing"));
        Assert.Equal("Shader [EngineTest_missing] does not exists", e.Message);
    }

    [Fact]
    public void A_package_adds_shader_only_effects_for_new_ids_and_only_shaders_for_known_ones()
    {
        GpuTest.Run(() =>
        {
            Register();
            // Registered before the package is read, so 9302 counts as a known id there while 9301
            // is new.
            EffectFactory.RegisterType("9302", () => new Effect("EngineTest_fill"));
            // The four entries are a new id, a known id, an effect file whose text does not parse,
            // and a file name that carries no id.
            var bytes = TestFiles.Zip(
                ("assets/effects/effect_9301_pkone.shader", FillShaderText("Orvale/Effect_9301_pkone", "(0.0, 1.0, 0.0, 1.0)")),
                ("assets/effects/effect_9302_pktwo.shader", FillShaderText("Orvale/Effect_9302_pktwo", "(0.0, 0.0, 1.0, 1.0)")),
                ("assets/effects/effect_9303_broken.shader", "not a shader"),
                ("assets/effects/pkthree.shader", FillShaderText("Orvale/Effect_9309_pkthree", "(1.0)")));

            using var log = Log.Capture();
            EffectFactory.RegisterAssetShaderMemory(bytes);
            Assert.Contains("abPath key = 9301", log.Messages(LogLevel.Info));
            Assert.Contains("abs Path key = 9302 name = Effect_9302_pktwo", log.Messages(LogLevel.Info));

            var added = EffectFactory.GetEffect("9301")!;
            // An id known only from a package gets the plain base class, which draws with the
            // packaged shader.
            Assert.Equal(typeof(Effect), added.GetType());
            Assert.Equal("effect", added.Name);
            var target = new RenderTexture(2, 2);
            // The input may be null here because the fill shader never samples _MainTex.
            Assert.Equal(RenderStatus.Rendered, added.DoBlit(null, target));
            AllNear(new Vector4(0, 1, 0, 1), target);

            Assert.Equal("Orvale/Effect_9302_pktwo", EffectFactory.GetShader("Effect_9302_pktwo").Name);
            // The known id keeps its registered effect and shader; the packaged one can be reached
            // only by its own name.
            Assert.Equal("Orvale/EngineTest_fill", EffectFactory.GetEffect("9302")!.GetMaterial()!.Shader.Name);
            Assert.False(EffectFactory.IsRegistered("9303"));
            // The shader text names 9309 but the file name does not, and neither an id nor a
            // shader is registered for it.
            Assert.False(EffectFactory.IsRegistered("9309"));
            Assert.Throws<Exception>(() => EffectFactory.GetShader("Effect_9309_pkthree"));

            // Bytes that are no zip archive must be passed over without an exception.
            EffectFactory.RegisterAssetShaderMemory(Encoding.UTF8.GetBytes("no package"));
            target.Destroy();
        });
    }

    [Fact]
    public void A_package_inflates_only_the_entries_it_reads_and_none_beyond_the_entry_limit()
    {
        Register();
        // 64 MB of one letter deflates to a few hundred kilobytes.
        var huge = new string(' ', 64 << 20);
        // The two huge entries test different paths: the effect entry is refused by its size,
        // whereas the text file is never wanted. The small one proves that reading goes on after a
        // refusal.
        var bytes = TestFiles.Zip(("assets/effects/effect_9310_huge.shader", huge), ("assets/other/notes.txt", huge),
            ("assets/effects/effect_9311_small.shader", FillShaderText("Orvale/Effect_9311_small", "(0.0, 1.0, 0.0, 1.0)")));

        using var log = Log.Capture();
        // Counts bytes allocated on this thread only, and is read after the zip is built so that
        // the test's own 64 MB string is left out.
        var before = GC.GetAllocatedBytesForCurrentThread();
        EffectFactory.RegisterAssetShaderMemory(bytes);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("Orvale/Effect_9311_small", EffectFactory.GetShader("Effect_9311_small").Name);
        Assert.False(EffectFactory.IsRegistered("9310"));
        // Exactly one refusal is expected, since the notes file is skipped without a warning.
        var refused = Assert.Single(log.Messages(LogLevel.Warning), m => m.StartsWith("shader package entry refused: memory:", StringComparison.Ordinal));
        Assert.Contains("assets/effects/effect_9310_huge.shader inflates to 67108864 bytes or more; an entry may hold 262144 bytes", refused);
        // 4 << 20 is 4194304 bytes. Inflating either huge entry whole would take at least
        // 67108864, so staying below shows that neither was.
        Assert.True(allocated < 4 << 20, "allocated " + allocated);
    }

    [Fact]
    public void A_package_stops_inflating_at_its_limit_and_keeps_what_it_read_before()
    {
        Register();
        // Leaves 200 bytes of room for the shader text, which takes about 100, so each entry stays
        // just under its own limit and only the package total can refuse it.
        var near = new string(' ', ShaderPackage.MaxEntryBytes - 200);
        var entries = Enumerable.Range(9320, 40).Select(id => ("assets/many/effect_" + id + "_near.shader",
            FillShaderText("Orvale/Effect_" + id + "_near", "(1.0)") + "//" + near)).ToArray();

        using var log = Log.Capture();
        EffectFactory.RegisterAssetShaderMemory(TestFiles.Zip(entries));

        // Read in name order: the first 32 fit in the package's 8 MB, the rest are refused one by one.
        var registered = Enumerable.Range(9320, 40).Where(id => EffectFactory.IsRegistered(id.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        // With entries limited to 262144 bytes, each one here holds 262046. 32 of them make
        // 8385472 bytes, just under 8388608, and a 33rd would pass it, so ids 9320 to 9351 get in
        // and 8 are refused.
        Assert.Equal(Enumerable.Range(9320, 32), registered);
        Assert.Equal(8, log.Messages(LogLevel.Warning).Count(m => m.StartsWith("shader package entry refused: memory:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_later_package_shader_replaces_one_of_the_same_name_for_effects_made_afterwards()
    {
        GpuTest.Run(() =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "tarvo-registry-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                var first = Path.Combine(dir, "first");
                File.WriteAllBytes(first, TestFiles.Zip(("assets/effects/effect_9304_swap.shader", FillShaderText("Orvale/Effect_9304_swap", "(1.0, 0.0, 0.0, 1.0)"))));
                EffectFactory.RegisterAssetShaderBundlePath(first);
                // A path that does not exist must be ignored without an exception.
                EffectFactory.RegisterAssetShaderBundlePath(Path.Combine(dir, "missing"));
                // Made before the second package arrives; an effect keeps the shader it was built
                // with, so this one must stay red.
                var early = EffectFactory.GetEffect("9304")!;

                EffectFactory.RegisterAssetShaderMemory(TestFiles.Zip(("assets/effects/effect_9304_swap.shader", FillShaderText("Orvale/Effect_9304_swap", "(0.0, 0.0, 1.0, 1.0)"))));
                // The id was already known, so the second package changed only the shader table,
                // and the effect built now picks up the blue shader.
                var late = EffectFactory.GetEffect("9304")!;

                var target = new RenderTexture(1, 1);
                early.DoBlit(null, target);
                AllNear(new Vector4(1, 0, 0, 1), target);
                late.DoBlit(null, target);
                AllNear(new Vector4(0, 0, 1, 1), target);
                target.Destroy();
            }
            finally
            {
                Directory.Delete(dir, true);
            }
        });
    }
}

/// <summary>
/// Runs in the collection for the bridge's global state, since the test below clears and sets the
/// static EffectSource.
/// </summary>
[Collection(Tarvo.Tests.Bridge.BridgeGlobals.Name)]
public class EffectRegistryBridgeTests
{
    [Fact]
    public void The_registry_serves_the_bridges_shader_and_effect_lookups()
    {
        GpuTest.Run(() =>
        {
            Register();
            Tarvo.Bridge.BridgeEffects.EffectSource = null;
            // Called explicitly because Register returns at once if an earlier test has already
            // run it, which would leave the source null after the line above.
            EffectFactory.RegisterEffect();
            Assert.Equal("Orvale/EngineTest_fill", Tarvo.Bridge.BridgeEffects.GetShader("EngineTest_fill").Name);
            var effect = Tarvo.Bridge.BridgeEffects.GetEffect(Fill)!;
            // Green is set through the bridge's view of the effect. The source texture is never
            // painted, as the fill shader does not read it.
            effect.GetMaterial().SetColor("_Color", new Color(0, 1, 0, 1));
            var source = new RenderTexture(1, 1);
            var target = new RenderTexture(1, 1);
            effect.DoBlit(source, target);
            AllNear(new Vector4(0, 1, 0, 1), target);
            Assert.Null(Tarvo.Bridge.BridgeEffects.GetEffect("98765"));
            source.Destroy();
            target.Destroy();
        });
    }
}
