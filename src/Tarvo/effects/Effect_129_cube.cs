using System.Numerics;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;
using RuntimeEngine = Tarvo.Runtime.Engine;

namespace Tarvo.Effects;

/// <summary>
/// The component of the cube scene: binds the parts of the scene instance by name, gives every face and
/// the background a material of its own, sizes the camera's result target to the frame, and places the
/// container, the box and the faces. One instance serves every cube effect.
/// </summary>
/// <remarks>
/// With a running engine the controller is one of its components and its scene lives in the engine's
/// scene (the engine starts it); without one it lives in a scene of its own and the effects drive it.
/// </remarks>
public sealed class Effect_129_CubeController : Component
{
    public const string TemplateName = "prefab_129_cube";
    public const string SurfaceMaterial = "mat_129_surface";
    public const string BackgroundMaterial = "mat_129_background";

    public enum CubeTarget { Container = 0, CubeTarget = 1, Front = 2, Back = 3, Left = 4, Right = 5, Top = 6, Bottom = 7 }

    public enum CubeTargetProp { Rotate = 0, Position = 1, Scale = 2, Opaque = 3, Texture = 4 }

    /// <summary>One keyframeable value of the scene: the effect's material property that holds it and where it goes.</summary>
    public sealed class ParameterSealer
    {
        public string propertyName;
        public CubeTarget cubeTarget;
        public CubeTargetProp cubeTargetProp;
        public ParamType paramType;
        /// <summary>A value carried as text by the motion blur; none at first.</summary>
        public string? valueStr;

        public ParameterSealer(string propertyName, CubeTarget cubeTarget, CubeTargetProp cubeTargetProp, ParamType paramType)
        {
            this.propertyName = propertyName;
            this.cubeTarget = cubeTarget;
            this.cubeTargetProp = cubeTargetProp;
            this.paramType = paramType;
        }

        public OrvaleDynamic<T> GetValue<T>() => new(valueStr);
    }

    /// <summary>The 34 values of the scene, a new list of new sealers on every call.</summary>
    public static List<ParameterSealer> GetSealers()
    {
        var list = new List<ParameterSealer>(s_sealerTable.Length);
        foreach (var (name, target, prop, type) in s_sealerTable) list.Add(new(name, target, prop, type));
        return list;
    }

    // Built once: the draw asks for a new table every frame.
    private static readonly (string name, CubeTarget target, CubeTargetProp prop, ParamType type)[] s_sealerTable = SealerTable();

    private static (string, CubeTarget, CubeTargetProp, ParamType)[] SealerTable()
    {
        var list = new List<(string, CubeTarget, CubeTargetProp, ParamType)>
        {
            ("_Rotate", CubeTarget.Container, CubeTargetProp.Rotate, ParamType.Vector4),
            ("_CubePosition", CubeTarget.CubeTarget, CubeTargetProp.Position, ParamType.Vector4),
            ("_CubeRotate", CubeTarget.CubeTarget, CubeTargetProp.Rotate, ParamType.Vector4),
            ("_CubeScale", CubeTarget.CubeTarget, CubeTargetProp.Scale, ParamType.Vector4),
        };
        CubeTarget[] faces = [CubeTarget.Front, CubeTarget.Back, CubeTarget.Left, CubeTarget.Right, CubeTarget.Top, CubeTarget.Bottom];
        foreach (var f in faces)
        {
            var name = NumberPlus.TuString(f);
            list.Add(("_Cube" + name + "Position", f, CubeTargetProp.Position, ParamType.Vector4));
            list.Add(("_Cube" + name + "Rotate", f, CubeTargetProp.Rotate, ParamType.Vector4));
            list.Add(("_Cube" + name + "Scale", f, CubeTargetProp.Scale, ParamType.Vector4));
        }
        foreach (var f in faces) list.Add(("_" + NumberPlus.TuString(f) + "Opaque", f, CubeTargetProp.Opaque, ParamType.Float));
        foreach (var f in faces) list.Add(("_" + NumberPlus.TuString(f) + "Tex", f, CubeTargetProp.Texture, ParamType.InputTexture));
        return list.ToArray();
    }

