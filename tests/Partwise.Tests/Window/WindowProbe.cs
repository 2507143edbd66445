using Partwise.Host.Scene;

namespace Partwise.Tests.Window;

/// <summary>A behaviour for window tests: logs its operation and counts what the scene's pointer input saw.</summary>
public sealed class WindowProbe : Behaviour
{
    public int PointerDowns { get; private set; }

    public void Ping() => Host.Log.Info("probe: clicked");

    protected override void OnFrame()
    {
        if (Host.Input.PointerDown) PointerDowns++;
    }
}
