using Partwise.Host.Scene;

namespace Partwise.Host.Widgets;

/// <summary>A user-interface panel: a background behind the widgets under it.</summary>
public sealed class Panel : Component
{
    [Stored("colour")] public Rgba Colour { get; set; } = new(0.1f, 0.12f, 0.15f, 0.9f);
}
