/*
 * Renders a two-track document and compares the pixels with a reference worked out on the CPU,
 * then checks what a walk without drawing records. Each pixel case walks its frame in keyframe
 * model, lets DeliverSources paint the recorded source frames with SourceColour, and draws the
 * frame for real. Reference repeats the timing, tint, mix and overlay steps in plain arithmetic,
 * using the same SourceColour. The times and colours in Document, Host, TimeA, TimeB and Reference
 * therefore have to be changed together.
 */
using System.Numerics;
using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Runtime;
using static Tarvo.Tests.Engine.EngineKit;

namespace Tarvo.Tests.Engine;

/// <summary>
/// A hand-written document of two tracks: the bottom one plays two host sources with a transition
/// between them (keyframed tint and mix), the top one lays half-transparent white over it.
/// </summary>
public class FrameRenderTests
{
    private const float Fps = 10;
    private const int W = 4, H = 2;

    /// <summary>
    /// The two sources overlap from 0.8 to 1.2 s, exactly the span of the transition, which covers
    /// frames 8 to 11 at 10 fps. The tint fades over the first second, so it is still moving when
    /// the mix begins.
    /// </summary>
    private static RenderPipelineEntity Document() => Doc(Fps, W, H,
        new TrackEntity
        {
            clipUuid = "c0",
            sequenceEntities =
            {
                Seq(0, 1.2f, Fx(Source, 0, 1.2f,
                    P("_SrcTex", ParamType.InputTexture, "a.mp4"),
                    P("_Tint", ParamType.Color, "(1,1,1,1)", (0, "(1,1,1,1)"), (1, "(0.5,0.5,0.5,1)")))),
                Seq(0.8f, 2, Fx(Source, 0.8f, 2, P("_SrcTex", ParamType.InputTexture, "b.mp4\u00A9cut"))),
            },
            transitionEntities =
            {
                Trans(0.8f, 1.2f, Fx(Mix, 0.8f, 1.2f,
                    P("_A", ParamType.CacheInput, "A"),
                    P("_B", ParamType.CacheInput, "B"),
                    P("_T", ParamType.Float, "0", (0.8f, "0"), (1.2f, "1")))),
            },
        },
        Track("c1", Seq(0, 2, Fx(Fill, 0, 2, P("_Color", ParamType.Color, "(1,1,1,0.5)")))));

    /// <summary>
    /// Source a lasts 3 s, longer than its 1.2 s effect, and plays at normal speed. Source b has
    /// only 0.6 s for an effect of 1.2 s, which brings in the stretching.
    /// </summary>
    private static EngineHost Host()
    {
        var host = new EngineHost();
        host.Source("a.mp4", null, W, H, 3f);
        host.Source("b.mp4", "cut", W, H, 0.6f);
        return host;
    }

    // The colour a host source holds at a source time.
    private static Vector4 SourceColour(string key, float t)
        => key.StartsWith("a.mp4") ? new Vector4(0.2f + 0.2f * t, 0.6f, 0.1f, 1) : new Vector4(0.9f, 0.3f + t, 0.5f, 1);

    // Source times as the walk computes them: into the effect, a short source stretched over it.
    private static float TimeA(int n) => n / Fps - 0f;
    /// <summary>
    /// The factor is 0.6 / 1.2 = 0.5, so frame 15 lies 0.7 s into the effect and shows b at 0.35 s.
    /// </summary>
    private static float TimeB(int n) => (n / Fps - 0.8f) * (0.6f / (2f - 0.8f));

    /// <summary>
    /// Gives the expected colour of the whole frame, as each layer has a single colour. For frame 0
    /// the base is (0.2, 0.6, 0.1), and the white overlay turns it into (0.6, 0.8, 0.55).
    /// </summary>
    private static Vector4 Reference(int n)
    {
        var white = Vector4.One;
        var grey = new Vector4(0.5f, 0.5f, 0.5f, 1);
        // The progress can fall right on a curve sample, as 0.3 does at frame 3 with a step of
        // 0.01. Simplifying the float expression could then pick the neighbouring sample.
        var tint = n <= 0 ? white
            : n >= 10 ? grey
            : white + (grey - white) * LinearProgress((n / Fps - 0f) / (1f - 0f), 1f, Fps);
        var a = SourceColour("a.mp4", TimeA(n)) * tint;
        var b = SourceColour("b.mp4", TimeB(n));

        Vector4 baseLayer;
        if (n >= 8 && n < 12)
        {
            // Frame 9 lies a quarter of the way through the transition: (0.9 - 0.8) / 0.4 = 0.25.
            var t = n <= 8 ? 0f : LinearProgress((n / Fps - 0.8f) / (1.2f - 0.8f), 1.2f - 0.8f, Fps);
            baseLayer = Vector4.Lerp(a, b, t);
        }
        else baseLayer = n < 8 ? a : b;

        // Straight-alpha "over" of white at half opacity onto an opaque base.
        var rgb = 0.5f * Vector3.One + 0.5f * new Vector3(baseLayer.X, baseLayer.Y, baseLayer.Z);
        return new Vector4(rgb, 1);
    }

