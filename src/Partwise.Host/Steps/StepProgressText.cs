using Partwise.Host.Scene;
using Partwise.Host.Widgets;

namespace Partwise.Host.Steps;

/// <summary>
/// Writes into the text label on its object which step of a plan is shown, for the top and
/// bottom bars: "Βήμα 2 από 10 — Σχέδιο Α / Step 2 of 10 — Plan A". Once no step of the plan is
/// shown it names the plan, or says it was completed when the plan's message says so.
/// </summary>
[RequiresComponent(typeof(TextLabel))]
public sealed class StepProgressText : Component
{
    /// <summary>The default text: {step} and {steps} count the plan's steps, {plan} and {planEn} name it.</summary>
    public const string DefaultText = "Βήμα {step} από {steps} — {plan} / Step {step} of {steps} — {planEn}";

    /// <summary>The plan whose steps it counts.</summary>
    [Stored("sequence")] public StepSequence? Sequence { get; set; }

    /// <summary>The text, with {step}, {steps}, {plan} and {planEn} filled in.</summary>
    [Stored("text")] public string Text { get; set; } = DefaultText;

    /// <summary>The text while no step is shown, with {plan} and {planEn} filled in.</summary>
    [Stored("idleText")] public string IdleText { get; set; } = "{plan} / {planEn}";

    /// <summary>The text once the plan was finished and no step is shown.</summary>
    [Stored("completedText")] public string CompletedText { get; set; } = "{plan}: ολοκληρώθηκε ✓ / {planEn}: completed ✓";

    internal override void OnAddedToWorld(World world) => world.Steps.Add(this);

    internal override void OnRemovedFromWorld(World world) => world.Steps.Remove(this);

    /// <summary>Called by the step service when the shown step of a plan changed; <paramref name="steps"/> knows whether a plan was finished.</summary>
    internal void Refresh(StepService steps)
    {
        if (Sequence is not { IsAlive: true } sequence || SceneObject.GetComponent<TextLabel>() is not { } label) return;
        if (sequence.ShownIndex >= 0) label.Text = sequence.Fill(Text, sequence.ShownIndex);
        else label.Text = sequence.Fill(steps.IsFinished(sequence) ? CompletedText : IdleText, 0);
    }
}
