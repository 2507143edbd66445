using System.Numerics;

namespace Partwise.Vision.Recognition;

/// <summary>
/// The matches a candidate target is checked with again when the index's matches fall short:
/// each query feature's nearest among all of the candidate's descriptors. The index finds only
/// the neighbours that share a bucket and that no other target comes nearer to, which at a
/// thousand targets leaves a steep or small view of the right target a dozen matches; searched
/// on its own, the same target gives several times that.
/// </summary>
public static class CandidateMatches
{
    /// <summary>
    /// The nearest descriptor of <paramref name="target"/> for each query feature, when within
    /// <paramref name="maxDistance"/> and clearly nearer (<paramref name="ratio"/>) than the nearest
    /// descriptor of another place of the picture: every query feature finds some nearest
    /// descriptor, and without the ratio those chance matches agree with a wrong view often enough.
    /// </summary>
    public static List<FeatureMatch> Of(PictureFeatures query, PictureFeatures target, int targetNumber, int maxDistance, double ratio)
    {
        var matches = new List<FeatureMatch>();
        for (int q = 0; q < query.Count; q++)
        {
            var descriptors = target.Descriptors;
            int at = q * PictureFeatures.Words;
            // The query's words held apart: this loop runs over every descriptor of the target.
            ulong q0 = query.Descriptors[at], q1 = query.Descriptors[at + 1], q2 = query.Descriptors[at + 2], q3 = query.Descriptors[at + 3];
            int best = int.MaxValue, bestAt = -1, rival = int.MaxValue;
            for (int t = 0; t < target.Count; t++)
            {
                int w = t * PictureFeatures.Words;
                int distance = BitOperations.PopCount(q0 ^ descriptors[w]) + BitOperations.PopCount(q1 ^ descriptors[w + 1])
                    + BitOperations.PopCount(q2 ^ descriptors[w + 2]) + BitOperations.PopCount(q3 ^ descriptors[w + 3]);
                if (distance >= rival) continue;
                if (distance < best)
                {
                    // The picture's views hold most places twice or more: those copies are no rivals.
                    if (bestAt >= 0 && !SamePlace(target, bestAt, t)) rival = best;
                    best = distance;
                    bestAt = t;
                }
                else if (!SamePlace(target, bestAt, t))
                {
                    rival = distance;
                }
            }
            if (bestAt >= 0 && best <= maxDistance && best < ratio * rival) matches.Add(new FeatureMatch(q, targetNumber, bestAt, best));
        }
        return matches;
    }

    private static bool SamePlace(PictureFeatures target, int a, int b)
    {
        float dx = target.Points[2 * a] - target.Points[2 * b], dy = target.Points[2 * a + 1] - target.Points[2 * b + 1];
        return dx * dx + dy * dy <= 16;
    }
}
