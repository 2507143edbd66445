using System.Diagnostics.CodeAnalysis;
using Partwise.Host.Scene;
using Partwise.Vision;
using Partwise.Vision.Recognition;
using Partwise.Vision.Targets;

namespace Partwise.Host.Tracking;

/// <summary>
/// Cloud recognition: while switched on and scanning, every new sighting of a printed target
/// becomes one query to the recognition service; its answer arrives as a new search result on a
/// later frame. With a real camera the camera's newest picture is the query instead, a few times a
/// second of frame time (the settings' camera query interval) while nothing is tracked, one at a time; a target it recognises that the scene has no printed target for is tracked from the
/// service's picture of it. It starts on its first frame by checking the service and the access key.
/// <para>
/// Events, all delivered at a frame boundary: initialised (with the image target finder),
/// initialisation error, update error, scanning state changed, new search result. Handlers
/// compare equal when they have the same receiver and operation. A handler registered for
/// "initialised" after the component has initialised is called at once.
/// </para>
/// </summary>
[SuppressMessage("Reliability", "CA1001", Justification = "A component ends when it leaves its world, which disposes the connection; nothing disposes components.")]
public sealed class CloudRecognition : Component
{
    private CloudEvents _events = new();
    private HashSet<PrintedTarget> _queried = [];
    private bool _enabled = true;
    private World? _world;
    private CloudConnection? _connection;
    private FrontalViews _views = new();
    private bool _pictureInFlight;
    private double _sinceCameraQuery;
    private HashSet<string> _untrackable = [];

    /// <summary>The width of a recognised target that neither the answer nor the scene gives one for.</summary>
    private const float UnknownWidth = 0.2f;

