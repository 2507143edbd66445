using System.Globalization;
using Partwise.Host.Scene;
using Partwise.Host.Steps;
using Partwise.Host.Tracking;

namespace Partwise.Host.Records;

/// <summary>
/// Keeps the training record of a world, when the world has one (<see cref="WorldOptions.Records"/>):
/// each scene is a session; it looks at the plans after the step views each frame, and hears of
/// completions, replays and model resets from the step components. Entries go to the writer,
/// which never makes the frame wait. Without records every call returns at once.
/// </summary>
public sealed class RecordsService(World world)
{
    /// <summary>The line the completion message gets when the trainee finished the plan before.</summary>
    public const string PreviousBestText = "Προηγούμενο καλύτερο: {time} / Previous best: {time}";

    /// <summary>What the screen says once when the records stop.</summary>
    public const string OffText = "Τα αρχεία εκπαίδευσης δεν κρατούνται / Training records are off";

    private readonly RecordsOptions? _options = world.Options.Records;
    private readonly List<PlanTrack> _plans = [];
    private readonly Dictionary<string, TimeSpan> _sessionBests = [];
    private Task<IReadOnlyDictionary<string, TimeSpan>>? _storedBests;
    private VirtualButton[] _buttons = [];
    private bool[] _pressed = [];
    private ImageTarget[] _targets = [];
    private SearchResult?[] _results = [];
    private Guid _session;
    private bool _inSession;
    private DateTimeOffset _sessionAt;
    private double _sessionTime;
    private string _trainer = "";
    private bool _toldProblem, _toldFull, _toldSetAside;

    /// <summary>Whether this world keeps records.</summary>
    public bool IsOn => _options is not null;

    private readonly List<TraineeField> _fields = [];
    private string _trainee = world.Options.Records?.Trainee ?? RecordsOptions.Anonymous;

    /// <summary>Who is training: the name sessions are recorded under; a trainee field changes it.</summary>
    public string Trainee => _trainee;

    /// <summary>A trainee field kept a new name (the program remembers it).</summary>
    public event Action<string>? TraineeChanged;

    internal void Add(TraineeField field) => _fields.Add(field);

    internal void Remove(TraineeField field)
    {
        if (_fields.Remove(field)) Keep(field.Name);
        world.Input.TextFocus = false;
    }

    private void Keep(string name)
    {
        name = name.Trim();
        if (name.Length == 0 || name == _trainee) return;
        _trainee = name;
        TraineeChanged?.Invoke(name);
    }

    private void TakeTyping()
    {
        bool focus = false;
        for (int i = 0; i < _fields.Count; i++)
        {
            var field = _fields[i];
            if (!field.IsShown) continue;
            focus = true;
            if (field.Take(world.Input.Typed)) Keep(field.Name);
        }
        world.Input.TextFocus = focus;
    }

    /// <summary>The session under way, or nothing.</summary>
    public Guid? Session => _inSession ? _session : null;

    /// <summary>Whether the trainee's earlier best times have come from the store (they are looked up when a session begins).</summary>
    public bool BestsLoaded => _storedBests is { IsCompleted: true };

    /// <summary>A line for the screen once the records have stopped, or nothing.</summary>
    public string? Notice { get; private set; }

    /// <summary>How the session ends when the world closes ("closed" unless the program says more).</summary>
    public string EndReason { get; set; } = "closed";

    private DateTimeOffset Now => _options!.Clock.GetUtcNow();

    private void Post(RecordEntry entry)
    {
        if (_options!.Writer.Post(entry) || _toldFull) return;
        _toldFull = true;
        world.Log.Error("records: the queue of records to write is full; records are dropped until it drains (the count is logged at the end)");
    }

