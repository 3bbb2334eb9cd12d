using Tarvo.Engine;

namespace Tarvo.Effects;

// Effects with behaviour of their own; until that lands they draw their shader like a shader-only effect.

public class Effect_129_cube : Effect { }
