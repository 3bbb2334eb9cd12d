namespace Tarvo.Tests.Bridge;

/// <summary>
/// Tests that touch process-wide state of the bridge (the render-event queue, the effect lookups
/// installed in BridgeEffects) run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class BridgeGlobals
{
    public const string Name = "Bridge globals";
}
