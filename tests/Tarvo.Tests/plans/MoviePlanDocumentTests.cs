/*
 * Pins the JSON form of the movie plan entities and a few helpers on them. Json.FromJson reads a
 * text into entities and Json.ToJson writes it back, and the round-trip tests demand the same
 * characters, so key order, number format and written nulls are part of the contract. The large
 * Plan text is a shared fixture that is read both alone and inside a moviePlans list. The smaller
 * tests use short inline texts to show what absent or null members become, and the last ones check
 * the colour and rectangle helpers for exact, tolerance-free comparison.
 */
using System.Text.RegularExpressions;
using OrvaleCI;
using Tarvo.Plans;
using Tarvo.Runtime;

namespace Tarvo.Tests.Plans;

public class MoviePlanDocumentTests
{
    /// <summary>
    /// Strips whitespace everywhere, string values included, so the fixture can be laid out over
    /// several lines and still equal the unindented text the writer gives. A value with a blank in
    /// it would be changed by this.
    /// </summary>
    private static string Compact(string text) => Regex.Replace(text, @"\s+", "");

    /// <summary>
    /// The keys must stand in the order in which the entities write them, and null members such as
    /// dataJson and musicUrl must be spelled out, because the result is compared as text. A key
    /// added to an entity has to be added here at the same position.
    /// </summary>
    private static readonly string Plan = Compact("""
        {"version":2,"start":0,"end":10,
         "options":{"fps":25,"period":10,"resolution":{"width":720,"height":1280}},
         "materials":[{"jsonClass":"Video","uri":"v.mp4"}],
         "shift":{"uri":"shift.json","from":0,"to":1,"dataJson":null,"disabled":false},
         "covers":[{"uri":"cover.json","from":0,"to":2,"dataJson":null,"disabled":false}],
         "titles":[{"from":0,"to":2,"uri":"title.json","key":"title.png","guid":"tg"}],
         "filters":[],
         "effects":[{"uri":"fx.json","from":1,"to":4,"dataJson":{"start":0,"end":0,"fps":25,"time":3,"currentFrameIndex":0,
           "readyFrameIndex":0,"frameSize":{"width":2,"height":2},"musicUrl":null,"trackEntities":[],"moviePlanIndex":0,
           "moviePlanTag":null,"planType":0},"disabled":false}],
         "watermarks":[{"uri":"wm.json","from":0,"to":10,"dataJson":null,"disabled":true}],
         "paragraphs":[{"from":0,"to":5,
           "resources":[{"jsonClass":"PhotoResource","uri":"p.jpg","resourceTag":"r1",
             "resolutionUris":[{"uri":"p_small.jpg","resolution":{"width":360,"height":640}}],
             "cutPolicy":{"jsonClass":"BaseCutPolicy","from":0.5,"to":3,"rate":1},
             "effectPolicy":{"jsonClass":"Ken","startFrame":{"x":0,"y":0,"width":1,"height":1},
               "endFrame":{"x":0.1,"y":0.1,"width":0.8,"height":0.8}},
             "shiftEffect":{"uri":"s.json","point":0.5},
             "tarvoParameters":{"uuid":"u1","vex9_exposure":0.1,"vex9_brightness":0,"vex9_contrast":0,"vex9_highlight":0,
               "vex9_shadow":0,"vex9_tonal":0,"vex9_colorTemperature":-0.25,"vex9_saturation":0,"vex9_vividness":0,
               "vex9_sharpen":0,"vex9_darkComer":0.5,"vex9_centerLight":0},
             "mask":{"width":720,"height":1280,"hole":{"x":10,"y":20,"width":300,"height":400},"jsonClass":"Mask"}}],
           "effectsStacks":[{"uri":"stack.json","point":1}],
           "masksStacks":[{"uriTop":"top.json","uriCore":"core.json","uri":null,"point":2}],
           "usePackageKeyFrame":1}],
         "music":{"uri":"m.mp3","period":30},
         "info":{"uri":"info.json","v":"20210521","dataJson":{"shaderAssetsUrl":"pkg","musicAssetsUrl":null,"v":"20210521",
           "outputFrameSize":{"width":720,"height":1280},
           "resourceDisplayInfo":{"paragraphs":[{"index":0,"resources":[{"index":0,"time":1,"from":0,"to":5}]}]},
           "platform":{"v":"1","iphone":{"v":"20210601","shaderAssetsUrl":"ios.pkg"},
             "android":{"v":"20210602","shaderAssetsUrl":"android.pkg"}}}},
         "subluts":{"tracks":[{"trackId":"1","clips":[{"uri":"lut.json","from":0,"to":5,"guid":"lg","opacity":0.8}]}]},
         "subtitles":{"tracks":[{"trackId":"2","clips":[{"animation":"anim.json","from":1,"to":2,"image":"sub.png","guid":"sg",
           "rect":{"x":0,"y":0.75,"width":1,"height":0.25}}]}]},
         "exportEffect":{"resolution":{"width":1080,"height":1920},"uri":"export"},
         "templateInfo":"ti","moviePlanTag":"mp-1"}
        """);

