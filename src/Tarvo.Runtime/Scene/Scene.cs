using System.Numerics;
using Silk.NET.OpenGL;

namespace Tarvo.Runtime;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    public Vector3 LocalPosition = Vector3.Zero;
    public Quaternion LocalRotation = Quaternion.Identity;
    public Vector3 LocalScale = Vector3.One;

    internal Transform? Parent;

    /// <summary>Local-to-world matrix (row-vector convention: v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);
            return Parent == null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector3 Position => LocalToWorld.Translation;
}

/// <summary>A named object of a scene: a transform, children, and optionally a textured quad drawn with a material.</summary>
public class SceneObject
{
    private readonly List<SceneObject> _children = new();

    public SceneObject(string name) => Name = name;

    public string Name { get; set; }
    public Transform Transform { get; } = new();
    public bool Active { get; set; } = true;

    /// <summary>The material of the object's unit quad (x and y from -0.5 to 0.5); none draws nothing.</summary>
    public Material? Material { get; set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public SceneObject? Parent => _parent;
    private SceneObject? _parent;

    public T AddChild<T>(T child) where T : SceneObject
    {
        child._parent?._children.Remove(child);
        child._parent = this;
        child.Transform.Parent = Transform;
        _children.Add(child);
        return child;
    }

    /// <summary>A child by name, or a path of names joined by "/".</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? node = this;
        foreach (var part in path.Split('/'))
        {
            node = node._children.FirstOrDefault(c => c.Name == part);
            if (node == null) return null;
        }
        return node;
    }

    internal IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }
}

/// <summary>
/// A camera looking down -z from its transform. Orthographic with a half-height
/// (<see cref="OrthographicSize"/>) or perspective; renders the scene's objects into its target
/// texture, or into the window, letterboxed to its aspect.
/// </summary>
public sealed class Camera : SceneObject
{
    public Camera(string name) : base(name) { }

    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;
    public float Aspect { get; set; } = 1f;
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 5000f;
    public Color Background { get; set; } = Color.Black;
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Rendered by the engine at the end of every frame.</summary>
    public bool AutoRender { get; set; } = true;

    public Matrix4x4 Projection => Orthographic
        ? Matrix4x4.CreateOrthographic(2 * OrthographicSize * Aspect, 2 * OrthographicSize, NearClip, FarClip)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, Aspect, NearClip, FarClip);

    public Matrix4x4 View
    {
        get
        {
            Matrix4x4.Invert(Transform.LocalToWorld, out var inverse);
            return inverse;
        }
    }

    /// <summary>
    /// Draws every active object of <paramref name="scene"/> that has a material, in scene order; into a
    /// target with a depth buffer, depth-tested.
    /// </summary>
    public void Render(Scene scene)
    {
        var gl = GpuDevice.Current.GL;
        var previous = RenderTexture.Active;
        TargetTexture?.Changing(whole: false);
        TargetTexture?.Settle();
        RenderTexture.Bind(TargetTexture);
        int x = 0, y = 0, w, h;
        if (TargetTexture != null) (w, h) = (TargetTexture.Width, TargetTexture.Height);
        else
        {
            var (ww, wh) = GpuDevice.Current.DrawableSize;
            (w, h) = (ww, wh);
            gl.ClearColor(0, 0, 0, 1);
            gl.Clear(ClearBufferMask.ColorBufferBit);
            // Letterbox the camera's aspect inside the window.
            if (Aspect > 0 && wh > 0)
            {
                var fitW = (int)MathF.Round(wh * Aspect);
                if (fitW <= ww) { w = fitW; x = (ww - fitW) / 2; }
                else { h = (int)MathF.Round(ww / Aspect); y = (wh - h) / 2; }
            }
        }
        gl.Viewport(x, y, (uint)Math.Max(1, w), (uint)Math.Max(1, h));
        gl.Enable(EnableCap.ScissorTest);
        gl.Scissor(x, y, (uint)Math.Max(1, w), (uint)Math.Max(1, h));
        var depth = TargetTexture is { Depth: > 0 };
        gl.ClearColor(Background.r, Background.g, Background.b, Background.a);
        if (depth) gl.DepthMask(true);
        gl.Clear(ClearBufferMask.ColorBufferBit | (depth ? ClearBufferMask.DepthBufferBit : 0));
        gl.Disable(EnableCap.ScissorTest);
        // With a depth buffer the nearest surface wins (ties go to the later draw); without one, scene order.
        if (depth)
        {
            gl.Enable(EnableCap.DepthTest);
            gl.DepthFunc(DepthFunction.Lequal);
        }
        else gl.Disable(EnableCap.DepthTest);
        Graphics.BindEmptyVertexArray(gl);
        var viewProjection = View * Projection;
        foreach (var o in scene.Roots.SelectMany(r => r.SelfAndDescendants()))
        {
            if (!o.Active || o.Material is not { IsDestroyed: false } m) continue;
            var mvp = o.Transform.LocalToWorld * viewProjection;
            for (var p = 0; p < m.PassCount; p++)
                Graphics.Draw(gl, m, p, w, h, m.Shader.SceneProgram(p, Graphics.Variant(m, w, h)), mvp);
        }
        gl.Disable(EnableCap.Blend);
        gl.Disable(EnableCap.DepthTest);
        // Rasterized while the next pass is prepared.
        gl.Flush();
        RenderTexture.Bind(previous);
    }
}

/// <summary>The objects a program shows: root objects, the first camera among them is the main one.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    public IReadOnlyList<SceneObject> Roots => _roots;

    public T Add<T>(T obj) where T : SceneObject
    {
        _roots.Add(obj);
        return obj;
    }

    public void Remove(SceneObject obj) => _roots.Remove(obj);

    public SceneObject? Find(string name) => _roots.SelectMany(r => r.SelfAndDescendants()).FirstOrDefault(o => o.Name == name);

    public Camera? MainCamera => _roots.SelectMany(r => r.SelfAndDescendants()).OfType<Camera>().FirstOrDefault();

    /// <summary>An unlit textured material for quads: shows "_MainTex".</summary>
    public static Material UnlitMaterial() => new(Shader.Parse("""
        @shader Hidden/Unlit
        @property tex _MainTex = black
        @pass
        void main() { fragColor = texture(_MainTex, uv); }
        """, "runtime")) { Name = "unlit" };
}
