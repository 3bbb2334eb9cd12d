/*
 * Runs on the GPU to check the effect factory against its shaders: each built-in id must give a
 * new instance of a class named after it, with a shader that compiles. The second test registers a
 * shader package under an existing shader's name and draws with an instance made before and one
 * made after. Registration is shared by the process, so that test ends by restoring the library's
 * shader.
 */
using Tarvo.Effects;
using Tarvo.Engine;
using Tarvo.Runtime;

namespace Tarvo.Tests.Effects;

// Replacing a library shader in the process-wide registry must not race other tests that draw it.
[CollectionDefinition(Name, DisableParallelization = true)]
public class EffectRegistryGlobals { public const string Name = "effect registry globals"; }

[Collection(EffectRegistryGlobals.Name)]
public class EffectLibraryGpuTests
{
    public static IEnumerable<object[]> Ids => EffectFactory.BuiltinIds.Select(id => new object[] { id });

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_id_constructs_its_own_class_and_its_shader_compiles(string id)
    {
        GpuTest.Run(() =>
        {
            EffectFactory.RegisterEffect();
            var effect = EffectFactory.GetEffect(id);
            Assert.NotNull(effect);
            // The underscore after the id makes the match exact: "Effect_2008_" accepts
            // Effect_2008_saturation but not a class whose number merely begins with 2008.
            Assert.StartsWith($"Effect_{id}_", effect.GetType().Name);
            Assert.NotSame(effect, EffectFactory.GetEffect(id));
            var shader = effect.GetMaterial()!.Shader;
            Assert.Equal("Orvale/" + effect.GetType().Name, shader.Name);
            shader.Compile();
        });
    }

    [Fact]
    public void A_package_shader_named_like_a_class_changes_what_new_instances_draw_and_the_id_keeps_its_class()
    {
        GpuTest.Run(() =>
        {
            EffectFactory.RegisterEffect();
            // Fetched ahead of the package, because the test needs an instance that already holds
            // the library's shader.
            var before = EffectFactory.GetEffect("2008")!;
            var replacement = """
                @shader Orvale/Effect_2008_saturation
                @pass
                void main() { fragColor = vec4(1.0, 0.0, 1.0, 1.0); }
                """;
            try
            {
                EffectFactory.RegisterAssetShaderMemory(GpuTests.Zip(("assets/effects/effect_2008_saturation.shader", replacement)));
                var after = EffectFactory.GetEffect("2008")!;
                Assert.IsType<Effect_2008_saturation>(after);
                var target = new RenderTexture(1, 1);
                var source = Pixels.Solid(1, 1, new Color32(10, 20, 30, 255));
                after.DoBlit(source, target);
                Assert.Equal(new Color32(255, 0, 255, 255), Pixels.Read(target)[0]);
                // The older instance must still pass the colour through nearly unchanged; magenta
                // here would mean that registering had reached into existing materials.
                before.DoBlit(source, target);
                Pixels.Near(new Color32(10, 20, 30, 255), Pixels.Read(target)[0]);
                target.Destroy();
                source.Destroy();
            }
            finally
            {
                // Put the library's own shader back for the rest of the run.
                EffectFactory.RegisterAssetShaderBundlePath(Path.Combine(AppContext.BaseDirectory, Tarvo.Shaders.ShaderSet.MobilePackage));
            }
        });
    }
}
