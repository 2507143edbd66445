using System.Collections.Concurrent;
using Partwise.Host.Scene;
using Partwise.Vision;
using Partwise.Vision.Recognition;

namespace Partwise.Host.Tracking;

/// <summary>
/// The augmented-reality tracking service of a world, and its single entry object.
/// It recognises the printed targets that the main camera sees (through cloud recognition over
/// HTTP), tracks image targets on them and reports virtual-button touches. The camera is simulated
/// (what the main camera would see of the scene) unless the world has a real one
/// (<see cref="WorldOptions.Camera"/>, see <see cref="CameraTracking"/>).
/// <para>
/// Timing: every event (initialised, errors, scanning state, search results, button presses)
/// is delivered at the frame boundary, before the frame's first-frame hooks. At the end of each
/// frame the service looks at the camera view: it moves tracked objects onto their targets, shows
/// or hides their content, presses and releases virtual buttons, and sends one query per new sighting
/// (a real camera: its newest picture, a few times a second while scanning and nothing is tracked).
/// Answers come back on the thread pool and are handed over at the next boundary that finds them done.
/// </para>
/// </summary>
public sealed class TrackingService
{
    private readonly World _world;
    private readonly SlotList<CloudRecognition> _clouds = new();
    private readonly SlotList<PrintedTarget> _printed = new();
    private readonly SlotList<ImageTarget> _imageTargets = new();
    private readonly SlotList<VirtualButton> _buttons = new();
    // Lists with constant-time removal: many tracked objects destroyed one by one stay linear.
    private readonly WalkBuffer<CloudRecognition> _cloudWalk = new();
    private readonly WalkBuffer<ImageTarget> _imageTargetWalk = new();
    private readonly WalkBuffer<VirtualButton> _buttonWalk = new();
    private readonly HashSet<PrintedTarget> _asked = [];
    private readonly HashSet<PrintedTarget> _inView = [];
    private readonly HashSet<PrintedTarget> _noneInView = [];
    private bool _buttonsToldTouching;
    private CameraTracking? _camera;
    private int _printedVersion;
    private List<Action> _events = [];
    private readonly ConcurrentQueue<Action> _answers = new();
    private readonly List<Task> _inFlight = [];

    internal TrackingService(World world)
    {
        _world = world;
        Finder = new ImageTargetFinder(this);
        if (world.Options.Camera is { } feed) _camera = new CameraTracking(world, feed);
    }

    /// <summary>The real camera the service looks through, or nothing: the simulated one.</summary>
    public CameraFeed? CameraFeed => _camera?.Feed;

    /// <summary>The real camera's picture of the last frame with its sightings; nothing with the simulated camera or before the first picture.</summary>
    public CameraFrame? CameraFrame => _camera?.Frame;

