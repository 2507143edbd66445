using OpenCvSharp;
using Partwise.Vision.Imaging;
using Partwise.Vision.Targets;

namespace Partwise.Vision.Recognition;

/// <summary>How well a target picture can be recognised: its features, and the other target of the database its face-on view comes nearest to.</summary>
/// <param name="Features">The features the database keeps of it.</param>
/// <param name="Nearest">The nearest other target (its position among the index's targets), or nothing when no other target shares enough features to be checked.</param>
/// <param name="NearestInliers">How many matches to the nearest agree with one view of it.</param>
/// <param name="NearestScore">The nearest other target's score, as an answer would give it.</param>
/// <param name="Confused">Whether a face-on view would be recognised as the nearest other target.</param>
public sealed record TargetQuality(int Features, int? Nearest, int NearestInliers, double NearestScore, bool Confused)
{
    /// <summary>The fewest features a picture needs to be recognised from views that show it small or tilted.</summary>
    public const int MinFeatures = 300;

    public bool TooPlain => Features < MinFeatures;

    /// <summary>The ratio the quality check matches with: the service's, keeping ties.</summary>
    private const double TiesKept = 1.0001;

    /// <summary>The quality of a picture file against the targets of an index (skipping <paramref name="self"/>, its own place there, if it has one).</summary>
    public static TargetQuality Assess(string pictureFile, TargetRecognizer recognizer, int? self = null)
    {
        using var picture = PictureGate.ReadFile(pictureFile, PictureColour.Colour, ReferenceFeatures.WorkingWidth);
        return Assess(picture, ReferenceFeatures.Of(picture).Count, recognizer, self);
    }

    /// <summary>The quality of the target at <paramref name="self"/> in the index, from the features it holds of it (its picture file, or its pattern drawn).</summary>
    public static TargetQuality AssessIndexed(TargetRecord target, TargetRecognizer recognizer, int self)
    {
        using var picture = target.PictureFile is { } file
            ? PictureGate.ReadFile(file, PictureColour.Colour, ReferenceFeatures.WorkingWidth)
            : TargetPictures.Render(new CameraTarget(target.Name, null, target.Signature![PictureSignature.PatternPrefix.Length..], 1, 1, []), TargetPictures.PatternPixelsWide);
        return Assess(picture, recognizer.Index.Targets[self].Count, recognizer, self);
    }

    private static TargetQuality Assess(Mat picture, int features, TargetRecognizer recognizer, int? self)
    {
        // Matches that tie between targets count here: copies of one picture tie everywhere, so the
        // service's own test would hide a third copy behind the first two.
        recognizer = new TargetRecognizer(recognizer.Index, recognizer.Settings with { Ratio = Math.Max(recognizer.Settings.Ratio, TiesKept) });
        using var query = QueryPicture.Decode(QueryPicture.Encode(picture));
        var queryFeatures = recognizer.QueryFeatures(query);
        var candidates = recognizer.Candidates(queryFeatures, skipTarget: self);
        // Weighed as an answer would weigh it, so a near miss that matching again would lift counts as confused.
        var nearest = candidates.Count == 0 ? default : recognizer.Confirmed(queryFeatures, candidates[0]);
        // A target no agreeing match ties to the picture is not near it.
        if (nearest.Inliers == 0) return new TargetQuality(features, null, 0, 0, false);
        return new TargetQuality(features, nearest.Target, nearest.Inliers, nearest.Score, recognizer.Accepts(queryFeatures, nearest));
    }

    /// <summary>Writes a picture file as PNG (a PNG is copied as it is); fails naming the file when it is no picture.</summary>
    public static void SaveAsPng(string source, string destination)
    {
        byte[] bytes = PictureGate.ReadFileBytes(source);
        if (PictureGate.ReadHeader(bytes, source).Format == PictureFormat.Png)
        {
            File.WriteAllBytes(destination, bytes);
            return;
        }
        using var picture = PictureGate.Decode(bytes, source, PictureColour.Colour);
        File.WriteAllBytes(destination, picture.ImEncode(".png"));
    }
}
