using Partwise.Host.Scene;
using Partwise.Host.Widgets;

namespace Partwise.Host.Steps;

/// <summary>
/// Pages through the steps of one plan, however many it has: one step's page is shown at a time,
/// next and back go to the neighbouring step, and the plan's list of steps stays whole: each
/// step left by its next button gets its tick, the shown step its mark. After the last step,
/// the pager calls its <see cref="EndBindings"/> (back to the plan's screen, say).
/// </summary>
public sealed class StepPager : Component
{
    private World? _world;
    private bool[] _done = [];

    /// <summary>Each step's page, in order.</summary>
    [Stored("pages")] public SceneObject[] Pages { get; set; } = [];

    /// <summary>Each step's tick in the plan's list, shown once the step is done (optional; in step order).</summary>
    [Stored("ticks")] public SceneObject[] Ticks { get; set; } = [];

    /// <summary>Each step's mark in the plan's list, shown while its page is (optional; in step order).</summary>
    [Stored("marks")] public SceneObject[] Marks { get; set; } = [];

    /// <summary>The plan's screen, which <see cref="Leave"/> puts away (optional).</summary>
    [Stored("screen")] public SceneObject? Screen { get; set; }

    /// <summary>What the last step's next does once its page is closed.</summary>
    [Stored("onEnd")] public List<ControlBinding> EndBindings { get; set; } = [];

    /// <summary>The step shown, from 1; 0 while none is.</summary>
    public int Shown { get; private set; }

    internal override void OnAddedToWorld(World world) => _world = world;

    private protected override void AfterClone()
    {
        _world = null;
        _done = [];
        Shown = 0;
        EndBindings = [.. EndBindings];
    }

    /// <summary>Begins the plan again: no step ticked, the first one shown.</summary>
    public void Start()
    {
        ThrowIfDestroyed();
        _done = new bool[Pages.Length];
        for (int i = 0; i < Ticks.Length; i++) Set(Ticks[i], false);
        Open(1);
    }

    /// <summary>Shows step <paramref name="step"/> (from 1) and puts away the one shown before.</summary>
    public void Open(int step)
    {
        ThrowIfDestroyed();
        if (step < 1 || step > Pages.Length)
            throw new ArgumentOutOfRangeException(nameof(step), $"the plan has steps 1 to {Pages.Length}, not {step}");
        Hide();
        Shown = step;
        Set(Pages[step - 1], true);
        if (step <= Marks.Length) Set(Marks[step - 1], true);
    }

    /// <summary>The shown step is done: it is ticked, and the next one shown; after the last, the plan's end.</summary>
    public void Next()
    {
        ThrowIfDestroyed();
        if (Shown == 0) return;
        int done = Shown;
        if (_done.Length != Pages.Length) Array.Resize(ref _done, Pages.Length);
        _done[done - 1] = true;
        if (done <= Ticks.Length) Set(Ticks[done - 1], true);
        if (done < Pages.Length)
        {
            Open(done + 1);
            return;
        }
        Hide();
        foreach (var binding in EndBindings.ToArray()) _world?.Call(binding);
    }

    /// <summary>Goes to the step before; from the first, back to the list.</summary>
    public void Back()
    {
        ThrowIfDestroyed();
        if (Shown > 1) Open(Shown - 1);
        else Hide();
    }

    /// <summary>Puts the shown step away (its page's screen closing).</summary>
    public void Close()
    {
        ThrowIfDestroyed();
        Hide();
    }

    /// <summary>Leaves the plan: the shown step and the plan's screen are put away.</summary>
    public void Leave()
    {
        ThrowIfDestroyed();
        Hide();
        Set(Screen, false);
    }

    /// <summary>Whether step <paramref name="step"/> (from 1) was done since the plan began.</summary>
    public bool IsDone(int step) => step >= 1 && step <= _done.Length && _done[step - 1];

    private void Hide()
    {
        if (Shown == 0) return;
        Set(Pages[Shown - 1], false);
        if (Shown <= Marks.Length) Set(Marks[Shown - 1], false);
        Shown = 0;
    }

    private static void Set(SceneObject? obj, bool shown)
    {
        if (obj is { IsAlive: true }) obj.SetActive(shown);
    }
}
