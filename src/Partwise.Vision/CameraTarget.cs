using Partwise.Vision.Targets;

namespace Partwise.Vision;

/// <summary>
/// A printed target as the camera tracker needs it: its name, its picture (a PNG file, a picture
/// held in memory (<see cref="Picture"/>), or the generated pattern when it has neither), its
/// printed size in metres and its virtual-button squares (shares of the picture, from its top-left corner).
/// </summary>
public sealed record CameraTarget(
    string Name,
    string? PictureFile,
    string PatternName,
    float Width,
    float Height,
    IReadOnlyList<TargetRegion> Buttons)
{
    /// <summary>
    /// The picture's encoded bytes (PNG or JPEG), when it is held in memory rather than read from a
    /// file: a recognition service's picture of a target, which needs no copy on disk.
    /// </summary>
    public byte[]? Picture { get; init; }

    /// <summary>Where its picture comes from, for messages: the file, the picture in memory, or <c>pattern:NAME</c>.</summary>
    public string Source => PictureFile ?? (Picture is not null ? $"the picture of '{Name}' held in memory" : $"pattern:{PatternName}");
}
