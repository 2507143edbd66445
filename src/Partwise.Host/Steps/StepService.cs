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
        if (changed)
            for (int i = 0; i < _progress.Count; i++) _progress[i].Refresh();
        // Showing a message may run creation hooks that change the list: walk a copy, only when one is due.
        if (changed)
            foreach (var completion in _completions.ToArray())
                if (completion.IsAlive) completion.Refresh();

        // Models that arrived or moved under a part take its look too.
        int shape = world.Index.ShapeVersion;
        if (_looksDue || shape != _looksShape) ApplyLooks();
        _looksShape = world.Index.ShapeVersion;
        _looksDue = false;
    }

    /// <summary>A view's page or a sequence's steps were set, or a move replayed: the next frame looks again.</summary>
    internal void MarkDue() => _due = true;

    /// <summary>How many frames looked at the pages again (a quiet frame does not).</summary>
    internal int Looks { get; private set; }

    private void Open(StepView view)
    {
        if (view.FrameCamera && SceneBounds.Of(view.CurrentParts()) is { } bounds)
            Framing = new FramingRequest(bounds, (Framing?.Version ?? 0) + 1);
        view.Start();
    }

    /// <summary>Every part plain, then the looks the shown steps ask for, later steps first so the shown step's own win.</summary>
    private void ApplyLooks()
    {
        foreach (var view in _views) Plain(view);
        foreach (var sequence in _sequences)
        {
            if (!sequence.IsAlive || sequence.ShownIndex < 0) continue;
            var later = sequence.LaterParts == LaterParts.Hidden ? PartLook.Hidden : PartLook.Ghosted;
            for (int i = sequence.ShownIndex + 1; i < sequence.Steps.Length; i++)
                if (sequence.Steps[i] is { IsAlive: true } step)
                    foreach (var part in step.CurrentParts()) PartLooks.Apply(part, later, Rgba.Black, sequence.GhostOpacity);
        }
        foreach (var view in _views)
        {
            if (!view.IsShown) continue;
            foreach (var part in view.CurrentParts()) PartLooks.Apply(part, PartLook.Highlighted, view.Highlight, 1f);
            float opacity = GhostOpacityOf(view);
            foreach (var ghost in view.Ghost) PartLooks.Apply(ghost, PartLook.Ghosted, Rgba.Black, opacity);
        }
    }

    private static void Plain(StepView view)
    {
        foreach (var part in view.CurrentParts()) PartLooks.Apply(part, PartLook.Plain, Rgba.Black, 1f);
        foreach (var ghost in view.Ghost) PartLooks.Apply(ghost, PartLook.Plain, Rgba.Black, 1f);
    }

    private float GhostOpacityOf(StepView view)
    {
        foreach (var sequence in _sequences)
            if (Array.IndexOf(sequence.Steps, view) >= 0) return sequence.GhostOpacity;
        return 0.25f;
    }
}
