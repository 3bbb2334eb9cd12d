/*
 * Holds text constants that other code shares by name; a const is copied into each assembly that
 * uses it, so a changed value takes effect there only after that assembly is rebuilt.
 */
namespace Tarvo.Foundations;

/// <summary>Shared property names, cache keys, resource words and separators.</summary>
public class Constant
{
    public const string NAME_MAIN_TEX = "_MainTex";
    /// <summary>
    /// TextureManager.Retain binds the current layer here and the layers below to
    /// NAME_INPUT_MAIN_TEX; for the first layer of a frame both get the same texture.
    /// </summary>
    public const string NAME_INPUT_TEX = "_InputTex";
    public const string NAME_CURVE_TEX = "_CurveTex";
    public const string NAME_INPUT_MAIN_TEX = "_InputMainTex";

    public const string NAME_TRANSITION_A = "A";
    public const string NAME_TRANSITION_B = "B";

    public const string GlobalResource = "GlobalRes";
    public const string ParagaphResource = "Resource";
    public const string ImageResource = "Image";
    /// <summary>Compared without regard to case.</summary>
    public const string HttpResource = "http";
    public const string TitleResource = "Title";

    public const string ResourceTypeSplitter = "|";
    public const string PointSplitter = "|";

    public const string CLIP_EFFECT_NAME = "92";
    public const string FILL_EFFECT_NAME = "38";

    /// <summary>Joins a resource uri and its tag.</summary>
    public const char RESOURCE_TAG_KEY = '\u00A9';

    public const string LAYER_WATERMARK = "watermarks";

    public Constant() { }
}
