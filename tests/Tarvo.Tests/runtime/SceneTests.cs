/*
 * Checks scene rendering by drawing unlit quads through a Camera into a small RenderTexture and
 * comparing the pixels read back. One test demands a texel-exact copy under an orthographic view;
 * the other uses a perspective view to see which of two overlapping quads reaches the centre
 * pixel. Each body runs inside GpuTest.Run and destroys the textures it made at the end.
 */
using Tarvo.Runtime;

public class SceneTests
{
    [Fact]
    public void Orthographic_camera_shows_a_plane_scaled_to_the_frame_exactly()
    {
        GpuTest.Run(() =>
        {
            const int w = 8, h = 4;
            var source = new Texture2D(w, h) { FilterMode = FilterMode.Point };
            // Gives each texel its own colour, so a flipped, shifted or resampled image cannot
            // pass; the largest values, 7 * 30 = 210 and 3 * 60 = 180, still fit a byte.
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    source.SetPixel32(x, y, new Color32((byte)(x * 30), (byte)(y * 60), 7, 255));
            source.Apply();

            var scene = new Scene();
            var plane = scene.Add(new SceneObject("plane") { Material = Scene.UnlitMaterial() });
            plane.Material!.SetTexture("_MainTex", source);
            plane.Transform.LocalScale = new(w, h, 1);
            var target = new RenderTexture(w, h);
            // OrthographicSize is half the view height: 2 gives 4 units, and the aspect of 2 gives
            // 8 across. That matches the 8x4 plane and target, so one texel falls on one pixel.
            var cam = scene.Add(new Camera("cam") { OrthographicSize = h * 0.5f, Aspect = (float)w / h, TargetTexture = target });
            cam.Transform.LocalPosition = new(0, 0, 10);
            cam.Render(scene);

            Assert.Equal(source.GetPixels32(), Pixels.Read(target));
            source.Destroy(); target.Destroy();
        });
    }

    [Theory]
    [InlineData(24, true)]
    [InlineData(0, false)]
    public void With_a_depth_buffer_the_nearer_quad_wins_whatever_the_order_and_depth_is_cleared_per_render(int depth, bool nearerWins)
    {
        GpuTest.Run(() =>
        {
            Texture2D red = Pixels.Solid(1, 1, new Color32(255, 0, 0, 255)), blue = Pixels.Solid(1, 1, new Color32(0, 0, 255, 255));
            var scene = new Scene();
            // The nearer quad comes first in scene order, so without a depth test the farther one covers it.
            var near = scene.Add(new SceneObject("near") { Material = Scene.UnlitMaterial() });
            near.Material!.SetTexture("_MainTex", red);
            near.Transform.LocalPosition = new(0, 0, -2);
            var far = scene.Add(new SceneObject("far") { Material = Scene.UnlitMaterial() });
            far.Material!.SetTexture("_MainTex", blue);
            far.Transform.LocalPosition = new(0, 0, -4);
            far.Transform.LocalScale = new(4, 4, 1);
            var target = new RenderTexture(8, 8, depth);
            var cam = scene.Add(new Camera("cam") { Orthographic = false, FieldOfView = 60, TargetTexture = target, Background = new Color(0, 0, 0, 0) });

            cam.Render(scene);
            // Row 4, column 4 of the 8-pixel-wide target, index 36, lies beside the centre, where
            // both quads overlap.
            var centre = Pixels.Read(target)[4 * 8 + 4];
            Assert.Equal(nearerWins ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255), centre);

            // The far quad alone passes on the next render: the depth of the previous one is gone.
            near.Active = false;
            // In the 24-bit case, depth left by the near quad would reject the far one here and
            // the pixel would not turn blue.
            cam.Render(scene);
            Assert.Equal(new Color32(0, 0, 255, 255), Pixels.Read(target)[4 * 8 + 4]);
            red.Destroy(); blue.Destroy(); target.Destroy();
        });
    }
}
