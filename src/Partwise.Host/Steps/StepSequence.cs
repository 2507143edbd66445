using System.Globalization;
using Partwise.Host.Scene;

namespace Partwise.Host.Steps;

/// <summary>What a sequence does with the parts of the steps after the one shown.</summary>
public enum LaterParts
{
    /// <summary>Not drawn until their step comes.</summary>
    Hidden,

    /// <summary>Drawn see-through.</summary>
    Ghosted,
}

/// <summary>
/// The steps of one plan, in order: while one of their pages is shown, the parts of earlier
/// steps are solid and those of later steps hidden or ghosted. It also names the plan for the
/// progress and completion texts.
/// </summary>
public sealed class StepSequence : Component
{
    private float _ghostOpacity = 0.25f;

    /// <summary>The plan's step views, first to last ("#id" of each view's object).</summary>
    [Stored("steps")]
    public StepView[] Steps
    {
        get => _steps;
        set
        {
            _steps = value;
            _world?.Steps.MarkDue();
        }
    }

    private StepView[] _steps = [];
    private World? _world;

    /// <summary>The plan's name in Greek ("Σχέδιο Α"), the {plan} of the texts.</summary>
    [Stored("plan")] public string Plan { get; set; } = "";

    /// <summary>The plan's name in English ("Plan A"), the {planEn} of the texts.</summary>
    [Stored("planEn")] public string PlanEn { get; set; } = "";

    /// <summary>The parts of the steps after the one shown: hidden or ghosted (default).</summary>
    [Stored("laterParts")] public LaterParts LaterParts { get; set; } = LaterParts.Ghosted;

    /// <summary>How solid a ghosted part is drawn, above 0 and below 1 (default 0.25).</summary>
    [Stored("ghostOpacity")]
    public float GhostOpacity
    {
        get => _ghostOpacity;
        set => _ghostOpacity = float.IsFinite(value) && value > 0 && value < 1 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), string.Create(CultureInfo.InvariantCulture, $"a ghost's opacity is above 0 and below 1, not {value}"));
    }

    /// <summary>
    /// Models of the scene, by name, not drawn while a step of the plan is shown: what the scene
    /// holds that the plan is not about (a preview beside the equipment, say).
    /// </summary>
    [Stored("hideModels")] public string[] HideModels { get; set; } = [];

    /// <summary>
    /// Each step's tick in the plan's list (optional, in step order): shown once the step is done,
    /// that is once the step after it is shown next, or the plan's message says it was finished.
    /// </summary>
    [Stored("ticks")] public SceneObject[] Ticks { get; set; } = [];

    /// <summary>Each step's mark in the plan's list (optional, in step order): shown while its page is.</summary>
    [Stored("marks")] public SceneObject[] Marks { get; set; } = [];

    /// <summary>The index of the step shown (the last in order when several are), or -1 when none is.</summary>
    public int ShownIndex { get; private set; } = -1;

    /// <summary>The step shown at the frame before, or -1.</summary>
    internal int PreviousIndex { get; private set; } = -1;

    internal override void OnAddedToWorld(World world)
    {
        _world = world;
        world.Steps.Add(this);
    }

    internal override void OnRemovedFromWorld(World world)
    {
        world.Steps.Remove(this);
        _world = null;
    }

    private protected override void AfterClone()
    {
        _world = null;
        ShownIndex = PreviousIndex = -1;
    }

    /// <summary>Looks at which step is shown; true when that changed since the last look (the marks and ticks follow).</summary>
    internal bool Refresh()
    {
        PreviousIndex = ShownIndex;
        ShownIndex = -1;
        for (int i = 0; i < Steps.Length; i++)
            if (Steps[i] is { } step && step.IsShown) ShownIndex = i;
        if (ShownIndex == PreviousIndex) return false;
        Set(Marks, PreviousIndex, false);
        Set(Marks, ShownIndex, true);
        if (PreviousIndex >= 0 && ShownIndex == PreviousIndex + 1) Set(Ticks, PreviousIndex, true);
        return true;
    }

    /// <summary>The plan was finished: its last step is ticked too.</summary>
    internal void Finished() => Set(Ticks, Steps.Length - 1, true);

    /// <summary>Begins the plan again: no step ticked (its first-step button calls this).</summary>
    public void Restart()
    {
        ThrowIfDestroyed();
        for (int i = 0; i < Ticks.Length; i++) Set(Ticks, i, false);
    }

    private static void Set(SceneObject[] list, int index, bool shown)
    {
        if (index >= 0 && index < list.Length && list[index] is { IsAlive: true } obj) obj.SetActive(shown);
    }

    /// <summary>The texts' placeholders for this plan filled in: {step} (from 1), {steps}, {plan}, {planEn}.</summary>
    internal string Fill(string template, int index) => template
        .Replace("{step}", (index + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{steps}", Steps.Length.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{planEn}", PlanEn, StringComparison.Ordinal)
        .Replace("{plan}", Plan, StringComparison.Ordinal);
}
