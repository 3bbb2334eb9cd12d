using Tarvo.Engine;

namespace Tarvo.Effects;

// Effects with behaviour of their own; until that lands they draw their shader like a shader-only effect.

public class Effect_31_mask_ellipse : Effect { }
public class Effect_75_rotate3d : Effect { }
public class Effect_78_contour : Effect { }
public class Effect_81_colorist : Effect { }
public class Effect_84_colorist_combine : Effect { }
public class Effect_129_cube : Effect { }
public class Effect_152_MultiFill50 : Effect { }
public class Effect_156_MultiFill100 : Effect { }
public class Effect_159_RelatedParameters : Effect { }
public class Effect_1009_makeFastGuassBlurTexture : Effect { }
public class Effect_1010_HDR_Light_L : Effect { }
public class Effect_1022_SkinSoft : Effect { }
public class Effect_1040_makeCurveParam : Effect { }
public class Effect_2001_exposure : Effect { }
public class Effect_2002_brightness : Effect { }
public class Effect_2003_contrast : Effect { }
public class Effect_2004_highlight : Effect { }
public class Effect_2005_shadow : Effect { }
public class Effect_2006_tonal : Effect { }
public class Effect_2007_colorTemperature : Effect { }
public class Effect_2009_vividness : Effect { }
public class Effect_2010_level : Effect { }
public class Effect_2016_autoLevel : Effect { }
