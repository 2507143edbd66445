using OpenCvSharp;
using OpenCvSharp.Features2D;

namespace Partwise.Vision;

/// <summary>One feature detector with its descriptor norm and a matcher for it.</summary>
internal sealed class FeatureFinder : IDisposable
{
    private readonly Feature2D _detector;
    private readonly BFMatcher _matcher;

    public FeatureFinder(FeatureKind kind, int features)
    {
        _detector = kind switch
        {
            // From one level above the picture (enlarged 1.2×): a far target's finest print still gives features.
            FeatureKind.Orb => ORB.Create(features, 1.2f, 9, edgeThreshold: 19, firstLevel: 1, patchSize: 19, fastThreshold: 12),
            FeatureKind.Akaze => AKAZE.Create(threshold: 0.0008f),
            FeatureKind.Sift => SIFT.Create(features),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        _matcher = new BFMatcher(kind == FeatureKind.Sift ? NormTypes.L2 : NormTypes.Hamming);
    }

    /// <summary>Features of a grey picture; <paramref name="limit"/>, when given, caps how many ORB keeps (the strongest).</summary>
    public KeyPoint[] Detect(Mat grey, Mat? mask, Mat descriptors, int? limit = null)
    {
        if (limit is { } most && _detector is ORB orb) orb.MaxFeatures = most;
        _detector.DetectAndCompute(grey, mask is null ? null : (InputArray)mask, out var points, descriptors);
        return points;
    }

    /// <summary>
    /// Matches the picture's descriptors to the reference, keeping a match when it is clearly better than the
    /// second best in the same view of the reference (Lowe's ratio test). Per view: the reference holds each
    /// printed spot once per view, and the same spot in another view would fail the test against itself.
    /// One search for the few nearest over all views gives each view's runner-up when it is near enough to matter.
    /// </summary>
    public void Match(Mat picture, TargetReference reference, double ratio, List<DMatch> into)
    {
        const int Nearest = 8;
        into.Clear();
        if (picture.Rows < 2 || reference.Descriptors.Rows < Nearest) return;
        foreach (var candidates in _matcher.KnnMatch(picture, reference.Descriptors, Nearest))
        {
            if (candidates.Length < 2) continue;
            var best = candidates[0];
            int view = reference.ViewOf[best.TrainIdx];
            // None of the others in its view: that view's runner-up lies beyond the farthest of them.
            float runnerUp = candidates[^1].Distance;
            for (int i = 1; i < candidates.Length; i++)
            {
                if (reference.ViewOf[candidates[i].TrainIdx] != view) continue;
                runnerUp = candidates[i].Distance;
                break;
            }
            if (best.Distance < ratio * runnerUp) into.Add(best);
        }
    }

    public void Dispose()
    {
        _detector.Dispose();
        _matcher.Dispose();
    }
}
