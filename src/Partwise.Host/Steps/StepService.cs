using Partwise.Host.Meshes;
using Partwise.Host.Scene;

namespace Partwise.Host.Steps;

/// <summary>Where the simulated camera is asked to look: the box to fit, and a number that moves on with every new request.</summary>
public readonly record struct FramingRequest(Bounds Bounds, int Version);

/// <summary>
/// The world's step views, plans, progress texts and completion messages, looked at once per
/// frame after the task steps: pages that opened start their parts' move, pages that closed
/// end it, the parts' looks follow the step shown, and the texts follow the plans.
/// </summary>
public sealed class StepService(World world)
{
    private readonly List<StepView> _views = [];
    private readonly List<StepSequence> _sequences = [];
    private readonly List<StepProgressText> _progress = [];
    private readonly List<PlanCompletion> _completions = [];
    private bool _looksDue;
    private int _looksShape = -1;
    private bool _due = true, _animating;
    private (int Shown, int Shape) _seenAt = (-1, -1);

    /// <summary>The latest request for the simulated camera to fit a step's parts; nothing before the first.</summary>
    public FramingRequest? Framing { get; private set; }

    /// <summary>The plans of the scene, for the records.</summary>
    internal IReadOnlyList<StepSequence> Sequences => _sequences;

    internal void Add(StepView view) => Add(_views, view);
    internal void Remove(StepView view) => Remove(_views, view);
    internal void Add(StepSequence sequence) => Add(_sequences, sequence);
    internal void Remove(StepSequence sequence) => Remove(_sequences, sequence);
    internal void Add(StepProgressText text) => _progress.Add(text);
    internal void Remove(StepProgressText text) => _progress.Remove(text);
    internal void Add(PlanCompletion completion) => _completions.Add(completion);
    internal void Remove(PlanCompletion completion) => _completions.Remove(completion);

    private void Add<T>(List<T> list, T item)
    {
        list.Add(item);
        _looksDue = _due = true;
    }

    private void Remove<T>(List<T> list, T item)
    {
        if (!list.Remove(item)) return;
        _looksDue = _due = true;
        // A view that leaves in the middle of its move, or while its parts are lit, hidden or
        // ghosted, leaves them at home and drawn as they are; the views still here look again.
        if (item is StepView view)
        {
            view.Stop();
            if (view.WasShown) view.ShowObjects(false);
            Plain(view);
        }
    }

    /// <summary>
    /// One frame; <paramref name="deltaTime"/> in seconds. A page's being shown changes only when
    /// an object is shown or hidden, the scene's shape changes, or a view, a sequence or a page
    /// is set: a frame with none of these only moves the parts still gliding home.
    /// </summary>
    internal void Update(float deltaTime)
    {
        if (_views.Count == 0) return;
        var now = (world.ShownVersion, world.Index.ShapeVersion);
        bool due = _due || now != _seenAt;
        if (!due && !_animating) return;
        _seenAt = now;
        _due = false;
        if (due) Looks++;

        // Indexed, and nothing here adds or removes a view: a quiet frame allocates nothing.
        bool animating = false;
        for (int v = 0; v < _views.Count; v++)
        {
            var view = _views[v];
            bool shown = due ? view.IsShown : view.WasShown;
            if (shown != view.WasShown)
            {
                view.WasShown = shown;
                _looksDue = true;
                view.ShowObjects(shown);
                if (shown) Open(view);
                else view.Stop();
            }
            else if (shown) view.Advance(deltaTime);
            animating |= view.IsAnimating;
        }
        _animating = animating;
        if (!due) return;

        bool changed = false;
        foreach (var sequence in _sequences) changed |= sequence.Refresh();
        // Showing a message may run creation hooks that change the list: walk a copy, only when one is due.
        // The messages first, so a bar that follows a plan to its end can say it was completed.
        if (changed)
            foreach (var completion in _completions.ToArray())
                if (completion.IsAlive) completion.Refresh();
        if (changed)
            for (int i = 0; i < _progress.Count; i++) _progress[i].Refresh(this);

        // Models that arrived or moved under a part take its look too.
        int shape = world.Index.ShapeVersion;
        if (_looksDue || shape != _looksShape) ApplyLooks();
        _looksShape = world.Index.ShapeVersion;
        _looksDue = false;
        // Framed once the looks are on, so what the plan does not show is not framed.
        if (_frameNext is { IsAlive: true } framed && framed.FramedBounds() is { } bounds)
            Framing = new FramingRequest(bounds, (Framing?.Version ?? 0) + 1);
        _frameNext = null;
    }

    // A view opened this frame that asks for its parts to be framed.
    private StepView? _frameNext;

