/*
 * Tests the cube effect, number 129, and the controller that holds its 3D scene. Rig makes the
 * effect, finds the controller and binds the frame and face pictures; a test then sets material
 * values or keyframes and calls DoBlit or Render. The result is compared with a small CPU ray
 * caster: Sub colours one sample, Expected judges a whole pixel and AssertScene walks the frame.
 * Ctl.HostEngine is static state that decides where the scene lives, so it is set before an effect
 * is made and put back after each test.
 */
using System.Numerics;
using Tarvo.Effects;
using Tarvo.Engine;
using Tarvo.Runtime;
using static ShaderTestSupport;
using static Tarvo.Tests.Effects.EffectKit;
using Ctl = Tarvo.Effects.Effect_129_CubeController;
using RuntimeEngine = Tarvo.Runtime.Engine;

namespace Tarvo.Tests.Effects;

// The cube scene is process-wide and the tests choose where it lives, so they run alone.
[Collection(EffectRegistryGlobals.Name)]
public sealed class CubeTests : IDisposable
{
    /// <summary>
    /// The sides differ, so a mistake in the aspect ratio, 1.5, shows up in the pixels.
    /// </summary>
    private const int W = 48, H = 32;
    /// <summary>
    /// The order matters: Rig gives pictures to the first five names and uses the index as the
    /// picture's seed, so Bottom has to stay last.
    /// </summary>
    private static readonly string[] FaceNames = ["Front", "Back", "Left", "Right", "Top", "Bottom"];

    // Without an engine the effects drive the scene themselves.
    public CubeTests() => Ctl.HostEngine = () => null;

    /// <summary>
    /// xUnit creates a new instance for each test, so the constructor and this method surround
    /// every one of them. Without the reset, later tests would keep the replaced host.
    /// </summary>
    public void Dispose() => Ctl.HostEngine = () => RuntimeEngine.Current;

    // ---- CPU reference: a camera looking down -z at one axis-aligned face in front of the background ----

    private sealed record FaceView(Vector2 Centre, Vector2 Half, float Z, Image? Picture, float Opacity);

    /// <summary>Quadrants of four colours, so a mirrored or turned face shows.</summary>
    private static Image Quadrants(int seed) => Image.Of(2, 2, (x, y) =>
        new Vector4((seed * 40 + x * 90 + 20) % 256 / 255f, (seed * 70 + y * 120 + 30) % 256 / 255f, (seed * 25 + 60 + 80 * x * y) % 256 / 255f, 1));

    /// <summary>
    /// Casts a ray from the camera through one point of the frame and returns what it meets.
    /// Outside the face, or exactly on its border, that is the background; inside, it is the
    /// quadrant's colour blended over the background by the opacity. It never returns null; the
    /// nullable type only matches what Expected returns.
    /// </summary>
    private static Vector4? Sub(float sx, float sy, Vector3 camera, float fov, FaceView face, Vector4 background)
    {
        // fov is in degrees, and multiplying by π / 360 gives half the angle in radians: 60
        // becomes π / 6, with a tangent of about 0.577.
        var t = MathF.Tan(fov * MathF.PI / 360f);
        var a = (float)W / H;
        // Maps the frame to -1..1 on both axes and widens x by the aspect. Row 0 becomes -1, so
        // rows count from the bottom.
        var dir = new Vector2((sx / W * 2 - 1) * t * a, (sy / H * 2 - 1) * t);
        // The camera looks down -z, so the distance to the face is camera.Z - face.Z, and a face
        // with a larger Z appears bigger.
        var hit = new Vector2(camera.X, camera.Y) + dir * (camera.Z - face.Z);
        // Position within the face, -1 to 1 from edge to edge. With centre 0.3 and half size 0.5,
        // a hit at 0.55 gives 0.5, hence u = 0.75 and the right-hand quadrants.
        var q = (hit - face.Centre) / face.Half;
        if (MathF.Abs(q.X) >= 1 || MathF.Abs(q.Y) >= 1) return background;
        var u = (q.X + 1) / 2;
        var v = (q.Y + 1) / 2;
        // A face without a picture is expected to be white; that is how the bottom face is
        // recognised.
        var colour = face.Picture == null ? Vector4.One : face.Picture[u < 0.5f ? 0 : 1, v < 0.5f ? 0 : 1];
        return Vector4.Lerp(background, colour, face.Opacity);
    }

