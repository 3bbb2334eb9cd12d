/*
 * Checks what the effect base class does with a document's parameters while drawing, in a
 * keyframe-model walk, on release and when dumping textures. The tests build a one-effect document
 * with EngineKit, render frame 0, then read the recorded calls of Effect_9105_probe, the
 * material's values, the parameter texts and the log. Rendering has to come first, because the
 * effect instance is taken from the pipeline's first track, sequence and preset afterwards. Work
 * on textures and materials runs inside GpuTest.Run, and rendered pipelines are cleared at the end
 * of that block. The dump test stands in its own class because it works on shared temp folders.
 */
using System.Numerics;
using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;
using Tarvo.Tests.Foundations;
using static Tarvo.Tests.Engine.EngineKit;

namespace Tarvo.Tests.Engine;

public class EffectBaseTests
{
    /// <summary>
    /// Renders one 2x2 frame with a single effect spanning 0 to 1 s and returns the live instance
    /// the pipeline made for it. The id must be one that EngineKit registers with the probe class,
    /// such as Probe or Keep; a plain Effect such as Fill would fail the cast.
    /// </summary>
    private static (RenderPipeline pipeline, EngineHost host, Effect_9105_probe probe) Probed(string id, params EffectParamsEntity[] parameters)
    {
        var (pipeline, host) = Pipeline(Doc(10, 2, 2, Track("c", Seq(0, 1, Fx(id, 0, 1, parameters)))));
        RenderFrame(pipeline, 0);
        var probe = (Effect_9105_probe)pipeline.tracks[0].sequences[0].presets[0].effects[0]!;
        return (pipeline, host, probe);
    }

    [Fact]
    public void Names_and_shaders_come_from_the_class_and_a_missing_shader_fails_construction()
    {
        GpuTest.Run(() =>
        {
            Register();
            var probe = EffectFactory.GetEffect(Probe)!;
            Assert.Equal("effect_9105_probe", probe.Name);
            Assert.Equal("Orvale/Effect_9105_probe", probe.GetMaterial()!.Shader.Name);
            // No document has placed this effect yet: it comes straight from the factory, so its
            // index is still -1.
            Assert.Equal(-1, probe.effectIndex);
            // Fill is a plain Effect given its shader by name, so Name follows the class and not
            // the shader.
            Assert.Equal("effect", EffectFactory.GetEffect(Fill)!.Name);

            var e = Assert.Throws<Exception>(() => new Effect("EngineTest_nowhere"));
            Assert.Equal("Shader [EngineTest_nowhere] does not exists", e.Message);
        });
    }

    [Fact]
    public void A_draw_sets_the_parameters_draws_and_swaps_and_an_unrendered_effect_copies_its_input()
    {
        GpuTest.Run(() =>
        {
            var (pipeline, _, probe) = Probed(Keep, P("_Tint", ParamType.Color, "(0,1,0,1)"));
            var tm = pipeline.RenderSession.textureManager;
            var input = tm.GetInputTex();
            Paint(input, new Vector4(0.5f, 0.5f, 0.5f, 1));
            // The output starts out clear, so finding grey there afterwards proves that the
            // Unrendered path copied the input across.
            Paint(tm.GetOutputTex(), Vector4.Zero);
            Assert.Equal(RenderStatus.Unrendered, tm.BlitAndSwapTex(probe));
            // Unrendered means no swap: the same texture stays the input, while the picture is
            // also present in the output.
            Assert.Same(input, tm.GetInputTex());
            AllNear(new Vector4(0.5f, 0.5f, 0.5f, 1), tm.GetOutputTex());
            // The tint reaches the material even though this probe draws nothing, so parameters
            // are applied whatever DoBlit returns.
            Assert.Equal(new Vector4(0, 1, 0, 1), (Vector4)probe.GetMaterial()!.GetColor("_Tint"));

            var (drawn, _, tint) = Probed(Probe, P("_Tint", ParamType.Color, "(0,1,0,1)"));
            var ring = drawn.RenderSession.textureManager;
            var before = ring.GetInputTex();
            Paint(before, new Vector4(0.5f, 0.5f, 0.5f, 1));
            Assert.Equal(RenderStatus.Rendered, ring.BlitAndSwapTex(tint));
            Assert.NotSame(before, ring.GetInputTex());
            // The swap makes the drawn output the next input, which is why the result is read from
            // GetInputTex. Grey times green gives (0.5*0, 0.5*1, 0.5*0, 1*1) = (0, 0.5, 0, 1).
            AllNear(new Vector4(0, 0.5f, 0, 1), ring.GetInputTex());
            pipeline.Clear_PipelineLife();
            drawn.Clear_PipelineLife();
        });
    }