    /// <summary>A view's page or a sequence's steps were set, or a move replayed: the next frame looks again.</summary>
    internal void MarkDue() => _due = true;

    /// <summary>How many frames looked at the pages again (a quiet frame does not).</summary>
    internal int Looks { get; private set; }

    private void Open(StepView view)
    {
        if (view.FrameCamera) _frameNext = view;
        view.Start();
    }

    /// <summary>
    /// Every part plain, then the looks the shown steps ask for: later steps' parts hidden or
    /// ghosted, parts an earlier step removed (and no step since fitted again) gone, and last the
    /// shown step's own, so they win.
    /// </summary>
    private void ApplyLooks()
    {
        foreach (var view in _views) Plain(view);
        foreach (var sequence in _sequences)
            foreach (var name in sequence.HideModels) PartLooks.Apply(world.Find(name), PartLook.Plain, Rgba.Black, 1f);
        foreach (var sequence in _sequences)
        {
            if (!sequence.IsAlive || sequence.ShownIndex < 0) continue;
            var later = sequence.LaterParts == LaterParts.Hidden ? PartLook.Hidden : PartLook.Ghosted;
            var there = ThereFromTheStart(sequence);
            for (int i = sequence.ShownIndex + 1; i < sequence.Steps.Length; i++)
                if (sequence.Steps[i] is { IsAlive: true } step)
                    foreach (var part in step.CurrentParts())
                        if (part is not null && !there.Contains(part)) PartLooks.Apply(part, later, Rgba.Black, sequence.GhostOpacity);
            foreach (var removed in RemovedBefore(sequence))
                PartLooks.Apply(removed, PartLook.Hidden, Rgba.Black, 0f);
        }
        foreach (var view in _views)
        {
            if (!view.IsShown) continue;
            foreach (var part in view.CurrentParts()) PartLooks.Apply(part, PartLook.Highlighted, view.Highlight, 1f);
            float opacity = GhostOpacityOf(view);
            foreach (var ghost in view.Ghost) PartLooks.Apply(ghost, PartLook.Ghosted, Rgba.Black, opacity);
            foreach (var hidden in view.Hide) PartLooks.Apply(hidden, PartLook.Hidden, Rgba.Black, 0f);
        }
        // What a plan is not about stays away while it is shown, even under a step's part.
        foreach (var sequence in _sequences)
            if (sequence.IsAlive && sequence.ShownIndex >= 0)
                foreach (var name in sequence.HideModels) PartLooks.Apply(world.Find(name), PartLook.Hidden, Rgba.Black, 0f);
    }

    /// <summary>The parts whose first step in the plan takes them out: they are there before that step, not to come.</summary>
    private static HashSet<SceneObject> ThereFromTheStart(StepSequence sequence)
    {
        var seen = new HashSet<SceneObject>();
        var there = new HashSet<SceneObject>();
        foreach (var step in sequence.Steps)
        {
            if (step is not { IsAlive: true }) continue;
            foreach (var part in step.CurrentParts())
                if (part is not null && seen.Add(part) && step.Move == StepMove.Out) there.Add(part);
        }
        return there;
    }

    /// <summary>The parts steps before the shown one took out, less those a step since (or the shown one) put back.</summary>
    private static List<SceneObject> RemovedBefore(StepSequence sequence)
    {
        var removed = new List<SceneObject>();
        for (int i = 0; i <= sequence.ShownIndex && i < sequence.Steps.Length; i++)
        {
            if (sequence.Steps[i] is not { IsAlive: true } step) continue;
            foreach (var part in step.CurrentParts())
            {
                if (part is null) continue;
                removed.Remove(part);
                if (step.Move == StepMove.Out && i < sequence.ShownIndex) removed.Add(part);
            }
        }
        return removed;
    }

    private static void Plain(StepView view)
    {
        foreach (var part in view.CurrentParts()) PartLooks.Apply(part, PartLook.Plain, Rgba.Black, 1f);
        foreach (var ghost in view.Ghost) PartLooks.Apply(ghost, PartLook.Plain, Rgba.Black, 1f);
        foreach (var hidden in view.Hide) PartLooks.Apply(hidden, PartLook.Plain, Rgba.Black, 1f);
    }

    /// <summary>Whether a plan's message says it was finished.</summary>
    internal bool IsFinished(StepSequence sequence)
    {
        foreach (var completion in _completions)
            if (completion.IsAlive && ReferenceEquals(completion.Sequence, sequence) && completion.IsFinished) return true;
        return false;
    }

    private float GhostOpacityOf(StepView view)
    {
        foreach (var sequence in _sequences)
            if (Array.IndexOf(sequence.Steps, view) >= 0) return sequence.GhostOpacity;
        return 0.25f;
    }
}
