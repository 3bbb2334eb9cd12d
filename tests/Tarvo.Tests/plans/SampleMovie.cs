using Tarvo.Engine;
using Tarvo.Plans;
using static Tarvo.Tests.Plans.SampleBuilder;

namespace Tarvo.Tests.Plans;

/// <summary>
/// The sample movie of samples/movie/, built with the document classes: a plan of two paragraphs,
/// two photos and a clip, a main template with fixed and flexible sequences and a transition, a mask
/// package, a filter, a title and a watermark. Every uri is a path inside the folder, so a host serving
/// files from it answers every request. <see cref="Write"/> lays the folder out; the clip is made
/// once with <see cref="ClipCommand"/> and committed as it is.
/// </summary>
internal static class SampleMovie
{
    public const string PlanFile = "plan.json";
    public const string GoldenFile = "expected/plan.pipeline.json";

    public static string Folder => Path.Combine(TestFiles.RepoRoot, "samples", "movie");

    /// <summary>The clip of the second paragraph.</summary>
    public const string ClipFile = "clips/testsrc2.mp4";

    /// <summary>How the clip was made (ffmpeg's own test picture: moving shapes, its time and frame number).</summary>
    public const string ClipCommand =
        "ffmpeg -f lavfi -i testsrc2=size=360x640:rate=25:duration=2 -c:v libx264 -preset slow -crf 26 -g 25 -pix_fmt yuv420p -movflags +faststart " + ClipFile;

    /// <summary>Every JSON file of the folder by its relative path.</summary>
    public static IReadOnlyDictionary<string, string> JsonFiles() => new Dictionary<string, string>
    {
        [PlanFile] = ToFileText(Plan()),
        ["info.json"] = ToFileText(Info()),
        ["templates/main.json"] = ToFileText(MainTemplate()),
        ["templates/filter-saturation.json"] = ToFileText(FilterTemplate()),
        ["templates/title.json"] = ToFileText(TitleTemplate()),
        ["templates/watermark.json"] = ToFileText(WatermarkTemplate()),
        ["templates/shift-drift.json"] = ToFileText(ShiftTemplate()),
        ["masks/soft-frame.json"] = ToFileText(MaskPackage()),
    };

    /// <summary>Every picture of the folder: relative path, size and RGBA pixels, top row first.</summary>
    public static IReadOnlyDictionary<string, (int Width, int Height, byte[] Rgba)> Pictures() =>
        new Dictionary<string, (int, int, byte[])>
        {
            ["photos/lake.png"] = Picture(90, 160, Lake),
            ["photos/hills.png"] = Picture(160, 160, Hills),
            ["art/title.png"] = Picture(160, 40, TitleBar),
            ["art/watermark.png"] = Picture(50, 12, WatermarkMark),
            ["art/frame.png"] = Picture(90, 160, Frame),
        };

    /// <summary>Writes the folder (plan, templates, mask package, pictures).</summary>
    public static void Write(string folder) => SampleBuilder.Write(folder, JsonFiles(), Pictures());

    // ---- the plan ----

    public static MoviePlanEntity Plan() => new()
    {
        version = 1,
        start = 0,
        end = 0,
        options = new MoviePlanOptionsEntity
        {
            fps = 10,
            period = 7,
            resolution = new MovieResolutionEntity { width = 180, height = 320 },
        },
        filters = [new MovieEffectEntity { uri = "templates/filter-saturation.json", from = 0, to = 7 }],
        effects = [new MovieEffectEntity { uri = "templates/main.json", from = 0, to = 7 }],
        watermarks = [new MovieEffectEntity { uri = "templates/watermark.json", from = 0, to = 7 }],
        titles = [new MovieTitleEntity { from = 0.5f, to = 3, uri = "templates/title.json", key = "art/title.png", guid = "title-1" }],
        paragraphs =
        [
            new MovieParagraphEntity
            {
                from = 0,
                to = 4,
                resources = [Lake()],
                masksStacks = [new MovieMaskStackEntity { uri = "masks/soft-frame.json", point = 0 }],
            },
            new MovieParagraphEntity
            {
                from = 4,
                to = 7,
                resources = [Clip(), Hills()],
            },
        ],
        info = new MovieInfoEntity { uri = "info.json", v = "20210520" },
        moviePlanTag = "sample-movie",
    };

    private static MovieResourceEntity Lake() => new()
    {
        jsonClass = MovieResourceEntity.PHOTORESOURCE,
        uri = "photos/lake.png",
        resourceTag = "p1",
        // A slow push-in: the whole photo at the start, its middle 80 % at the end.
        effectPolicy = new MovieEffectPolicyEntity
        {
            startFrame = new MovieRectEntity { x = 0, y = 0, width = 1, height = 1 },
            endFrame = new MovieRectEntity { x = 0.1f, y = 0.1f, width = 0.8f, height = 0.8f },
        },
        tarvoParameters = new MovieTarvoParametersEntity { uuid = "lake-colour", vex9_brightness = 0.1, vex9_saturation = 0.2 },
        mask = FullFrameSlot(),
    };