    [Fact]
    public void In_keyframe_model_nothing_is_drawn_but_both_lists_are_dispatched()
    {
        GpuTest.Run(() =>
        {
            var vector = P("_Vec", ParamType.Vector4, "(1,2)");
            var effect = Fx(Probe, 0, 1, vector, P("_Gain", ParamType.Float, "3"), P("_A", ParamType.AutoCreate, ""));
            var after = P("_Vec", ParamType.Vector4, "5");
            // Goes into the list handled after the effect, so the assertions below can tell
            // whether a walk without drawing still reaches that second list.
            effect.afterDoRenderEffectParamsEntities.Add(after);
            var (pipeline, _) = Pipeline(Doc(10, 2, 2, Track("c", Seq(0, 1, effect))));
            // Taken before the walk and compared afterwards, so a single draw anywhere in the
            // pipeline would fail the test.
            var draws = Graphics.DrawCount;
            Assert.Equal(RenderStatus.Unrendered, RenderFrame(pipeline, 0, keyframeModel: true));
            Assert.Equal(draws, Graphics.DrawCount);
            var probe = (Effect_9105_probe)pipeline.tracks[0].sequences[0].presets[0].effects[0]!;
            Assert.Empty(probe.Calls);           // no values set, no auto-created textures, no draw
            // Padding is written back into the document's own parameter object, so it shows here
            // although no value reached the effect.
            Assert.Equal("1,2,0,0", vector.paramValue);
            Assert.Equal("5,0,0,0", after.paramValue);
            pipeline.Clear_PipelineLife();
        });
    }

    /// <summary>
    /// The cases cover too few, exactly four and too many parts. Short and long texts are rewritten
    /// without brackets, a text with four parts keeps its brackets, and the three-part colour is
    /// left exactly as written.
    /// </summary>
    [Theory]
    [InlineData(ParamType.Vector4, "(1,2)", "1,2,0,0")]
    [InlineData(ParamType.Vector4, "(1,2,3,4)", "(1,2,3,4)")]
    [InlineData(ParamType.Vector4, "1,2,3,4,5", "1,2,3,4")]
    [InlineData(ParamType.Color, "(1,0,0)", "(1,0,0)")]
    public void Vector_texts_are_padded_to_four_parts_in_the_document_and_colours_are_not(ParamType type, string text, string expected)
    {
        GpuTest.Run(() =>
        {
            var param = P(type == ParamType.Vector4 ? "_Vec" : "_Tint", type, text);
            var (pipeline, _, _) = Probed(Probe, param);
            Assert.Equal(expected, param.paramValue);
            pipeline.Clear_PipelineLife();
        });
    }

    [Fact]
    public void Auto_created_textures_come_after_the_other_parameters_and_odd_kinds_are_logged()
    {
        GpuTest.Run(() =>
        {
            using var log = Log.Capture();
            // A value outside the enum, placed between two valid parameters to show that an
            // unknown kind is logged and does not stop the ones after it.
            var odd = P("_X", (ParamType)99, "1");
            var (pipeline, _, probe) = Probed(Probe, P("_A", ParamType.AutoCreate, ""), odd, P("_Gain", ParamType.Float, "2"));
            // The document order is _A, _X, _Gain, yet _Gain comes first: auto-created textures
            // wait until the plain values are set, and both precede the draw. The unknown kind
            // leaves no call at all.
            Assert.Equal(new[] { "value _Gain", "auto _A", "DoBlit" }, probe.Calls);
            Assert.Equal(2f, probe.GetMaterial()!.GetFloat("_Gain"));
            Assert.Contains("没找到匹配的参数类型 DoKeyFrames", log.Messages(LogLevel.Error));
            // An empty before-list warns; the empty after-list is skipped silently.
            Assert.DoesNotContain(log.Messages(LogLevel.Warning), m => m.StartsWith("tarvo effectParams.count = 0"));

            // Log capture is still running, so the warning for an effect without parameters lands
            // in the same log that held none a moment ago.
            var (bare, _, _) = Probed(Probe);
            Assert.Contains("tarvo effectParams.count = 0 name=effect_9105_probe", log.Messages(LogLevel.Warning));
            pipeline.Clear_PipelineLife();
            bare.Clear_PipelineLife();
        });
    }

