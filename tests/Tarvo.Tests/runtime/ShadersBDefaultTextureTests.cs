/*
 * Sums a texture set on the material with a "clear" default that was destroyed just before the
 * draw, to show that rebuilding the default leaves the earlier binding in place.
 */
using Tarvo.Runtime;

public class ShadersBDefaultTextureTests
{
    [Fact]
    public void Making_a_default_texture_mid_draw_keeps_the_textures_bound_before_it()
    {
        GpuTest.Run(() =>
        {
            var shader = Shader.Parse("""
                @shader Test/TwoTextures
                @property tex _First
                @property tex _Second = clear
                @pass
                void main() { fragColor = texture(_First, uv) + texture(_Second, uv); }
                """, "test");
            var first = Pixels.Solid(2, 2, new Color32(200, 100, 50, 255));
            var mat = new Material(shader);
            mat.SetTexture("_First", first);
            // The default is made again during the draw, after "_First" got its unit.
            Graphics.DefaultTexture("clear").Destroy();
            var dst = new RenderTexture(2, 2);
            // The source is null, so the image can come only from "_First" on the material.
            Graphics.Blit(null, dst, mat);
            // The clear default adds zero to every channel, so the sum must equal the first
            // texture; losing that binding would change the result.
            Pixels.Near(new Color32(200, 100, 50, 255), Pixels.Read(dst)[0]);
            first.Destroy(); dst.Destroy();
        });
    }
}
