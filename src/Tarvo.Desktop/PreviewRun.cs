/*
 * Plays a plan in a window until the user quits or the module reports an error. Run opens a
 * Session, starts the plan, then repeats: handle window events, wrap at the end, run one engine
 * frame, refresh the title, check for errors. The host's clock and the controller are told
 * separately, so play, pause and seek each go to both, clock first. The exit code is 0 after a
 * normal close and 1 after a reported error.
 */
using System.Globalization;
using Tarvo.Controllers;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Desktop;

/// <summary>preview: plays the plan in a window at its frame rate; the keys drive the host's clock and the edit commands.</summary>
internal static class PreviewRun
{
    private const string Component = nameof(AIPreviewPlanController);

    public static int Run(Options o)
    {
        using var s = new Session(o, window: true);
        if (s.DumpFolder != null) Console.Error.WriteLine($"dumps go to {s.DumpFolder}");
        var engine = s.Scene.Engine;
        var clock = s.Host.Clock;
        engine.Invoke(Component, o.EffectPlan ? nameof(AIPreviewPlanController.PreviewStartEffectPlan) : nameof(AIPreviewPlanController.PreviewStartMoviePlan), s.PlanText);
        // Module errors are collected by the host, so they are looked up here before playback
        // starts; the session is still disposed on return.
        if (s.Error != null)
        {
            s.PrintError();
            return 1;
        }
        // Only the first pipeline's time counts. Without pipelines the length is 0, which turns
        // looping off and clamps every key seek to 0.
        var length = s.Scene.Preview.GetRenderPipelines is { Count: > 0 } p ? p[0].RenderPipelineEntity.time : 0f;
        var watermark = true;
        clock.Play();
        engine.Invoke(Component, nameof(AIPreviewPlanController.PreviewPlay), "");
        Console.Error.WriteLine("space: play/pause  left/right: ±1 s  up/down: ±5 s  w: watermark  esc/q: close");
        var running = true;
        while (running)
        {
            foreach (var e in WindowEvents.Poll())
            {
                if (e.Kind == WindowEventKind.Quit) running = false;
                if (e.Kind != WindowEventKind.KeyDown) continue;
                switch (e.Key)
                {
                    case Key.Escape or Key.Q: running = false; break;
                    case Key.Space:
                        if (clock.IsPlaying) { clock.Pause(); engine.Send(Component, nameof(AIPreviewPlanController.PreviewPause), ""); }
                        else { clock.Play(); engine.Send(Component, nameof(AIPreviewPlanController.PreviewPlay), ""); }
                        break;
                    case Key.Left or Key.Right or Key.Up or Key.Down:
                        var step = e.Key switch { Key.Left => -1f, Key.Right => 1f, Key.Down => -5f, _ => 5f };
                        // With a 10 s plan, Down at 2 s gives -3 and lands on 0; Up at 9 s stops
                        // at 10, which the end check below then wraps to 0.
                        Seek(engine, clock, Math.Clamp(clock.Time + step, 0f, Math.Max(0f, length)));
                        break;
                    case Key.W:
                        watermark = !watermark;
                        engine.Send(Component, nameof(AIPreviewPlanController.PreviewWatermarkEnable), watermark ? "1" : "0");
                        break;
                }
            }
            // Loop playback at the end of the plan.
            if (length > 0 && clock.Time >= length) Seek(engine, clock, 0f);
            engine.RunFrame();
            s.Device.SetTitle($"Tarvo  {NumberPlus.TuString(clock.Time, "F2")} / {NumberPlus.TuString(length, "F2")} s{(clock.IsPlaying ? "" : "  (paused)")}");
            if (s.Error != null)
            {
                s.PrintError();
                return 1;
            }
        }
        engine.Invoke(Component, nameof(AIPreviewPlanController.PreviewStop));
        return 0;
    }

    /// <summary>
    /// Moves clock and controller to the same time. The controller gets it as culture-independent
    /// text with at most three decimals, so 1.23456 becomes "1.235".
    /// </summary>
    private static void Seek(Tarvo.Runtime.Engine engine, Tarvo.Hosts.PlaybackClock clock, float time)
    {
        clock.Seek(time);
        engine.Send(Component, nameof(AIPreviewPlanController.PreviewSeek), time.ToString("0.###", CultureInfo.InvariantCulture));
    }
}
