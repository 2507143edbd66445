using Partwise.Host.Scene;

namespace Partwise.Host.Tracking;

/// <summary>
/// The image target finder: starts tracking a recognised target through the object of an image
/// target, and clears what it tracks. Reached through <see cref="TrackingService.Finder"/>.
/// </summary>
public sealed class ImageTargetFinder
{
    private readonly TrackingService _service;
    private readonly List<ImageTarget> _tracked = [];

    internal ImageTargetFinder(TrackingService service) => _service = service;

    /// <summary>The image targets being tracked, in the order tracking started.</summary>
    public IReadOnlyList<ImageTarget> Tracked => _tracked;

    /// <summary>
    /// Tracks the printed target of a search result through an object that carries an image
    /// target; returns that image target. Refuses an object without one and a result whose
    /// target is not in the scene.
    /// </summary>
    public ImageTarget StartTracking(SearchResult result, SceneObject imageTargetObject)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(imageTargetObject);
        imageTargetObject.ThrowIfDestroyed();
        var imageTarget = imageTargetObject.GetComponent<ImageTarget>()
            ?? throw new ArgumentException($"'{imageTargetObject.Path}' has no ImageTarget component to track with", nameof(imageTargetObject));
        var printed = _service.FindPrintedTarget(result.TargetName)
            ?? throw new ArgumentException($"no printed target named '{result.TargetName}' is in the scene", nameof(result));
        imageTarget.StartTracking(printed, result);
        if (!_tracked.Contains(imageTarget)) _tracked.Add(imageTarget);
        return imageTarget;
    }

    /// <summary>Stops tracking every target; with <paramref name="destroyObjects"/> their objects are destroyed too.</summary>
    public void ClearTracked(bool destroyObjects)
    {
        var tracked = _tracked.ToArray();
        _tracked.Clear();
        foreach (var t in tracked)
        {
            t.StopTracking();
            if (destroyObjects && t.IsAlive) _service.World.Destroy(t.SceneObject);
        }
    }

    internal void Forget(ImageTarget target) => _tracked.Remove(target);
}