    // ---- scene parts and materials, bound by the start step ----

    public Camera? mCamera;
    public SceneObject? mBackground;
    public SceneObject? mCubeContainer;
    public SceneObject? mCubeT;
    public SceneObject? mFront, mBack, mLeft, mRight, mTop, mBottom;
    public Material? mFrontMat, mBackMat, mLeftMat, mRightMat, mTopMat, mBottomMat;
    public Material? mBackgroundMat;
    /// <summary>The target the camera renders into.</summary>
    public RenderTexture? resultTexture;
    /// <summary>The texture last shown on the background.</summary>
    public Texture? backgroundTexture;

    public Effect_129_CubeController(SceneObject root, Scene scene)
    {
        Root = root;
        Scene = scene;
    }

    /// <summary>The scene instance this component drives.</summary>
    public SceneObject Root { get; }

    /// <summary>The scene the instance lives in, which the camera renders.</summary>
    public Scene Scene { get; }

    // ---- where the one scene lives ----

    private static Scene? s_ownScene;
    private static Effect_129_CubeController? s_own;

    /// <summary>The engine whose scene holds the cube scene; none means the effects drive it themselves.</summary>
    internal static Func<RuntimeEngine?> HostEngine = () => RuntimeEngine.Current;

    /// <summary>The controller in the scene: the running engine's component, else the one the effects drive.</summary>
    public static Effect_129_CubeController? Find()
    {
        var engine = HostEngine();
        return engine != null ? engine.Find<Effect_129_CubeController>() : s_own;
    }

    /// <summary>
    /// Makes an instance of the scene template at <paramref name="position"/>: into the running engine's
    /// scene with its controller added to the engine, which starts it; without an engine into a scene of
    /// its own, started here in the engine's stead.
    /// </summary>
    public static Effect_129_CubeController Instantiate(string name, Vector3 position)
    {
        var root = BuildTemplate();
        root.Name = name;
        root.Transform.LocalPosition = position;
        var engine = HostEngine();
        if (engine != null)
        {
            engine.Scene.Add(root);
            return engine.Add(new Effect_129_CubeController(root, engine.Scene));
        }
        s_ownScene ??= new Scene();
        if (s_own != null) s_ownScene.Remove(s_own.Root);
        s_ownScene.Add(root);
        s_own = new Effect_129_CubeController(root, s_ownScene);
        s_own.DoStart();
        return s_own;
    }

