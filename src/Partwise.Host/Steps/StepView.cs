using System.Globalization;
using System.Numerics;
using Partwise.Host.Scene;
using Partwise.Host.Tracking;

namespace Partwise.Host.Steps;

/// <summary>
/// One assembly step in 3D, shown while its page is shown: the parts the step adds light up and
/// glide into place from an exploded offset (about a second, eased; again each time the page
/// opens, and on <see cref="Replay"/>). In a <see cref="StepSequence"/> the parts of earlier
/// steps stay solid and those of later steps are hidden or ghosted. A part is an object of the
/// scene (a loader's anchor, say) with everything under it, so models that arrive later count.
/// When no step page is shown, every part is drawn as it is.
/// </summary>
public sealed class StepView : Component
{
    /// <summary>The default exploded offset: a little above the part, in the target's frame.</summary>
    public static readonly Vector3 DefaultOffset = new(0f, 0.12f, 0f);

    private float _duration = 1f;
    private World? _world;

    // The parts as last looked up (the objects, then the models found by name).
    private List<SceneObject?> _current = [];

    // The animation: the parts that move, their places at rest, their offsets in their parents' frames, how far along.
    private SceneObject?[] _moving = [];
    private Vector3[] _home = [];
    private Vector3[] _localOffsets = [];
    private float _elapsed;
    private bool _animating;
    // A removal's parts stand at their offsets once moved out, until the page closes.
    private bool _away;

    /// <summary>The step's page: the step is on while this object is shown. Nothing: the object this view is on.</summary>
    [Stored("page")]
    public SceneObject? Page
    {
        get => _page;
        set
        {
            _page = value;
            _world?.Steps.MarkDue();
        }
    }

    private SceneObject? _page;

    /// <summary>The objects the step adds (models, or the anchors they are attached under).</summary>
    [Stored("parts")] public SceneObject[] Parts { get; set; } = [];

    /// <summary>
    /// Models the step adds, by name ("B4"): the first shown object of that name, as a find
    /// answers, for a model that shares its anchor with others.
    /// </summary>
    [Stored("models")] public string[] Models { get; set; } = [];

    /// <summary>
    /// Each part's exploded offset, a vector in the target's frame (scene units), for the
    /// <see cref="Parts"/> first, then the <see cref="Models"/>; a part without one takes <see cref="Offset"/>.
    /// </summary>
    [Stored("offsets")] public Vector3[] Offsets { get; set; } = [];

    /// <summary>The exploded offset of the parts that <see cref="Offsets"/> does not list (default 0.12 up).</summary>
    [Stored("offset")] public Vector3 Offset { get; set; } = DefaultOffset;

    /// <summary>Objects drawn see-through while this step is shown (a cover in the way, say).</summary>
    [Stored("ghost")] public SceneObject[] Ghost { get; set; } = [];

    /// <summary>Objects not drawn while this step is shown (a cover that would hide the step's parts, say).</summary>
    [Stored("hide")] public SceneObject[] Hide { get; set; } = [];

    /// <summary>Objects shown while this step is shown and hidden again after (the lights a step checks, say).</summary>
    [Stored("show")] public SceneObject[] Show { get; set; } = [];

    /// <summary>Whether the simulated camera eases to fit the step's parts when the page opens.</summary>
    [Stored("frameCamera")] public bool FrameCamera { get; set; }

