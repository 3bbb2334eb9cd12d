/*
 * Checks that a default texture created while a draw is binding its textures leaves the earlier
 * bindings alone, by reading one channel from each of three textures.
 */
using Tarvo.Runtime;

public class DefaultTextureBindingTests
{
    [Theory]
    [InlineData("gray", 128)]
    [InlineData("clear", 0)]
    public void Making_a_default_texture_mid_draw_keeps_the_textures_bound_before_it(string defaultName, int defaultRed)
    {
        GpuTest.Run(() =>
        {
            var shader = Shader.Parse($$"""
                @shader Test/ThreeTextures
                @property tex _MainTex
                @property tex _First
                @property tex _Other = {{defaultName}}
                @pass
                void main() { fragColor = vec4(texture(_MainTex, uv).r, texture(_First, uv).g, texture(_Other, uv).r, 1.0); }
                """, "test");
            var src = Pixels.Solid(2, 2, new Color32(200, 0, 0, 255));
            var first = Pixels.Solid(2, 2, new Color32(0, 100, 0, 255));
            var mat = new Material(shader);
            // _Other is left unset on purpose, so the draw has to fall back to the declared
            // default.
            mat.SetTexture("_First", first);
            // The default is made again during the draw, after the input and "_First" got their units.
            Graphics.DefaultTexture(defaultName).Destroy();
            var dst = new RenderTexture(2, 2);
            Graphics.Blit(src, dst, mat);
            // Each channel vouches for one texture: red 200 for the input, green 100 for _First,
            // blue for the default. A displaced binding changes its channel.
            Pixels.Near(new Color32(200, 100, (byte)defaultRed, 255), Pixels.Read(dst)[0]);
            src.Destroy(); first.Destroy(); dst.Destroy();
        });
    }
}