    /// <summary>
    /// The scene template: a perspective camera with the background quad in front of it, and the container
    /// with the unit box whose six faces each hold their quad as their first child. Faces sit at their
    /// box's centre (the start of every draw resets them there); their quads carry the box's geometry.
    /// </summary>
    public static SceneObject BuildTemplate()
    {
        var root = new SceneObject(TemplateName);
        // Our cameras look down -z: the camera stands on +z, the background lies behind the box.
        var camera = root.AddChild(new Camera("CubeCamera")
        {
            Orthographic = false,
            FieldOfView = 60,
            NearClip = 0.3f,
            FarClip = 100,
            Background = new Color(0, 0, 0, 0),
            AutoRender = false,
        });
        camera.Transform.LocalPosition = new Vector3(0, 0, 3);
        var background = camera.AddChild(new SceneObject("Background"));
        background.Transform.LocalPosition = new Vector3(0, 0, -10);

        var container = root.AddChild(new SceneObject("CubeContainer"));
        var box = container.AddChild(new SceneObject("CubeT"));
        AddFace(box, "Front", new Vector3(0, 0, 0.5f), Quaternion.Identity);
        AddFace(box, "Back", new Vector3(0, 0, -0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        AddFace(box, "Left", new Vector3(-0.5f, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2));
        AddFace(box, "Right", new Vector3(0.5f, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        AddFace(box, "Top", new Vector3(0, 0.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
        AddFace(box, "Bottom", new Vector3(0, -0.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        return root;
    }

    private static void AddFace(SceneObject box, string name, Vector3 position, Quaternion rotation)
    {
        var face = box.AddChild(new SceneObject(name));
        var quad = face.AddChild(new SceneObject(name + "Surface"));
        quad.Transform.LocalPosition = position;
        quad.Transform.LocalRotation = rotation;
    }

    // ---- start step ----

    public override void Start() => DoStart();

    /// <summary>Binds the parts and gives each face and the background its own copy of the built-in materials.</summary>
    public void DoStart()
    {
        Log.Info("CubeController Starting");
        mCamera = Part("CubeCamera") as Camera ?? throw new InvalidOperationException(Root.Name + ": CubeCamera is not a camera");
        mBackground = Part("CubeCamera/Background");
        mCubeContainer = Part("CubeContainer");
        mCubeT = Part("CubeContainer/CubeT");
        mFront = Part("CubeContainer/CubeT/Front");
        mBack = Part("CubeContainer/CubeT/Back");
        mLeft = Part("CubeContainer/CubeT/Left");
        mRight = Part("CubeContainer/CubeT/Right");
        mTop = Part("CubeContainer/CubeT/Top");
        mBottom = Part("CubeContainer/CubeT/Bottom");

        var surface = BuiltinMaterials.Load(SurfaceMaterial) ?? throw new InvalidOperationException("built-in material " + SurfaceMaterial + " is missing");
        var background = BuiltinMaterials.Load(BackgroundMaterial) ?? throw new InvalidOperationException("built-in material " + BackgroundMaterial + " is missing");
        mFrontMat = Give(FirstChild(mFront), surface);
        mBackMat = Give(FirstChild(mBack), surface);
        mLeftMat = Give(FirstChild(mLeft), surface);
        mRightMat = Give(FirstChild(mRight), surface);
        mTopMat = Give(FirstChild(mTop), surface);
        mBottomMat = Give(FirstChild(mBottom), surface);
        mBackgroundMat = Give(mBackground, background);
        BuiltinMaterials.Unload(surface);
        BuiltinMaterials.Unload(background);
    }

    private SceneObject Part(string path) => Root.Find(path) ?? throw new InvalidOperationException(Root.Name + " has no " + path);

    private SceneObject FirstChild(SceneObject face)
        => face.Children.Count > 0 ? face.Children[0] : throw new InvalidOperationException(Root.Name + ": face " + face.Name + " has no surface");

    // The copy replaces, and frees, the renderer's earlier one.
    private static Material Give(SceneObject renderer, Material template)
    {
        renderer.Material?.Destroy();
        var copy = new Material(template);
        renderer.Material = copy;
        return copy;
    }

    // ---- resolution, background and target ----

    /// <summary>A result target of that size, the camera's aspect, a background that fills the view, box and faces reset.</summary>
    public void SetupResolution(int width, int height)
    {
        var camera = Bound(mCamera);
        if (resultTexture != null)
        {
            ClearCameraTarget();
            // Every draw comes here: a target of the same size serves again, since every render clears it.
            if (resultTexture.Width != width || resultTexture.Height != height || resultTexture.IsDestroyed)
            {
                resultTexture.Destroy();
                resultTexture = null;
            }
        }
        resultTexture ??= new RenderTexture(width, height, depth: 24) { Name = Root.Name + "-result" };
        camera.Aspect = (float)width / height;
        var t = MathF.Tan(camera.FieldOfView * 0.5f * 0.017453f);
        var background = Bound(mBackground).Transform;
        // The background's distance in front of the camera; our cameras look down -z.
        var z = MathF.Abs(background.LocalPosition.Z);
        background.LocalScale = new Vector3(2 * t * z * camera.Aspect, 2 * t * z, 1);
        ResetTransform(Bound(mCubeT).Transform);
        foreach (var face in new[] { mFront, mBack, mLeft, mRight, mTop, mBottom }) ResetTransform(Bound(face).Transform);
    }

    public static void ResetTransform(Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    public void SetupBackground(Texture bgtex) => SetupBackground(bgtex, true);

    public void SetupBackground(Texture bgtex, bool saveResult)
    {
        SetupResolution(bgtex.Width, bgtex.Height);
        backgroundTexture = bgtex;
        Bound(mBackgroundMat).SetTexture(Constant.NAME_MAIN_TEX, bgtex);
        if (saveResult) SetupCameraTarget();
        else Log.Error("不应该进来");
    }

    public void SetupCameraTarget() => Bound(mCamera).TargetTexture = resultTexture;

    public void ClearCameraTarget() => Bound(mCamera).TargetTexture = null;

    // ---- values ----

    public void SetTexture(CubeTarget ctarget, Texture? texture, string? frameTag)
    {
        if (frameTag != null) IOPlus.SaveToTemp("Blit/" + frameTag + "-" + NumberPlus.TuString(ctarget) + ".png", texture, true, false);
        FaceMaterial(ctarget)?.SetTexture(Constant.NAME_MAIN_TEX, texture);
    }

    public void SetFrontTexture(Texture? texture) => Bound(mFrontMat).SetTexture(Constant.NAME_MAIN_TEX, texture);
    public void SetBackTexture(Texture? texture) => Bound(mBackMat).SetTexture(Constant.NAME_MAIN_TEX, texture);
    public void SetLeftTexture(Texture? texture) => Bound(mLeftMat).SetTexture(Constant.NAME_MAIN_TEX, texture);
    public void SetRightTexture(Texture? texture) => Bound(mRightMat).SetTexture(Constant.NAME_MAIN_TEX, texture);
    public void SetTopTexture(Texture? texture) => Bound(mTopMat).SetTexture(Constant.NAME_MAIN_TEX, texture);
    public void SetBottomTexture(Texture? texture) => Bound(mBottomMat).SetTexture(Constant.NAME_MAIN_TEX, texture);

    public void SetOpaque(CubeTarget ctarget, float opaque) => FaceMaterial(ctarget)?.SetFloat("_Opaque", opaque);

    /// <summary>The container takes only a rotation; the box and the faces take all three.</summary>
    public void SetVector(CubeTarget ctarget, CubeTargetProp prop, Vector4 v)
    {
        var target = ctarget switch
        {
            CubeTarget.Container => prop == CubeTargetProp.Rotate ? mCubeContainer : null,
            CubeTarget.CubeTarget => mCubeT,
            _ => Face(ctarget),
        };
        if (target != null) SetVector(target.Transform, prop, v);
    }

    /// <summary>Rotation from Euler degrees applied about z, then x, then y; position and scale from x, y, z.</summary>
    public static void SetVector(Transform t, CubeTargetProp prop, Vector4 v)
    {
        const float toRadians = MathF.PI / 180f;
        switch (prop)
        {
            case CubeTargetProp.Rotate:
                t.LocalRotation = Quaternion.CreateFromYawPitchRoll(v.Y * toRadians, v.X * toRadians, v.Z * toRadians);
                break;
            case CubeTargetProp.Position:
                t.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case CubeTargetProp.Scale:
                t.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
        }
    }

    private SceneObject? Face(CubeTarget ctarget) => ctarget switch
    {
        CubeTarget.Front => mFront,
        CubeTarget.Back => mBack,
        CubeTarget.Left => mLeft,
        CubeTarget.Right => mRight,
        CubeTarget.Top => mTop,
        CubeTarget.Bottom => mBottom,
        _ => null,
    };

    private Material? FaceMaterial(CubeTarget ctarget) => ctarget switch
    {
        CubeTarget.Front => mFrontMat,
        CubeTarget.Back => mBackMat,
        CubeTarget.Left => mLeftMat,
        CubeTarget.Right => mRightMat,
        CubeTarget.Top => mTopMat,
        CubeTarget.Bottom => mBottomMat,
        _ => null,
    };

    // ---- rendering ----

    /// <summary>Renders the camera once and copies its picture into <paramref name="output"/>.</summary>
    public RenderStatus DoRender(Texture? output)
    {
        TextureCom.Blit(UpdateRenderTexture(), output, null, -1);
        return RenderStatus.Rendered;
    }

    public RenderTexture? UpdateRenderTexture()
    {
        var camera = Bound(mCamera);
        // Never into the window: without a result target there is nothing to render.
        if (camera.TargetTexture == null) return null;
        camera.Render(Scene);
        return resultTexture;
    }

    private T Bound<T>(T? part) where T : class
        => part ?? throw new InvalidOperationException(Root.Name + " has not been started");
}

/// <summary>
/// A textured 3D box in front of the frame: every draw copies the 34 values of its material into the
/// cube scene, renders the scene's camera and copies the picture out; a positive "_ShotAngle" blends
/// sub-frames on the way to the next frame's keyframed values into a motion blur.
/// </summary>
public class Effect_129_cube : Effect
{
    public const string BlurMaterial = "mat_129_cube_add";
    public const string Tex1Key = "mat_129_cube_add_tex1";
    public const string Tex2Key = "mat_129_cube_add_tex2";
    public const string Tex3Key = "mat_129_cube_add_tex3";

    /// <summary>
    /// The widest shutter angle of the motion blur, in degrees: a whole frame interval, 30 sub-frames. A wider
    /// "_ShotAngle" blurs as this one.
    /// </summary>
    public const int MaxShotAngle = 360;

    /// <summary>Far from anything other cameras look at.</summary>
    public static readonly Vector3 ScenePosition = new(-2000, 1000, 0);

    /// <summary>The scene has been set up for this effect.</summary>
    public bool initialized;
    /// <summary>The scene instance this effect made or found; nothing removes it.</summary>
    public SceneObject? cubeObject;
    public Material? mat_blur;
    public Effect? eff_clear;

    public override void CalculateEntities()
    {
        base.CalculateEntities();
        if (initialized) return;
        initialized = true;
        var controller = Effect_129_CubeController.Find();
        if (controller != null)
        {
            cubeObject = controller.Root;
            controller.DoStart();
            return;
        }
        // The template is built from code, so there is no loaded resource to unload.
        controller = Effect_129_CubeController.Instantiate(Effect_129_CubeController.TemplateName + "+" + NumberPlus.TuString(GetHashCode()), ScenePosition);
        cubeObject = controller.Root;
    }

    public override RenderStatus DoBlit(Texture? input, Texture? output)
    {
        if (input == null) return RenderStatus.Unrendered;
        var controller = Effect_129_CubeController.Find();
        if (controller == null)
        {
            Log.Error("立方体预设没有加载完成");
            return RenderStatus.Unrendered;
        }
        controller.DoStart();
        var m = material!;
        // Without a frame bound, the effect's own input stands behind the cube.
        controller.SetupBackground(m.GetTexture(Constant.NAME_INPUT_MAIN_TEX) ?? input, true);
        TransportValues(controller, null);
        var angle = Math.Min(m.GetInt("_ShotAngle"), MaxShotAngle);
        if (angle <= 0) controller.DoRender(output);
        else MotionBlur(controller, input, output, angle);
        return RenderStatus.Rendered;
    }

    /// <summary>Every value of the table, read from the material, into the scene.</summary>
    public void TransportValues(Effect_129_CubeController controller, string? frameTag)
    {
        var m = material!;
        foreach (var s in Effect_129_CubeController.GetSealers())
        {
            switch (s.paramType)
            {
                case ParamType.InputTexture: controller.SetTexture(s.cubeTarget, m.GetTexture(s.propertyName), frameTag); break;
                case ParamType.Float: controller.SetOpaque(s.cubeTarget, m.GetFloat(s.propertyName)); break;
                case ParamType.Vector4: controller.SetVector(s.cubeTarget, s.cubeTargetProp, m.GetVector(s.propertyName)); break;
            }
        }
    }

    // ---- motion blur ----

    /// <summary>The material's current numeric values, as six-decimal text; texture sealers carry none.</summary>
    public List<Effect_129_CubeController.ParameterSealer> GetCurrentFrameNumberValues()
    {
        var m = material!;
        var sealers = Effect_129_CubeController.GetSealers();
        foreach (var s in sealers)
        {
            s.valueStr = s.paramType switch
            {
                ParamType.Float => NumberPlus.TuString(m.GetFloat(s.propertyName), "F6"),
                ParamType.Vector4 => NumberPlus.TuString(m.GetVector(s.propertyName), "F6"),
                _ => null,
            };
        }
        return sealers;
    }

    /// <summary>The keyframed values of the next frame that differ from their parameter's plain value, in parameter order.</summary>
    public List<Effect_129_CubeController.ParameterSealer> GetNextFrameNumberValues()
    {
        var session = renderSession ?? throw new InvalidOperationException(Name + " is not bound to a session");
        var next = session.GetRenderIndex() + 1;
        var sealers = Effect_129_CubeController.GetSealers();
        var result = new List<Effect_129_CubeController.ParameterSealer>();
        foreach (var param in effectEntity.effectParamsEntities ?? [])
        {
            if (param == null || !HasKeyFrames(param)) continue;
            var s = sealers.FirstOrDefault(x => x.propertyName == param.paramKey);
            if (s == null || s.paramType == ParamType.InputTexture) continue;
            switch (param.paramType)
            {
                case ParamType.Vector4:
                {
                    var v = GetKeyFramesParams<Vector4>(session, param, next).v_Vector4;
                    if (NumberPlus.Equals(v, StringPlus.TuVector4(param.paramValue))) break;
                    s.valueStr = NumberPlus.TuString(v, "F6");
                    result.Add(s);
                    break;
                }
                case ParamType.Float:
                {
                    var v = GetKeyFramesParams<float>(session, param, next).v_float;
                    if (NumberPlus.Equals(v, StringPlus.TuFloat(param.paramValue))) break;
                    s.valueStr = NumberPlus.TuString(v, "F6");
                    result.Add(s);
                    break;
                }
            }
        }
        return result;
    }

    private static bool HasKeyFrames(EffectParamsEntity param) => param.paramEaseMode switch
    {
        EaseMode.Bezier => param.keyFramesEntities is { Count: > 0 },
        EaseMode.SeperatedBezier => param.seperatedParamsEntities?.Any(e => e?.keyFramesEntities is { Count: > 0 }) == true,
        _ => true,
    };

    /// <summary>The keyframe value at <paramref name="frameIndex"/>, else the plain value; nothing in keyframe model.</summary>
    protected OrvaleDynamic<R> GetKeyFramesParams<R>(RenderSession session, EffectParamsEntity param, int frameIndex)
    {
        if (session.KeyframeModel) return default;
        var keyed = CalculateKeyFrames<R>(session, param, frameIndex, out var success);
        return success ? keyed : new OrvaleDynamic<R>(param.paramValue);
    }

    /// <summary>The keyframes evaluated as for the ready frame, but at <paramref name="frameIndex"/>.</summary>
    protected OrvaleDynamic<R> CalculateKeyFrames<R>(RenderSession session, EffectParamsEntity param, int frameIndex, out bool success)
    {
        var fps = session.renderPipelineEntity.fps;
        return param.paramEaseMode switch
        {
            EaseMode.Bezier => CalculateKeyFrames<R>(session.bezier, param, fps, frameIndex, out success),
            EaseMode.SeperatedBezier => CalculateSeperatedKeyFrames<R>(session.bezier, param, fps, frameIndex, out success),
            _ => throw new Exception("不支持这种类型 param.paramEaseMode=" + NumberPlus.TuString(param.paramEaseMode)),
        };
    }

    /// <summary>
    /// Renders ceiling(angle / 12) sub-frames at the fractions i / n of the way to the next frame's values
    /// and accumulates them, each weighted 1 / n, over transparent black.
    /// </summary>
    public RenderStatus MotionBlur(Effect_129_CubeController controller, Texture? inputTex, Texture? outputTex, float angle)
    {
        if (mat_blur == null)
        {
            var loaded = BuiltinMaterials.Load(BlurMaterial) ?? throw new InvalidOperationException("built-in material " + BlurMaterial + " is missing");
            mat_blur = new Material(loaded);
            BuiltinMaterials.Unload(loaded);
        }
        if (eff_clear == null)
        {
            eff_clear = GetEffect("20");
            eff_clear.SetupKeyframeValue("_Color", new OrvaleDynamic<Vector4>("0,0,0,0"));
        }
        if (outputTex == null) return controller.DoRender(null);

        var w = outputTex.Width;
        var h = outputTex.Height;
        var a = new[] { EffectScratch.FrameLife(this, Tex1Key, w, h), EffectScratch.FrameLife(this, Tex2Key, w, h), EffectScratch.FrameLife(this, Tex3Key, w, h) };
        eff_clear.DoBlit(null, a[0]);

        var cur = GetCurrentFrameNumberValues();
        var next = GetNextFrameNumberValues();
        var n = (int)MathF.Ceiling(angle / 12f);
        var dumps = EffectScratch.Helper(this).BasicPipelineRenderConfig().enableSaveInOutTexture == 1;
        mat_blur.SetFloat("_Slice", 1f / n);

        var pairs = next.Select(s => (s, c: cur.First(c => c.propertyName == s.propertyName))).ToList();
        if (pairs.All(p => SameValue(p.s, p.c)))
        {
            Log.Info("画面无变化, 不用渲染模糊层次");
            return controller.DoRender(outputTex);
        }

        RenderTexture? acc = a[0], target = a[1], result = a[2];
        for (var i = 0; i < n; i++)
        {
            if (i > 0) (acc, target, result) = (result, acc, target);
            foreach (var (s, c) in pairs)
            {
                switch (s.paramType)
                {
                    case ParamType.Vector4:
                    {
                        var cv = c.GetValue<Vector4>();
                        controller.SetVector(c.cubeTarget, c.cubeTargetProp, ((s.GetValue<Vector4>() - cv) * i * (1f / n) + cv).v_Vector4);
                        break;
                    }
                    case ParamType.Float:
                    {
                        var cv = c.GetValue<float>();
                        controller.SetOpaque(c.cubeTarget, ((s.GetValue<float>() - cv) * i * (1f / n) + cv).v_float);
                        break;
                    }
                }
            }
            controller.DoRender(target);
            var step = NumberPlus.TuString(i);
            if (dumps)
            {
                EffectScratch.Jpg("MotionBlur/" + step + GetFrameTag() + "-in1.jpg", acc);
                EffectScratch.Jpg("MotionBlur/" + step + GetFrameTag() + "-in2.jpg", target);
            }
            mat_blur.SetTexture(Constant.NAME_INPUT_MAIN_TEX, acc);
            mat_blur.SetTexture("_BlurTex", target);
            TextureCom.Blit(acc, result, mat_blur, -1);
            if (dumps) EffectScratch.Jpg("MotionBlur/" + step + GetFrameTag() + "-out.jpg", result);
        }
        EffectScratch.Copy(result, outputTex);
        return RenderStatus.Rendered;
    }

    private static bool SameValue(Effect_129_CubeController.ParameterSealer s, Effect_129_CubeController.ParameterSealer c) => s.paramType switch
    {
        ParamType.Vector4 => NumberPlus.Equals(s.GetValue<Vector4>().v_Vector4, c.GetValue<Vector4>().v_Vector4),
        ParamType.Float => NumberPlus.Equals(s.GetValue<float>().v_float, c.GetValue<float>().v_float),
        _ => true,
    };
}
