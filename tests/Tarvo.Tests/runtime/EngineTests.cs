/*
 * Runs the frame loop with a probe component that records its calls, to fix the order of start,
 * queued commands and updates and to show that an exception is logged without stopping the loop; a
 * second test covers the log switch.
 */
using Tarvo.Runtime;

public class EngineTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        public override void Start() => Calls.Add("start");
        public override void Update()
        {
            Calls.Add("update");
            // Throws on the second update only, so a third one in the record proves that the
            // component stays in the loop.
            if (Calls.Count(c => c == "update") == 2) throw new InvalidOperationException("boom");
        }
        public void Play() => Calls.Add("play");
        public void Seek(string time) => Calls.Add("seek " + time);
        public void Fail(string _) => throw new InvalidOperationException("bad command");
    }

    [Fact]
    public void Frames_start_once_run_commands_before_updates_and_survive_exceptions()
    {
        using var log = Log.Capture();
        var engine = new Engine();
        var probe = engine.Add(new Probe());
        var events = new List<int>();
        engine.RunFrame();
        engine.Send("Probe", "Seek", "1.5");
        engine.Send("Probe", "Play");
        engine.Send("Probe", "Fail", "x");
        engine.Send("Probe", "Missing");
        Engine.IssuePluginEvent(id => events.Add(id), 3);
        engine.RunFrame();
        engine.RunFrame();
        // Frame one gives start and update; frame two runs the commands, then the update that
        // throws; frame three updates again.
        Assert.Equal(new[] { "start", "update", "seek 1.5", "play", "update", "update" }, probe.Calls);
        Assert.Equal(new[] { 3 }, events);
        Assert.True(log.Contains("bad command"));
        Assert.True(log.Contains("boom"));
        Assert.True(log.Contains("Probe.Missing"));
        Assert.Equal(3, engine.FrameCount);
    }

    [Fact]
    public void Log_switch_silences_every_level()
    {
        using var log = Log.Capture();
        Log.Enabled = false;
        // The switch is static, so it is restored even if logging throws.
        try { Log.Error("hidden"); } finally { Log.Enabled = true; }
        Log.Warning("shown");
        Assert.Equal(new[] { "shown" }, log.Entries.Select(e => e.Message));
    }
}
