using Partwise.Host.Data;
using Partwise.Host.Scene;

namespace Partwise.Host;

public sealed partial class World
{
    public void ChangeScene(string name)
    {
        SceneCatalog.CheckName(name);
        _pendingScene = name;
    }

    /// <summary>Replaces the current scene by a built one: the old scene's behaviours are destroyed and its tasks dropped.</summary>
    public void ReplaceScene(BuiltScene scene)
    {
        Records.SceneEnded("scene change");
        UnloadScene();
        SceneName = scene.Name;
        ScenePath = scene.SourcePath;
        Templates = scene.Templates;
        _loading = true;
        try
        {
            _index.Reserve(scene.Roots.Count);
            foreach (var root in scene.Roots) Join(root);
        }
        finally
        {
            _loading = false;
        }
        foreach (var b in _behaviours.ToArray())
            if (!b.Destroyed && b.SceneObject.ActiveInHierarchy) Create(b);
        Records.SceneStarted();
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
}