    [Fact]
    public void MoviePlanRoundTripsWithTheirOwnKeys()
    {
        var plans = "{\"moviePlans\":[" + Plan + "]}";
        var doc = Json.FromJson<MoviePlansEntity>(plans)!;

        // Comparing text with text catches a key that the entities do not know: the reader would
        // drop it, the writer could not give it back, and the strings would differ.
        Assert.Equal(plans, Json.ToJson(doc));
        Assert.Equal(Plan, Json.ToJson(Json.FromJson<MoviePlanEntity>(Plan)));
        // The round trip alone does not show which member holds a value, so a few deeply nested
        // ones are read through their typed fields, down to the pipeline document inlined in the
        // effect's dataJson.
        var resource = doc.moviePlans![0].paragraphs![0].resources![0];
        Assert.Equal(0.5, resource.tarvoParameters!.vex9_darkComer);
        Assert.Equal(300, resource.mask!.hole!.width);
        Assert.Equal("android.pkg", doc.moviePlans[0].info!.dataJson!.platform!.android!.shaderAssetsUrl);
        Assert.Equal(2, doc.moviePlans[0].effects![0].dataJson!.frameSize!.width);
    }

    [Fact]
    public void ListsAndDocumentsTheTextLacksStayAbsent()
    {
        // The nested "unknown" member has no counterpart in the entity and must be skipped without
        // upsetting the members that follow it.
        var doc = Json.FromJson<MoviePlansEntity>("""
            {"moviePlans":[{"unknown":{"deep":[1]},"paragraphs":[{"resources":[{"tarvoParameters":{"vex9_sharpen":1}}]}]}]}
            """)!;

        var plan = doc.moviePlans![0];
        Assert.Null(plan.options);
        Assert.Null(plan.covers);
        Assert.Null(plan.moviePlanTag);
        // Numbers cannot be absent: a missing end reads as 0, which the pipeline later takes to
        // mean the period.
        Assert.Equal(0f, plan.end);
        var paragraph = plan.paragraphs![0];
        Assert.Null(paragraph.effectsStacks);
        Assert.Null(paragraph.masksStacks);
        var resource = paragraph.resources![0];
        Assert.Null(resource.cutPolicy);
        Assert.Equal("", resource.tarvoParameters!.uuid);
        // A document without its list gives null rather than an empty list, so callers have to
        // tell the two apart.
        Assert.Null(Json.FromJson<MoviePlansEntity>("{}")!.moviePlans);
    }

    [Fact]
    public void MaskPackageAndTemplateInfoReadAlone()
    {
        // Pipeline documents differ from plans here: an explicit null for trackEntities ends up as
        // an empty list, and a missing frameSize as a size object with height 0, so both can be
        // used without a null check.
        var package = Json.FromJson<MaskStacksPackageEntity>("""{"top":{"fps":25,"trackEntities":null}}""")!;
        Assert.Null(package.core);
        Assert.Empty(package.top!.trackEntities);
        Assert.Equal(0, package.top.frameSize!.height);

        // A size given by its height alone keeps width 0 instead of being refused while reading.
        var info = Json.FromJson<OrvaleInfoEntity>("""{"v":"20210521","outputFrameSize":{"height":1280}}""")!;
        Assert.Equal((0, 1280), (info.outputFrameSize!.width, info.outputFrameSize.height));
        Assert.Null(info.platform);
    }

