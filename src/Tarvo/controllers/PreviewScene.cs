using System.Numerics;
using Tarvo.Runtime;

namespace Tarvo.Controllers;

/// <summary>
/// What the preview shows its frames with: an orthographic camera looking at a textured plane. The
/// preview controller sizes both to the frame and puts its on-screen texture on the plane's material.
/// </summary>
public sealed class PreviewScene
{
    public const string CameraName = "PreviewCamera";
    public const string PlaneName = "PreviewPlane";

    private PreviewScene(Camera camera, SceneObject plane, Material material)
    {
        Camera = camera;
        Plane = plane;
        Material = material;
    }

    public Camera Camera { get; }
    public SceneObject Plane { get; }
    public Material Material { get; }

    /// <summary>Adds the camera (on +z, looking at the origin) and the plane (at the origin) to the scene.</summary>
    public static PreviewScene Create(Scene scene)
    {
        var camera = scene.Add(new Camera(CameraName) { Orthographic = true, Background = Color.Black });
        camera.Transform.LocalPosition = new Vector3(0, 0, 10);
        var material = Scene.UnlitMaterial();
        var plane = scene.Add(new SceneObject(PlaneName) { Material = material });
        return new PreviewScene(camera, plane, material);
    }
}
