/*
 * Checks the outline effect by drawing it on the GPU and reading the output back. Make builds an
 * effect with a mask, and the tests then compare a full draw with a reference computed on the CPU,
 * count the passes of the path methods, or watch how traced contours are kept and dropped.
 * Contours live in the static list MagicBackground.cachedCurves, which outlasts a single effect,
 * so the tests look entries up by the ContourKey of the effect they drew with. A draw has to come
 * before any look at the helper effects or the cache, because it is the draw that fills them.
 */
using System.Numerics;
using Tarvo.Effects;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;
using Tarvo.Tracing;
using VelkEditEngine.Algorithm;
using static ShaderTestSupport;
using static Tarvo.Tests.Effects.EffectKit;

namespace Tarvo.Tests.Effects;

public class OutlineTests
{
    private const int W = 40, H = 30;
    private static readonly Vector4 Red = new(1, 0, 0, 1);

    /// <summary>A mask with an opaque rectangle (or nothing) under a host reference of its own, so the contour cache holds it alone.</summary>
    private static (Effect_128_miaobian fx, RenderSession session, RenderTexture mask, Image maskImg) Make(bool withShape, int strokeOnly, int lineMode)
    {
        var (session, _) = Session(W, H);
        var entity = new EffectEntity();
        entity.effectParamsEntities.Add(new EffectParamsEntity { paramKey = "_InputMainTex", paramType = ParamType.InputTexture, paramValue = "mask-" + Guid.NewGuid().ToString("N") });
        var fx = Make<Effect_128_miaobian>("128", session, entity);
        // The rectangle covers columns 10 to 29 and rows 8 to 21, which leaves margins of 10 and 8
        // pixels, so a thin stroke around it is not cut off by the canvas edge.
        var maskImg = Image.Of(W, H, (x, y) => withShape && x >= 10 && x < 30 && y >= 8 && y < 22 ? new Vector4(0.3f, 0.6f, 0.9f, 1) : Vector4.Zero);
        var mask = Upload(maskImg);
        var m = fx.material!;
        m.SetTexture("_InputMainTex", mask);
        m.SetColor("_Color", new Color(Red.X, Red.Y, Red.Z, Red.W));
        m.SetInt("_StrokeOnly", strokeOnly);
        m.SetInt("_LineMode", lineMode);
        // The zero tolerance here and the line width of 2 below are repeated as literals in the
        // reference drawing; change them in both places or the comparison fails.
        m.SetFloat("_PeuckerSize", 0);
        m.SetFloat("_LineWidth", 2);
        return (fx, session, mask, maskImg);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Straight_outlines_match_the_reference_over_the_canvas(int strokeOnly)
    {
        GpuTest.Run(() =>
        {
            var (fx, _, mask, maskImg) = Make(withShape: true, strokeOnly, lineMode: 1);
            var output = Target(W, H);

            Assert.Equal(RenderStatus.Rendered, fx.DoBlit(mask, output));

            // Reference: the same outlines, simplified the same way, drawn segment by segment in 8 bits.
            var pixels = maskImg.P.Select(ToColor32).ToArray();
            var outlines = MagicBackground.CalculateContours(pixels, new Vector2Int(W, H)).curves;
            Assert.NotEmpty(outlines);
            // Stroke only starts from red with zero alpha, not from black, because Segment mixes
            // colour by cover alone and black would darken the soft edge pixels. Otherwise the
            // start is the silhouette of the mask filled with red, so the mask's own colour (0.3,
            // 0.6, 0.9) must not show in the output.
            var canvas = strokeOnly == 1 ? Image.Flat(W, H, Red with { W = 0 }) : maskImg.Map(c => Red with { W = c.W });
            foreach (var outline in outlines)
            {
                // Both ends of a curve go into the list, so a joint shared by two neighbouring
                // curves is there twice until the simplification runs.
                var points = outline.Curves.SelectMany(c => new[] { new Vector4((float)c.A.x, (float)c.A.y, 0, 0), new Vector4((float)c.B.x, (float)c.B.y, 0, 0) }).ToList();
                var simplified = CsDouglasPeucker.DouglasPeucker(points, 0);
                // The modulo closes the outline: after the last point the segment runs back to
                // point 0. A list of one point gives a segment of zero length, which Segment
                // accepts.
                for (var k = 0; k < simplified.Count; k++)
                    canvas = Segment(canvas, simplified[k], simplified[(k + 1) % simplified.Count], 2, Red);
            }
            AssertNear(canvas, Image.Read(output), 2);
            if (strokeOnly == 1)
            {
                var result = Image.Read(output);
                // Pixel (20, 15) lies deep inside the rectangle and (2, 2) far outside it, both
                // out of the stroke's reach, so their alpha must be exactly 0 and not just within
                // the tolerance.
                Assert.Equal(0f, result[20, 15].W);
                Assert.Equal(0f, result[2, 2].W);
            }
            mask.Destroy(); output.Destroy();
        });
    }

    // The stroke shader's straight segment: coverage of a line of that width, laid over the canvas.
    private static Image Segment(Image canvas, Vector4 a, Vector4 b, float width, Vector4 colour) => Image.Of(canvas.W, canvas.H, (x, y) =>
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        var (pa, pb) = (new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var ab = pb - pa;
        // The position along the segment is clamped to its ends, which gives round caps. Without
        // the length test a segment with equal ends would divide zero by zero and spread NaN over
        // the canvas.
        var t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - pa, ab) / ab.LengthSquared(), 0, 1) : 0;
        var d = Vector2.Distance(p, pa + t * ab);
        // The edge is softened over one pixel. With width 2 the cover is 1 up to a distance of
        // 0.5, 0.5 at a distance of 1, and 0 from 1.5 on.
        var cover = Math.Clamp(width / 2 + 0.5f - d, 0, 1) * colour.W;
        var c = canvas[x, y];
        var rgb = Vector3.Lerp(new Vector3(c.X, c.Y, c.Z), new Vector3(colour.X, colour.Y, colour.Z), cover);
        // Alpha builds up without passing 1 where segments meet: a cover of 0.5 over an alpha of
        // 0.5 gives 0.5 + 0.5 * 0.5 = 0.75.
        return new Vector4(rgb, cover + c.W * (1 - cover));
    });

    [Fact]
    public void A_mask_without_shape_draws_nothing_and_leaves_the_output()
    {
        GpuTest.Run(() =>
        {
            var (fx, _, mask, _) = Make(withShape: false, strokeOnly: 1, lineMode: 1);
            var output = Target(W, H);
            // Blue is a colour the stroke cannot produce, so the exact comparison below would show
            // any write to the output.
            Graphics.ClearRenderTarget(output, new Color(0, 0, 1, 1));
            Assert.Equal(RenderStatus.Unrendered, fx.DoBlit(mask, output));
            AssertNear(Image.Flat(W, H, new Vector4(0, 0, 1, 1)), Image.Read(output), 0);
            // The helper exists although nothing was drawn, so the effect got as far as creating
            // it before it reported Unrendered.
            Assert.NotNull(fx.dilateEffect);
            mask.Destroy(); output.Destroy();
        });
    }

    /// <summary>
    /// The square has four points. Mode 0 draws a curve and a segment for a point and needs 8
    /// passes, mode 2 draws the curves alone and mode 1 the segments alone, 4 passes each.
    /// </summary>
    [Theory]
    [InlineData(0, 8)]
    [InlineData(2, 4)]
    [InlineData(1, 4)]
    public void Rounded_paths_take_two_passes_per_point_with_segments_and_one_without(int lineMode, int passes)
    {
        GpuTest.Run(() =>
        {
            var (fx, _, mask, _) = Make(withShape: true, strokeOnly: 1, lineMode);
            fx.material!.SetFloat("_Smooth", 0.3f);
            var canvas = Target(20, 20);
            var other = Target(20, 20);
            var square = new List<Vector4> { new(0, 0, 0, 0), new(10, 0, 0, 0), new(10, 10, 0, 0), new(0, 10, 0, 0) };
            // The counter keeps running across draws, so only the difference belongs to the path
            // under test.
            var before = Graphics.DrawCount;
            if (lineMode == 1) fx.DrawBrokenPath(square, 20, 20, canvas, other);
            else fx.DrawBezierPath(square, 20, 20, canvas, other);
            // Every pass is one stroke draw and one copy back; the copy back waits, and the next stroke,
            // drawing over the texture it copies, hands it the texels instead.
            Assert.Equal(passes, Graphics.DrawCount - before);

            // The material still holds the values of the last pass, which makes the end of the
            // path visible. Mode 0 is checked by its draw count only.
            var m = fx.material;
            if (lineMode == 2)
            {
                // The last corner: handles of 0.3 times the shorter neighbour distance, in texture units.
                Assert.Equal(new Vector4(0.15f, 0.5f, 0, 0), m.GetVector("_A"), new Approx());
                // Worked out for the corner (0, 10), whose neighbours are 10 away: the handle is
                // 0.3 * 10 = 3, so the curve runs from (3, 10) to (0, 7) with the corner itself as
                // its control point, and dividing by the canvas size 20 gives 0.15, 0.5 and 0.35.
                Assert.Equal(new Vector4(0, 0.35f, 0, 0), m.GetVector("_B"), new Approx());
                Assert.Equal(new Vector4(0, 0.5f, 0, 0), m.GetVector("_C"), new Approx());
                Assert.Equal(1, m.GetInt("_UseBezier"));
            }
            if (lineMode == 1)
            {
                // The closing segment, from the last point back to the first.
                Assert.Equal(new Vector4(0, 0.5f, 0, 0), m.GetVector("_A"));
                Assert.Equal(Vector4.Zero, m.GetVector("_B"));
                Assert.Equal(0, m.GetInt("_UseBezier"));
            }
            mask.Destroy(); canvas.Destroy(); other.Destroy();
        });
    }

    [Fact]
    public void The_draw_needs_a_mask_parameter_and_releases_its_helpers()
    {
        GpuTest.Run(() =>
        {
            var (fx, session, mask, _) = Make(withShape: true, strokeOnly: 1, lineMode: 1);
            var output = Target(W, H);
            fx.DoBlit(mask, output);
            Assert.NotNull(fx.clearEffect);
            // Release drops the materials of the helpers but keeps the helper objects, hence the
            // null checks on material and not on the fields.
            fx.ReleaseObsoleteResources(session);
            Assert.Null(fx.colorEffect!.material);
            Assert.Null(fx.clearEffect!.material);
            Assert.Null(fx.dilateEffect!.material);

            var (bare, _) = Session(W, H);
            var fx2 = Make<Effect_128_miaobian>("128", bare);
            // The mask is bound on the material, yet the effect was made without a parameter
            // entity, and the draw must throw: the bound texture alone is not enough.
            fx2.material!.SetTexture("_InputMainTex", mask);
            Assert.ThrowsAny<Exception>(() => fx2.DoBlit(mask, output));
            mask.Destroy(); output.Destroy();
        });
    }

    /// <summary>
    /// The right bound is exclusive, so the last lit column is x1 - 1; the stroke checks below rely
    /// on that.
    /// </summary>
    private static Image Rect(int x0, int x1) => Image.Of(W, H, (x, y) => x >= x0 && x < x1 && y >= 8 && y < 22 ? Vector4.One : Vector4.Zero);

    /// <summary>
    /// Find returns a default entry when no key matches, and its curves are null, so null here
    /// means that nothing is cached under the key.
    /// </summary>
    private static List<JovMagicBackgroundStrokeCurveData>? Cached(string? key)
        => MagicBackground.cachedCurves.Find(e => e.key == key).curves;

    [Fact]
    public void A_moved_mask_is_traced_again_and_a_still_one_once()
    {
        GpuTest.Run(() =>
        {
            var (fx, session, mask, _) = Make(withShape: true, strokeOnly: 1, lineMode: 1);
            var output = Target(W, H);
            // Row 15 crosses the rectangle's left and right edges.
            float StrokeAt(int x) => Image.Read(output)[x, 15].W;
            // Drawing leaves the canvas bound as the mask; a frame binds its parameters again first.
            void Draw()
            {
                fx.material!.SetTexture("_InputMainTex", mask);
                fx.DoBlit(mask, output);
            }
            // Overwrites the pixels inside the same mask texture. The texture object and its host
            // reference stay the same, so only the content can tell the effect that it has to
            // trace again.
            void Show(Image img)
            {
                var t = img.Upload();
                Graphics.Blit(t, mask);
                t.Destroy();
            }

            Show(Rect(10, 30));
            Draw();
            Assert.True(StrokeAt(10) > 0.5f && StrokeAt(29) > 0.5f);
            var first = Cached(fx.ContourKey);
            Assert.NotNull(first);

            // The same picture again: the outlines of the first trace.
            Draw();
            // Identity is compared, not content: a second trace would give equal outlines in a new
            // list and fail here.
            Assert.Same(first, Cached(fx.ContourKey));

            // The mask moves (a video frame): the stroke follows, none stays at the old edges; the
            // effect keeps only its latest outlines.
            foreach (var (x0, x1) in new[] { (4, 16), (6, 18), (8, 20) })
            {
                // Read before the draw, because drawing the moved mask replaces the key and the
                // old one is needed to check that its entry is gone.
                var keyBefore = fx.ContourKey;
                Show(Rect(x0, x1));
                Draw();
                Assert.True(StrokeAt(x0) > 0.5f && StrokeAt(x1 - 1) > 0.5f, "mask " + x0 + ".." + x1);
                // Column 29 was the right edge of the first mask; the moved masks end at column 19
                // or earlier, so any alpha there would be a leftover.
                Assert.Equal(0f, StrokeAt(29));
                Assert.Null(Cached(keyBefore));
            }

            // A wider outline of the same mask is traced again.
            fx.material!.SetFloat("_DilateSize", 3);
            Draw();
            // The last mask fills columns 8 to 19, and growing it by 3 moves the edges to 8 - 3 =
            // 5 and 19 + 3 = 22, while the old edge at column 8 falls inside the outline.
            Assert.True(StrokeAt(5) > 0.5f && StrokeAt(22) > 0.5f);
            Assert.True(StrokeAt(8) < 0.5f);

            var last = fx.ContourKey;
            fx.ReleaseObsoleteResources(session);
            Assert.Null(Cached(last));
            mask.Destroy(); output.Destroy();
        });
    }

    /// <summary>
    /// These masks come in as the main input, with no host reference in the parameter to tell them
    /// apart.
    /// </summary>
    [Fact]
    public void Two_effects_on_masks_of_their_own_input_draw_their_own_outlines()
    {
        GpuTest.Run(() =>
        {
            var output = Target(W, H);
            foreach (var (x0, x1) in new[] { (10, 30), (4, 16) })
            {
                var (session, _) = Session(W, H);
                var entity = new EffectEntity();
                entity.effectParamsEntities.Add(new EffectParamsEntity { paramKey = "_InputMainTex", paramType = ParamType.MainInputTexture });
                var fx = Make<Effect_128_miaobian>("128", session, entity);
                var mask = Upload(Rect(x0, x1));
                fx.material!.SetTexture("_InputMainTex", mask);
                fx.material.SetColor("_Color", new Color(1, 0, 0, 1));
                fx.material.SetInt("_StrokeOnly", 1);
                fx.material.SetInt("_LineMode", 1);
                fx.material.SetFloat("_LineWidth", 2);
                fx.DoBlit(mask, output);
                var row = Image.Read(output);
                Assert.True(row[x0, 15].W > 0.5f && row[x1 - 1, 15].W > 0.5f, "mask " + x0 + ".." + x1);
                // The probed column is an edge of the other mask: 4 for the mask 10..30 and 29 for
                // the mask 4..16. Reused outlines, or a first stroke left in the shared output,
                // would show there.
                Assert.Equal(0f, row[x0 == 10 ? 4 : 29, 15].W);
                fx.ReleaseObsoleteResources(session);
                mask.Destroy();
            }
            output.Destroy();
        });
    }

    private sealed class Approx : IEqualityComparer<Vector4>
    {
        /// <summary>
        /// The handles come from products and divisions of floats, so exact equality would be too
        /// strict.
        /// </summary>
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 1e-5f;
        public int GetHashCode(Vector4 v) => 0;
    }
}
