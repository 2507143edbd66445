using OpenCvSharp;
using OpenCvSharp.Features2D;

namespace Partwise.Host.Vision;

/// <summary>One feature detector with its descriptor norm and a matcher for it.</summary>
internal sealed class FeatureFinder : IDisposable
{
    private readonly Feature2D _detector;
    private readonly BFMatcher _matcher;

    public FeatureFinder(FeatureKind kind, int features)
    {
        _detector = kind switch
        {
            FeatureKind.Orb => ORB.Create(features, 1.2f, 8, edgeThreshold: 19, patchSize: 19, fastThreshold: 12),
            FeatureKind.Akaze => AKAZE.Create(threshold: 0.0008f),
            FeatureKind.Sift => SIFT.Create(features),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        _matcher = new BFMatcher(kind == FeatureKind.Sift ? NormTypes.L2 : NormTypes.Hamming);
    }

    public KeyPoint[] Detect(Mat grey, Mat descriptors)
    {
        _detector.DetectAndCompute(grey, null, out var points, descriptors);
        return points;
    }

    /// <summary>For each picture descriptor, its best reference match when that is clearly better than the second best.</summary>
    public void Match(Mat picture, Mat reference, double ratio, List<DMatch> into)
    {
        into.Clear();
        if (picture.Rows < 2 || reference.Rows < 2) return;
        foreach (var pair in _matcher.KnnMatch(picture, reference, 2))
        {
            if (pair.Length == 2 && pair[0].Distance < ratio * pair[1].Distance) into.Add(pair[0]);
        }
    }

    public void Dispose()
    {
        _detector.Dispose();
        _matcher.Dispose();
    }
}
