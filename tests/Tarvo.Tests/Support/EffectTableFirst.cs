using System.Runtime.CompilerServices;
using Tarvo.Engine;

/// <summary>
/// Fills the effect table before any test runs. A test that loads a shader package into an empty
/// table would otherwise register every packaged shader as a shader-only effect, and the effect
/// classes of those ids would never be registered for the rest of the run (the first registration
/// of an id wins), so the outcome depended on which test the runner happened to start first.
/// </summary>
internal static class EffectTableFirst
{
    [ModuleInitializer]
    internal static void Fill() => EffectFactory.RegisterEffect();
}
