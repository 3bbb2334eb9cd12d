/*
 * Runs the bundled effect plan sample through loading, translation and live edits, using its real
 * files rather than built objects. LoadSample installs a desktop host for the folder just while
 * the plans load, then returns the manager and the host. The tests compare the translated text and
 * the host's recorded requests, resolve the resources the documents name, and apply the sample's
 * edits to a running document.
 */
using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Hosts;
using Tarvo.Plans;
using Tarvo.Runtime;

namespace Tarvo.Tests.Plans;

/// <summary>
/// The sample of samples/effectplan/ loaded through the desktop host serving that folder. The translated
/// documents are kept as expected/effectplans.pipeline.json; with TARVO_WRITE_SAMPLES=1 the test writes
/// that file instead of comparing.
/// </summary>
public class EffectPlanSampleTests
{
    private const string GoldenFile = "expected/effectplans.pipeline.json";

    private static string Folder => Path.Combine(TestFiles.RepoRoot, "samples", "effectplan");

    /// <summary>
    /// Line endings are normalised so that a checkout with CRLF files compares equal to the
    /// generated text.
    /// </summary>
    private static string Read(string path) => File.ReadAllText(Path.Combine(Folder, path)).ReplaceLineEndings("\n");

    private static (EffectPlansMgr Manager, DesktopHost Host) LoadSample()
    {
        // Records must be kept, or the list of requested paths could not be checked after loading.
        var host = new DesktopHost(Folder) { KeepRecords = true };
        // The host is installed only until this method returns, so everything that asks it for
        // files has to happen before then.
        using var _ = NativeHost.Install(host);
        var helper = new PlatformHelper_iOS(PlatformComponentType.PreviewRender, null);
        var manager = new EffectPlansMgr { OnGetPlatformHelper = () => helper };
        manager.LoadEffectPlans(Read("effectplans.json"));
        return (manager, host);
    }

    [Fact]
    public void SampleTranslatesToTheGoldenDocuments()
    {
        var (manager, host) = LoadSample();
        var text = manager.GetPipelineJson() + "\n";
        // In writing mode the comparison below still runs, but against the text just written.
        if (Environment.GetEnvironmentVariable("TARVO_WRITE_SAMPLES") == "1")
            File.WriteAllText(Path.Combine(Folder, GoldenFile), text);

        Assert.Equal(Read(GoldenFile), text);
        // Only one template is requested, because the second clip carries its own inline.
        Assert.Equal(["templates/photo-pan.json", "info.json", "info.json"],
            host.RequestsOf<PlatformBasicResourcePathEntity>(PlatformStructType.BasicResourcePath).Select(r => r.url));
        Assert.Empty(host.Refused);
    }

    [Fact]
    public void EveryResourceTheSampleNamesIsInItsFolder()
    {
        var (manager, host) = LoadSample();
        // Effects of transitions are included beside those of sequences. Repeated copies name the
        // same files, so Distinct leaves one entry each in order of first use, with the material
        // uris last.
        var references = manager.GetRenderPipelineEntities()!.SelectMany(d => d.trackEntities)
            .SelectMany(t => t.sequenceEntities.SelectMany(s => s.presetEntities).Concat(t.transitionEntities.SelectMany(s => s.presetEntities)))
            .SelectMany(p => p.effectEntities).SelectMany(e => e.effectParamsEntities)
            .Where(p => p.paramType is ParamType.InputTexture or ParamType.GlobalRes)
            .Select(p => p.paramValue).Concat(manager.GetAllUriList()).Distinct().ToList();

        Assert.Equal(["photos/lake.png©clip-photo", "photos/hills.png", "photos/lake.png"], references);
        foreach (var reference in references)
        {
            // A reference such as photos/lake.png©clip-photo has to be split first, as the host
            // resolves the uri and the tag separately.
            var (uri, tag) = PlatformHelper.AnalyzeURL(reference!);
            Assert.NotNull(host.Resources.Resolve(uri, tag));
        }

        // The inline template of the second clip is also served by its uri.
        var clip = Json.FromJson<EffectPlansEntity>(Read("effectplans.json"))!.effectPlans![0].tracks![1].clips![0];
        // Both sides pass through the same entity and serializer, so formatting differences in the
        // files do not matter.
        Assert.Equal(Json.ToJson(Json.FromJson<RenderPipelineEntity>(Read(clip.uri!))), Json.ToJson(clip.dataJson));
    }

    [Fact]
    public void SampleEditsChangeTheRunningDocument()
    {
        var document = LoadSample().Manager.GetRenderPipelineEntities()!.Single();
        Assert.Equal(["clip-photo", "clip-photo", "clip-glow"], document.trackEntities.Select(t => t.clipUuid));
        // The effect index counts across the sequences and presets of the track; effects of
        // transitions are not counted.
        EffectParamsEntity Param(int track, int effect, string key)
            => document.trackEntities[track].sequenceEntities.SelectMany(s => s.presetEntities).SelectMany(p => p.effectEntities)
                .ElementAt(effect).effectParamsEntities.Single(p => p.paramKey == key);

        Assert.Equal(0.25f, Param(1, 2, "_Look").relatedParameterEntity!.paramValue);
        Assert.Equal([2.5f, 3.5f], Param(1, 2, "_Brightness").keyFramesEntities.Select(k => k.time));

        // The edit changes the given document in place, so the lookups after it see the new values
        // without another load.
        EffectPlanMgr.SetupPlanParams(Json.FromJson<EffectPlanSetupParamEntity>(Read("edits/params.json"))!, document);

        Assert.All(new[] { 0, 1 }, t => Assert.Equal(0.75f, Param(t, 2, "_Look").relatedParameterEntity!.paramValue));
        // The original remains the template's 0.5, neither the initial 0.25 nor the edited 0.75.
        Assert.Equal(0.5f, Param(0, 2, "_Look").relatedParameterEntity!.paramOriginalValue);
        // A live edit is not shifted to each copy: both copies get the host's times less the clip's start.
        Assert.All(new[] { 0, 1 }, t => Assert.Equal([0.2f, 1.8f], Param(t, 2, "_Brightness").keyFramesEntities.Select(k => k.time)));
        Assert.Equal(("0.3", "0.5"), (Param(2, 1, "_Intensity").paramValue, Param(2, 1, "_Intensity").paramOriginalValue));

        EffectPlanMgr.SetupClipEnable(Json.FromJson<EffectPlanSetupClipEnableEntity>(Read("edits/clip-glow-off.json"))!, document);
        Assert.Equal([false, false, true], document.trackEntities.Select(t => t.disabled));
        EffectPlanMgr.SetupClipEnable(Json.FromJson<EffectPlanSetupClipEnableEntity>(Read("edits/clip-glow-on.json"))!, document);
        Assert.All(document.trackEntities, t => Assert.False(t.disabled));
    }
}
