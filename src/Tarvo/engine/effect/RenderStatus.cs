namespace Tarvo.Engine;

/// <summary>Result of a render step of an effect, preset, sequence, transition, track or pipeline.</summary>
public enum RenderStatus
{
    /// <summary>Nothing drawn; an effect then copies its input into its output unchanged.</summary>
    Unrendered = 0,
    Rendered = 1,
    Completed = 2,
    /// <summary>Ends the walk of the frame at once.</summary>
    RenderingError = 3,
    Stopped = 4,
}
