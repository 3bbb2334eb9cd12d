using Tarvo.Engine;

namespace Tarvo.Effects;

// Effects with behaviour of their own; until that lands they draw their shader like a shader-only effect.

public class Effect_12_rapidblur : Effect { }
public class Effect_128_miaobian : Effect { }
public class Effect_129_cube : Effect { }
public class Effect_132_fastblur : Effect { }
public class Effect_133_channelblur : Effect { }
public class Effect_135_directionblur : Effect { }
public class Effect_139_glass1 : Effect { }
public class Effect_142_longexpose : Effect { }
public class Effect_150_StarlightMirror : Effect { }
