using Partwise.Host.Scene;

namespace Partwise.Host.Widgets;

/// <summary>A user-interface panel: a background behind the widgets under it.</summary>
public sealed class Panel : Widget
{
    [Stored("colour")] public Rgba Colour { get; set; } = new(0.1f, 0.12f, 0.15f, 0.9f);

    /// <summary>A picture under content/ drawn over the colour, or nothing.</summary>
    [Stored("picture")] public string? Picture { get; set; }
}
