using Partwise.Host.Scene;

namespace Partwise.Host.Widgets;

/// <summary>A user-interface panel: a background behind the widgets under it.</summary>
public sealed class Panel : Widget
{
    private string? _picture;

    [Stored("colour")] public Rgba Colour { get; set; } = new(0.1f, 0.12f, 0.15f, 0.9f);

    /// <summary>
    /// A picture under content/ drawn over the colour, or nothing. Refused when it could leave
    /// the content folder (a rooted path or a <c>..</c> part), since scene files come from outside.
    /// </summary>
    [Stored("picture")]
    public string? Picture
    {
        get => _picture;
        set
        {
            if (!string.IsNullOrEmpty(value) && (Path.IsPathRooted(value) || value.Split('/', '\\').Contains("..")))
                throw new ArgumentException($"the picture '{value}' is not a path inside content/ (no root, no '..')");
            _picture = string.IsNullOrEmpty(value) ? null : value;
        }
    }
}
