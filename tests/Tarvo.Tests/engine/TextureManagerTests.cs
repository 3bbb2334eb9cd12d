/*
 * Checks the texture manager, which keeps a ring of textures and gives positions in it the roles
 * of input, output and retained layer. A layer is painted into the input and Retain composites it
 * over what was retained before, while SwapTex changes the roles between layers. GetFinal hands
 * out the retained result. The tests also cover clearing, the disabled state and invalid sizes,
 * and they run inside GpuTest.Run because they touch real textures.
 */
using System.Numerics;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;
using static Tarvo.Tests.Engine.EngineKit;

namespace Tarvo.Tests.Engine;

public class TextureManagerTests
{
    [Fact]
    public void Retained_layers_take_positions_free_of_every_role_and_composite_over_the_ones_below()
    {
        GpuTest.Run(() =>
        {
            var tm = new TextureManager(2, 2);
            // A retain index of -1 means that no layer is held yet. Positions 0 and 1 are taken by
            // input and output, so 2 is the first free one.
            Assert.Equal((0, 1, -1), (tm.InputIndex, tm.OutputIndex, tm.RetainIndex));
            Assert.Equal(2, tm.GetFreeIndex());

            Paint(tm.GetInputTex(), new Vector4(1, 0, 0, 1));
            tm.Retain(null);
            Assert.Equal(2, tm.RetainIndex);
            AllNear(new Vector4(1, 0, 0, 1), tm.GetRetainTex());

            var seen = new List<int> { tm.RetainIndex };
            // Red under half-opaque blue gives (0.5, 0, 0.5, 1), and quarter-opaque green over
            // that gives (0.375, 0.25, 0.375, 1).
            foreach (var layer in new[] { new Vector4(0, 0, 1, 0.5f), new Vector4(0, 1, 0, 0.25f) })
            {
                tm.SwapTex();
                var previous = tm.RetainIndex;
                // Read before Retain moves on to another texture. The layers are uniform, so the
                // first pixel stands for the whole picture.
                var below = ToVector(Pixels.Read(tm.GetRetainTex()!)[0]);
                Paint(tm.GetInputTex(), layer);
                tm.Retain(null);
                // The new composite goes to a different position from the layer it was built on.
                Assert.NotEqual(previous, tm.RetainIndex);
                Assert.DoesNotContain(tm.RetainIndex, new[] { tm.InputIndex, tm.OutputIndex });
                seen.Add(tm.RetainIndex);
                // Straight-alpha "over" onto an opaque base.
                AllNear(new Vector4(Vector3.Lerp(new Vector3(below.X, below.Y, below.Z), new Vector3(layer.X, layer.Y, layer.Z), layer.W), 1), tm.GetRetainTex());
            }
            Assert.Equal(3, seen.Count);

            tm.EmptyRetainTex();
            Assert.Equal(-1, tm.RetainIndex);
            tm.Clear_PipelineLife();
        });
    }

    [Fact]
    public void Clears_through_the_built_in_clear_draw_nothing_and_a_replaced_clear_shader_is_drawn()
    {
        GpuTest.Run(() =>
        {
            var tm = new TextureManager(2, 2);
            Paint(tm.GetInputTex(), new Vector4(1, 0, 0, 1));
            var draws = Graphics.DrawCount;
            // One call clears both input and output, and the unchanged draw count shows that no
            // shader pass was used.
            tm.ClearInputTex();
            AllNear(Vector4.Zero, tm.GetInputTex());
            AllNear(Vector4.Zero, tm.GetOutputTex());
            Assert.Equal(draws, Graphics.DrawCount);
            tm.Clear_PipelineLife();

            // A package's own clear shader is what clears then, drawn.
            var builtIn = EffectFactory.GetShader("Effect_20_clear");
            try
            {
                // Adds opaque green to the clear colour, so a clear drawn by this shader can be
                // told from the built-in transparent black.
                EffectFactory.RegisterShader("Effect_20_clear", Shader.Parse("""
                    @shader Orvale/Effect_20_clear
                    @property color _Color = (0,0,0,0)
                    @pass
                    void main() { fragColor = _Color + vec4(0.0, 1.0, 0.0, 1.0); }
                    """, "package"));
                var replaced = new TextureManager(2, 2);
                draws = Graphics.DrawCount;
                replaced.ClearInputTex();
                // Two draws, one for the input and one for the output.
                Assert.Equal(draws + 2, Graphics.DrawCount);
                AllNear(new Vector4(0, 1, 0, 1), replaced.GetInputTex());
                replaced.Clear_PipelineLife();
            }
            finally
            {
                // Registration is shared by the whole process, so the built-in shader is put back
                // even when an assertion fails.
                EffectFactory.RegisterShader("Effect_20_clear", builtIn);
            }
        });
    }

