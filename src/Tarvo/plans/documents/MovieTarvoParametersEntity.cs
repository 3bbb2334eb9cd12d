namespace Tarvo.Plans;

/// <summary>The colour adjustment of one resource; also the preview's colour edit message.</summary>
public class MovieTarvoParametersEntity
{
    public string? uuid;
    public double vex9_exposure;
    public double vex9_brightness;
    public double vex9_contrast;
    public double vex9_highlight;
    public double vex9_shadow;
    public double vex9_tonal;
    public double vex9_colorTemperature;
    public double vex9_saturation;
    public double vex9_vividness;
    public double vex9_sharpen;
    public double vex9_darkComer;
    public double vex9_centerLight;

    public MovieTarvoParametersEntity()
    {
        uuid = "";
    }

    /// <summary>True when all twelve adjustments are exactly 0.</summary>
    public bool IsDefault
        => vex9_exposure == 0 && vex9_brightness == 0 && vex9_contrast == 0 && vex9_highlight == 0
            && vex9_shadow == 0 && vex9_tonal == 0 && vex9_colorTemperature == 0 && vex9_saturation == 0
            && vex9_vividness == 0 && vex9_sharpen == 0 && vex9_darkComer == 0 && vex9_centerLight == 0;
}
