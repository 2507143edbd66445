using System.Collections;
using System.Numerics;
using Partwise.Host.Downloads;
using Partwise.Host.Input;
using Partwise.Host.Logging;
using Partwise.Host.Physics;
using Partwise.Host.Scene;
using Partwise.Host.Tracking;

namespace Partwise.Host;

/// <summary>
/// The narrow interface through which behaviours reach the scene host: finding and cloning
/// objects, the frame time, input, physics, downloads, tracking, tasks, logging, scene change
/// and quitting.
/// </summary>
public interface IHost
{
    ILog Log { get; }

    /// <summary>The duration of the last frame in seconds.</summary>
    float DeltaTime { get; }

    IInput Input { get; }

    PhysicsWorld Physics { get; }

    DownloadService Downloads { get; }

    TrackingService Tracking { get; }

    /// <summary>The active object tagged "MainCamera" that has a camera, or nothing.</summary>
    Camera? MainCamera { get; }

    /// <summary>An active object with exactly this name, or nothing.</summary>
    SceneObject? Find(string name);

    /// <summary>An active object with this tag, or nothing.</summary>
    SceneObject? FindWithTag(string tag);

    /// <summary>
    /// Clones a template (a scene object, a component's object, or another cloneable asset) into
    /// the top level of the scene, with the template's pose. Nothing is refused with a failure.
    /// </summary>
    T Instantiate<T>(T? original) where T : class;

    /// <summary>Clones a template to the top level of the scene at a world position and rotation.</summary>
    T Instantiate<T>(T? original, Vector3 position, Quaternion rotation) where T : class;

    /// <summary>Whether a slot refers to a live object (not empty, not destroyed, released or unloaded).</summary>
    bool IsAlive(object? value);

    void Destroy(SceneObject target);

    /// <summary>Steps a resumable task once per frame on behalf of <paramref name="owner"/>.</summary>
    void StartTask(Behaviour owner, IEnumerator task);

    /// <summary>Replaces the current scene by the scene of that name, at the next frame boundary.</summary>
    void ChangeScene(string name);

    /// <summary>Ends the application after the current frame.</summary>
    void Quit();
}

/// <summary>A non-scene asset that can be cloned (a texture of a package).</summary>
public interface ICloneableAsset
{
    object CloneAsset();
}