    /// <summary>A scene was built and its behaviours created: a session begins.</summary>
    internal void SceneStarted()
    {
        if (_options is null) return;
        _session = Guid.NewGuid();
        _inSession = true;
        _sessionAt = Now;
        _sessionTime = world.Time;
        _trainer = world.SceneName is { Length: > 0 } name ? name : Path.GetFileNameWithoutExtension(world.ScenePath ?? "scene");
        string scene = world.ScenePath is { } path ? Path.GetFileName(path) : _trainer;
        _sessionBests.Clear();
        Post(new SessionStarted(_session, _sessionAt, Trainee, _trainer, scene, _options.Machine));
        var writer = _options.Writer;
        string trainee = Trainee, trainer = _trainer;
        _storedBests = Task.Run(() =>
        {
            // After the writer has opened the store (and written what came before this session).
            if (!writer.Flush(TimeSpan.FromSeconds(30)) || writer.Problem is not null) return (IReadOnlyDictionary<string, TimeSpan>)new Dictionary<string, TimeSpan>();
            try { return writer.Store.BestTimes(trainee, trainer); }
            catch (RecordStoreException) { return new Dictionary<string, TimeSpan>(); }
        });
        FindWatched();
    }

    /// <summary>The scene is going (replaced, or the world closes): open steps close and the session ends.</summary>
    internal void SceneEnded(string how)
    {
        if (_options is null || !_inSession) return;
        foreach (var track in _plans) CloseStep(track);
        _plans.Clear();
        var at = Now;
        Post(new SessionEnded(_session, at, how, TimeSpan.FromSeconds(world.Time - _sessionTime)));
        _inSession = false;
        _buttons = [];
        _targets = [];
    }

    /// <summary>The world closes: the session ends with <see cref="EndReason"/>, and a count of dropped records is logged.</summary>
    internal void Close()
    {
        if (_options is null) return;
        SceneEnded(EndReason);
        // The run's last word on its records: a store that failed late still says so once.
        _options.Writer.Flush(TimeSpan.FromSeconds(30));
        // The look-up of earlier bests reads the store: done before the store may close.
        _storedBests?.Wait(TimeSpan.FromSeconds(30));
        TellProblem();
        if (_options.Writer.Dropped is > 0 and var dropped)
            world.Log.Error(string.Create(CultureInfo.InvariantCulture, $"records: {dropped} records were dropped because the queue was full"));
    }

    /// <summary>Once per frame, after the step views.</summary>
    internal void Update()
    {
        if (_fields.Count > 0 || world.Input.TextFocus) TakeTyping();
        if (_options is null) return;
        TellProblem();
        if (!_inSession) return;
        var sequences = world.Steps.Sequences;
        for (int i = 0; i < sequences.Count; i++) Follow(sequences[i]);
        WatchButtonsAndTargets();
    }

    private void TellProblem()
    {
        if (!_toldSetAside && _options!.Writer.SetAside is { } aside)
        {
            _toldSetAside = true;
            world.Log.Error(aside);
        }
        if (_toldProblem || _options!.Writer.Problem is not { } problem) return;
        _toldProblem = true;
        world.Log.Error($"{problem.TrimEnd('.')}; the training goes on without records");
        Notice = OffText;
    }

    private PlanTrack Track(StepSequence sequence)
    {
        for (int i = 0; i < _plans.Count; i++)
            if (ReferenceEquals(_plans[i].Sequence, sequence)) return _plans[i];
        var track = new PlanTrack(sequence);
        _plans.Add(track);
        return track;
    }

    private void Follow(StepSequence sequence)
    {
        int shown = sequence.IsAlive ? sequence.ShownIndex : -1;
        var track = Track(sequence);
        if (shown == track.Shown) return;
        CloseStep(track);
        track.Shown = shown;
        if (shown < 0) return;
        if (track.RunId is null)
        {
            track.RunId = Guid.NewGuid();
            Post(new PlanStarted(_session, Now, track.RunId.Value, track.Name(_trainer)));
        }
        OpenStep(track, shown);
    }

    private void OpenStep(PlanTrack track, int index)
    {
        track.StepOpen = true;
        track.StepId = Guid.NewGuid();
        track.View = track.Sequence.Steps[index];
        track.ShownAt = Now;
        track.ShownSince = world.Time;
        track.Replays = track.Resets = 0;
        track.Poses.Clear();
        foreach (var root in world.Roots) RememberPoses(root.Transform, track.Poses);
        // The step moves its own parts into place; only the trainee's moves count.
        if (track.View is { IsAlive: true } view)
            foreach (var part in view.CurrentParts())
                if (part is not null) track.Poses.Remove(part.Transform);
    }