    /// <summary>The expected pixel, or null where the pixel straddles an edge of the face or of its quadrants.</summary>
    private static Vector4? Expected(int px, int py, Vector3 camera, float fov, FaceView face, Image background)
    {
        Vector4? first = null;
        // Samples near the four corners of the pixel. If they disagree, an edge runs through it
        // and the drawn colour depends on rasterisation, so the pixel is left out of the
        // comparison.
        foreach (var (dx, dy) in new[] { (0.1f, 0.1f), (0.9f, 0.1f), (0.1f, 0.9f), (0.9f, 0.9f) })
        {
            var c = Sub(px + dx, py + dy, camera, fov, face, background[px, py]);
            if (first == null) first = c;
            else if (first != c) return null;
        }
        return first;
    }

    private static void AssertScene(Func<int, int, Vector4?> expected, Image actual, int tolerance, string what)
    {
        var compared = 0;
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                if (expected(x, y) is not { } e) continue;
                compared++;
                // Both sides are turned into 8-bit colours first, so the tolerance counts levels
                // out of 255.
                var ec = ToColor32(e);
                var ac = ToColor32(actual[x, y]);
                Assert.True(Math.Abs(ec.r - ac.r) <= tolerance && Math.Abs(ec.g - ac.g) <= tolerance && Math.Abs(ec.b - ac.b) <= tolerance
                            && Math.Abs(ec.a - ac.a) <= tolerance, $"{what} pixel ({x},{y}): expected {ec}, got {ac}");
            }
        // Skipped pixels cannot fail, so more than half of the 1536 must really have been compared
        // for a pass to mean anything.
        Assert.True(compared > W * H / 2, what + ": too few pixels compared");
    }

    /// <summary>A cube effect with a picture on every face but the bottom and the pattern as the frame.</summary>
    private static (Effect_129_cube fx, Ctl ctl, Image bg, Dictionary<string, Image> pictures, List<Texture> textures) Rig(RenderSession session, EffectEntity? entity = null)
    {
        // The effect must be made before the controller is looked up, because making it is what
        // brings the scene into being.
        var fx = Make<Effect_129_cube>("129", session, entity);
        var ctl = Ctl.Find()!;
        var bg = Image.Pattern(W, H);
        var textures = new List<Texture>();
        // Point filtering keeps neighbouring colours from blending, which the CPU reference does
        // not model.
        var bgTex = bg.Upload(FilterMode.Point);
        textures.Add(bgTex);
        fx.material!.SetTexture("_InputMainTex", bgTex);
        var pictures = new Dictionary<string, Image>();
        for (var i = 0; i < 5; i++)
        {
            pictures[FaceNames[i]] = Quadrants(i);
            var t = pictures[FaceNames[i]].Upload(FilterMode.Point);
            textures.Add(t);
            fx.material.SetTexture("_" + FaceNames[i] + "Tex", t);
        }
        // textures[0] is the frame and textures[1] to [5] are the faces in FaceNames order; tests
        // rely on these positions. The caller has to destroy them all.
        return (fx, ctl, bg, pictures, textures);
    }

    [Fact]
    public void Sealer_table_matches_the_effect_shader_and_is_new_on_every_call()
    {
        var sealers = Ctl.GetSealers();
        Assert.Equal(34, sealers.Count);
        Assert.Equal(34, sealers.Select(s => s.propertyName).Distinct().Count());
        // Two calls must return different entry objects, so a change made to an entry by one
        // caller does not reach the next.
        Assert.NotSame(sealers[0], Ctl.GetSealers()[0]);
        Assert.Equal(("_Rotate", Ctl.CubeTarget.Container, Ctl.CubeTargetProp.Rotate), (sealers[0].propertyName, sealers[0].cubeTarget, sealers[0].cubeTargetProp));
        Assert.Equal(("_BottomTex", Ctl.CubeTarget.Bottom, ParamType.InputTexture), (sealers[33].propertyName, sealers[33].cubeTarget, sealers[33].paramType));
        var shader = Load("Effect_129_cube");
        foreach (var s in sealers)
        {
            var p = shader.FindProperty(s.propertyName);
            Assert.True(p != null, s.propertyName + " is not a property of the shader");
            // Anything that is neither a vector nor a float in the table must be a texture in the
            // shader.
            var kind = s.paramType switch { ParamType.Vector4 => ShaderPropertyKind.Vector, ParamType.Float => ShaderPropertyKind.Float, _ => ShaderPropertyKind.Texture };
            Assert.Equal(kind, p!.Kind);
            // Prop and target agree with the name: "_CubeLeftScale" is the left face's scale.
            if (s.cubeTarget >= Ctl.CubeTarget.Front) Assert.Contains(s.cubeTarget.ToString(), s.propertyName);
            Assert.EndsWith(s.cubeTargetProp switch { Ctl.CubeTargetProp.Texture => "Tex", var x => x.ToString() }, s.propertyName);
        }
    }

    /// <summary>
    /// After the key and its x, y, z come the face that should be seen, its centre, its half size,
    /// its z and its opacity. The cube has edge 1, so a face normally has half size 0.5 and z 0.5.
    /// A box scale of 1.5 by 0.5 gives half sizes 0.75 and 0.25, and moving the front by 0.5 puts
    /// it at z 1. At opacity 0.4 the front mixes with the background, not with the faces behind it.
    /// </summary>
    [Theory]
    [InlineData("", 0f, 0f, 0f, "Front", 0f, 0f, 0.5f, 0.5f, 0.5f, 1f)]
    [InlineData("_CubeRotate", 0f, 180f, 0f, "Back", 0f, 0f, 0.5f, 0.5f, 0.5f, 1f)]
    [InlineData("_Rotate", 0f, 90f, 0f, "Left", 0f, 0f, 0.5f, 0.5f, 0.5f, 1f)]
    [InlineData("_CubeRotate", 0f, -90f, 0f, "Right", 0f, 0f, 0.5f, 0.5f, 0.5f, 1f)]
    [InlineData("_CubeRotate", 90f, 0f, 0f, "Top", 0f, 0f, 0.5f, 0.5f, 0.5f, 1f)]
    [InlineData("_CubeRotate", -90f, 0f, 0f, "Bottom", 0f, 0f, 0.5f, 0.5f, 0.5f, 1f)]
    [InlineData("_CubePosition", 0.3f, -0.2f, 0f, "Front", 0.3f, -0.2f, 0.5f, 0.5f, 0.5f, 1f)]
    [InlineData("_CubeScale", 1.5f, 0.5f, 1f, "Front", 0f, 0f, 0.75f, 0.25f, 0.5f, 1f)]
    [InlineData("_CubeFrontPosition", 0f, 0f, 0.5f, "Front", 0f, 0f, 0.5f, 0.5f, 1f, 1f)]
    [InlineData("_FrontOpaque", 0.4f, 0f, 0f, "Front", 0f, 0f, 0.5f, 0.5f, 0.5f, 0.4f)]
    public void The_face_towards_the_camera_fills_its_projected_rectangle_over_the_background(string key, float x, float y, float z,
        string face, float cx, float cy, float hx, float hy, float faceZ, float opacity)
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(W, H);
            var (fx, ctl, bg, pictures, textures) = Rig(session);
            // Opacity is a float property and takes x alone; every other key is a vector. The
            // empty key leaves the scene at its defaults.
            if (key.EndsWith("Opaque")) fx.material!.SetFloat(key, x);
            else if (key.Length > 0) fx.material!.SetVector(key, new Vector4(x, y, z, 0));
            var input = Target(W, H);
            var output = Target(W, H);

            Assert.Equal(RenderStatus.Rendered, fx.DoBlit(input, output));

            // Every other face is behind the one in front: drawn in scene order they would cover it without the depth test.
            var view = new FaceView(new(cx, cy), new(hx, hy), faceZ, pictures.GetValueOrDefault(face), opacity);
            // Position and field of view are read from the controller's camera, so the reference
            // follows the scene's setup instead of repeating its numbers.
            var cam = ctl.mCamera!;
            AssertScene((px, py) => Expected(px, py, cam.Transform.LocalPosition, cam.FieldOfView, view, bg), Image.Read(output), 2, key + " " + face);
            input.Destroy(); output.Destroy();
            textures.ForEach(t => t.Destroy());
        });
    }

    [Fact]
    public void Resolution_sizes_the_target_and_camera_fills_the_view_with_the_background_and_resets_box_and_faces()
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(W, H);
            Make<Effect_129_cube>("129", session);
            var ctl = Ctl.Find()!;
            // Box, left face and container are all displaced first, so that what SetupResolution
            // resets can be told from what it keeps.
            ctl.mCubeT!.Transform.LocalPosition = new Vector3(1, 2, 3);
            ctl.mLeft!.Transform.LocalScale = new Vector3(2, 2, 2);
            ctl.mCubeContainer!.Transform.LocalPosition = new Vector3(0, 0, 0.25f);
            ctl.SetupResolution(1080, 1920);
            var first = ctl.resultTexture!;
            Assert.Equal((1080, 1920, 24), (first.Width, first.Height, first.Depth));
            Assert.Equal(0.5625f, ctl.mCamera!.Aspect);
            // The factor 0.017453 turns degrees into radians, so this is the tangent of half the
            // field of view.
            var t = MathF.Tan(ctl.mCamera.FieldOfView * 0.5f * 0.017453f);
            var d = -ctl.mBackground!.Transform.LocalPosition.Z;
            Assert.True(d > 0);
            var s = ctl.mBackground.Transform.LocalScale;
            // At distance d the view is 2 * t * d high, and the width is that times the aspect.
            // With a field of view of 60 degrees and d = 10 this is about 11.55 high and 6.50
            // wide. The background has to fill it exactly.
            Assert.Equal(2 * t * d * 0.5625f, s.X, 4);
            Assert.Equal(2 * t * d, s.Y, 4);
            Assert.Equal(Vector3.Zero, ctl.mCubeT.Transform.LocalPosition);
            Assert.Equal(Vector3.One, ctl.mLeft.Transform.LocalScale);
            // The container keeps its place.
            Assert.Equal(0.25f, ctl.mCubeContainer.Transform.LocalPosition.Z);

            // The next draw of the same size keeps the target; another size replaces it.
            ctl.SetupResolution(1080, 1920);
            Assert.Same(first, ctl.resultTexture);
            // Attaches the target to the camera, so that the change of size below has a binding to
            // undo.
            ctl.SetupCameraTarget();
            ctl.SetupResolution(8, 4);
            Assert.True(first.IsDestroyed);
            Assert.Null(ctl.mCamera.TargetTexture);
            // The last target is destroyed by the test, and the field is cleared so that the
            // controller does not hold on to a destroyed texture.
            ctl.resultTexture!.Destroy();
            ctl.resultTexture = null;
        });
    }

    [Fact]
    public void Container_takes_only_a_rotation_and_only_faces_take_opacity_and_pictures()
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(W, H);
            Make<Effect_129_cube>("129", session);
            var ctl = Ctl.Find()!;
            var container = ctl.mCubeContainer!.Transform;
            var before = (container.LocalPosition, container.LocalScale);
            ctl.SetVector(Ctl.CubeTarget.Container, Ctl.CubeTargetProp.Position, new Vector4(5, 5, 5, 0));
            ctl.SetVector(Ctl.CubeTarget.Container, Ctl.CubeTargetProp.Scale, new Vector4(3, 3, 3, 0));
            // Position and scale calls on the container must be ignored without an error.
            Assert.Equal(before, (container.LocalPosition, container.LocalScale));
            ctl.SetVector(Ctl.CubeTarget.Container, Ctl.CubeTargetProp.Rotate, new Vector4(0, 90, 0, 0));
            Assert.NotEqual(Quaternion.Identity, container.LocalRotation);

            // The six faces come first and the background last; the slice [..6] below depends on
            // this order to leave the background out of the opacity check.
            var materials = new[] { ctl.mFrontMat, ctl.mBackMat, ctl.mLeftMat, ctl.mRightMat, ctl.mTopMat, ctl.mBottomMat, ctl.mBackgroundMat };
            var picture = Pixels.Solid(1, 1, new Color32(1, 2, 3, 255));
            foreach (var target in new[] { Ctl.CubeTarget.Container, Ctl.CubeTarget.CubeTarget })
            {
                ctl.SetOpaque(target, 0.25f);
                ctl.SetTexture(target, picture, null);
            }
            Assert.All(materials, m => Assert.Null(m!.GetTexture("_MainTex")));
            Assert.All(materials[..6], m => Assert.Equal(1f, m!.GetFloat("_Opaque")));
            // The same two calls on a face must take effect, which shows that the checks above did
            // not pass merely because the calls do nothing.
            ctl.SetOpaque(Ctl.CubeTarget.Top, 0.25f);
            ctl.SetTexture(Ctl.CubeTarget.Top, picture, null);
            Assert.Equal(0.25f, ctl.mTopMat!.GetFloat("_Opaque"));
            Assert.Same(picture, ctl.mTopMat.GetTexture("_MainTex"));
            picture.Destroy();
        });
    }

    [Fact]
    public void Rotation_turns_about_z_then_x_then_y()
    {
        var t = new Transform();
        Ctl.SetVector(t, Ctl.CubeTargetProp.Rotate, new Vector4(30, 45, 60, 0));
        const float r = MathF.PI / 180;
        var p = new Vector3(0.3f, -0.7f, 1.1f);
        // System.Numerics multiplies row vectors from the left, so the product applies its
        // matrices in reading order: z by 60 degrees, then x by 30, then y by 45.
        var expected = Vector3.Transform(p, Matrix4x4.CreateRotationZ(60 * r) * Matrix4x4.CreateRotationX(30 * r) * Matrix4x4.CreateRotationY(45 * r));
        var actual = Vector3.Transform(p, t.LocalRotation);
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{expected} vs {actual}");
    }

    [Fact]
    public void Keyframed_values_reach_the_box_container_and_faces_through_the_parameters()
    {
        GpuTest.Run(() =>
        {
            // Frame 25 at 25 fps lies on the second keyframe.
            var (session, _) = Session(W, H, frame: 25, fps: 25);
            // The plain value passed in equals the first keyframe, so the assertions can only hold
            // if the second keyframe was evaluated.
            static EffectParamsEntity Keyed(string key, ParamType type, string plain, string a, string b) => new()
            {
                paramKey = key, paramType = type, paramValue = plain,
                keyFramesEntities = [new EffectParamsKeyFrameEntity { time = 0, value = a }, new EffectParamsKeyFrameEntity { time = 1, value = b }],
            };
            var entity = new EffectEntity
            {
                effectParamsEntities =
                [
                    Keyed("_CubePosition", ParamType.Vector4, "0,0,0,0", "0,0,0,0", "0.25,-0.5,0.125,0"),
                    Keyed("_Rotate", ParamType.Vector4, "0,0,0,0", "0,0,0,0", "0,0,90,0"),
                    Keyed("_CubeLeftScale", ParamType.Vector4, "1,1,1,0", "1,1,1,0", "2,3,4,0"),
                    Keyed("_TopOpaque", ParamType.Float, "1", "1", "0.5"),
                ],
            };
            var (fx, ctl, _, _, textures) = Rig(session, entity);
            var output = Target(W, H);
            // Render evaluates the parameters for the current frame before drawing, which a direct
            // DoBlit would leave out.
            Assert.Equal(RenderStatus.Rendered, fx.Render(textures[0], output));

            Assert.Equal(new Vector3(0.25f, -0.5f, 0.125f), ctl.mCubeT!.Transform.LocalPosition);
            Assert.Equal(new Vector3(2, 3, 4), ctl.mLeft!.Transform.LocalScale);
            // The dot product of two unit quaternions approaches 1 as the rotations coincide; here
            // the reference is a quarter turn about z.
            Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), ctl.mCubeContainer!.Transform.LocalRotation) > 0.99999f);
            Assert.Equal(0.5f, ctl.mTopMat!.GetFloat("_Opaque"));
            Assert.Same(textures[1], ctl.mFrontMat!.GetTexture("_MainTex"));
            output.Destroy();
            textures.ForEach(t => t.Destroy());
        });
    }

    // ---- motion blur ----

    [Theory]
    [InlineData(12, 1)]
    [InlineData(13, 2)]
    [InlineData(30, 3)]
    public void Motion_blur_averages_sub_frames_on_the_way_to_the_next_frames_values(int angle, int n)
    {
        GpuTest.Run(() =>
        {
            // Frame 0 now, the box 0.6 to the right at frame 1.
            var (session, host) = Session(W, H, frame: 0, fps: 25);
            var entity = MovingBox(angle);
            var (fx, ctl, bg, pictures, textures) = Rig(session, entity);
            var output = Target(W, H);
            var requests = host.ConfigRequests;
            Assert.Equal(RenderStatus.Rendered, fx.Render(textures[0], output));

            // The next frame's values need exactly one request for the config, however many
            // sub-frames are drawn.
            Assert.Equal(requests + 1, host.ConfigRequests);
            Assert.Equal(1f / n, fx.mat_blur!.GetFloat("_Slice"), 6);
            // The scene keeps the last sub-frame's values.
            Assert.Equal(0.6f * (n - 1) / n, ctl.mCubeT!.Transform.LocalPosition.X, 5);
            var cam = ctl.mCamera!;
            var views = Enumerable.Range(0, n).Select(i => new FaceView(new(0.6f * i / n, 0), new(0.5f, 0.5f), 0.5f, pictures["Front"], 1)).ToList();
            AssertScene((px, py) =>
            {
                // Each sub-frame is added at 8 bits, a share of 1 / n each, over transparent black.
                var acc = Vector4.Zero;
                foreach (var v in views)
                {
                    // One sub-frame with an edge in this pixel makes the whole sum uncertain, so
                    // the pixel is skipped.
                    if (Expected(px, py, cam.Transform.LocalPosition, cam.FieldOfView, v, bg) is not { } e) return null;
                    acc = Quantise(acc + e * (1f / n));
                }
                return acc;
            }, Image.Read(output), 2, "angle " + NumberText(angle));
            foreach (var key in new[] { Effect_129_cube.Tex1Key, Effect_129_cube.Tex2Key, Effect_129_cube.Tex3Key })
                Assert.Equal((W, H), host.TextureCachePool.FrameLife.GetCacheTexture(key) is { } t ? (t.Width, t.Height) : (0, 0));
            output.Destroy();
            textures.ForEach(t => t.Destroy());
        });
    }

    /// <summary>
    /// Parameters are passed as text, so the number must not depend on the machine's culture.
    /// </summary>
    private static string NumberText(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // The box 0.6 to the right one frame (at 25 fps) later, under a shutter of the given angle.
    private static EffectEntity MovingBox(int angle) => new()
    {
        effectParamsEntities =
        [
            new EffectParamsEntity
            {
                // One frame at 25 fps lasts 1 / 25 = 0.04 s, so the second key falls on frame 1
                // only in a session of that rate.
                paramKey = "_CubePosition", paramType = ParamType.Vector4, paramValue = "0,0,0,0",
                keyFramesEntities = [new EffectParamsKeyFrameEntity { time = 0, value = "0,0,0,0" }, new EffectParamsKeyFrameEntity { time = 0.04f, value = "0.6,0,0,0" }],
            },
            new EffectParamsEntity { paramKey = "_ShotAngle", paramType = ParamType.Int, paramValue = NumberText(angle) },
        ],
    };

    [Fact]
    public void A_shutter_wider_than_a_whole_frame_blurs_as_a_whole_frame()
    {
        GpuTest.Run(() =>
        {
            // Every call has its own session, effect and output, so the two images share no
            // sub-frame results.
            Image Blurred(int angle, out float slice)
            {
                var (session, _) = Session(W, H, frame: 0, fps: 25);
                var entity = MovingBox(angle);
                var (fx, _, _, _, textures) = Rig(session, entity);
                var output = Target(W, H);
                fx.Render(textures[0], output);
                slice = fx.mat_blur!.GetFloat("_Slice");
                var image = Image.Read(output);
                output.Destroy();
                textures.ForEach(t => t.Destroy());
                return image;
            }
            // At the largest angle a frame is cut into 30 sub-frames. int.MaxValue must give the
            // same slice of 1 / 30 and, with a tolerance of 0, the same pixels.
            var whole = Blurred(Effect_129_cube.MaxShotAngle, out var wholeSlice);
            var wider = Blurred(int.MaxValue, out var widerSlice);
            Assert.Equal((1f / 30, 1f / 30), (wholeSlice, widerSlice));
            AssertNear(whole, wider, 0);
        });
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(30, true)]
    public void Without_a_change_at_the_next_frame_the_draw_is_one_plain_render(int angle, bool asksConfig)
    {
        GpuTest.Run(() =>
        {
            using var log = Log.Capture();
            var (session, host) = Session(W, H, frame: 3);
            // Keyframed, but the next frame's value equals the plain value.
            var entity = new EffectEntity
            {
                effectParamsEntities =
                [
                    new EffectParamsEntity
                    {
                        paramKey = "_FrontOpaque", paramType = ParamType.Float, paramValue = "1",
                        keyFramesEntities = [new EffectParamsKeyFrameEntity { time = 0, value = "1" }],
                    },
                    new EffectParamsEntity { paramKey = "_ShotAngle", paramType = ParamType.Int, paramValue = NumberText(angle) },
                ],
            };
            var (fx, ctl, bg, pictures, textures) = Rig(session, entity);
            var output = Target(W, H);
            var requests = host.ConfigRequests;
            fx.Render(textures[0], output);

            Assert.Equal(asksConfig ? requests + 1 : requests, host.ConfigRequests);
            Assert.Equal(asksConfig, log.Contains("画面无变化, 不用渲染模糊层次"));
            var cam = ctl.mCamera!;
            var view = new FaceView(Vector2.Zero, new(0.5f, 0.5f), 0.5f, pictures["Front"], 1);
            AssertScene((px, py) => Expected(px, py, cam.Transform.LocalPosition, cam.FieldOfView, view, bg), Image.Read(output), 2, "angle " + NumberText(angle));
            output.Destroy();
            textures.ForEach(t => t.Destroy());
        });
    }

    [Fact]
    public void Motion_blur_fails_on_a_keyframed_value_with_an_unknown_ease_mode()
    {
        GpuTest.Run(() =>
        {
            var (session, _) = Session(W, H);
            var entity = new EffectEntity
            {
                effectParamsEntities =
                [
                    new EffectParamsEntity
                    {
                        // The value 5 is an ease mode that the evaluation rejects. One keyframe is
                        // enough to reach it.
                        paramKey = "_CubeRotate", paramType = ParamType.Vector4, paramValue = "0,0,0,0", paramEaseMode = (EaseMode)5,
                        keyFramesEntities = [new EffectParamsKeyFrameEntity { time = 0, value = "0,0,0,0" }],
                    },
                ],
            };
            var (fx, _, _, _, textures) = Rig(session, entity);
            // The angle is set directly on the material and DoBlit is called without Render, so
            // the error has to come from working out the next frame's values for the blur.
            fx.material!.SetInt("_ShotAngle", 24);
            var output = Target(W, H);
            var e = Assert.ThrowsAny<Exception>(() => fx.DoBlit(textures[0], output));
            Assert.Equal("不支持这种类型 param.paramEaseMode=5", e.Message);
            output.Destroy();
            textures.ForEach(t => t.Destroy());
        });
    }

    // ---- where the scene lives ----

    [Fact]
    public void In_an_engine_one_scene_serves_every_cube_effect_and_the_engine_starts_its_controller()
    {
        GpuTest.Run(() =>
        {
            using var log = Log.Capture();
            var engine = new RuntimeEngine();
            // Replaces the null host from the constructor, and must happen before Make, because
            // the effect looks up the engine to place its scene in.
            Ctl.HostEngine = () => engine;
            var (session, _) = Session(W, H);
            var first = Make<Effect_129_cube>("129", session);
            var root = Assert.Single(engine.Scene.Roots);
            // The root is named after the effect that created it. A later effect reuses the root,
            // so the name keeps the first one's hash code.
            Assert.Equal("prefab_129_cube+" + NumberText(first.GetHashCode()), root.Name);
            Assert.Equal(new Vector3(-2000, 1000, 0), root.Transform.Position);
            Assert.Same(root, first.cubeObject);
            // In an engine, making the first effect does not start the controller; that waits for
            // the next RunFrame.
            Assert.Equal(0, log.Entries.Count(e => e.Message == "CubeController Starting"));

            engine.RunFrame();
            Assert.Equal(1, log.Entries.Count(e => e.Message == "CubeController Starting"));
            var ctl = Assert.Single(engine.Components.OfType<Ctl>());
            // Kept so that the destruction of the old material copy can be checked after the
            // restart.
            var frontMat = ctl.mFrontMat!;

            // A second effect finds the scene and restarts it: new material copies replace the earlier ones.
            var second = Make<Effect_129_cube>("129", session);
            Assert.Single(engine.Scene.Roots);
            Assert.Same(root, second.cubeObject);
            // The second start happens within Make itself, with no RunFrame in between.
            Assert.Equal(2, log.Entries.Count(e => e.Message == "CubeController Starting"));
            Assert.True(frontMat.IsDestroyed);
            Assert.NotSame(ctl.mFrontMat, ctl.mBackMat);
            // The face object only carries the transform; its first child is what is drawn, and it
            // must use the new copy.
            Assert.Same(ctl.mFrontMat, ctl.mFront!.Children[0].Material);
            Assert.Equal("Orvale/mat_129_surface", ctl.mFrontMat!.Shader.Name);

            // The engine never renders the cube camera on its own; the draw does, into the frame's size.
            var input = Upload(Image.Pattern(W, H));
            var output = Target(W, H);
            Assert.Equal(RenderStatus.Rendered, second.DoBlit(input, output));
            var bgOnly = Image.Read(output);
            // The target takes its size from the frame being drawn, not from the engine.
            Assert.Equal((W, H), (ctl.resultTexture!.Width, ctl.resultTexture.Height));
            // Without "_InputMainTex" the input is the frame behind the cube: a corner shows it.
            Assert.Equal(ToColor32(Image.Pattern(W, H)[0, 0]), ToColor32(bgOnly[0, 0]));
            input.Destroy(); output.Destroy();
        });
    }

    [Fact]
    public void Draw_without_an_input_or_without_the_scene_passes_the_frame_unchanged()
    {
        GpuTest.Run(() =>
        {
            using var log = Log.Capture();
            var (session, _) = Session(W, H);
            var fx = Make<Effect_129_cube>("129", session);
            var output = Target(W, H);
            Assert.Equal(RenderStatus.Unrendered, fx.DoBlit(null, output));

            // An engine that holds no cube scene.
            var engine = new RuntimeEngine();
            // The effect was made without an engine. Switching to an empty one afterwards makes
            // the lookup of the controller fail at draw time.
            Ctl.HostEngine = () => engine;
            // A real input is needed here, because a null one already ends the draw before the
            // scene is looked for.
            var input = Target(W, H);
            Assert.Equal(RenderStatus.Unrendered, fx.DoBlit(input, output));
            Assert.Contains("立方体预设没有加载完成", log.Messages(LogLevel.Error));
            input.Destroy(); output.Destroy();
        });
    }
}
