using OpenCvSharp;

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

    /// <summary>The quality of a picture file against the targets of an index (skipping <paramref name="self"/>, its own place there, if it has one).</summary>
    public static TargetQuality Assess(string pictureFile, TargetRecognizer recognizer, int? self = null)
    {
        using var picture = Cv2.ImRead(pictureFile, ImreadModes.Color);
        if (picture.Empty()) throw new InvalidDataException($"'{pictureFile}' does not read as a picture");
        int features = ReferenceFeatures.Of(picture).Count;
        using var query = QueryPicture.Decode(QueryPicture.Encode(picture))!;
        var queryFeatures = recognizer.QueryFeatures(query);
        var candidates = recognizer.Candidates(queryFeatures, skipTarget: self);
        if (candidates.Count == 0) return new TargetQuality(features, null, 0, 0, false);
        // Weighed as an answer would weigh it, so a near miss that matching again would lift counts as confused.
        var nearest = recognizer.Confirmed(queryFeatures, candidates[0]);
        return new TargetQuality(features, nearest.Target, nearest.Inliers, nearest.Score, nearest.Inliers >= recognizer.Settings.MinInliers);
    }

    /// <summary>Writes a picture file as PNG (a PNG is copied as it is); fails naming the file when it is no picture.</summary>
    public static void SaveAsPng(string source, string destination)
    {
        byte[] bytes = File.ReadAllBytes(source);
        if (Targets.PictureSignature.PngSize(bytes) is not null)
        {
            File.WriteAllBytes(destination, bytes);
            return;
        }
        using var picture = Cv2.ImDecode(bytes, ImreadModes.Color);
        if (picture.Empty()) throw new InvalidDataException($"'{source}' does not read as a picture");
        Cv2.ImWrite(destination, picture);
    }
}
