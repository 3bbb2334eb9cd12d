/*
 * Turns short calls into template documents and pixel functions into RGBA arrays, then writes both
 * to disk. Templates are nested from the inside out: parameters go into effects, effects into a
 * sequence's single preset, sequences into tracks and tracks into Template. ToFileText makes the
 * JSON text that Write later stores beside the encoded pictures. The helpers keep no state between
 * calls, but At and Keyed change the object they are given and return it so that calls can be
 * chained.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Tarvo.Engine;
using Tarvo.Runtime;

namespace Tarvo.Tests.Plans;

/// <summary>
/// What the sample folders' builders share: the file form of their documents, the document pieces of
/// templates, pictures drawn from a function, and writing a folder out.
/// </summary>
internal static class SampleBuilder
{
    /// <summary>
    /// Copies Json.Options, so the files keep its converters and naming while the shared options
    /// stay unchanged. Null members are left out of the text.
    /// </summary>
    public static readonly JsonSerializerOptions FileOptions = new(Json.Options)
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public static string ToFileText<T>(T document) => JsonSerializer.Serialize(document, FileOptions) + "\n";

    /// <summary>Writes the JSON files and the pictures (as PNG) under <paramref name="folder"/>.</summary>
    public static void Write(string folder, IReadOnlyDictionary<string, string> jsonFiles,
        IReadOnlyDictionary<string, (int Width, int Height, byte[] Rgba)> pictures)
    {
        // Keys must be relative paths, because Path.Combine drops the folder when the second path
        // is rooted. Subfolders are created as needed and existing files are overwritten, but
        // files no longer listed stay on disk.
        foreach (var (path, text) in jsonFiles)
        {
            var full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        foreach (var (path, (w, h, rgba)) in pictures)
        {
            var full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, ImageCodec.EncodePng(w, h, rgba));
        }
    }

    internal static RenderPipelineEntity Template(float length, int fps, int width, int height, params TrackEntity[] tracks)
    {
        var template = new RenderPipelineEntity
        {
            end = length,
            fps = fps,
            time = length,
            frameSize = new FrameSizeEntity(width, height),
        };
        template.trackEntities.AddRange(tracks);
        return template;
    }

    /// <summary>
    /// The sequence starts at 0 until At moves it. Only the exact tag "Fixed" gives a fixed length;
    /// null and "Flexible" both give a stretching one.
    /// </summary>
    internal static SequenceEntity Sequence(int trackId, int sequenceId, float end, string? tag, params EffectEntity[] effects)
    {
        var sequence = new SequenceEntity
        {
            trackId = trackId,
            sequenceId = sequenceId,
            startTime = 0,
            endTime = end,
            tag = tag,
            variableClipType = tag == "Fixed" ? VariableClipType.Fixed_固定时长 : VariableClipType.Flexible_时间等比拉长,
        };
        sequence.presetEntities.Add(Preset(0, end, effects));
        return sequence;
    }

    /// <summary>Moves a sequence and its preset to start at <paramref name="start"/>, keeping the end.</summary>
    internal static SequenceEntity At(this SequenceEntity sequence, float start)
    {
        // Effect times are not moved, so callers give them in template time from the start: an
        // effect over [2, 3] in a sequence ending at 3, then At(2), yields [2, 3] throughout.
        sequence.startTime = start;
        foreach (var preset in sequence.presetEntities) preset.startTime = start;
        return sequence;
    }

    internal static PresetEntity Preset(float start, float end, params EffectEntity[] effects)
    {
        var preset = new PresetEntity { startTime = start, endTime = end };
        preset.effectEntities.AddRange(effects);
        return preset;
    }

    internal static EffectEntity Fill(float start, float end, params EffectParamsEntity[] parameters)
        => Effect("38", start, end, parameters);

    internal static EffectEntity Effect(string id, float start, float end, params EffectParamsEntity[] parameters)
    {
        var effect = new EffectEntity { effectName = id, startTime = start, endTime = end };
        effect.effectParamsEntities.AddRange(parameters);
        return effect;
    }

    internal static EffectParamsEntity Texture(string key, ParamType type, string value)
        => new() { paramKey = key, paramType = type, paramValue = value };

    internal static EffectParamsEntity Vector(string key, string value)
        => new() { paramKey = key, paramType = ParamType.Vector4, paramValue = value };

    internal static EffectParamsEntity Float(string key, string value)
        => new() { paramKey = key, paramType = ParamType.Float, paramValue = value };

    /// <summary>
    /// Keyframes are appended in the order given, without sorting, and the parameter keeps its
    /// plain value beside them.
    /// </summary>
    internal static EffectParamsEntity Keyed(EffectParamsEntity param, params (float Time, string Value)[] keyFrames)
    {
        foreach (var (time, value) in keyFrames)
            param.keyFramesEntities.Add(new EffectParamsKeyFrameEntity { time = time, value = value });
        return param;
    }

    internal static (int, int, byte[]) Picture(int width, int height, Func<float, float, (byte R, byte G, byte B, byte A)> pixel)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Samples at pixel centres, so u and v stay strictly between 0 and 1: at width
                // 160, u runs from 0.003125 to 0.996875.
                var (r, g, b, a) = pixel((x + 0.5f) / width, (y + 0.5f) / height);
                // Rows follow each other from the top with four bytes a pixel: at width 160, x = 2
                // and y = 1 start at byte (160 + 2) * 4 = 648.
                var i = (y * width + x) * 4;
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = a;
            }
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Clamping comes before the cast so that values out of range do not wrap: 1.2 gives 306 and
    /// then 255. Halves round to the even number, so 0.5 gives 127.5 and then 128.
    /// </summary>
    internal static byte B(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
