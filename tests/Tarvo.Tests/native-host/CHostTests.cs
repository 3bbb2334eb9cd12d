using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Tarvo.Bridge;
using Tarvo.Controllers;
using Tarvo.Hosts;
using Tarvo.Runtime;
using Tarvo.Tests.Controllers;

namespace Tarvo.Tests.NativeHosts;

/// <summary>
/// A host written in C from the header alone (c_host.c beside this file) exports the sample movie,
/// with stills in place of its clips, with the real module. It is built into a shared library
/// linked against the interface library of this process, so both share the one registered host.
/// While it is registered it answers every request of the process, which is why this runs with the
/// controller tests, one at a time after the parallel ones, and gives the library back to the C#
/// dispatcher at the end.
/// </summary>
[Collection(ControllerGlobals.Name)]
public class CHostTests
{
    private static string Source => Path.Combine(TestFiles.RepoRoot, "tests", "Tarvo.Tests", "native-host", "c_host.c");

    [Fact]
    public void A_host_written_in_C_exports_the_sample_movie_through_the_library()
    {
        var dir = Directory.CreateTempSubdirectory("tarvo-c-host-").FullName;
        try
        {
            var library = Path.Combine(dir, "libc_host.so");
            CCompiler.Compile("-std=c11", "-Wall", "-Wextra", "-Werror", "-shared", "-fPIC", "-I" + CCompiler.HeaderFolder,
                "-o", library, Source, "-L" + CCompiler.LibraryFolder, "-lorvale_tarvo_interface",
                "-Wl,-rpath," + CCompiler.LibraryFolder, "-ldl");
            using var host = new CHost(library);
            var run = GpuTest.Run(() => Export(host, Plans.SampleMovie.Folder));

            Assert.True(run.Error is null, "the module reported " + run.Error);
            Assert.Equal(70, run.Frames);
            Assert.Equal(70, run.LastFrameIndex);
            Assert.Equal(1, run.Completions);
            // Unfilled sources and an unread frame both leave transparent black there; every source
            // filled with one colour (any but transparent black) does not.
            Assert.True(run.Centre != 0, "the centre of the last frame is transparent black (0x00000000)");
        }
        finally
        {
            Directory.Delete(dir, true);
        }

        // The C# dispatcher answers again.
        var scripted = new ScriptedHost { FrameRate = 17 };
        using (NativeHost.Install(scripted))
            Assert.Equal(17, PlatformHelper_iOS.InvokePlatform_iOS(new PlatformBasicTargetFrameRateEntity
            {
                type = PlatformStructType.BasicTargetFrameRate, componentType = PlatformComponentType.MoivePlan,
            }).frameRate);
        scripted.Dispose();
    }

    private sealed record Outcome(string? Error, int Frames, int LastFrameIndex, int Completions, uint Centre);

    /// <summary>The export as the desktop program runs it: start-up frame, start command, engine frames until idle.</summary>
    private static Outcome Export(CHost host, string folder)
    {
        var frameRate = Application.TargetFrameRate;
        var platform = Application.Platform;
        Application.Platform = RuntimePlatform.Android;
        ControllerScene? scene = null;
        try
        {
            Assert.Equal(0, host.Install(folder));
            scene = ControllerScene.Create();
            scene.Engine.RunFrame();
            scene.Engine.Invoke(nameof(AIExportPlanController), nameof(AIExportPlanController.ExportStart),
                StillsOnly(File.ReadAllText(Path.Combine(folder, "plan.json"))));
            // A bound well above the sample's frames, so a run that never completes ends.
            for (var i = 0; i < 200 && scene.Export.RenderState != AIPipelineRenderController.RenderType.Idle && host.Error() is null; i++)
                scene.Engine.RunFrame();
            return new Outcome(host.Error(), host.Frames(), host.LastFrameIndex(), host.Completions(), host.CentrePixel());
        }
        finally
        {
            if (scene != null)
            {
                scene.Export.GetRenderPipelines?.ForEach(p => p.Clear_PipelineLife());
                scene.PreviewScene.Material.Destroy();
            }
            host.Uninstall();
            NativeHost.Reclaim();
            Application.Platform = platform;
            Application.TargetFrameRate = frameRate;
        }
    }

    /// <summary>
    /// The plan with each clip replaced by the plan's first photo: the C host answers the sizes of PNG
    /// stills only. Resource indices and times, and so the frames, stay as they are.
    /// </summary>
    private static string StillsOnly(string planText)
    {
        var plan = JsonNode.Parse(planText)!;
        var resources = plan["paragraphs"]!.AsArray().SelectMany(p => p!["resources"]?.AsArray() ?? []).Select(r => r!.AsObject()).ToList();
        var still = (string)resources.First(r => (string?)r["jsonClass"] == "PhotoResource")["uri"]!;
        foreach (var clip in resources.Where(r => (string?)r["jsonClass"] == "VideoResource"))
        {
            clip["jsonClass"] = "PhotoResource";
            clip["uri"] = still;
            clip.Remove("cutPolicy");
        }
        return plan.ToJsonString();
    }

    /// <summary>The C host's library and the functions it exports.</summary>
    private sealed unsafe class CHost : IDisposable
    {
        private readonly IntPtr _handle;
        private readonly delegate* unmanaged[Cdecl]<byte*, int> _install;
        private readonly delegate* unmanaged[Cdecl]<int> _frames, _completions, _lastFrameIndex;
        private readonly delegate* unmanaged[Cdecl]<byte*, int, int> _error;
        private readonly delegate* unmanaged[Cdecl]<uint> _centrePixel;
        private readonly delegate* unmanaged[Cdecl]<void> _uninstall;

        public CHost(string path)
        {
            _handle = NativeLibrary.Load(path);
            _install = (delegate* unmanaged[Cdecl]<byte*, int>)NativeLibrary.GetExport(_handle, "c_host_install");
            _frames = (delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(_handle, "c_host_frames");
            _completions = (delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(_handle, "c_host_completions");
            _lastFrameIndex = (delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(_handle, "c_host_last_frame_index");
            _error = (delegate* unmanaged[Cdecl]<byte*, int, int>)NativeLibrary.GetExport(_handle, "c_host_error");
            _centrePixel = (delegate* unmanaged[Cdecl]<uint>)NativeLibrary.GetExport(_handle, "c_host_centre_pixel");
            _uninstall = (delegate* unmanaged[Cdecl]<void>)NativeLibrary.GetExport(_handle, "c_host_uninstall");
        }

        public int Install(string resourceFolder)
        {
            var text = Encoding.UTF8.GetBytes(resourceFolder + "\0");
            fixed (byte* p = text) return _install(p);
        }

        public int Frames() => _frames();
        public int Completions() => _completions();
        public int LastFrameIndex() => _lastFrameIndex();
        public uint CentrePixel() => _centrePixel();
        public void Uninstall() => _uninstall();

        /// <summary>The last error the module reported, as "code: message", or null.</summary>
        public string? Error()
        {
            var buffer = new byte[4096];
            fixed (byte* p = buffer)
                if (_error(p, buffer.Length) < 0) return null;
            var end = Array.IndexOf(buffer, (byte)0);
            return Encoding.UTF8.GetString(buffer, 0, end < 0 ? buffer.Length : end);
        }

        public void Dispose() => NativeLibrary.Free(_handle);
    }
}
