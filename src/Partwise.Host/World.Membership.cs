using System.Collections;
using Partwise.Host.Scene;

namespace Partwise.Host;

public sealed partial class World
{
    /// <summary>Brings a detached object tree into the scene: indexes, components, behaviours, then creation hooks.</summary>
    private void Join(SceneObject root)
    {
        // One list for every top-level object of a scene (a hook that joins more takes a new one).
        var all = _joining ?? [];
        _joining = null;
        try
        {
            Collect(root, all);
            foreach (var o in all)
            {
                o.World = this;
                _index.Add(o);
            }
            foreach (var o in all)
            {
                // Without making a plain object's list of components.
                for (int i = 0; i < o.ComponentCount; i++)
                {
                    var c = o.ComponentAt(i);
                    c.OnAddedToWorld(this);
                    if (c is Behaviour b) Register(b);
                }
            }
            root.RefreshActive();
        }
        finally
        {
            all.Clear();
            _joining = all;
        }
    }

    private List<SceneObject>? _joining;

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
        for (int i = 0; i < o.ComponentCount; i++)
            if (o.ComponentAt(i) is Behaviour { Created: false, Destroyed: false } b && IsRegistered(b)) Create(b);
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
        // Indexed: no enumerator (nor list) per object on a teardown of many.
        for (int i = 0; i < o.ComponentCount; i++) o.ComponentAt(i).OnRemovedFromWorld(this);
        o.MarkDestroyed();
    }

    private void DestroyBehaviours(SceneObject o, bool dropTasks)
    {
        // Indexed and read again each time: a destruction hook may add a component to its own object.
        for (int i = 0; i < o.ComponentCount; i++)
        {
            if (o.ComponentAt(i) is not Behaviour b || b.Destroyed) continue;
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
}
