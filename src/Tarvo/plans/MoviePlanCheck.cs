/*
 * Walks a movie plan field by field with one DocumentCheck, which carries the frame rate, the
 * error text and the path to the current field. Check starts with the plan's own times, then goes
 * through its lists, leaving effect spans to Span, paragraphs to Paragraph and the lut and
 * subtitle tracks to TrackClips. Enter opens a path level, and so does a Next that returns true;
 * one Pop must close each, or later errors would name the wrong field. The plan is only read.
 */
using Tarvo.Engine;
using Tarvo.Foundations;

namespace Tarvo.Plans;

/// <summary>
/// Refuses a movie plan whose lists hold an absent entry (no part of the translation gives one a meaning) or
/// whose times have no frame index at the plan's rate, with a <see cref="ExceptionCode.CheckError"/> that names
/// the field. Runs once the options are known to give frames.
/// </summary>
internal static class MoviePlanCheck
{
    private const string What = "无效的movieplan";

    /// <summary>
    /// The options must be non-null on entry, because the period is read from them without a test;
    /// the shift, subluts and subtitles are skipped when absent.
    /// </summary>
    public static void Check(MoviePlanEntity plan, float fps)
    {
        var c = new DocumentCheck(ExceptionCode.CheckError, What, fps);
        c.Time("start", plan.start);
        c.Time("end", plan.end);
        c.Enter("options");
        c.Time("period", plan.options!.period);
        c.Pop();
        // A material has no time to check, so the call to Next in the condition does the work by
        // testing the entry, and the body only closes its level.
        for (var i = 0; c.Next("materials", plan.materials, i); i++) c.Pop();
        if (plan.shift is { } shift)
        {
            c.Enter("shift");
            Span(c, shift);
            c.Pop();
        }
        Spans(c, "covers", plan.covers);
        for (var i = 0; c.Next("titles", plan.titles, i); i++)
        {
            c.Time("from", plan.titles![i].from);
            c.Time("to", plan.titles[i].to);
            c.Pop();
        }
        Spans(c, "filters", plan.filters);
        Spans(c, "effects", plan.effects);
        Spans(c, "watermarks", plan.watermarks);
        for (var i = 0; c.Next("paragraphs", plan.paragraphs, i); i++)
        {
            Paragraph(c, plan.paragraphs![i]);
            c.Pop();
        }
        if (plan.subluts is { } luts) TrackClips(c, "subluts", luts.tracks, t => t.clips, k => (k.from, k.to));
        if (plan.subtitles is { } subtitles) TrackClips(c, "subtitles", subtitles.tracks, t => t.clips, k => (k.from, k.to));
    }

    // The lut and subtitle lists share one shape: tracks of clips with a span each.
    private static void TrackClips<TTrack, TClip>(DocumentCheck c, string name, List<TTrack>? tracks,
        Func<TTrack, List<TClip>?> clipsOf, Func<TClip, (float From, float To)> span) where TTrack : class where TClip : class
    {
        c.Enter(name);
        for (var i = 0; c.Next("tracks", tracks, i); i++)
        {
            var clips = clipsOf(tracks![i]);
            // Clip levels lie inside the track's level, so the path names both indexes; each loop
            // pops its own level before Next moves on.
            for (var j = 0; c.Next("clips", clips, j); j++)
            {
                var (from, to) = span(clips![j]);
                c.Time("from", from);
                c.Time("to", to);
                c.Pop();
            }
            c.Pop();
        }
        c.Pop();
    }

    private static void Spans(DocumentCheck c, string name, List<MovieEffectEntity>? entries)
    {
        for (var i = 0; c.Next(name, entries, i); i++)
        {
            Span(c, entries![i]);
            c.Pop();
        }
    }

    private static void Span(DocumentCheck c, MovieEffectEntity entry)
    {
        c.Time("from", entry.from);
        c.Time("to", entry.to);
        // An entry without inline data is done after its two times. Otherwise Nested checks the
        // inline document below a dataJson level, so its fields are named by their place in the
        // plan.
        if (entry.dataJson is not { } inline) return;
        c.Enter("dataJson");
        c.Nested(inline);
        c.Pop();
    }

    private static void Paragraph(DocumentCheck c, MovieParagraphEntity paragraph)
    {
        c.Time("from", paragraph.from);
        c.Time("to", paragraph.to);
        for (var i = 0; c.Next("resources", paragraph.resources, i); i++)
        {
            var resource = paragraph.resources![i];
            for (var j = 0; c.Next("resolutionUris", resource.resolutionUris, j); j++) c.Pop();
            if (resource.cutPolicy is { } cut)
            {
                c.Enter("cutPolicy");
                c.Time("from", cut.from);
                c.Time("to", cut.to);
                c.Pop();
            }
            if (resource.shiftEffect is { } shift)
            {
                c.Enter("shiftEffect");
                c.Time("point", shift.point);
                c.Pop();
            }
            c.Pop();
        }
        // A stack has a single point in time instead of a span, so one check per entry is enough.
        for (var i = 0; c.Next("effectsStacks", paragraph.effectsStacks, i); i++)
        {
            c.Time("point", paragraph.effectsStacks![i].point);
            c.Pop();
        }
        for (var i = 0; c.Next("masksStacks", paragraph.masksStacks, i); i++)
        {
            c.Time("point", paragraph.masksStacks![i].point);
            c.Pop();
        }
    }
}
