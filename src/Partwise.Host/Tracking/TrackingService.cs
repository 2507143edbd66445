namespace Partwise.Host.Tracking;

/// <summary>The simulated augmented-reality tracking service of a world.</summary>
public sealed class TrackingService
{
    private readonly World _world;

    internal TrackingService(World world) => _world = world;

    /// <summary>Delivers the service's events; called by the host between frames.</summary>
    internal void BeforeFrame() { }

    /// <summary>Looks at what the camera sees; called by the host at the end of a frame.</summary>
    internal void AfterFrame() { }

    /// <summary>Makes the cloud service answer as if the camera saw the named target (scripts).</summary>
    public void Recognise(string targetName) =>
        throw new NotSupportedException("target recognition is not available in this build");

    /// <summary>Presses or releases a virtual button directly (scripts).</summary>
    public void SetVirtualButton(string name, bool pressed) =>
        throw new NotSupportedException("virtual buttons are not available in this build");
}
