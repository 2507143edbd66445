using Partwise.Host.Scene;

namespace Partwise.Host.Tracking;

/// <summary>
/// The scene's stand-ins for the real world (the desk, the drawn sheet), which the simulated camera
/// needs and a real camera's picture already shows. An object is one when it, or an object above
/// it, is on the real-world layer (<see cref="Layer"/>), carries a <see cref="PrintedTarget"/>, or
/// is named "Desk". The window leaves them out over the camera picture, and while the scene's main
/// sheet is lost it draws only what a seen sheet places (<see cref="FollowsSeenSheet"/>).
/// </summary>
public static class RealWorld
{
    /// <summary>The layer that marks objects standing for the real world.</summary>
    public const int Layer = 30;

    /// <summary>The name that marks a desk as a stand-in in scenes that do not use the layer.</summary>
    public const string DeskName = "Desk";

    /// <summary>
    /// Placed by a sheet the camera sees now: under an image target in view, or under a printed target
    /// other than the main one that the camera placed this frame. While the main sheet is lost nothing
    /// else has a place in the camera's picture (the desk's props would float where the last view left them).
    /// </summary>
    public static bool FollowsSeenSheet(SceneObject o, IReadOnlySet<PrintedTarget> inView)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var each = t.SceneObject;
            if (each.GetComponent<ImageTarget>() is { IsSeen: true }) return true;
            if (each.GetComponent<PrintedTarget>() is { } printed && inView.Contains(printed)) return true;
        }
        return false;
    }

    public static bool IsStandIn(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var each = t.SceneObject;
            if (each.Layer == Layer || each.Name == DeskName || each.GetComponent<PrintedTarget>() is not null) return true;
        }
        return false;
    }
}
