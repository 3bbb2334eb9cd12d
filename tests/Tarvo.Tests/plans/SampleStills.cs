using Tarvo.Engine;
using Tarvo.Plans;
using static Tarvo.Tests.Plans.SampleBuilder;

namespace Tarvo.Tests.Plans;

/// <summary>
/// The benchmark case of samples/stills/: a 1280×720 plan of two stills at 30 fps, each blurred
/// (effect 25, radius 6) and adjusted in brightness, contrast and saturation (effect 2), the main
/// template's cross dissolve (28) between them and a vignette (19) over the whole. The same two
/// pictures and steps make an equivalent filter graph for other tools, so the case doubles as a
/// yardstick. <see cref="Write"/> lays the folder out.
/// </summary>
internal static class SampleStills
{
    public const string PlanFile = "plan.json";
    public const int Width = 1280;
    public const int Height = 720;
    public const int Fps = 30;

    public static string Folder => Path.Combine(TestFiles.RepoRoot, "samples", "stills");

    public static IReadOnlyDictionary<string, string> JsonFiles() => new Dictionary<string, string>
    {
        [PlanFile] = ToFileText(Plan()),
        ["info.json"] = ToFileText(Info()),
        ["templates/main.json"] = ToFileText(MainTemplate()),
    };

    public static IReadOnlyDictionary<string, (int Width, int Height, byte[] Rgba)> Pictures() =>
        new Dictionary<string, (int, int, byte[])>
        {
            ["photos/dusk.png"] = Picture(Width, Height, Dusk),
            ["photos/meadow.png"] = Picture(Width, Height, Meadow),
        };

    public static void Write(string folder) => SampleBuilder.Write(folder, JsonFiles(), Pictures());

    public static MoviePlanEntity Plan() => new()
    {
        version = 1,
        start = 0,
        end = 0,
        options = new MoviePlanOptionsEntity
        {
            fps = Fps,
            period = 4,
            resolution = new MovieResolutionEntity { width = Width, height = Height },
        },
        effects = [new MovieEffectEntity { uri = "templates/main.json", from = 0, to = 4 }],
        paragraphs =
        [
            new MovieParagraphEntity { from = 0, to = 2, resources = [Still("photos/dusk.png", "s1")] },
            new MovieParagraphEntity { from = 2, to = 4, resources = [Still("photos/meadow.png", "s2")] },
        ],
        info = new MovieInfoEntity { uri = "info.json", v = "20210520" },
        moviePlanTag = "sample-stills",
    };

    // The whole photo, held still, in a slot of the whole frame.
    private static MovieResourceEntity Still(string uri, string tag) => new()
    {
        jsonClass = MovieResourceEntity.PHOTORESOURCE,
        uri = uri,
        resourceTag = tag,
        effectPolicy = new MovieEffectPolicyEntity
        {
            startFrame = new MovieRectEntity { x = 0, y = 0, width = 1, height = 1 },
            endFrame = new MovieRectEntity { x = 0, y = 0, width = 1, height = 1 },
        },
        mask = new MovieResourceMaskEntity
        {
            width = Width,
            height = Height,
            hole = new MovieResourceMaskHoleEntity { x = 0, y = 0, width = Width, height = Height },
        },
    };

    public static OrvaleInfoEntity Info() => new()
    {
        v = "20210520",
        outputFrameSize = new FrameSizeEntity(Width, Height),
    };

    /// <summary>
    /// Track 0: each still in its own flexible sequence, drawn, blurred and adjusted, with a cross
    /// dissolve over [1.5, 2.5]; track 1: a vignette over everything below it.
    /// </summary>
    public static RenderPipelineEntity MainTemplate()
    {
        var photos = new TrackEntity { trackId = 0 };
        photos.sequenceEntities.Add(Sequence(0, 0, 2, null, StillEffects(0, 2)));
        photos.sequenceEntities.Add(Sequence(0, 1, 4, null, StillEffects(2, 4)).At(2));
        photos.transitionEntities.Add(new TransitionEntity
        {
            trackId = 0,
            transitionId = 0,
            startTime = 1.5f,
            endTime = 2.5f,
            presetEntities =
            [
                Preset(1.5f, 2.5f, Effect("28", 1.5f, 2.5f,
                    Texture("_InputMainTex", ParamType.CacheInput, "A"),
                    Texture("_InputTex", ParamType.CacheInput, "B"),
                    Keyed(Float("_Progress", "0"), (1.5f, "0"), (2.5f, "1")))),
            ],
        });

        var vignette = new TrackEntity { trackId = 1 };
        vignette.sequenceEntities.Add(Sequence(1, 0, 4, null,
            Effect("19", 0, 4, Texture("_InputMainTex", ParamType.RetainInput, ""),
                Float("_Intensity", "0.6"), Float("_Radius", "0.8"), Float("_Softness", "0.6"))));

        return Template(4, Fps, Width, Height, photos, vignette);
    }

