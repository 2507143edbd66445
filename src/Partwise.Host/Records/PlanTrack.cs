using Partwise.Host.Scene;
using Partwise.Host.Steps;

namespace Partwise.Host.Records;

/// <summary>What the records service follows of one plan: the run under way and the step shown in it.</summary>
internal sealed class PlanTrack(StepSequence sequence)
{
    public StepSequence Sequence { get; } = sequence;

    /// <summary>The step index last seen shown, or -1.</summary>
    public int Shown = -1;

    /// <summary>The run of the plan under way, or nothing between runs.</summary>
    public Guid? RunId;

    /// <summary>Whether a step view is being timed (not after the plan was completed with its last page still up).</summary>
    public bool StepOpen;
    public Guid StepId;
    public StepView? View;
    public DateTimeOffset ShownAt;
    public double ShownSince;
    public int Replays, Resets;

    /// <summary>The trainee-movable models' poses when the step opened.</summary>
    public readonly Dictionary<Transform, LocalPose> Poses = new(ReferenceEqualityComparer.Instance);

    public PlanName Name(string trainer) => new(trainer, Sequence.Plan, Sequence.PlanEn, Sequence.Steps.Length);
}