    /// <summary>A clip whose first 1.5 s play once, at their own speed, over the 1.5 s it is shown.</summary>
    private static MovieResourceEntity Clip() => new()
    {
        jsonClass = MovieResourceEntity.VIDEORESOURCE,
        uri = ClipFile,
        resourceTag = "v1",
        cutPolicy = new MovieCutPolicyEntity { jsonClass = MovieCutPolicyEntity.BASECUTPOLICY, from = 0, to = 1.5f },
        effectPolicy = new MovieEffectPolicyEntity
        {
            startFrame = new MovieRectEntity { x = 0, y = 0, width = 1, height = 1 },
            endFrame = new MovieRectEntity { x = 0, y = 0, width = 1, height = 1 },
        },
        tarvoParameters = new MovieTarvoParametersEntity(),
        mask = FullFrameSlot(),
    };

    private static MovieResourceEntity Hills() => new()
    {
        jsonClass = MovieResourceEntity.PHOTORESOURCE,
        uri = "photos/hills.png",
        resourceTag = "p2",
        // A square photo: the centred strip of the slot's aspect, held still.
        effectPolicy = new MovieEffectPolicyEntity
        {
            startFrame = new MovieRectEntity { x = 0.21875f, y = 0, width = 0.5625f, height = 1 },
            endFrame = new MovieRectEntity { x = 0.21875f, y = 0, width = 0.5625f, height = 1 },
        },
        shiftEffect = new MovieShiftEffectEntity { uri = "templates/shift-drift.json" },
        tarvoParameters = new MovieTarvoParametersEntity(),
        mask = FullFrameSlot(),
    };

    private static MovieResourceMaskEntity FullFrameSlot() => new()
    {
        width = 180,
        height = 320,
        hole = new MovieResourceMaskHoleEntity { x = 0, y = 0, width = 180, height = 320 },
    };

    public static OrvaleInfoEntity Info() => new()
    {
        v = "20210520",
        outputFrameSize = new FrameSizeEntity(720, 1280),
    };

    // ---- templates ----

    /// <summary>
    /// Two tracks on a 4 s template time. Track 0 holds the pictures: flexible [0, 2], fixed [2, 3] (the
    /// first resource of the paragraph it lands in), flexible [3, 4] (the second paragraph's second
    /// resource), and a cross dissolve over [3.5, 4.5] where the first photo hands over to the clip. Track 1 darkens the corners: fixed [0, 2], flexible [2, 4]. On a 7 s span the photo track
    /// stretches by (7 - 1) / (4 - 1) = 2 and the corner track by (7 - 2) / (4 - 2) = 2.5.
    /// </summary>
    public static RenderPipelineEntity MainTemplate()
    {
        var photos = new TrackEntity { trackId = 0 };
        photos.sequenceEntities.Add(Sequence(0, 0, 2, null,
            Fill(0, 2, Texture("_InputMainTex", ParamType.InputTexture, "Resource|0"), Vector("_CoreRect", "(0,0,1,1)")),
            Effect("1", 0, 2,
                Vector("_Position", "(0,0,0,0)"),
                Keyed(Vector("_Scale", "(1,1,0,0)"), (0, "(1,1,0,0)"), (2, "(1.05,1.05,0,0)")))));
        photos.sequenceEntities.Add(Sequence(0, 1, 3, "Fixed",
            Fill(2, 3, Texture("_InputMainTex", ParamType.InputTexture, "Resource|0"), Vector("_CoreRect", "(0,0,1,1)")))
            .At(2));
        photos.sequenceEntities.Add(Sequence(0, 2, 4, null,
            Fill(3, 4, Texture("_InputMainTex", ParamType.GlobalRes, "GlobalRes|1|1"), Vector("_CoreRect", "(0,0,1,1)")))
            .At(3));
        photos.transitionEntities.Add(new TransitionEntity
        {
            trackId = 0,
            transitionId = 0,
            startTime = 3.5f,
            endTime = 4.5f,
            presetEntities =
            [
                Preset(3.5f, 4.5f, Effect("28", 3.5f, 4.5f,
                    Texture("_InputMainTex", ParamType.CacheInput, "A"),
                    Texture("_InputTex", ParamType.CacheInput, "B"),
                    Keyed(Float("_Progress", "0"), (3.5f, "0"), (4.5f, "1")))),
            ],
        });

        var corners = new TrackEntity { trackId = 1 };
        corners.sequenceEntities.Add(Sequence(1, 0, 2, "Fixed",
            Effect("19", 0, 2, Texture("_InputMainTex", ParamType.RetainInput, ""), Float("_Intensity", "0.3"))));
        corners.sequenceEntities.Add(Sequence(1, 1, 4, "Flexible",
            Effect("19", 2, 4, Texture("_InputMainTex", ParamType.RetainInput, ""),
                Keyed(Float("_Intensity", "0.3"), (2, "0.3"), (4, "0.6"))))
            .At(2));

        return Template(4, photos, corners);
    }

