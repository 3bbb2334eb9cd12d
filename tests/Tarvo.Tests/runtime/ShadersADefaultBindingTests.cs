/*
 * Draws with a shader whose second texture falls back to a default that has just been destroyed,
 * so the default has to be rebuilt while the first texture is already bound.
 */
using Tarvo.Runtime;

public class ShadersADefaultBindingTests
{
    [Fact]
    public void Making_a_default_texture_mid_draw_keeps_the_textures_already_bound()
    {
        GpuTest.Run(() =>
        {
            var shader = Shader.Parse("""
                @shader Test/TwoTextures
                @property tex _MainTex
                @property tex _Other = gray
                @pass
                void main() { fragColor = vec4(texture(_MainTex, uv).rgb, texture(_Other, uv).r); }
                """, "test");
            // A destroyed default is made again at its next use, inside the draw.
            Graphics.DefaultTexture("gray").Destroy();
            var src = Pixels.Solid(2, 2, new Color32(200, 100, 50, 255));
            var dst = new RenderTexture(2, 2);
            Graphics.Blit(src, dst, new Material(shader));
            // Colour comes from _MainTex and alpha from the gray default's red, about 128. If the
            // rebuild replaced the first binding, the colour would no longer be 200, 100, 50.
            Pixels.Near(new Color32(200, 100, 50, 128), Pixels.Read(dst)[0]);
            src.Destroy(); dst.Destroy();
        });
    }
}
