using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Partwise.Host.Data;
using Partwise.Host.Downloads;
using Partwise.Host.Input;
using Partwise.Host.Logging;
using Partwise.Host.Physics;
using Partwise.Host.Scene;
using Partwise.Host.Steps;
using Partwise.Host.Tasks;
using Partwise.Host.Tracking;
using Partwise.Host.Widgets;

namespace Partwise.Host;

/// <summary>Settings of one world.</summary>
public sealed class WorldOptions
{
    /// <summary>The content folder; scene changes look only among the scene files of its scenes/ folder.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The component and behaviour classes scene data may name.</summary>
    public ComponentRegistry Registry { get; init; } = ComponentRegistry.HostOnly;

    /// <summary>Values for <c>{name}</c> placeholders in text fields of scene data, such as {packages}.</summary>
    public IReadOnlyDictionary<string, string> Variables { get; init; } = new Dictionary<string, string>();

    /// <summary>Authoring: only classes marked to run while authoring get their hooks.</summary>
    public bool Authoring { get; init; }

    /// <summary>Download limits and the HTTP client settings.</summary>
    public DownloadSettings Downloads { get; init; } = new();

    /// <summary>The cloud recognition service (address, access key, limits) and what counts as seeing a target.</summary>
    public RecognitionSettings Recognition { get; init; } = new();

    /// <summary>The real camera the tracking service looks through; nothing: the simulated camera. The world does not own it.</summary>
    public Vision.CameraFeed? Camera { get; init; }