    private void CloseStep(PlanTrack track)
    {
        if (!track.StepOpen || track.RunId is not { } run) return;
        track.StepOpen = false;
        int moved = 0;
        foreach (var (transform, pose) in track.Poses)
            if (transform.IsAlive && PoseOf(transform) != pose) moved++;
        track.Poses.Clear();
        Post(new StepShown(_session, track.ShownAt, track.StepId, run, track.Name(_trainer), track.Shown,
            TimeSpan.FromSeconds(Math.Max(0, world.Time - track.ShownSince)), track.Replays, track.Resets, moved));
    }

    private static void RememberPoses(Transform t, Dictionary<Transform, LocalPose> poses)
    {
        if (t.AttachedPose is not null) poses[t] = PoseOf(t);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) RememberPoses(children[i], poses);
    }

    private static LocalPose PoseOf(Transform t) => new(t.LocalPosition, t.LocalRotation, t.LocalScale);

    /// <summary>
    /// A plan was finished (its completion message is going up): the open step closes, the run
    /// completes. Answers the line the message adds when the trainee has finished this plan faster before.
    /// </summary>
    internal string? PlanCompleted(StepSequence sequence, int done, double seconds)
    {
        if (_options is null || !_inSession) return null;
        var track = Track(sequence);
        if (track.Shown < 0) track.Shown = sequence.ShownIndex;
        CloseStep(track);
        var run = track.RunId ?? Guid.NewGuid();
        if (track.RunId is null) Post(new PlanStarted(_session, Now, run, track.Name(_trainer)));
        track.RunId = null;
        var duration = TimeSpan.FromSeconds(Math.Max(0, seconds));
        Post(new PlanCompleted(_session, Now, run, track.Name(_trainer), done, duration));

        string key = IRecordStore.PlanKey(sequence.Plan, sequence.PlanEn);
        TimeSpan? best = _sessionBests.TryGetValue(key, out var inSession) ? inSession : null;
        if (_storedBests is { IsCompletedSuccessfully: true } stored && stored.Result.TryGetValue(key, out var before) && (best is null || before < best)) best = before;
        _sessionBests[key] = best is { } b && b < duration ? b : duration;
        return best is { } previous ? PreviousBestText.Replace("{time}", Clock(previous), StringComparison.Ordinal) : null;
    }

    /// <summary>"mm:ss", as the completion message shows times.</summary>
    internal static string Clock(TimeSpan time) =>
        string.Create(CultureInfo.InvariantCulture, $"{(int)(time.TotalSeconds / 60):00}:{(int)(time.TotalSeconds % 60):00}");

    /// <summary>A step's move was played again.</summary>
    internal void StepReplayed(StepView view)
    {
        foreach (var track in _plans)
            if (track.StepOpen && ReferenceEquals(track.View, view)) track.Replays++;
    }

    /// <summary>The models were put back where they were attached.</summary>
    internal void ModelsReset()
    {
        foreach (var track in _plans)
            if (track.StepOpen) track.Resets++;
    }

    private void FindWatched()
    {
        var buttons = new List<VirtualButton>();
        var targets = new List<ImageTarget>();
        foreach (var o in world.Objects)
        {
            if (o.GetComponent<VirtualButton>() is { } button) buttons.Add(button);
            if (o.GetComponent<ImageTarget>() is { } target) targets.Add(target);
        }
        _buttons = [.. buttons];
        _pressed = new bool[_buttons.Length];
        _targets = [.. targets];
        _results = new SearchResult?[_targets.Length];
    }

    private void WatchButtonsAndTargets()
    {
        for (int i = 0; i < _buttons.Length; i++)
        {
            bool pressed = _buttons[i].IsAlive && _buttons[i].IsPressed;
            if (pressed && !_pressed[i]) Post(new SessionEvent(_session, Now, Guid.NewGuid(), SessionEvent.ButtonPressed, _buttons[i].Name, ""));
            _pressed[i] = pressed;
        }
        for (int i = 0; i < _targets.Length; i++)
        {
            var result = _targets[i].IsAlive ? _targets[i].Result : null;
            if (result is not null && !ReferenceEquals(result, _results[i]))
                Post(new SessionEvent(_session, Now, Guid.NewGuid(), SessionEvent.Recognised, result.TargetName,
                    result is CloudSearchResult cloud ? cloud.Metadata : ""));
            _results[i] = result;
        }
    }
}
