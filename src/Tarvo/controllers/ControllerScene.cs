using Tarvo.Runtime;

namespace Tarvo.Controllers;

using Engine = Tarvo.Runtime.Engine;

/// <summary>
/// The module's scene: the start-up component, the three mode controllers and the preview's camera
/// and plane, added to one engine. The host reaches the controllers by their component names
/// (<see cref="Engine.Send"/> or <see cref="Engine.Invoke"/> with a command name and its text).
/// </summary>
public sealed class ControllerScene
{
    private ControllerScene(Engine engine, PreviewScene previewScene)
    {
        Engine = engine;
        PreviewScene = previewScene;
        Center = engine.Add(new CenterController());
        Export = engine.Add(new AIExportPlanController());
        Preview = engine.Add(new AIPreviewPlanController());
        Preview.AttachScene(previewScene);
        Preprocess = engine.Add(new AIPreprocessPlanController());
    }

    public Engine Engine { get; }
    public PreviewScene PreviewScene { get; }
    public CenterController Center { get; }
    public AIExportPlanController Export { get; }
    public AIPreviewPlanController Preview { get; }
    public AIPreprocessPlanController Preprocess { get; }

    /// <summary>Builds the scene in <paramref name="engine"/> (a new engine when none is given).</summary>
    public static ControllerScene Create(Engine? engine = null)
    {
        engine ??= new Engine();
        return new ControllerScene(engine, PreviewScene.Create(engine.Scene));
    }

    /// <summary>
    /// Runs engine frames until <paramref name="controller"/> is idle again (completed, stopped or
    /// failed) or <paramref name="maxFrames"/> have run; gives the number of frames run.
    /// </summary>
    public int RunUntilIdle(AIPipelineRenderController controller, int maxFrames = int.MaxValue)
    {
        var frames = 0;
        while (frames < maxFrames)
        {
            Engine.RunFrame();
            frames++;
            if (controller.RenderState == AIPipelineRenderController.RenderType.Idle) break;
        }
        return frames;
    }
}
