/*
 * Checks how the effect plan documents and the edit messages read from JSON and write back. The
 * round-trip tests parse a text and compare the serializer's output with it character by
 * character, so key order, number format and written nulls all count. The other tests read sparse
 * texts or construct entities directly, to pin which members stay null and which get a default.
 * The expectations differ by type: plan lists stay null when the text lacks them, while an inline
 * template is filled in.
 */
using System.Text.RegularExpressions;
using Tarvo.Plans;
using Tarvo.Runtime;

namespace Tarvo.Tests.Plans;

public class EffectPlanDocumentTests
{
    /// <summary>
    /// Removes whitespace everywhere, inside string values too, so a fixture passed through here
    /// must not hold a value whose spaces matter.
    /// </summary>
    private static string Compact(string text) => Regex.Replace(text, @"\s+", "");

    /// <summary>
    /// Keys stand in the order the serializer writes them, and dataJson is spelled out as null
    /// because a null member is written rather than dropped. Moving a key or leaving one out breaks
    /// the round trip.
    /// </summary>
    private static readonly string Plans = Compact("""
        {"effectPlans":[{"version":1,"start":0,"end":6,"moviePlanTag":"ep-1",
         "options":{"fps":30,"period":6,"resolution":{"width":1080,"height":1920}},
         "tracks":[{"disable":false,"clips":[{"disable":true,"uuid":"c-1","key":"k","from":1,"to":3,"uri":"tpl.json©t1",
           "info":{"uri":"info.json","v":"20210521"},
           "materials":[{"jsonClass":"Image","uri":"m.png"}],
           "shaderParams":[{"paramType":4,"paramKey":"g1.e._Amount","paramValue":"0.5","paramTag":"",
             "paramKeyframes":[{"time":1,"value":"0"},{"time":3,"value":"1"}],
             "ui":{"uiEnable":1,"uiType":1,"uiName":"强度","uiMax":1,"uiMin":0,"uiDefault":0.5,"shaderMax":2,"shaderMin":-1,"uiIndex":2}}],
           "dataJson":null}]}]}]}
        """);

    [Fact]
    public void EffectPlansRoundTripWithTheirOwnKeys()
    {
        var doc = Json.FromJson<EffectPlansEntity>(Plans)!;

        // The © and the Chinese name must come out unescaped for this to hold.
        Assert.Equal(Plans, Json.ToJson(doc));
        var clip = doc.effectPlans![0].tracks![0].clips![0];
        Assert.Equal("tpl.json©t1", clip.uri);
        Assert.Equal(1920, doc.effectPlans[0].options!.resolution!.height);
        Assert.Equal(ParamDescParamsUploadType.Switch, clip.shaderParams![0].ui!.uiType);
        Assert.Equal(3f, clip.shaderParams[0].paramKeyframes![1].time);
    }

    [Fact]
    public void ListsAndDocumentsTheTextLacksStayAbsent()
    {
        // The keys "extra" and "more" belong to no entity and must be skipped without an error.
        // The second plan is an empty object, which still becomes an entry of the list.
        var doc = Json.FromJson<EffectPlansEntity>("""
            {"extra":[1],"effectPlans":[{"tracks":[{"clips":[{"shaderParams":[{"ui":{},"more":{}}],"dataJson":{"fps":30}}]}]},{}]}
            """)!;

        var clip = doc.effectPlans![0].tracks![0].clips![0];
        Assert.Null(clip.materials);
        Assert.Null(clip.info);
        Assert.Null(clip.uuid);
        var param = clip.shaderParams![0];
        Assert.Null(param.paramKeyframes);
        // An empty ui object still gets the entity's own defaults: 999 for the index and Degree
        // for the type, not zero by accident of a missing key.
        Assert.Equal(999, param.ui!.uiIndex);
        Assert.Equal(ParamDescParamsUploadType.Degree, param.ui.uiType);
        // An inline template is a render-pipeline document and gets that document's defaults.
        Assert.Empty(clip.dataJson!.trackEntities);
        // The text gives only fps, yet frameSize exists with a width of 0, so code reading an
        // inline template need not expect null here.
        Assert.Equal(0, clip.dataJson.frameSize!.width);
        Assert.Null(doc.effectPlans[1].tracks);
        Assert.Null(doc.effectPlans[1].options);

        // A missing list and an empty list stay distinguishable after reading: null for the first,
        // no entries for the second.
        Assert.Null(Json.FromJson<EffectPlansEntity>("{}")!.effectPlans);
        Assert.Empty(Json.FromJson<EffectPlansEntity>("""{"effectPlans":[]}""")!.effectPlans!);
        Assert.Null(new EffectPlanTrackClipEntity().shaderParams);
    }

    [Fact]
    public void EditMessagesRoundTripAndKeepAbsentLists()
    {
        // The address "g1..e._Amount" has an empty segment on purpose: reading must keep the text
        // as sent, since splitting happens only when the edit is applied.
        var setParams = Compact("""
            {"paramEntities":[{"clipUuid":"c-1","clipFrom":1.5,"paramKey":"g1..e._Amount","paramValue":"0.7","paramTag":"t",
              "paramKeyframes":[{"time":2,"value":"0.1"}]}]}
            """);
        var setEnable = """{"clipUuid":"c-1","enable":0}""";

        Assert.Equal(setParams, Json.ToJson(Json.FromJson<EffectPlanSetupParamEntity>(setParams)));
        Assert.Equal(setEnable, Json.ToJson(Json.FromJson<EffectPlanSetupClipEnableEntity>(setEnable)));

        Assert.Null(Json.FromJson<EffectPlanSetupParamEntity>("""{"paramEntities":[{}]}""")!.paramEntities![0].paramKeyframes);
        Assert.Null(Json.FromJson<EffectPlanSetupParamEntity>("{}")!.paramEntities);
        var enable = Json.FromJson<EffectPlanSetupClipEnableEntity>("""{"clipUuid":"c-2","x":true}""")!;
        // A message without "enable" reads as 0, the value that switches a clip off when the edit
        // is applied.
        Assert.Equal(("c-2", 0), (enable.clipUuid, enable.enable));
    }

    [Fact]
    public void UiDescriptionCopiesAllNineFields()
    {
        var source = Json.FromJson<EffectPlansEntity>(Plans)!.effectPlans![0].tracks![0].clips![0].shaderParams![0].ui!;

        // Comparing the JSON of both objects covers each serialized field at once, so a field
        // forgotten in the copy constructor shows up as a difference.
        Assert.Equal(Json.ToJson(source), Json.ToJson(new EffectPlanTrackClipParamUIEntity(source)));
        // A null source is accepted and gives the same result as the parameterless constructor.
        Assert.Equal(Json.ToJson(new EffectPlanTrackClipParamUIEntity()), Json.ToJson(new EffectPlanTrackClipParamUIEntity(null)));
        Assert.Equal(999, new EffectPlanTrackClipParamUIEntity(null).uiIndex);
    }

    /// <summary>
    /// Equal bounds mean that there is no range, whatever their value: 1 to 1 counts as default
    /// just as 0 to 0 does, while 0 to 1 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 0f, false)]
    public void UiDescriptionIsDefaultWithoutARange(float max, float min, bool expected)
    {
        Assert.Equal(expected, new EffectPlanTrackClipParamUIEntity { uiMax = max, uiMin = min }.IsDefault());
    }
}
