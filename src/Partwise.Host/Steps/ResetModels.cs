using Partwise.Host.Scene;

namespace Partwise.Host.Steps;

/// <summary>
/// An operation for a button: puts every model back to the position, turn and scale it had when
/// it was attached (a loader putting it onto its anchor), and a cloned target's content to its
/// template's pose, undoing the trainee's moves, turns and drags.
/// </summary>
public sealed class ResetModels : Component
{
    private World? _world;

    /// <summary>Where to look: these objects and everything under them. Empty: the whole scene.</summary>
    [Stored("models")] public SceneObject[] Models { get; set; } = [];

    internal override void OnAddedToWorld(World world) => _world = world;

    internal override void OnRemovedFromWorld(World world) => _world = null;

    private protected override void AfterClone() => _world = null;

    /// <summary>Puts the models back; answers how many had moved.</summary>
    public int Reset()
    {
        ThrowIfDestroyed();
        var world = _world ?? throw new InvalidOperationException($"ResetModels on '{SceneObject.Name}' is not part of a running scene");
        int count = 0;
        if (Models.Length == 0)
            foreach (var root in world.Roots) count += ResetUnder(root.Transform);
        else
            foreach (var o in Models)
                if (o is { IsAlive: true }) count += ResetUnder(o.Transform);
        world.Records.ModelsReset();
        return count;
    }

    /// <summary>Puts back the models at and under <paramref name="t"/> (the window's reset key uses it on every root).</summary>
    public static int ResetUnder(Transform t)
    {
        int count = 0;
        if ((t.AttachedPose ?? t.ClonedPose) is { } pose && pose != new LocalPose(t.LocalPosition, t.LocalRotation, t.LocalScale))
        {
            t.SetLocalPose(pose);
            count++;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) count += ResetUnder(children[i]);
        return count;
    }
}
