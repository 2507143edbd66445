using Partwise.Host.Scene;
using Partwise.Host.Widgets;

namespace Partwise.Host.Steps;

/// <summary>
/// Writes into the text label on its object which step of a plan is shown, for the top and
/// bottom bars: "Βήμα 2 από 10 — Σχέδιο Α / Step 2 of 10 — Plan A". While no step of the plan is
/// shown the label keeps its last text.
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

    internal override void OnAddedToWorld(World world) => world.Steps.Add(this);

    internal override void OnRemovedFromWorld(World world) => world.Steps.Remove(this);

    /// <summary>Called by the step service when the shown step of a plan changed.</summary>
    internal void Refresh()
    {
        if (Sequence is not { IsAlive: true, ShownIndex: >= 0 } sequence) return;
        if (SceneObject.GetComponent<TextLabel>() is { } label) label.Text = sequence.Fill(Text, sequence.ShownIndex);
    }
}