    /// <summary>
    /// Builds the real camera's tracker for the current scene's printed targets now (a run calls it
    /// after loading its first scene); a target the tracker refuses fails with <see cref="InvalidDataException"/>.
    /// </summary>
    public void PrepareCamera()
    {
        if (_camera is not { } camera) return;
        camera.UseTargets(_printed, _printedVersion);
        var k = camera.Feed.Intrinsics;
        _world.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"camera: {camera.Feed.Name}, {k.Width} × {k.Height} pictures, vertical field of view {k.VerticalDegrees:0.#}° ({(camera.Feed.IsCalibrated ? "from the calibration file" : "assumed; a calibration file measures it")})"));
    }

    /// <summary>The real camera failed: one error line, and the simulated camera from here on.</summary>
    private void FallBack(Exception e)
    {
        if (_camera is not { } camera) return;
        _camera = null;
        camera.Forget(_printed);
        foreach (var button in _buttonWalk.CopyOf(_buttons)) button.SetByCamera(false);
        camera.Feed.Dispose();
        _world.Log.Error($"{Data.PlainMessage.Of(e)}; the run goes on with the simulated camera");
    }

    /// <summary>The image target finder of the service's image tracking.</summary>
    public ImageTargetFinder Finder { get; }

    /// <summary>Queries sent whose answers have not been handed over yet.</summary>
    public int InFlight
    {
        get
        {
            _inFlight.RemoveAll(t => t.IsCompleted);
            return _inFlight.Count + _answers.Count;
        }
    }

    /// <summary>The printed targets the main camera saw at the end of the last frame.</summary>
    public IReadOnlySet<PrintedTarget> InView => _inView;

    internal World World => _world;

    /// <summary>Makes the cloud service answer as if the camera saw the named target (scripts).</summary>
    public void Recognise(string targetName)
    {
        var target = FindPrintedTarget(targetName)
            ?? throw new ArgumentException($"no printed target named '{targetName}' is in the scene", nameof(targetName));
        _asked.Add(target);
    }

    /// <summary>Presses or releases every virtual button of that name directly (scripts).</summary>
    public void SetVirtualButton(string name, bool pressed)
    {
        var buttons = _buttons.Where(b => b.Name == name).ToList();
        if (buttons.Count == 0) throw new ArgumentException($"no virtual button named '{name}' is in the scene", nameof(name));
        foreach (var b in buttons) b.SetByScript(pressed);
    }

    /// <summary>The first printed target of the scene, which the window's camera orbits; or nothing.</summary>
    public PrintedTarget? MainPrintedTarget => _printed.Count > 0 ? _printed[0] : null;

    /// <summary>
    /// The recognition state for a status line: "target recognised" or "target lost" once a target
    /// is tracked, "scanning" while the cloud service looks, otherwise nothing.
    /// </summary>
    public string? StatusText
    {
        get
        {
            if (_camera is { } camera) return camera.StatusText(_printed);
            foreach (var t in _imageTargets)
                if (t.IsTracked) return t.IsSeen ? "target recognised" : "target lost";
            foreach (var c in _clouds)
                if (c.IsScanning) return "scanning";
            return null;
        }
    }

    /// <summary>The printed target with that name, or nothing.</summary>
    public PrintedTarget? FindPrintedTarget(string targetName) => _printed.FirstOrDefault(p => p.TargetName == targetName);

    /// <summary>Blocks the caller (a headless runner between frames) until an answer is in or the time is up.</summary>
    public void WaitForProgress(TimeSpan limit)
    {
        Task[] pending = [.. _inFlight.Where(t => !t.IsCompleted)];
        if (pending.Length > 0) Task.WaitAny(pending, limit);
    }

    /// <summary>Delivers the service's events; called by the host at the frame boundary.</summary>
    internal void BeforeFrame()
    {
        if (_camera is { } camera)
        {
            try { camera.BeforeFrame(_printed, _printedVersion); }
            catch (Exception e) { FallBack(e); }
        }
        foreach (var cloud in _cloudWalk.CopyOf(_clouds))
            if (!cloud.HasStarted && cloud.SceneObject.ActiveInHierarchy) cloud.Start(_world);
        if (_world.Options.Recognition.AwaitAnswers) AwaitAnswers();
        while (_answers.TryDequeue(out var hand)) hand();

        if (_events.Count == 0) return;
        var now = _events;
        _events = []; // what these events raise goes out at the next boundary
        foreach (var deliver in now) deliver();
    }

    /// <summary>Looks at what the camera sees; called by the host at the end of a frame.</summary>
    internal void AfterFrame()
    {
        var camera = _world.MainCamera;
        var settings = _world.Options.Recognition;
        if (_camera is { } real)
        {
            _inView.Clear();
            _looked = false;
            try { real.Look(_printed, _inView); }
            catch (Exception e) { FallBack(e); }
        }
        else if (camera is not null)
            LookThroughSimulatedCamera(camera, settings);
        else
        {
            _inView.Clear();
            _looked = false;
        }

        // A cloud that is not scanning sends nothing and keeps nothing: with none scanning there is nothing to do.
        if (AnyScanning())
        {
            bool anyScanning = false;
            foreach (var cloud in _cloudWalk.CopyOf(_clouds))
            {
                anyScanning |= cloud.IsScanning;
                // A real camera's own pictures are the queries; a script's asking still sends the target's picture.
                cloud.Look(_camera is null ? _inView : _noneInView, _asked);
                if (_camera is { } seeing) cloud.LookThroughCamera(seeing.Frame, _world.DeltaTime);
            }
            if (anyScanning) _asked.Clear();
        }

        // Each target and button on its own: one that cannot be placed or worked out is logged and
        // the others go on.
        foreach (var target in _imageTargetWalk.CopyOf(_imageTargets))
        {
            try { target.Follow(target.Target is { } p && _inView.Contains(p)); }
            catch (Exception e) { _world.ReportFailure(e, target, "tracking"); }
        }
        if (_camera is not null)
        {
            foreach (var button in _buttonWalk.CopyOf(_buttons))
            {
                try { button.SetByCamera(CameraTracking.IsPressed(button)); }
                catch (Exception e) { _world.ReportFailure(e, button, "touch"); }
            }
            return;
        }
        // No button can be touched while the pointer is up; once every button has been told so,
        // there is nothing to tell them until it goes down again.
        bool touching = camera is not null && _world.Input.PointerHeld;
        if (touching || _buttonsToldTouching)
            foreach (var button in _buttonWalk.CopyOf(_buttons))
            {
                try { button.SetByPointer(touching && IsTouched(camera!, button)); }
                catch (Exception e) { _world.ReportFailure(e, button, "touch"); }
            }
        _buttonsToldTouching = touching;
    }

    private bool AnyScanning()
    {
        foreach (var cloud in _clouds)
            if (cloud.IsScanning) return true;
        return false;
    }

    /// <summary>
    /// What the simulated camera sees, worked out again only when anything it depends on changed
    /// (<see cref="LookKey"/>: the camera, its pose, lens and view, the targets and what is shown):
    /// most frames nothing does, and the last answer stands.
    /// </summary>
    private void LookThroughSimulatedCamera(Camera camera, RecognitionSettings settings)
    {
        // Each counter only grows, so their sum stands still only while every one of them does.
        long targets = 0;
        foreach (var p in _printed) targets += p.Transform.PoseVersion + p.ViewVersion;
        var key = new LookKey(camera, camera.Transform.PoseVersion, camera.FieldOfView, camera.Near, camera.Far, camera.ScreenSize,
            camera.RealLens, settings, _printedVersion, targets, _world.ShownVersion, _world.Index.ShapeVersion);
        if (_looked && key.Same(_lastLook)) return;
        Looks++;
        _inView.Clear();
        bool failed = false;
        foreach (var p in _printed)
            if (p.SceneObject.ActiveInHierarchy && IsSeen(p, camera, settings, ref failed)) _inView.Add(p);
        // A target that failed is looked at (and reported) again next frame, as before.
        _looked = !failed;
        _lastLook = key;
    }

    /// <summary>Everything the simulated camera's view depends on.</summary>
    private readonly struct LookKey(Camera camera, int cameraPose, float fieldOfView, float near, float far, System.Numerics.Vector2 screen,
        object? lens, RecognitionSettings settings, int printedVersion, long targetVersions, int shown, int shape)
    {
        private readonly Camera _camera = camera;
        private readonly object? _lens = lens;
        private readonly RecognitionSettings _settings = settings;
        private readonly long _targetVersions = targetVersions;
        private readonly int _cameraPose = cameraPose, _printedVersion = printedVersion, _shown = shown, _shape = shape;
        private readonly float _fieldOfView = fieldOfView, _near = near, _far = far;
        private readonly System.Numerics.Vector2 _screen = screen;

        public bool Same(in LookKey o) =>
            ReferenceEquals(_camera, o._camera) && ReferenceEquals(_lens, o._lens) && ReferenceEquals(_settings, o._settings) && _targetVersions == o._targetVersions
            && _cameraPose == o._cameraPose && _printedVersion == o._printedVersion && _shown == o._shown && _shape == o._shape
            && _fieldOfView == o._fieldOfView && _near == o._near && _far == o._far && _screen == o._screen;
    }

    private LookKey _lastLook;
    private bool _looked;

    /// <summary>Frames in which the simulated camera's view was worked out anew, for tests of when it is.</summary>
    internal long Looks { get; private set; }

    private bool IsSeen(PrintedTarget target, Camera camera, RecognitionSettings settings, ref bool failed)
    {
        try { return target.IsSeenBy(camera, settings); }
        catch (Exception e)
        {
            failed = true;
            _world.ReportFailure(e, target, "tracking");
            return false;
        }
    }

    private bool IsTouched(Camera camera, VirtualButton button)
    {
        if (!_world.Input.PointerHeld || !button.SceneObject.ActiveInHierarchy) return false;
        if (button.ImageTarget is not { IsSeen: true, Target: { } printed }) return false;
        return printed.Region(button.Name) is { } region && TargetView.Covers(camera, printed, region, _world.Input.PointerPosition);
    }

    /// <summary>Queues an event for delivery at the next frame boundary.</summary>
    internal void Raise(Action deliver) => _events.Add(deliver);

    /// <summary>Builds and sends a query off the main thread; <paramref name="onReply"/> runs on the main thread at a later boundary.</summary>
    internal void Send(CloudConnection connection, Func<RecognitionQuery> query, Action<CloudReply> onReply) =>
        Await(() => connection.SendAsync(query), onReply);

    /// <summary>Runs work that never throws off the main thread; <paramref name="onDone"/> runs on the main thread at a later boundary, like an answer.</summary>
    internal void Await<T>(Func<Task<T>> work, Action<T> onDone)
    {
        var task = Task.Run(work).ContinueWith(t => _answers.Enqueue(() => onDone(t.Result)), TaskScheduler.Default);
        _inFlight.Add(task);
    }

    /// <summary>Whether any image target is tracking a printed target.</summary>
    internal bool AnyTracked()
    {
        foreach (var t in _imageTargets)
            if (t.IsTracked) return true;
        return false;
    }

    /// <summary>
    /// A target recognised from a real camera's picture that the scene has no printed target for,
    /// made trackable from the service's picture of it (<see cref="CameraTracking.Adopt"/>); nothing
    /// with the simulated camera. Fails (InvalidDataException) when the picture is not a PNG.
    /// </summary>
    internal PrintedTarget? AdoptRecognised(string name, float width, byte[] png) => _camera?.Adopt(name, width, png);

    private void AwaitAnswers()
    {
        _inFlight.RemoveAll(t => t.IsCompleted);
        if (_inFlight.Count == 0) return;
        // The connection's own limit ends every request; the margin only guards against a stuck pool.
        Task.WaitAll([.. _inFlight], _world.Options.Recognition.Timeout + TimeSpan.FromSeconds(2));
        _inFlight.RemoveAll(t => t.IsCompleted);
    }

    internal void Add(CloudRecognition c) => _clouds.Add(c);
    internal void Remove(CloudRecognition c) => _clouds.Remove(c);
    internal void Add(PrintedTarget p)
    {
        _printed.Add(p);
        _printedVersion++;
    }

    internal void Remove(PrintedTarget p)
    {
        _printed.Remove(p);
        _printedVersion++;
        _asked.Remove(p);
        _inView.Remove(p);
    }

    internal void Add(ImageTarget t) => _imageTargets.Add(t);

    internal void Remove(ImageTarget t)
    {
        _imageTargets.Remove(t);
        Finder.Forget(t);
    }

    internal void Add(VirtualButton b) => _buttons.Add(b);
    internal void Remove(VirtualButton b) => _buttons.Remove(b);
}
