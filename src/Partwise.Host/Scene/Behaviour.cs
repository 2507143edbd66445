using System.Collections;
using System.Reflection;
using System.Diagnostics.CodeAnalysis;

namespace Partwise.Host.Scene;

/// <summary>
/// A piece of the system's logic attached to one scene object.
/// <para>
/// Lifecycle, as the host drives it (every call runs on the main thread, one at a time, inside
/// the host's failure boundary):
/// </para>
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active in the scene (at scene load,
/// after every object and field of the scene is in place; or when it is cloned or shown later).</item>
/// <item><see cref="OnFirstFrame"/> once, in the first frame in which the object is active,
/// before the behaviour's first <see cref="OnFrame"/>.</item>
/// <item><see cref="OnFrame"/> once per frame while the object is active, in scene order.</item>
/// <item><see cref="OnDestroyed"/> once, when the object is destroyed or the scene is replaced
/// (only for behaviours that were created).</item>
/// </list>
/// Operations bound to controls are called between frames. A behaviour reaches the host only
/// through <see cref="Host"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private World? _world;

    private bool _hadFirstFrame;
    private bool _destroyed;

    internal bool Created { get; set; }

    internal bool HadFirstFrame
    {
        get => _hadFirstFrame;
        set { _hadFirstFrame = value; RefreshFrameDue(); }
    }

    internal bool Destroyed
    {
        get => _destroyed;
        set { _destroyed = value; RefreshFrameDue(); }
    }

    /// <summary>
    /// Whether the per-frame hook runs this frame: had its first frame, not destroyed, object shown.
    /// Kept as one flag so the frame loop reads nothing but the behaviour itself.
    /// </summary>
    internal bool FrameDue { get; private set; }

    /// <summary>Recomputes <see cref="FrameDue"/>; the owner calls it whenever its shown state changes.</summary>
    internal void RefreshFrameDue() =>
        FrameDue = _hadFirstFrame && !_destroyed && IsAttached && SceneObject.ActiveInHierarchy;

    /// <summary>The host of the scene this behaviour lives in.</summary>
    protected IHost Host
    {
        get
        {
            if (_world is null) NotInScene();
            return _world;
        }
    }

    // Out of line and known not to return, so the getter stays small and its failure path cold.
    [DoesNotReturn]
    private void NotInScene() => throw new InvalidOperationException($"{GetType().Name} is not part of a running scene");

    /// <summary>Creation hook.</summary>
    protected virtual void OnCreate() { }

    /// <summary>First-frame hook.</summary>
    protected virtual void OnFirstFrame() { }

    /// <summary>Per-frame hook.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Destruction hook.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>Hands a resumable task to the host, which steps it on this behaviour's behalf.</summary>
    protected void StartTask(IEnumerator task) => Host.StartTask(this, task);

    internal void InvokeCreate() => OnCreate();
    internal void InvokeFirstFrame() => OnFirstFrame();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeDestroyed() => OnDestroyed();

    internal override void OnAddedToWorld(World world) => _world = world;

    private protected override void AfterClone()
    {
        _world = null;
        Created = HadFirstFrame = Destroyed = false;
    }

    /// <summary>Whether a class overrides the per-frame hook, so the host can skip the others each frame.</summary>
    internal static bool HasFrameHook(Type type) =>
        type.GetMethod(nameof(OnFrame), BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}

/// <summary>Marks a private field of a behaviour (or a member of a host component) as stored with the scene data.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class StoredAttribute(string? name = null) : Attribute
{
    /// <summary>The name in scene data, when it differs from the code name.</summary>
    public string? Name { get; } = name;
}

/// <summary>Marks a behaviour class whose hooks also run while a scene is being authored.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunsWhileAuthoringAttribute : Attribute;

/// <summary>Declares that a behaviour needs a host component of the given kind on its object.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresComponentAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}
