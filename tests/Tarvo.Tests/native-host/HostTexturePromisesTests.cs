using Silk.NET.OpenGL;
using Tarvo.Bridge;
using Tarvo.Controllers;
using Tarvo.Hosts;
using Tarvo.Runtime;
using Tarvo.Tests.Controllers;
using Tarvo.Tests.Plans;
using Texture = Tarvo.Runtime.Texture;

namespace Tarvo.Tests.NativeHosts;

/// <summary>
/// What the C header promises a host about the textures it is handed and the GL state it finds,
/// checked on an export of the sample movie: a host written from the header relies on each of these.
/// </summary>
[Collection(ControllerGlobals.Name)]
public class HostTexturePromisesTests
{
    private sealed record Fill(string Source, IntPtr Texture, long StampBefore, long StampAfter);

    /// <summary>The desktop host, looking at every texture and at the GL state before it answers.</summary>
    private sealed class Inspecting(string folder) : DesktopHost(folder)
    {
        public readonly List<Fill> Fills = new();
        public readonly List<IntPtr> Outputs = new();
        public readonly List<string> Broken = new();

        protected override object? Answer(object request)
        {
            var gl = GpuDevice.Current.GL;
            if (gl.GetError() is var error && error != GLEnum.NoError) Broken.Add($"GL error {error} pending at {CodeOf(request)}");
            gl.GetInteger(GetPName.UnpackAlignment, out int unpack);
            gl.GetInteger(GetPName.PackAlignment, out int pack);
            if ((unpack, pack) != (1, 1)) Broken.Add($"alignments {unpack}/{pack} at {CodeOf(request)}");
            if (request is PlatformBasicReturnVideoDataEntity output) Outputs.Add(output.texturePtr);
            if (request is not PlatformBasicTextureDataEntity fill) return base.Answer(request);

            Inspect(gl, fill);
            var before = Texture.WriteStamp(fill.texturePtr);
            var answer = base.Answer(request);
            Fills.Add(new Fill(fill.url + "|" + fill.tag, fill.texturePtr, before, Texture.WriteStamp(fill.texturePtr)));
            return answer;
        }

        // A 2D RGBA8 texture of the requested size with level 0 only, that a framebuffer of the host's can take.
        private void Inspect(GL gl, PlatformBasicTextureDataEntity r)
        {
            var name = (uint)r.texturePtr;
            gl.GetInteger(GetPName.TextureBinding2D, out int bound);
            gl.BindTexture(TextureTarget.Texture2D, name);
            gl.GetTexLevelParameter(TextureTarget.Texture2D, 0, GetTextureParameter.TextureInternalFormat, out int format);
            gl.GetTexLevelParameter(TextureTarget.Texture2D, 0, GetTextureParameter.TextureWidth, out int width);
            gl.GetTexLevelParameter(TextureTarget.Texture2D, 0, GetTextureParameter.TextureHeight, out int height);
            gl.GetTexLevelParameter(TextureTarget.Texture2D, 1, GetTextureParameter.TextureWidth, out int level1);
            gl.BindTexture(TextureTarget.Texture2D, (uint)bound);
            if ((GLEnum)format != GLEnum.Rgba8 || (width, height) != (r.width, r.height) || level1 != 0)
                Broken.Add($"{r.url}: format {format:x}, {width}x{height} for {r.width}x{r.height}, level 1 width {level1}");

            var fbo = gl.GenFramebuffer();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, name, 0);
            var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
            gl.DeleteFramebuffer(fbo);
            RenderTexture.Active = RenderTexture.Active;
            if (status != GLEnum.FramebufferComplete) Broken.Add($"{r.url}: framebuffer {status}");
        }
    }

    [Fact]
    public void Source_textures_are_plain_RGBA8_kept_per_source_and_written_by_the_host_alone()
    {
        using var host = new Inspecting(SampleMovie.Folder) { FrameRate = 0 };
        GpuTest.Run(() =>
        {
            var frameRate = Application.TargetFrameRate;
            var platform = Application.Platform;
            Application.Platform = RuntimePlatform.Android;
            using var install = NativeHost.Install(host);
            var scene = ControllerScene.Create();
            try
            {
                scene.Engine.Send(nameof(AIExportPlanController), nameof(AIExportPlanController.ExportStart),
                    File.ReadAllText(Path.Combine(SampleMovie.Folder, SampleMovie.PlanFile)));
                scene.RunUntilIdle(scene.Export, 300);
            }
            finally
            {
                scene.Export.GetRenderPipelines?.ForEach(p => p.Clear_PipelineLife());
                scene.PreviewScene.Material.Destroy();
                Application.TargetFrameRate = frameRate;
                Application.Platform = platform;
            }
        });

        Assert.Empty(host.Errors);
        Assert.Empty(host.Broken);
        Assert.Equal(70, host.Outputs.Count);
        Assert.Single(host.Outputs.Distinct());
        // Stills and the clip alike: one texture per source for the whole run (nothing is released here).
        var sources = host.Fills.GroupBy(f => f.Source).ToList();
        Assert.True(sources.Count >= 4, "the sample asks for its photos, clip and template images");
        Assert.All(sources, s => Assert.Single(s.Select(f => f.Texture).Distinct()));
        // Between two requests of the same texture nothing but the host wrote into it.
        Assert.All(sources, s => Assert.All(s.Zip(s.Skip(1)), p => Assert.Equal(p.First.StampAfter, p.Second.StampBefore)));
    }
}