    [Fact]
    public void Clear_fills_input_and_output_with_transparent_black_and_final_retains_the_input_when_needed()
    {
        GpuTest.Run(() =>
        {
            var tm = new TextureManager(3, 1);
            Paint(tm.GetInputTex(), Vector4.One);
            Paint(tm.GetOutputTex(), Vector4.One);
            tm.ClearInputTex();
            AllNear(Vector4.Zero, tm.GetInputTex());
            AllNear(Vector4.Zero, tm.GetOutputTex());

            Paint(tm.GetInputTex(), new Vector4(0.2f, 0.4f, 0.6f, 1));
            // Nothing is retained yet, so GetFinal first retains the input. The second call below
            // finds that layer and returns the same texture.
            var final = tm.GetFinal(null);
            Assert.Same(tm.GetRetainTex(), final);
            AllNear(new Vector4(0.2f, 0.4f, 0.6f, 1), final);
            Assert.Same(final, tm.GetFinal(null));
            tm.Clear_PipelineLife();
        });
    }

    [Fact]
    public void Disabled_it_hands_out_nothing_still_calls_the_effect_and_keeps_everything_on_clear()
    {
        GpuTest.Run(() =>
        {
            Register();
            var tm = new TextureManager(2, 2);
            var ring = tm.RenderTexs;
            tm.Enable = false;
            Assert.Null(tm.GetInputTex());
            Assert.Null(tm.GetFinal(null));
            // When disabled the manager answers 0 without searching, although 0 is the input's
            // position.
            Assert.Equal(0, tm.GetFreeIndex());

            var session = new RenderSession(Doc(10, 2, 2)) { textureManager = tm };
            var probe = (Effect_9105_probe)EffectFactory.GetEffect(Probe)!;
            probe.SetupEffectEntity(session, Fx(Probe, 0, 1, P("_Gain", ParamType.Float, "2")));
            // No blit takes place, so the status is Unrendered and input and output keep their
            // positions.
            Assert.Equal(RenderStatus.Unrendered, tm.BlitAndSwapTex(probe));
            Assert.Equal((0, 1), (tm.InputIndex, tm.OutputIndex));
            Assert.Empty(probe.Calls);           // parameters dispatched, nothing set or drawn

            // A disabled manager ignores the clear and its textures survive. It is enabled again
            // below so that the second clear destroys them.
            tm.Clear_PipelineLife();
            Assert.Same(ring, tm.RenderTexs);
            Assert.All(ring, t => Assert.False(t.IsDestroyed));
            tm.Enable = true;
            tm.Clear_PipelineLife();
            Assert.All(ring, t => Assert.True(t.IsDestroyed));
        });
    }

    [Fact]
    public void A_zero_frame_size_fails_at_the_first_texture_request()
    {
        GpuTest.Run(() =>
        {
            // Construction accepts the zero width; the size error comes when a texture is first
            // requested.
            var tm = new TextureManager(0, 720);
            var e = Assert.Throws<OrvaleException>(() => tm.GetInputTex());
            Assert.Equal(ExceptionCode.RenderSizeError, e.ErrorCode);
        });
    }
}