    [Fact]
    public void ColourMessageWritesItsKeysInOrder()
    {
        // Spelled out in full because the key names and their order are the contract. A default
        // entity still writes its zeros, as 0 and not 0.0, and renaming a field such as
        // vex9_darkComer would change the text.
        var text = Json.ToJson(new MovieTarvoParametersEntity());
        Assert.Equal(
            """{"uuid":"","vex9_exposure":0,"vex9_brightness":0,"vex9_contrast":0,"vex9_highlight":0,"vex9_shadow":0,"vex9_tonal":0,"vex9_colorTemperature":0,"vex9_saturation":0,"vex9_vividness":0,"vex9_sharpen":0,"vex9_darkComer":0,"vex9_centerLight":0}""",
            text);
    }

    [Fact]
    public void ColourIsDefaultOnlyWhenAllTwelveAreZero()
    {
        Assert.True(new MovieTarvoParametersEntity().IsDefault);
        // Reflection picks up the public fields of type double, so a newly added colour value is
        // tested without touching this loop. The uuid is a string and falls outside the filter.
        foreach (var field in typeof(MovieTarvoParametersEntity).GetFields().Where(f => f.FieldType == typeof(double)))
        {
            var colour = new MovieTarvoParametersEntity();
            // A value as small as 1e-9 must already count as a colour change, which rules out a
            // comparison with a tolerance. A fresh entity per pass keeps the other values at zero.
            field.SetValue(colour, 1e-9);
            Assert.False(colour.IsDefault, field.Name);
        }
    }

    /// <summary>
    /// The near misses are the point: 0.9999999f and 0.0000001f are floats distinct from 1 and 0,
    /// so a comparison with a tolerance would wrongly report true for them.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, true)]
    [InlineData(0f, 0f, 1f, 0.9999999f, false)]
    [InlineData(0.0000001f, 0f, 1f, 1f, false)]
    [InlineData(0f, 0f, 1f, 2f, false)]
    public void RectIs0011OnlyForTheWholeSource(float x, float y, float width, float height, bool expected)
    {
        Assert.Equal(expected, new MovieRectEntity { x = x, y = y, width = width, height = height }.Is0011);
    }

    [Fact]
    public void RectTextAndEquality()
    {
        // As floats 0.1f + 0.2f rounds to the same value as 0.3f, hence the short text "0.3";
        // 0.00001f shows that small numbers are written in exponent form.
        var rect = new MovieRectEntity { x = 0.1f + 0.2f, y = 0.00001f, width = 1, height = -0.25f };
        Assert.Equal("(0.3,1E-05,1,-0.25)", rect.ToString());
        Assert.Equal(rect.ToString(), rect.TuString());

        Assert.True(rect.Equals(new MovieRectEntity { x = 0.1f + 0.2f, y = 0.00001f, width = 1, height = -0.25f }));
        // The x values are equal as floats, so the height alone, off by 0.0000001, makes the two
        // differ. Equality is exact on the numbers and does not go through the text form.
        Assert.False(rect.Equals(new MovieRectEntity { x = 0.3f, y = 0.00001f, width = 1, height = -0.2500001f }));
        Assert.False(rect.Equals("(0.3,1E-05,1,-0.25)"));
        Assert.False(rect.Equals(null));
    }

    [Fact]
    public void TestPlanListStartsEmptyAndRoundTrips()
    {
        // Unlike the plan list read from an empty object, this list exists from construction on
        // and can be added to at once.
        Assert.Empty(new CIMoviePlansEntity().moviePlans!);
        var text = """{"moviePlans":[{"checkFrames":"1,2","devCode":"d","moviePlanUri":"u"}]}""";
        Assert.Equal(text, Json.ToJson(Json.FromJson<CIMoviePlansEntity>(text)));
    }
}