    public static RenderPipelineEntity FilterTemplate()
    {
        var track = new TrackEntity { trackId = 0 };
        track.sequenceEntities.Add(Sequence(0, 0, 1, null,
            Effect("2008", 0, 1, Texture("_InputMainTex", ParamType.RetainInput, ""), Float("_Intensity", "0.25"))));
        return Template(1, track);
    }

    public static RenderPipelineEntity TitleTemplate()
    {
        var track = new TrackEntity { trackId = 0 };
        track.sequenceEntities.Add(Sequence(0, 0, 2, null,
            Fill(0, 2, Texture("_InputMainTex", ParamType.InputTexture, "Image|0"), Vector("_CoreRect", "(0.1,0.72,0.8,0.2)"))));
        return Template(2, track);
    }

    public static RenderPipelineEntity WatermarkTemplate()
    {
        var track = new TrackEntity { trackId = 0 };
        track.sequenceEntities.Add(Sequence(0, 0, 1, null,
            Fill(0, 1, Texture("_InputMainTex", ParamType.InputTexture, "art/watermark.png"), Vector("_CoreRect", "(0.68,0.03,0.28,0.07)"))));
        return Template(1, track);
    }

    /// <summary>A small drift to the right; keyframe times are fractions of the bound effect's span.</summary>
    public static RenderPipelineEntity ShiftTemplate()
    {
        var track = new TrackEntity { trackId = 0 };
        track.sequenceEntities.Add(Sequence(0, 0, 1, null,
            Effect("1", 0, 1, Keyed(Vector("_Position", "(0,0,0,0)"), (0, "(0,0,0,0)"), (1, "(0.02,0,0,0)")))));
        return Template(1, track);
    }

    /// <summary>The core masks the picture below with the frame's alpha; the top lays the frame over it.</summary>
    public static MaskStacksPackageEntity MaskPackage()
    {
        var core = new TrackEntity { trackId = 0 };
        core.sequenceEntities.Add(Sequence(0, 0, 4, null,
            Effect("37", 0, 4, Texture("_InputMainTex", ParamType.RetainInput, ""),
                Texture("_MaskTex", ParamType.InputTexture, "art/frame.png"))));
        var top = new TrackEntity { trackId = 0 };
        top.sequenceEntities.Add(Sequence(0, 0, 4, null,
            Fill(0, 4, Texture("_InputMainTex", ParamType.InputTexture, "art/frame.png"), Vector("_CoreRect", "(0,0,1,1)"))));
        return new MaskStacksPackageEntity { top = Template(4, top), core = Template(4, core) };
    }

    private static RenderPipelineEntity Template(float length, params TrackEntity[] tracks)
        => SampleBuilder.Template(length, 10, 180, 320, tracks);

    // u runs left to right, v top to bottom.
    private static (byte, byte, byte, byte) Lake(float u, float v)
        => v < 0.55f
            ? (B(0.45f + 0.3f * v), B(0.65f + 0.2f * v), B(0.95f), (byte)255)
            : (B(0.1f), B(0.35f + 0.2f * (1 - v)), B(0.45f + 0.25f * u), (byte)255);

    private static (byte, byte, byte, byte) Hills(float u, float v)
        => v > 0.6f + 0.08f * MathF.Sin(u * 9f)
            ? (B(0.2f + 0.1f * u), B(0.55f - 0.2f * v), B(0.15f), (byte)255)
            : (B(0.95f), B(0.6f + 0.3f * v), B(0.35f), (byte)255);

    private static (byte, byte, byte, byte) TitleBar(float u, float v)
        => (u is > 0.06f and < 0.94f) && (v is > 0.15f and < 0.85f)
            ? ((int)(u * 20) % 2 == 0 ? ((byte)250, (byte)250, (byte)245, (byte)230) : ((byte)30, (byte)30, (byte)40, (byte)230))
            : ((byte)0, (byte)0, (byte)0, (byte)0);

    private static (byte, byte, byte, byte) WatermarkMark(float u, float v)
        => ((int)(u * 10) + (int)(v * 3)) % 2 == 0 ? ((byte)255, (byte)255, (byte)255, (byte)160) : ((byte)255, (byte)255, (byte)255, (byte)40);

    private static (byte, byte, byte, byte) Frame(float u, float v)
    {
        var edge = MathF.Min(MathF.Min(u, 1 - u) * 90f, MathF.Min(v, 1 - v) * 160f);
        var a = edge < 6f ? 1f : edge < 10f ? (10f - edge) / 4f : 0f;
        return (255, 250, 240, B(a));
    }
}
