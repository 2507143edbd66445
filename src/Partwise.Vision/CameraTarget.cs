using Partwise.Vision.Targets;

namespace Partwise.Vision;

/// <summary>
/// A printed target as the camera tracker needs it: its name, its picture (a PNG file, or the
/// generated pattern when <see cref="PictureFile"/> is null), its printed size in metres and its
/// virtual-button squares (shares of the picture, from its top-left corner).
/// </summary>
public sealed record CameraTarget(
    string Name,
    string? PictureFile,
    string PatternName,
    float Width,
    float Height,
    IReadOnlyList<TargetRegion> Buttons)
{
    /// <summary>Where its picture comes from, for messages: the file, or <c>pattern:NAME</c>.</summary>
    public string Source => PictureFile ?? $"pattern:{PatternName}";
}