    private static EffectEntity[] StillEffects(float start, float end) =>
    [
        Fill(start, end, Texture("_InputMainTex", ParamType.InputTexture, "Resource|0"), Vector("_CoreRect", "(0,0,1,1)")),
        Effect("25", start, end, Float("_Radius", "6")),
        Effect("2", start, end, Float("_Brightness", "0.04"), Float("_Contrast", "1.15"), Float("_Saturation", "1.25")),
    ];

    // ---- pictures: u runs left to right, v top to bottom ----

    private const byte Opaque = 255;

    private static float Smooth(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static float Mix(float a, float b, float t) => a + (b - a) * t;

    /// <summary>A lake at dusk: a warm sky with a low sun, two ridges of hills, a lake that mirrors the sky.</summary>
    private static (byte, byte, byte, byte) Dusk(float u, float v)
    {
        var aspect = (float)Width / Height;
        var far = 0.50f + 0.05f * MathF.Sin(u * 7.1f + 0.6f) + 0.025f * MathF.Sin(u * 19f);
        var near = 0.58f + 0.04f * MathF.Sin(u * 4.3f + 2f) + 0.015f * MathF.Sin(u * 23f + 1f);
        const float shore = 0.66f;
        if (v < far)
        {
            // Sky: deep blue at the top to orange at the horizon, with a sun and its glow.
            var t = v / far;
            var (r, g, b) = (Mix(0.16f, 0.98f, t), Mix(0.22f, 0.62f, t * t), Mix(0.48f, 0.36f, t));
            var d = MathF.Sqrt(MathF.Pow((u - 0.68f) * aspect, 2) + MathF.Pow(v - 0.40f, 2));
            var sun = 1 - Smooth(0.055f, 0.062f, d);
            var glow = 0.35f * (1 - Smooth(0.06f, 0.35f, d));
            return (B(r + glow + sun), B(g + glow * 0.8f + sun * 0.9f), B(b + glow * 0.3f + sun * 0.6f), Opaque);
        }
        if (v < near) return (B(0.34f - 0.1f * u), B(0.24f), B(0.36f), Opaque);
        if (v < shore) return (B(0.12f), B(0.16f + 0.05f * u), B(0.14f), Opaque);
        {
            // The lake: the sky's colours mirrored and darkened, with soft horizontal ripples.
            var t = (v - shore) / (1 - shore);
            var ripple = 0.035f * MathF.Sin(v * 160f);
            return (B(Mix(0.80f, 0.14f, t) + ripple), B(Mix(0.50f, 0.20f, t) + ripple), B(Mix(0.38f, 0.42f, t) + ripple), Opaque);
        }
    }

    /// <summary>A meadow at noon: a blue sky with soft clouds, green hills, a red house and a path.</summary>
    private static (byte, byte, byte, byte) Meadow(float u, float v)
    {
        var aspect = (float)Width / Height;
        var hill = 0.55f + 0.06f * MathF.Sin(u * 5.3f + 1.2f);
        // The house: a wall and a roof on the hill.
        if (u is > 0.58f and < 0.72f && v > 0.47f && v < 0.62f) return u is > 0.63f and < 0.67f && v > 0.54f ? (B(0.35f), B(0.22f), B(0.12f), Opaque) : (B(0.78f), B(0.20f), B(0.16f), Opaque);
        if (v <= 0.47f && v > 0.36f && MathF.Abs(u - 0.65f) < (v - 0.36f) * 0.75f) return (B(0.30f), B(0.18f), B(0.16f), Opaque);
        if (v < hill)
        {
            var t = v / hill;
            var (r, g, b) = (Mix(0.30f, 0.72f, t), Mix(0.52f, 0.84f, t), Mix(0.90f, 0.96f, t));
            var cloud = 0f;
            foreach (var (cu, cv, cr) in new[] { (0.22f, 0.18f, 0.09f), (0.30f, 0.16f, 0.07f), (0.78f, 0.12f, 0.06f), (0.85f, 0.14f, 0.08f) })
            {
                var d = MathF.Sqrt(MathF.Pow((u - cu) * aspect * 0.6f, 2) + MathF.Pow(v - cv, 2));
                cloud = MathF.Max(cloud, 1 - Smooth(cr * 0.6f, cr, d));
            }
            return (B(Mix(r, 0.97f, cloud)), B(Mix(g, 0.97f, cloud)), B(Mix(b, 0.98f, cloud)), Opaque);
        }
        {
            // Grass darkening toward the bottom, and a path that widens toward the viewer.
            var t = (v - hill) / (1 - hill);
            var path = MathF.Abs(u - (0.45f - 0.2f * t)) < 0.015f + 0.12f * t * t;
            return path
                ? (B(0.74f - 0.1f * t), B(0.64f - 0.1f * t), B(0.44f), Opaque)
                : (B(0.30f - 0.12f * t + 0.05f * u), B(0.62f - 0.22f * t), B(0.20f - 0.05f * t), Opaque);
        }
    }
}