    /// <summary>The on/off switch. Off stops scanning; on again resumes it once initialised.</summary>
    [Stored("enabled")]
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_world is null) return;
            if (!value) StopScanning();
            else if (IsInitialised) _world.Tracking.Raise(StartScanningIfOn);
        }
    }

    /// <summary>Whether the "initialised" event has been delivered.</summary>
    public bool IsInitialised { get; private set; }

    /// <summary>Whether the service is scanning: initialised and switched on.</summary>
    public bool IsScanning { get; private set; }

    internal bool HasStarted { get; private set; }

    public void RegisterInitialized(Action<ImageTargetFinder> handler)
    {
        _events.Initialized.Add(handler);
        if (IsInitialised && _world is not null) HandlerList<ImageTargetFinder>.Call(_world, handler, _world.Tracking.Finder);
    }

    public void UnregisterInitialized(Action<ImageTargetFinder> handler) => _events.Initialized.Remove(handler);

    public void RegisterInitError(Action<CloudInitError> handler) => _events.InitError.Add(handler);

    public void UnregisterInitError(Action<CloudInitError> handler) => _events.InitError.Remove(handler);

    public void RegisterUpdateError(Action<CloudUpdateError> handler) => _events.UpdateError.Add(handler);

    public void UnregisterUpdateError(Action<CloudUpdateError> handler) => _events.UpdateError.Remove(handler);

    public void RegisterStateChanged(Action<bool> handler) => _events.StateChanged.Add(handler);

    public void UnregisterStateChanged(Action<bool> handler) => _events.StateChanged.Remove(handler);

    public void RegisterNewSearchResult(Action<SearchResult> handler) => _events.NewResult.Add(handler);

    public void UnregisterNewSearchResult(Action<SearchResult> handler) => _events.NewResult.Remove(handler);

    /// <summary>
    /// The reference picture of a recognised target (PNG bytes), from the service, fetched once and
    /// kept while the component lives; nothing when the result has none or it cannot be had.
    /// </summary>
    public Task<byte[]?> ReferencePictureAsync(CloudSearchResult result) =>
        result.ReferencePicture is { } address && _connection is { } connection ? connection.ReferencePictureAsync(address) : Task.FromResult<byte[]?>(null);

    /// <summary>Handlers registered in all, over the five events (for checks and tests).</summary>
    public int HandlerCount => _events.Count;

    internal override void OnAddedToWorld(World world)
    {
        _world = world;
        world.Tracking.Add(this);
    }

    internal override void OnRemovedFromWorld(World world)
    {
        world.Tracking.Remove(this);
        _connection?.Dispose();
        _connection = null;
        IsScanning = false;
    }

    private protected override void AfterClone()
    {
        _events = new();
        _queried = [];
        _world = null;
        _connection = null;
        _views = new();
        _pictureInFlight = false;
        _untrackable = [];
        IsInitialised = IsScanning = HasStarted = false;
    }

    /// <summary>First frame: checks that the service answers and takes the key.</summary>
    internal void Start(World world)
    {
        HasStarted = true;
        var settings = world.Options.Recognition;
        if (settings.ServiceAddress is not { } address)
        {
            world.Tracking.Raise(() => RaiseInitError(CloudInitError.NoServiceAddress));
            return;
        }
        if (!RecognitionSettings.IsSafeAddress(address))
        {
            world.Tracking.Raise(() => RaiseInitError(CloudInitError.InsecureServiceAddress));
            return;
        }
        _connection = new CloudConnection(address, settings.AccessKey, settings.Timeout, settings.Clock);
        world.Tracking.Send(_connection, () => new RecognitionQuery(), OnCheckAnswered);
    }

    /// <summary>
    /// End of a frame: sends one query for each target that came into view since it was last out
    /// of view, and one for each target a script asked about.
    /// </summary>
    // Concrete sets: their enumerators are structs, and this runs every frame.
    internal void Look(HashSet<PrintedTarget> inView, HashSet<PrintedTarget> asked)
    {
        if (!IsScanning || _world is null || _connection is null) return;
        foreach (var target in asked) Query(target);
        foreach (var target in inView)
            if (!_queried.Contains(target)) Query(target);
        _queried.IntersectWith(inView);
    }

    /// <summary>
    /// End of a frame with a real camera: while scanning and no image target is tracked, its newest
    /// picture goes out as a query once the interval has passed since the last one, and never while
    /// one is still out. Frame time, not the clock, so a run from a file queries the same pictures every time.
    /// </summary>
    internal void LookThroughCamera(CameraFrame? frame, float frameTime)
    {
        if (!IsScanning || _world is null || _connection is null) return;
        _sinceCameraQuery += frameTime;
        if (frame is null || _pictureInFlight || _world.Tracking.AnyTracked()) return;
        // A little slack: frame times summed in floating point fall just short of a whole interval.
        if (_sinceCameraQuery + 1e-6 < _world.Options.Recognition.CameraQueryInterval.TotalSeconds) return;
        _sinceCameraQuery = 0;
        _pictureInFlight = true;
        var picture = new CameraFeedQuery(frame);
        _world.Tracking.Send(_connection, () => new RecognitionQuery(Picture: picture.Encode()), OnPictureAnswered);
    }

    /// <summary>
    /// One query for a sighting: the camera's picture of the target (face on), and its old signature
    /// beside it, which this service ignores when a picture comes but older services answer by.
    /// The run's own service is asked by the signature alone first (<see cref="RecognitionSettings.SignatureFirst"/>);
    /// the picture follows only when that finds nothing, and its answer is the one delivered.
    /// </summary>
    private void Query(PrintedTarget target)
    {
        _queried.Add(target);
        // No signature: the picture file is missing or unreadable (logged once when it was read).
        if (target.Signature is not { } signature) return;
        var sheet = SheetOf(target, _world!.Options.ContentRoot);
        var views = _views;
        var connection = _connection!;
        bool signatureFirst = _world.Options.Recognition.SignatureFirst;
        async Task<CloudReply> Ask()
        {
            if (signatureFirst)
            {
                var byName = await connection.SendAsync(() => new RecognitionQuery(signature)).ConfigureAwait(false);
                // A target found, or a failure, is the answer; only "not found" goes on to the picture.
                if (byName is not { Outcome: CloudOutcome.Answered, Answer.Found: false }) return byName;
            }
            return await connection.SendAsync(() => new RecognitionQuery(signature, views.QueryOf(sheet))).ConfigureAwait(false);
        }
        _world.Tracking.Await(Ask, reply => OnSearchAnswered(target, reply));
    }

    /// <summary>The printed target as the camera's picture is drawn from.</summary>
    private static CameraTarget SheetOf(PrintedTarget target, string? contentRoot)
    {
        string picture = target.Picture;
        bool isPattern = picture.Length == 0 || picture.StartsWith(PictureSignature.PatternPrefix, StringComparison.Ordinal);
        string pattern = picture.Length == 0 ? target.TargetName : isPattern ? picture[PictureSignature.PatternPrefix.Length..] : target.TargetName;
        string? file = isPattern || contentRoot is null ? null : Path.Combine(contentRoot, picture);
        return new CameraTarget(target.TargetName, file, pattern, target.Width, target.EffectiveHeight, target.Regions);
    }

    private void OnCheckAnswered(CloudReply reply)
    {
        var tracking = _world!.Tracking;
        if (reply.Outcome == CloudOutcome.Answered)
        {
            tracking.Raise(RaiseInitialized);
            tracking.Raise(StartScanningIfOn);
        }
        else if (ToInitError(reply.Outcome) is { } error)
        {
            tracking.Raise(() => RaiseInitError(error));
        }
    }

    private void OnSearchAnswered(PrintedTarget target, CloudReply reply)
    {
        if (FoundIn(reply) is not { } a) return;
        Deliver(ResultOf(a, target.Width));
    }

    /// <summary>
    /// A camera picture's answer: a target the scene has a printed target for is a result at once;
    /// any other is first made trackable from the service's picture of it, fetched once.
    /// </summary>
    private void OnPictureAnswered(CloudReply reply)
    {
        if (FoundIn(reply) is not { } a)
        {
            _pictureInFlight = false;
            return;
        }
        var tracking = _world!.Tracking;
        if (tracking.FindPrintedTarget(a.Name!) is { } printed)
        {
            _pictureInFlight = false;
            Deliver(ResultOf(a, printed.Width));
            return;
        }
        var result = ResultOf(a, UnknownWidth);
        if (result.ReferencePicture is null)
        {
            _pictureInFlight = false;
            NoteUntrackable(result.TargetName, "the service gives no picture of it");
            return;
        }
        // The next picture waits for the fetch too: a second answer must not adopt the target twice.
        tracking.Await(() => ReferencePictureAsync(result), png => OnReferencePicture(result, png));
    }

    private void OnReferencePicture(CloudSearchResult result, byte[]? png)
    {
        _pictureInFlight = false;
        if (!IsScanning || !IsAlive) return;
        var tracking = _world!.Tracking;
        if (tracking.FindPrintedTarget(result.TargetName) is null)
        {
            if (png is null)
            {
                NoteUntrackable(result.TargetName, "its picture could not be fetched from the service");
                return;
            }
            try
            {
                if (tracking.AdoptRecognised(result.TargetName, result.Width, png) is null) return; // back on the simulated camera
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                NoteUntrackable(result.TargetName, e.Message);
                return;
            }
        }
        Deliver(result);
    }

    /// <summary>One line per target name: without a printed target or a picture it cannot be tracked, and scanning goes on.</summary>
    private void NoteUntrackable(string name, string why)
    {
        if (_untrackable.Add(name))
            _world!.Log.Error($"cloud recognition: target '{name}' was recognised but the scene has no printed target of that name and {why}; scanning goes on");
    }

    /// <summary>The answer of a search when it found a target; errors are raised, and a not-found or unwanted answer is nothing.</summary>
    private RecognitionAnswer? FoundIn(CloudReply reply)
    {
        // Answers to queries sent before the switch went off are not wanted any more.
        if (!IsScanning || reply.Outcome == CloudOutcome.Dropped) return null;
        if (reply.Outcome != CloudOutcome.Answered)
        {
            var error = ToUpdateError(reply.Outcome);
            _world!.Tracking.Raise(() => RaiseIfAlive(_events.UpdateError, error));
            return null;
        }
        // Not a known target: no result, as with any picture the database lacks.
        return reply.Answer is { Found: true } a ? a : null;
    }

    private static CloudSearchResult ResultOf(RecognitionAnswer a, float width)
    {
        var picture = Uri.TryCreate(a.Picture, UriKind.Absolute, out var address) ? address : null;
        return new CloudSearchResult(a.Name!, a.Id!, a.Metadata!, a.Width ?? width, picture);
    }

    private void Deliver(CloudSearchResult result) =>
        _world!.Tracking.Raise(() => { if (IsScanning) RaiseIfAlive(_events.NewResult, result); });

    private void RaiseInitialized()
    {
        if (!IsAlive) return;
        IsInitialised = true;
        _events.Initialized.Call(_world!, _world!.Tracking.Finder);
    }

    private void RaiseInitError(CloudInitError error) => RaiseIfAlive(_events.InitError, error);

    private void StartScanningIfOn()
    {
        if (!IsAlive || !_enabled || !IsInitialised || IsScanning) return;
        IsScanning = true;
        _queried.Clear();
        _sinceCameraQuery = double.PositiveInfinity; // the first camera picture goes out at once
        _events.StateChanged.Call(_world!, true);
    }

    private void StopScanning()
    {
        if (!IsScanning) return;
        IsScanning = false;
        _world!.Tracking.Raise(() => RaiseIfAlive(_events.StateChanged, false));
    }

    private void RaiseIfAlive<T>(HandlerList<T> handlers, T value)
    {
        if (IsAlive) handlers.Call(_world!, value);
    }

    private static CloudInitError? ToInitError(CloudOutcome outcome) => outcome switch
    {
        CloudOutcome.NoNetwork => CloudInitError.NoNetwork,
        CloudOutcome.InvalidKey => CloudInitError.InvalidKey,
        CloudOutcome.Timeout => CloudInitError.Timeout,
        CloudOutcome.ServiceUnavailable or CloudOutcome.MalformedAnswer => CloudInitError.ServiceUnavailable,
        _ => null,
    };

    private static CloudUpdateError ToUpdateError(CloudOutcome outcome) => outcome switch
    {
        CloudOutcome.NoNetwork => CloudUpdateError.NoNetwork,
        CloudOutcome.InvalidKey => CloudUpdateError.InvalidKey,
        CloudOutcome.Timeout => CloudUpdateError.Timeout,
        CloudOutcome.ServiceUnavailable => CloudUpdateError.ServiceUnavailable,
        _ => CloudUpdateError.MalformedAnswer,
    };
}