    /// <summary>
    /// Collects the young generation once a scene is built, before its first frame. The new
    /// scene's objects are then promoted while nothing else runs, instead of being copied by a
    /// collection that stops a frame while the scene's downloads and decodes are under way.
    /// The collector serves the whole process, so the program (one world) turns this on;
    /// worlds that run side by side (tests) leave it off.
    /// </summary>
    public bool CollectAfterSceneLoad { get; init; }
}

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
public sealed class World : IHost, IDisposable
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
        _publishDownloads = Downloads.PublishCompleted;
        _trackingBeforeFrame = Tracking.BeforeFrame;
        _stepTasks = Tasks.StepAll;
        _stepViews = () => Steps.Update(DeltaTime);
        _stepPhysics = () => Physics.Step(DeltaTime);
        _trackingAfterFrame = Tracking.AfterFrame;
    }

    private readonly Action _publishDownloads, _trackingBeforeFrame, _stepTasks, _stepViews, _stepPhysics, _trackingAfterFrame;

    public WorldOptions Options { get; }

    public Log Log { get; }

    ILog IHost.Log => Log;

    public InputState Input { get; } = new();

    IInput IHost.Input => Input;

    public TaskRunner Tasks { get; }

    /// <summary>Routes the primary pointer to the interface before the 3D scene sees it.</summary>
    public WidgetPointer Pointer { get; }

    public PhysicsWorld Physics { get; }

    public DownloadService Downloads { get; }

    public TrackingService Tracking { get; }

    /// <summary>The assembly steps shown in 3D: step views, plans, their texts.</summary>
    public StepService Steps { get; }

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

    public T Instantiate<T>(T? original) where T : class => InstantiateCore(original, null);

    public T Instantiate<T>(T? original, Vector3 position, Quaternion rotation) where T : class =>
        InstantiateCore(original, (position, rotation));

    private T InstantiateCore<T>(T? original, (Vector3 Position, Quaternion Rotation)? pose) where T : class
    {
        switch (original)
        {
            case null:
                throw new ArgumentNullException(nameof(original), "the object to clone is nothing");
            case SceneObject template:
                return (T)(object)CloneIntoScene(template, pose);
            case Component component:
            {
                var source = component.SceneObject;
                int index = IndexOf(source.Components, component);
                var clone = CloneIntoScene(source, pose);
                return (T)(object)clone.Components[index];
            }
            case ICloneableAsset asset:
                return (T)asset.CloneAsset();
            default:
                throw new ArgumentException($"a {original.GetType().Name} cannot be cloned", nameof(original));
        }
    }

    private SceneObject CloneIntoScene(SceneObject template, (Vector3 Position, Quaternion Rotation)? pose)
    {
        if (template.IsDestroyed) throw new MissingObjectException($"scene object '{template.Name}'");
        Vector3 position = pose?.Position ?? template.Transform.Position;
        Quaternion rotation = pose?.Rotation ?? template.Transform.Rotation;
        Vector3 scale = template.Transform.LossyScale;
        var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var cloned = new List<Component>();
        var clone = CloneTree(template, depth: 0, copies, cloned);
        _cloneReferences.Retarget(copies, cloned);
        clone.Transform.LocalPosition = position;
        clone.Transform.LocalRotation = rotation;
        clone.Transform.LocalScale = scale;
        Join(clone);
        return clone;
    }

    private const int MaxCloneDepth = 256;

    private SceneObject CloneTree(SceneObject source, int depth, Dictionary<object, object> copies, List<Component> cloned)
    {
        if (depth > MaxCloneDepth) throw new InvalidOperationException($"'{source.Name}' is nested more than {MaxCloneDepth} levels deep");
        var copy = new SceneObject(source.Name, NextId("clone")) { Tag = source.Tag, Layer = source.Layer };
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.CopyLocalPose(source.Transform);
        copies[source] = copy;
        copies[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            if (c is Transform) continue;
            var cc = c.CloneFor(copy);
            cc.Attach(copy);
            copy.AddDetached(cc);
            copies[c] = cc;
            cloned.Add(cc);
        }
        foreach (var child in source.Transform.Children)
            copy.Transform.LinkChild(CloneTree(child.SceneObject, depth + 1, copies, cloned).Transform);
        return copy;
    }

    private static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], c)) return i;
        throw new InvalidOperationException("the component is not on its object");
    }

    private string NextId(string kind) => $"{kind}-{++_nextRuntimeId}";

    /// <summary>Brings a detached object tree into the scene: indexes, components, behaviours, then creation hooks.</summary>
    private void Join(SceneObject root)
    {
        var all = new List<SceneObject>();
        Collect(root, all);
        foreach (var o in all)
        {
            o.World = this;
            _index.Add(o);
        }
        foreach (var o in all)
            foreach (var c in o.Components)
            {
                c.OnAddedToWorld(this);
                if (c is Behaviour b) Register(b);
            }
        root.RefreshActive();
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        // Indexed: no enumerator per object on a teardown of many.
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, into);
    }

    internal void Register(Behaviour b)
    {
        if (Options.Authoring && !b.GetType().IsDefined(typeof(RunsWhileAuthoringAttribute), inherit: true)) return;
        _behaviours.Add(b);
        _pendingFirstFrame.Add(b);
        var type = b.GetType();
        if (!_hasFrameHook.TryGetValue(type, out bool hasHook)) _hasFrameHook[type] = hasHook = Behaviour.HasFrameHook(type);
        if (hasHook) _frameBehaviours.Add(b);
        if (!_loading && b.SceneObject.ActiveInHierarchy) Create(b);
    }

    /// <summary>Called as an object becomes shown; behaviours not yet created get their creation hook.</summary>
    internal void OnBecameActive(SceneObject o)
    {
        _firstFrameDue = true;
        if (_loading) return;
        foreach (var c in o.Components)
            if (c is Behaviour { Created: false, Destroyed: false } b && IsRegistered(b)) Create(b);
    }

    private bool IsRegistered(Behaviour b) => !Options.Authoring || b.GetType().IsDefined(typeof(RunsWhileAuthoringAttribute), inherit: true);

    private void Create(Behaviour b)
    {
        if (b.Created) return;
        b.Created = true;
        _firstFrameDue = true;
        Guard(b, "creation hook", b.InvokeCreate);
    }

    public void Destroy(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed) return;
        if (target.World != this) throw new InvalidOperationException($"'{target.Name}' is not part of this scene");
        var all = new List<SceneObject>();
        Collect(target, all);
        foreach (var o in all) DestroyBehaviours(o, dropTasks: true);
        target.Transform.Unlink();
        foreach (var o in all)
        {
            _index.Remove(o);
            Leave(o);
        }
        // The top-level list already lost the object when it was unlinked from its parent.
        _index.OnReparented(target);
    }

    /// <summary>An object's components leave the world's services and the object is destroyed.</summary>
    private void Leave(SceneObject o)
    {
        // Indexed: no enumerator per object on a teardown of many.
        var components = o.Components;
        for (int i = 0; i < components.Count; i++) components[i].OnRemovedFromWorld(this);
        o.MarkDestroyed();
    }

    private void DestroyBehaviours(SceneObject o, bool dropTasks)
    {
        // Indexed: a destruction hook may add a component to its own object.
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.Destroyed) continue;
            b.Destroyed = true;
            _removedBehaviours = true;
            if (dropTasks) Tasks.DropOwnedBy(b);
            if (b.Created) Guard(b, "destruction hook", b.InvokeDestroyed);
        }
    }

    public void StartTask(Behaviour owner, IEnumerator task)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(task);
        // A destroyed behaviour's tasks are already gone; a new one would run on for nobody.
        if (owner.Destroyed || !owner.IsAlive) throw new MissingObjectException($"{owner.GetType().Name} component of '{owner.SceneObject.Name}'");
        Tasks.Start(owner, task);
    }

    public void ChangeScene(string name)
    {
        SceneCatalog.CheckName(name);
        _pendingScene = name;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Replaces the current scene by a built one: the old scene's behaviours are destroyed and its tasks dropped.</summary>
    public void ReplaceScene(BuiltScene scene)
    {
        UnloadScene();
        SceneName = scene.Name;
        ScenePath = scene.SourcePath;
        Templates = scene.Templates;
        _loading = true;
        try
        {
            foreach (var root in scene.Roots) Join(root);
        }
        finally
        {
            _loading = false;
        }
        foreach (var b in _behaviours.ToArray())
            if (!b.Destroyed && b.SceneObject.ActiveInHierarchy) Create(b);
        if (Options.CollectAfterSceneLoad) GC.Collect(0, GCCollectionMode.Forced, blocking: true);
    }

    /// <summary>Loads a scene by name (from the content folder) or by path, refusing bad data whole.</summary>
    public void LoadScene(string nameOrPath)
    {
        string path = SceneCatalog.IsPath(nameOrPath) ? nameOrPath : SceneCatalog.Resolve(Options.ContentRoot, nameOrPath);
        var built = new SceneLoader(Options.Registry, Options.Variables).LoadFile(path);
        ReplaceScene(built);
    }

    private void UnloadScene()
    {
        // The whole scene goes at once, in time linear in its objects: every task ends, every
        // created behaviour gets its destruction hook while the scene is still whole (in scene
        // order), then the objects leave together and the index starts empty.
        Tasks.DropAll();
        var all = new List<SceneObject>(_index.Count);
        foreach (var root in _index.Roots) Collect(root, all);
        foreach (var o in all) DestroyBehaviours(o, dropTasks: false);
        // Walked again: a destruction hook may have destroyed objects or cloned new ones, and a
        // clone must not outlive its scene in the physics or tracking lists.
        all.Clear();
        foreach (var root in _index.Roots) Collect(root, all);
        foreach (var o in all)
        {
            DestroyBehaviours(o, dropTasks: false); // only a clone made by a hook has any left
            Leave(o);
        }
        Tasks.DropAll();
        Downloads.CancelPending();
        _behaviours.Clear();
        _frameBehaviours.Clear();
        _pendingFirstFrame.Clear();
        _index.Clear();
        _removedBehaviours = false;
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        if (_pendingScene is { } next)
        {
            _pendingScene = null;
            try
            {
                string path = SceneCatalog.Resolve(Options.ContentRoot, next);
                ReplaceScene(new SceneLoader(Options.Registry, Options.Variables).LoadFile(path));
            }
            catch (Exception e) when (e is SceneDataException or SceneNameException or IOException)
            {
                Log.Error($"scene change to '{next}' failed, the current scene stays: {e.Message}");
            }
        }

        RunService("download service", _publishDownloads);
        RunService("tracking service", _trackingBeforeFrame);
        Input.BeginFrame();

        RunFirstFrameHooks();
        RunFrameHooks();
        RunService("task runner", _stepTasks);
        RunService("step views", _stepViews);
        RunService("physics", _stepPhysics);
        RunService("tracking service", _trackingAfterFrame);

        Input.EndFrame();
        Time += DeltaTime;
        Frame++;
        if (_removedBehaviours) Compact();
    }

    /// <summary>
    /// Runs one of the host's own per-frame services inside the failure boundary: a failure
    /// there (a value that cannot be worked with) is logged like a behaviour's and the frame goes on.
    /// The services come as delegates made once, so a frame allocates none.
    /// </summary>
    private void RunService(string what, Action service)
    {
        try { service(); }
        catch (Exception e) { ReportFailure(e, null, what); }
    }

    private void RunFirstFrameHooks()
    {
        // Behaviours wait here while their objects are hidden (pages not shown yet); they become
        // due only by being created or shown, so a frame after neither has nothing to look at.
        if (!_firstFrameDue || _pendingFirstFrame.Count == 0) return;
        _firstFrameDue = false;
        int n = CopyToBuffer(_pendingFirstFrame);
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var b = _frameBuffer[i];
            if (b.Destroyed || b.HadFirstFrame || !b.Created || !b.SceneObject.ActiveInHierarchy) continue;
            b.HadFirstFrame = true;
            any = true;
            try { b.InvokeFirstFrame(); }
            catch (Exception e) { ReportFailure(e, b, "first-frame hook"); }
        }
        if (any) _pendingFirstFrame.RemoveAll(b => b.HadFirstFrame || b.Destroyed);
        Array.Clear(_frameBuffer, 0, n);
    }

    internal void RunFrameHooks()
    {
        int n = CopyToBuffer(_frameBehaviours);
        // The failure boundary sits outside the loop: a protected region inside it costs more than
        // the call it guards. A failing hook is reported and the loop goes on after it.
        int next = 0;
        while (next < n)
        {
            try
            {
                RunFrameHooks(next, n);
                next = n;
            }
            catch (Exception e)
            {
                ReportFailure(e, _frameBuffer[_dispatching], "per-frame hook");
                next = _dispatching + 1;
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RunFrameHooks(int from, int n)
    {
        var buffer = _frameBuffer;
        for (int i = from; i < n; i++)
        {
            var b = buffer[i];
            if (!b.FrameDue) continue;
            _dispatching = i;
            b.InvokeFrame();
        }
    }

    private int CopyToBuffer(List<Behaviour> list)
    {
        if (_frameBuffer.Length < list.Count) _frameBuffer = new Behaviour[Math.Max(list.Count, _frameBuffer.Length * 2)];
        list.CopyTo(_frameBuffer);
        return list.Count;
    }

    private void Compact()
    {
        _behaviours.RemoveAll(b => b.Destroyed);
        _frameBehaviours.RemoveAll(b => b.Destroyed);
        _pendingFirstFrame.RemoveAll(b => b.Destroyed);
        _removedBehaviours = false;
    }

    /// <summary>Calls a bound operation of a control or a script, inside the failure boundary.</summary>
    public void Call(ControlBinding binding)
    {
        if (!binding.Target.IsAlive)
        {
            ReportFailure(new MissingObjectException($"{binding.Target.GetType().Name} component"), binding.Target, binding.Method.Name);
            return;
        }
        Guard(binding.Target, binding.Method.Name,
            () => binding.Method.Invoke(binding.Target, BindingFlags.DoNotWrapExceptions, null, binding.Arguments, null));
    }

    /// <summary>
    /// Runs one call of a hook, operation, handler or task step. A failure ends that call only:
    /// the host logs one error line naming its kind, the class, the call and the object.
    /// </summary>
    public bool Guard(Component? owner, string what, Action call)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception e)
        {
            ReportFailure(e, owner, what);
            return false;
        }
    }

    internal void ReportFailure(Exception e, Component? owner, string what)
    {
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        string kind = e switch
        {
            NullReferenceException or ArgumentNullException => "null reference",
            IndexOutOfRangeException or ArgumentOutOfRangeException => "out of range",
            InvalidCastException => "cast",
            NotSupportedException => "not supported",
            _ => "other",
        };
        string where = owner is null ? what
            : $"{owner.GetType().Name}.{what} on '{(owner.IsAttached ? owner.SceneObject.Path : "?")}'";
        Log.Error($"{kind} failure in {where}: {PlainMessage.Of(e)}");
    }

    public void Dispose()
    {
        UnloadScene();
        Downloads.Dispose();
    }
}
