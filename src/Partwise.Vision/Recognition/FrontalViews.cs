using System.Collections.Concurrent;

namespace Partwise.Vision.Recognition;

/// <summary>
/// The simulated camera's query pictures: a printed target seen face on, filling the frame — its
/// printed picture (<see cref="TargetPictures.Render"/>, a pattern drawn at the width it is printed
/// at) made into a query by <see cref="QueryPicture"/>. Kept per target description, since a
/// target is seen again and again; safe to use from several threads.
/// </summary>
public sealed class FrontalViews
{
    private readonly ConcurrentDictionary<CameraTarget, Lazy<byte[]>> _queries = new();

    /// <summary>The query bytes for a target; fails (InvalidDataException) when its picture file cannot be read.</summary>
    public byte[] QueryOf(CameraTarget target) =>
        _queries.GetOrAdd(target, t => new Lazy<byte[]>(() => OpenCvFailures.AsInvalidData(() =>
        {
            using var picture = TargetPictures.Render(t, TargetPictures.PatternPixelsWide);
            return QueryPicture.Encode(picture);
        }))).Value;
}
