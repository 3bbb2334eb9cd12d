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
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    source.SetPixel32(x, y, new Color32((byte)(x * 30), (byte)(y * 60), 7, 255));
            source.Apply();

            var scene = new Scene();
            var plane = scene.Add(new SceneObject("plane") { Material = Scene.UnlitMaterial() });
            plane.Material!.SetTexture("_MainTex", source);
            plane.Transform.LocalScale = new(w, h, 1);
            var target = new RenderTexture(w, h);
            var cam = scene.Add(new Camera("cam") { OrthographicSize = h * 0.5f, Aspect = (float)w / h, TargetTexture = target });
            cam.Transform.LocalPosition = new(0, 0, 10);
            cam.Render(scene);

            Assert.Equal(source.GetPixels32(), Pixels.Read(target));
            source.Destroy(); target.Destroy();
        });
    }
}
