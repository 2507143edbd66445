using System.Numerics;
using Partwise.Host.Downloads;
using Partwise.Host.Input;
using Partwise.Host.Logging;
using Partwise.Host.Physics;
using Partwise.Host.Records;
using Partwise.Host.Scene;
using Partwise.Host.Steps;
using Partwise.Host.Tasks;
using Partwise.Host.Tracking;
using Partwise.Host.Widgets;

namespace Partwise.Host;

/// <summary>
/// One running scene and everything it needs: the scene graph with its indexes, the lifecycle
/// of its behaviours, the task runner, input, physics, downloads, tracking and the log.
/// There is no shared state between worlds, so worlds run side by side in tests.
/// <para>
/// A frame (<see cref="Step"/>) runs in a fixed order: scene change asked for since the last
/// frame → finished downloads and tracking events published → first-frame hooks → per-frame
/// hooks in scene order → task steps → step views → physics → the tracking service's look at the camera view.
/// Control and script events are delivered between frames, before the frame they lead into.
/// </para>
/// </summary>
public sealed partial class World : IHost, IDisposable
{
    private readonly SceneIndex _index = new();
    private readonly List<Behaviour> _behaviours = [];
    private readonly List<Behaviour> _frameBehaviours = [];
    private readonly List<Behaviour> _pendingFirstFrame = [];
    private readonly Dictionary<Type, bool> _hasFrameHook = [];
    private readonly CloneReferences _cloneReferences = new();
    private Behaviour[] _frameBuffer = [];
    private int _dispatching;
    private bool _firstFrameDue;
    private bool _loading;
    private bool _removedBehaviours;
    private int _nextRuntimeId;
    private string? _pendingScene;

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        Log = new Log(() => Frame + 1);
        Tasks = new TaskRunner(this);
        Physics = new PhysicsWorld(this);
        Downloads = new DownloadService(this);
        Tracking = new TrackingService(this);
        Pointer = new WidgetPointer(this);
        Steps = new StepService(this);
        Records = new RecordsService(this);
        _publishDownloads = Downloads.PublishCompleted;
        _trackingBeforeFrame = Tracking.BeforeFrame;
        _stepTasks = Tasks.StepAll;
        _stepViews = () => Steps.Update(DeltaTime);
        _stepPhysics = () => Physics.Step(DeltaTime);
        _records = Records.Update;
        _trackingAfterFrame = Tracking.AfterFrame;
    }

    private readonly Action _publishDownloads, _trackingBeforeFrame, _stepTasks, _stepViews, _stepPhysics, _trackingAfterFrame, _records;

    public WorldOptions Options { get; }

    public Log Log { get; }

    ILog IHost.Log => Log;

    public InputState Input { get; } = new();

    IInput IHost.Input => Input;

    public TaskRunner Tasks { get; }

    /// <summary>Routes the primary pointer to the interface before the 3D scene sees it.</summary>
    public WidgetPointer Pointer { get; }

    /// <summary>The language the interface shows its two-language texts in.</summary>
    public InterfaceLanguage Language { get; } = new();

    public PhysicsWorld Physics { get; }

    public DownloadService Downloads { get; }

    public TrackingService Tracking { get; }

    /// <summary>The assembly steps shown in 3D: step views, plans, their texts.</summary>
    public StepService Steps { get; }

    /// <summary>The training record: sessions, plans and steps, when the world keeps one.</summary>
    public RecordsService Records { get; }

    /// <summary>Frames run so far. Lines logged during frame N, or between frames N-1 and N, carry N.</summary>
    public int Frame { get; private set; }

    /// <summary>The frame time step of the frame being run, in seconds.</summary>
    public float DeltaTime { get; set; } = 1f / 60f;

    /// <summary>Seconds of frame time since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>The size of the view in pixels; the window keeps it current.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>The name of the current scene, as its file gives it.</summary>
    public string? SceneName { get; private set; }

    /// <summary>The file the current scene came from, when it came from one.</summary>
    public string? ScenePath { get; private set; }

    public bool QuitRequested { get; private set; }

    internal SceneIndex Index => _index;

    public IReadOnlyList<SceneObject> Roots => _index.Roots;

    /// <summary>Every live object, depth first in scene order.</summary>
    public IEnumerable<SceneObject> Objects
    {
        get
        {
            var stack = new Stack<Transform>();
            for (int i = _index.Roots.Count - 1; i >= 0; i--) stack.Push(_index.Roots[i].Transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                yield return t.SceneObject;
                for (int i = t.Children.Count - 1; i >= 0; i--) stack.Push(t.Children[i]);
            }
        }
    }

    public int ObjectCount => _index.Count;

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>The behaviours whose class has a per-frame hook, in the order the frame calls them.</summary>
    internal IReadOnlyList<Behaviour> FrameHookOwners => _frameBehaviours;

    /// <summary>Templates of the current scene, by id: objects that are cloned, never shown themselves.</summary>
    public IReadOnlyDictionary<string, SceneObject> Templates { get; private set; } = new Dictionary<string, SceneObject>();

    public Camera? MainCamera
    {
        get
        {
            // Asked every frame and by many behaviours; the answer can change only with the scene's
            // shape (objects, parents, components), a tag or an object shown or hidden.
            var now = (_index.ShapeVersion, _index.TagVersion, _shownVersion);
            if (now == _mainCameraAt) return _mainCamera;
            // The first shown object so tagged that has a camera.
            _mainCamera = null;
            foreach (var tagged in _index.ActiveWithTag(Camera.MainCameraTag))
                if (tagged.GetComponent<Camera>() is { } camera)
                {
                    _mainCamera = camera;
                    break;
                }
            _mainCameraAt = now;
            return _mainCamera;
        }
    }

    private Camera? _mainCamera;
    private (int Shape, int Tags, int Shown) _mainCameraAt = (-1, -1, -1);
    private int _shownVersion;

    /// <summary>An object became shown or hidden.</summary>
    internal void OnShownChanged() => _shownVersion++;

    /// <summary>Moves on whenever an object is shown or hidden.</summary>
    internal int ShownVersion => _shownVersion;

    public SceneObject? Find(string name) => _index.FindActiveByName(name);

    public SceneObject? FindWithTag(string tag) => _index.FindActiveByTag(tag);

    /// <summary>A live object by its id in scene data (or its run-time id).</summary>
    public SceneObject? FindById(string id) => _index.ById(id);

    public bool IsAlive(object? value) => value switch
    {
        null => false,
        IHostObject h => h.IsAlive,
        _ => true,
    };

    /// <summary>Makes a new, empty, active object in the scene (for the host and for tests).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null, string? id = null)
    {
        var o = new SceneObject(name, id ?? NextId("new"));
        if (parent is not null)
        {
            if (parent.SceneObject.World != this) throw new InvalidOperationException("the parent is not part of this world");
            parent.LinkChild(o.Transform);
        }
        Join(o);
        return o;
    }

    public void Quit() => QuitRequested = true;

    public void Dispose()
    {
        Records.Close();
        UnloadScene();
        Downloads.Dispose();
    }
}
