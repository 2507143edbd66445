using System.Globalization;
using Partwise.Host.Scene;
using Partwise.Host.Widgets;

namespace Partwise.Host.Steps;

/// <summary>
/// The message at the end of a plan: once its last step is finished — its done button clicked,
/// or, without a done button, its last page closed with no other step of the plan shown —
/// this object is shown with the plan's name, the steps seen and the time taken in its text
/// label. The time is the stopwatch's (read from the label the stopwatch writes) since the
/// plan's first step was shown; without a stopwatch, the scene's own time.
/// </summary>
[RequiresComponent(typeof(TextLabel))]
public sealed class PlanCompletion : Component
{
    /// <summary>The default text: {plan}/{planEn} name the plan, {done} of {steps} steps were shown, {time} is mm:ss.</summary>
    public const string DefaultText = "Ολοκληρώθηκε: {plan} — {done} από {steps} βήματα σε {time} / Completed: {planEn} — {done} of {steps} steps in {time}";

    private Action _finish;
    private World? _world;
    private bool[] _seen = [];
    private double? _startedAt;

    public PlanCompletion() => _finish = Finish;

    /// <summary>The plan.</summary>
    [Stored("sequence")] public StepSequence? Sequence { get; set; }

    /// <summary>The last step's done button ("Τέλος ✓"); nothing: the last page closing ends the plan.</summary>
    [Stored("doneButton")] public Button? DoneButton { get; set; }

    /// <summary>The label the stopwatch writes its "mm:ss" into.</summary>
    [Stored("stopwatch")] public TextLabel? Stopwatch { get; set; }

    /// <summary>The message, with {plan}, {planEn}, {done}, {steps} and {time} filled in.</summary>
    [Stored("text")] public string Text { get; set; } = DefaultText;

    /// <summary>Whether the plan was finished and the message is up.</summary>
    public bool IsFinished { get; private set; }

    internal override void OnAddedToWorld(World world)
    {
        _world = world;
        world.Steps.Add(this);
        DoneButton?.OnClick.AddListener(_finish);
    }

    internal override void OnRemovedFromWorld(World world)
    {
        world.Steps.Remove(this);
        if (DoneButton is { } button) button.OnClick.RemoveListener(_finish);
        _world = null;
    }

    private protected override void AfterClone()
    {
        // A delegate bound to the copy, not the original.
        _finish = Finish;
        _world = null;
        _seen = [];
        _startedAt = null;
        IsFinished = false;
    }

    /// <summary>Ends the plan: shows the message with what was done (a done button can call it too).</summary>
    public void Finish()
    {
        ThrowIfDestroyed();
        if (Sequence is not { IsAlive: true } sequence) throw new InvalidOperationException($"PlanCompletion on '{SceneObject.Name}' names no plan (sequence)");
        int done = _seen.Count(s => s);
        double elapsed = _startedAt is { } start ? Math.Max(0, Now() - start) : 0;
        string time = string.Create(CultureInfo.InvariantCulture, $"{(int)(elapsed / 60):00}:{(int)(elapsed % 60):00}");
        string text = sequence.Fill(Text, Math.Max(sequence.ShownIndex, 0))
            .Replace("{done}", done.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{time}", time, StringComparison.Ordinal);
        if (_world?.Records.PlanCompleted(sequence, done, elapsed) is { } previousBest) text += "\n" + previousBest;
        if (SceneObject.GetComponent<TextLabel>() is { } label) label.Text = text;
        IsFinished = true;
        sequence.Finished();
        _seen = [];
        _startedAt = null;
        SceneObject.SetActive(true);
    }

    /// <summary>Hides the message (its close button).</summary>
    public void Close()
    {
        ThrowIfDestroyed();
        SceneObject.SetActive(false);
    }

    /// <summary>Called by the step service when a plan's shown step changed.</summary>
    internal void Refresh()
    {
        if (Sequence is not { IsAlive: true } sequence) return;
        int shown = sequence.ShownIndex;
        if (shown >= 0)
        {
            if (_seen.Length != sequence.Steps.Length) Array.Resize(ref _seen, sequence.Steps.Length);
            _startedAt ??= Now();
            _seen[shown] = true;
            // A new round of the plan takes the old message away.
            if (IsFinished)
            {
                IsFinished = false;
                SceneObject.SetActive(false);
            }
        }
        else if (DoneButton is null && sequence.PreviousIndex == sequence.Steps.Length - 1 && sequence.PreviousIndex >= 0) Finish();
    }

    /// <summary>Seconds on the stopwatch ("mm:ss", minutes not wrapped), or the scene's time without one.</summary>
    private double Now()
    {
        if (Stopwatch is { IsAlive: true } watch && ParseClock(watch.Text) is { } seconds) return seconds;
        return _world?.Time ?? 0;
    }

    internal static double? ParseClock(string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon <= 0) return null;
        if (!int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int minutes)) return null;
        if (!int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int seconds) || seconds >= 60) return null;
        return minutes * 60.0 + seconds;
    }
}