    /// <summary>Seconds the parts take to move into place, above 0 and at most 10 (default 1).</summary>
    [Stored("duration")]
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) && value > 0 && value <= 10 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), string.Create(CultureInfo.InvariantCulture, $"a step's duration is above 0 and at most 10 seconds, not {value}"));
    }

    /// <summary>In (the default): the parts move into place; Out: they move from their places out to their offsets (a removal).</summary>
    [Stored("move")] public StepMove Move { get; set; } = StepMove.In;

    /// <summary>The light added to the step's parts while it is shown (default a warm amber).</summary>
    [Stored("highlight")] public Rgba Highlight { get; set; } = new(0.35f, 0.22f, 0f);

    /// <summary>The object whose being shown turns the step on.</summary>
    public SceneObject PageObject => Page ?? SceneObject;

    /// <summary>Whether the step's page is shown.</summary>
    public bool IsShown => IsAlive && PageObject is { IsAlive: true, ActiveInHierarchy: true };

    /// <summary>Whether the parts are still moving into place.</summary>
    public bool IsAnimating => _animating;

    /// <summary>The shown state the service last saw, so it notices the page opening and closing.</summary>
    internal bool WasShown { get; set; }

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
        _current = [];
        _moving = [];
        _home = [];
        _localOffsets = [];
        _animating = false;
        _away = false;
        WasShown = false;
    }

    /// <summary>Plays the parts' move into place again from the start (while the step is shown).</summary>
    public void Replay()
    {
        ThrowIfDestroyed();
        if (!IsShown) return;
        Start();
        _world?.Steps.MarkDue();
        _world?.Records.StepReplayed(this);
    }

    /// <summary>
    /// The step's parts as of now: <see cref="Parts"/>, then the object each of <see cref="Models"/>
    /// names (nothing where none is shown). The list is reused by the next call.
    /// </summary>
    internal IReadOnlyList<SceneObject?> CurrentParts()
    {
        _current.Clear();
        _current.AddRange(Parts);
        foreach (var name in Models) _current.Add(_world?.Find(name));
        return _current;
    }

    /// <summary>The page opened, or a replay: every part goes to its exploded place and starts moving home.</summary>
    internal void Start()
    {
        if (!_animating && !_away)
        {
            _moving = [.. CurrentParts()];
            _home = new Vector3[_moving.Length];
            _localOffsets = new Vector3[_moving.Length];
            for (int i = 0; i < _moving.Length; i++)
                if (_moving[i] is { IsAlive: true } part)
                {
                    _home[i] = part.Transform.LocalPosition;
                    _localOffsets[i] = LocalOffset(part, i < Offsets.Length ? Offsets[i] : Offset);
                }
        }
        _elapsed = 0;
        _animating = true;
        Place(0f);
    }

    /// <summary>One frame of the move; <paramref name="deltaTime"/> in seconds.</summary>
    internal void Advance(float deltaTime)
    {
        if (!_animating) return;
        _elapsed += deltaTime;
        if (_elapsed < _duration)
        {
            Place(_elapsed / _duration);
            return;
        }
        Place(1f);
        _animating = false;
    }

    /// <summary>Shows or hides the objects the step shows while it is shown.</summary>
    internal void ShowObjects(bool shown)
    {
        foreach (var obj in Show)
            if (obj is { IsAlive: true }) obj.SetActive(shown);
    }

    /// <summary>Ends the move with every part at home (the page closed, or the view left).</summary>
    internal void Stop()
    {
        if (!_animating && !_away) return;
        _animating = false;
        _away = false;
        for (int i = 0; i < _moving.Length; i++)
            if (_moving[i] is { IsAlive: true } part) part.Transform.LocalPosition = _home[i];
    }

    private void Place(float progress)
    {
        _away = Move == StepMove.Out;
        float remaining = Move == StepMove.Out ? Ease(progress) : 1f - Ease(progress);
        for (int i = 0; i < _moving.Length; i++)
            if (_moving[i] is { IsAlive: true } part)
                part.Transform.LocalPosition = _home[i] + _localOffsets[i] * remaining;
    }

    /// <summary>
    /// The box a framing shows: the parts at home, and for a removal also where they go out to
    /// (so the part taken out stays in view); nothing when none is drawn.
    /// </summary>
    internal Meshes.Bounds? FramedBounds()
    {
        if (_moving.Length == 0) return SceneBounds.Of(CurrentParts());
        float now = _animating ? Math.Clamp(_elapsed / _duration, 0f, 1f) : 1f;
        Place(Move == StepMove.Out ? 0f : 1f);
        var start = SceneBounds.Of(_moving);
        Place(1f);
        var end = Move == StepMove.Out ? SceneBounds.Of(_moving) : start;
        Place(now);
        if (start is not { } a) return end;
        if (end is not { } b) return a;
        return Meshes.Bounds.FromMinMax(System.Numerics.Vector3.Min(a.Min, b.Min), System.Numerics.Vector3.Max(a.Max, b.Max));
    }

    /// <summary>Smooth at both ends: starts gently, settles gently (a cubic ease in and out).</summary>
    internal static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
    }

    /// <summary>
    /// An offset given in the target's frame (the image target the part is under, else the
    /// scene's printed target, else the scene's axes) as a move of the part's local position.
    /// </summary>
    private Vector3 LocalOffset(SceneObject part, Vector3 offset)
    {
        Quaternion frame = TargetFrame(part);
        Vector3 world = Vector3.Transform(offset, frame);
        if (part.Transform.Parent is not { } parent) return world;
        Vector3 local = Vector3.Transform(world, Quaternion.Inverse(parent.Rotation));
        Vector3 scale = parent.LossyScale;
        return new Vector3(Divide(local.X, scale.X), Divide(local.Y, scale.Y), Divide(local.Z, scale.Z));
    }

    private static float Divide(float value, float by) => MathF.Abs(by) > 1e-12f ? value / by : 0f;

    private Quaternion TargetFrame(SceneObject part)
    {
        for (var t = part.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<ImageTarget>() is not null) return t.Rotation;
        return _world?.Tracking.MainPrintedTarget is { IsAlive: true } printed ? printed.Transform.Rotation : Quaternion.Identity;
    }
}