    /// <summary>
    /// The frames are chosen at the changes: a alone (0, 3), the start of the mix (8), inside it
    /// (9), the tint's last keyframe (10), the last mixed frame (11), and b alone (15).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(15)]
    public void Two_tracks_with_a_transition_render_the_reference_pixels(int n)
    {
        GpuTest.Run(() =>
        {
            var (pipeline, host) = Pipeline(Document(), Host());
            // The walk has to come before the delivery, because it records which source frames are
            // needed and at what times.
            Assert.Equal(RenderStatus.Unrendered, RenderFrame(pipeline, n, keyframeModel: true));
            DeliverSources(pipeline, host, n, SourceColour);

            Assert.Equal(RenderStatus.Rendered, RenderFrame(pipeline, n));
            AllNear(Reference(n), pipeline.GetFinal());
            pipeline.Clear_PipelineLife();
        });
    }

    [Fact]
    public void The_keyframe_model_walk_records_the_source_frames_and_draws_nothing()
    {
        GpuTest.Run(() =>
        {
            var (pipeline, host) = Pipeline(Document(), Host());
            var session = pipeline.RenderSession;
            var draws = Graphics.DrawCount;
            for (var n = 0; n < 20; n++) Assert.Equal(RenderStatus.Unrendered, RenderFrame(pipeline, n, keyframeModel: true));
            Assert.Equal(draws, Graphics.DrawCount);
            // RenderFrame resets the flag on its way out, so it is set by hand to show that
            // GetFinal gives null in this model.
            session.KeyframeModel = true;
            Assert.Null(pipeline.GetFinal());
            session.KeyframeModel = false;

            // One size request per host input walked: nothing reports Rendered in a dry run, so in the
            // transition's frames (8 to 11) the track walks its sequences after the transition has.
            Assert.Equal(12 + 12 + 2 * 4, host.SizeRequests.Count);
            Assert.All(host.SizeRequests, r => Assert.Equal(PlatformStructType.BasicTextureSize, r.type));

            for (var n = 0; n < 20; n++)
            {
                var frames = session.GetFrameInfos(n, session.dicKeyframeInfos)!;
                var expected = new List<string>();
                if (n < 12) expected.Add("a.mp4");
                if (n >= 8) expected.Add("b.mp4\u00A9cut");
                Assert.Equal(expected.OrderBy(k => k), frames.Keys.OrderBy(k => k));
                foreach (var (key, byTime) in frames)
                {
                    // One time per source and frame, even in frames 8 to 11 where the source was
                    // requested twice.
                    var info = Assert.Single(byTime).Value;
                    Assert.Equal(key, info.key);
                    Assert.Equal(n, info.index);
                    Assert.Equal(key == "a.mp4" ? TimeA(n) : TimeB(n), info.frameTime, 5);
                    Assert.Equal(key == "a.mp4" ? "a.mp4" : "b.mp4", info.url);
                    Assert.Equal(key == "a.mp4" ? "" : "cut", info.tag);
                    Assert.Equal("plan-3", info.moviePlanTag);
                    Assert.Equal(new FrameSizeEntity(W, H), info.textureSize);
                    Assert.Equal(W, info.basicTextureSizeEntity.width);
                }
            }

            // The summary joins the frames of each source over the whole walk, with a before b,
            // and names the first and last frame it is used in.
            var summary = session.urlsKeyframeInfos!;
            Assert.Equal("plan-3", summary.moviePlanTag);
            Assert.Collection(summary.infos!,
                a =>
                {
                    Assert.Equal(("a.mp4", ""), (a.url, a.tag));
                    Assert.Equal(12, a.frames!.Count);
                    Assert.Equal((0, 0f), (a.startInfo!.index, a.startInfo.frameTime));
                    Assert.Equal(11, a.endInfo!.index);
                    Assert.Equal(TimeA(11), a.endInfo.frameTime, 5);
                },
                b =>
                {
                    Assert.Equal(("b.mp4", "cut"), (b.url, b.tag));
                    Assert.Equal((8, 19), (b.startInfo!.index, b.endInfo!.index));
                    // (1.9 - 0.8) * 0.5 = 0.55 s, which stays within b's 0.6 s.
                    Assert.Equal(TimeB(19), b.endInfo.frameTime, 5);
                });
            // No effect here asks for portrait matting, so that summary is never created.
            Assert.Null(session.urlsKeyframeInfos_PortraitMatting);
        });
    }
}