    [Fact]
    public void Release_gives_host_inputs_back_drops_saved_caches_and_destroys_the_material_once()
    {
        GpuTest.Run(() =>
        {
            // One parameter of each kind that release treats differently. The © in the first value
            // separates url from tag, so the host is later told "clip.mp4" and "t".
            var effect = Fx(Keep, 0, 1,
                P("_SrcTex", ParamType.InputTexture, "clip.mp4\u00A9t"),
                P("_G", ParamType.GlobalRes, "global.png"),
                P("_A", ParamType.AutoCreate, ""),
                P("_Odd", (ParamType)42, ""));
            effect.afterDoRenderEffectParamsEntities.Add(P("_InputTex", ParamType.CacheSave, "saved"));
            var (pipeline, host) = Pipeline(Doc(10, 2, 2, Track("c", Seq(0, 1, effect))));
            var session = pipeline.RenderSession;
            // Nothing is rendered here, so the frame index is set by hand; 7 must come back as
            // currentFrameIndex in the release message.
            session.renderPipelineEntity.readyFrameIndex = 7;
            var probe = (Effect_9105_probe)EffectFactory.GetEffect(Keep)!;
            // Ties the factory-made effect to the session and its entity, work the pipeline does
            // for the effects it creates itself.
            probe.SetupEffectEntity(session, effect);

            var pool = host.TextureCachePool;
            // The same key is filled in both the frame-life and the pipeline-life cache, because
            // release has to empty both for a host input.
            var frameLife = pool.FrameLife.GetOrCreateCacheTexture("clip.mp4\u00A9t", 2, 2)!;
            var saved = pool.FrameLife.GetOrCreateCacheTexture("saved", 2, 2)!;
            var hostFrame = pool.PipelineLife_GetOrCreateCacheTexture("clip.mp4\u00A9t", 0.5f, 2, 2)!;
            var global = pool.PipelineLife_GetOrCreateCacheTexture("global.png", 0f, 2, 2)!;
            var material = probe.GetMaterial()!;

            using var log = Log.Capture();
            probe.ReleaseObsoleteResources(session);
            var release = Assert.Single(host.Releases);
            // The plan index, plan tag and plan type are the fixed values that EngineKit.Doc puts
            // in each document.
            Assert.Equal((3, "plan-3", 0, "clip.mp4", "t", 7), (release.moviePlanIndex, release.moviePlanTag, release.planType, release.url, release.tag, release.currentFrameIndex));
            Assert.True(frameLife.IsDestroyed);
            Assert.True(saved.IsDestroyed);
            Assert.True(hostFrame.IsDestroyed);
            Assert.False(global.IsDestroyed);    // only InputTexture sources are given back
            Assert.Contains("release auto _A", probe.Calls);
            Assert.Contains("没找到匹配的参数类型 ReleaseResources, ParamType: 42", log.Messages(LogLevel.Error));
            Assert.True(material.IsDestroyed);
            Assert.Null(probe.material);

            // A second release finds no material and must not throw. The host message is not held
            // back, so the count rises to 2.
            probe.ReleaseObsoleteResources(session);
            Assert.Equal(2, host.Releases.Count);
            pipeline.Clear_PipelineLife();
        });
    }
}

/// <summary>
/// Sharing a named collection keeps xUnit from running this class in parallel with others of that
/// collection, which matters because IOPlus.TempDirRoot is static.
/// </summary>
[Collection(IOPlusRoots.Name)]
public class EffectDumpTests
{
    [Fact]
    public void Dumps_named_after_document_text_stay_in_their_folder_under_the_temp_root()
    {
        // Declared outside the GPU block so that the scratch folders still exist when the files
        // are listed below.
        using var roots = new ScratchRoots();
        GpuTest.Run(() =>
        {
            // Both names try to climb three folders up. They end up in dump file names, one
            // through a main input and one through a saved cache.
            var effect = Fx(EngineKit.Tint, 0, 1, P("../../../escaped/main", ParamType.MainInputTexture, ""));
            effect.afterDoRenderEffectParamsEntities.Add(P("_InputTex", ParamType.CacheSave, "../../../escaped/saved"));
            var (pipeline, host) = Pipeline(Doc(10, 2, 2, Track("c", Seq(0, 1, effect))));
            // Dumping is switched on through the host's config, which has to happen before the
            // frame is rendered.
            host.Configure(c => c with { enableSaveInOutTexture = 1 });
            RenderFrame(pipeline, 0);
            pipeline.Clear_PipelineLife();
        });

        var temp = IOPlus.TempDirRoot;
        var files = Directory.GetFiles(roots.Dir, "*", SearchOption.AllDirectories);
        Assert.All(files, f => Assert.StartsWith(temp + Path.DirectorySeparatorChar, f));
        Assert.DoesNotContain(Directory.GetDirectories(roots.Dir, "*", SearchOption.AllDirectories), d => d.EndsWith("escaped"));
        var names = Directory.GetFiles(Path.Combine(temp, "Blit")).Select(Path.GetFileName).ToList();
        // Slashes turn into underscores, so "../../../escaped/saved" becomes the single file name
        // part ".._.._.._escaped_saved".
        Assert.Contains(names, n => n!.EndsWith("-.._.._.._escaped_saved-CacheSave.png"));
        Assert.Contains(names, n => n!.EndsWith("-mainInputTex-.._.._.._escaped_main.png"));
        Assert.Contains(names, n => n!.EndsWith("-param-before.log"));
    }
}
