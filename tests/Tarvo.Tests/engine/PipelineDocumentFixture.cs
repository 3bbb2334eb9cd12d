/*
 * Supplies the sample document that the clone, equality and JSON tests share. The readable text is
 * stripped of whitespace into Canonical, which Load parses into a new tree on each call. The
 * extension methods then lead to one node of each kind, each building on the one above it, so that
 * a test can read or edit a deep node in a single expression. Changing a value here affects the
 * expectations of those tests.
 */
using System.Text.RegularExpressions;
using Tarvo.Engine;
using Tarvo.Runtime;

namespace Tarvo.Tests.Engine;

/// <summary>One hand-written document that touches every class and field of the render-pipeline tree.</summary>
internal static class PipelineDocumentFixture
{
    /// <summary>
    /// Canonical removes whitespace everywhere, also inside string values, so no value here may
    /// contain a space. Key order and number format must match what the writer produces, because
    /// the round-trip test compares the texts character by character.
    /// </summary>
    private const string Pretty = """
    {"start":0.5,"end":4,"fps":25,"time":4,"currentFrameIndex":3,"readyFrameIndex":2,
     "frameSize":{"width":720,"height":1280},
     "musicUrl":"music.mp3",
     "trackEntities":[
      {"trackId":1,"clipUuid":"clip-1",
       "sequenceEntities":[
        {"trackId":1,"sequenceId":0,"leftTransitionId":-1,"rightTransitionId":0,"startTime":0,"endTime":2,
         "presetEntities":[{"startTime":0,"endTime":2,"effectEntities":[
          {"clipUuid":"clip-1","guid":"g1","startTime":0,"endTime":2,"effectName":"33","tag":"fx",
           "effectParamsEntities":[
            {"paramKey":"_Color","paramType":6,"paramValue":"(1,0.5,0,1)","paramEaseMode":1,
             "keyFramesEntities":[{"easeMode":0,"time":0,"value":"(1,0,0,1)","bezierLeftPoints":"","bezierRightPoints":"(0.3,0.1)","originalValue":"(1,0,0,1)"}],
             "seperatedParamsEntities":[{"keyFramesEntities":[{"easeMode":1,"time":1,"value":"0.5","bezierLeftPoints":"","bezierRightPoints":"","originalValue":null}]}],
             "relatedParameterEntity":null,
             "effectPlanParamsUpload":{"uiEnable":1,"uiType":1,"uiName":"亮度","uiMax":1,"uiMin":0,"uiDefault":0.5,"shaderMax":2,"shaderMin":-2,"uiIndex":3},
             "paramOriginalValue":"(1,0.5,0,1)","_resizable":0}],
           "afterDoRenderEffectParamsEntities":[
            {"paramKey":"slider","paramType":14,"paramValue":"","paramEaseMode":0,"keyFramesEntities":[],"seperatedParamsEntities":[],
             "relatedParameterEntity":{"max":1,"min":0,"paramValue":0.25,"paramOriginalValue":0,"desc":"d",
              "relatedParameters":[{"guid":"g2","type":2,"paramKey":"_Amount","paramType":4,"maxValue":"2","minValue":"0","desc":"x"}]},
             "effectPlanParamsUpload":null,"paramOriginalValue":"","_resizable":-1}],
           "inputProcessEntities":[{"paramKey":"_MainTex","effectEntities":[
            {"clipUuid":null,"guid":"g3","startTime":0,"endTime":2,"effectName":"92","tag":null,
             "effectParamsEntities":[],"afterDoRenderEffectParamsEntities":[],"inputProcessEntities":[]}]}]}]}],
         "tag":"seq","variableClipType":1}],
       "transitionEntities":[{"trackId":1,"transitionId":0,"startTime":1.5,"endTime":2.5,
         "presetEntities":[{"startTime":1.5,"endTime":2.5,"effectEntities":[]}]}],
       "tag":"t","layerName":"watermarks","disabled":true}],
     "moviePlanIndex":1,"moviePlanTag":"plan-A","planType":1}
    """;

    /// <summary>The document as the writer gives it: compact, keys in field order.</summary>
    public static readonly string Canonical = Regex.Replace(Pretty, @"\s+", "");

    /// <summary>
    /// Nothing is cached: callers edit the result freely, and a shared instance would carry those
    /// edits into other tests.
    /// </summary>
    public static RenderPipelineEntity Load() => Json.FromJson<RenderPipelineEntity>(Canonical)!;

    /// <summary>
    /// These accessors return the live node, not a copy, so assignments through them change the
    /// document. They take element 0 and throw when a list on the path is empty.
    /// </summary>
    public static TrackEntity Track(this RenderPipelineEntity d) => d.trackEntities[0];
    public static SequenceEntity Sequence(this RenderPipelineEntity d) => d.Track().sequenceEntities[0];
    public static TransitionEntity Transition(this RenderPipelineEntity d) => d.Track().transitionEntities[0];
    public static PresetEntity Preset(this RenderPipelineEntity d) => d.Sequence().presetEntities[0];
    public static EffectEntity Effect(this RenderPipelineEntity d) => d.Preset().effectEntities[0];
    /// <summary>
    /// This parameter has keyframes, per-component keyframes and a UI description, but a null
    /// slider.
    /// </summary>
    public static EffectParamsEntity Param(this RenderPipelineEntity d) => d.Effect().effectParamsEntities[0];
    /// <summary>
    /// The counterpart of Param: it has a slider but no keyframes and no UI description.
    /// </summary>
    public static EffectParamsEntity AfterParam(this RenderPipelineEntity d) => d.Effect().afterDoRenderEffectParamsEntities[0];
    public static EffectParamsKeyFrameEntity KeyFrame(this RenderPipelineEntity d) => d.Param().keyFramesEntities[0];
    /// <summary>
    /// Goes through AfterParam because Param has no slider in the fixture. The null-forgiving mark
    /// checks nothing, so after the slider is removed this returns null.
    /// </summary>
    public static EffectParamsRelatedParameterEntity Slider(this RenderPipelineEntity d) => d.AfterParam().relatedParameterEntity!;
    public static EffectParamsRelatedParametersEntity Target(this RenderPipelineEntity d) => d.Slider().relatedParameters[0];
    public static InputProcessEntity Input(this RenderPipelineEntity d) => d.Effect().inputProcessEntities[0];
}
