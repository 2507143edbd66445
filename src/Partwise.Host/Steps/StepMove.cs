namespace Partwise.Host.Steps;

/// <summary>How a step moves its parts: a fit brings them in from their exploded places, a removal takes them out there.</summary>
public enum StepMove
{
    /// <summary>From the exploded offset into place (a part fitted).</summary>
    In,

    /// <summary>From its place out to the exploded offset, where it stays while the step is shown (a part removed).</summary>
    Out,
}
