using OpenCvSharp;

namespace Partwise.Vision;

/// <summary>
/// Keeps the matches that agree on how the target is turned and how large it is in the picture: each match
/// votes for its rotation (picture feature's direction less the printed one's) and scale (size ratio), and
/// the best-voted cell with its neighbours is kept. Right matches crowd into one cell and chance matches
/// spread over all, so a small target's few right matches stand out from many chance ones before RANSAC.
/// </summary>
internal sealed class MatchVoting
{
    private const int Turns = 12;              // 30° a cell
    private const int Scales = 16;             // half an octave a cell, from 1/64 to 4
    private const double LowestLog2 = -6;
    private readonly int[] _votes = new int[Turns * Scales];
    private readonly int[] _cellOf = new int[8192];

    /// <summary>
    /// Filters <paramref name="matches"/> in place (<paramref name="scale"/> takes picture keypoint sizes to
    /// full-picture pixels) and returns the scale the kept ones agree on: camera pixels per printed pixel.
    /// </summary>
    public double Keep(List<DMatch> matches, KeyPoint[] picture, TargetReference reference, double scale)
    {
        if (matches.Count == 0) return 0;
        Array.Clear(_votes);
        var cells = matches.Count <= _cellOf.Length ? _cellOf : new int[matches.Count];
        for (int i = 0; i < matches.Count; i++)
        {
            var m = matches[i];
            var k = picture[m.QueryIdx];
            double turn = k.Angle - reference.Angles[m.TrainIdx];
            int t = (int)Math.Floor((turn % 360 + 360) % 360 / (360.0 / Turns)) % Turns;
            double log2 = Math.Log2(k.Size * scale / reference.Sizes[m.TrainIdx]);
            int s = Math.Clamp((int)Math.Floor((log2 - LowestLog2) * 2), 0, Scales - 1);
            cells[i] = t * Scales + s;
            _votes[cells[i]]++;
        }
        int best = 0, bestVotes = -1;
        for (int t = 0; t < Turns; t++)
        {
            for (int s = 0; s < Scales; s++)
            {
                int votes = 0;
                for (int dt = -1; dt <= 1; dt++)
                    for (int ds = -1; ds <= 1; ds++)
                        if (s + ds is >= 0 and < Scales) votes += _votes[(t + dt + Turns) % Turns * Scales + s + ds];
                if (votes > bestVotes) (best, bestVotes) = (t * Scales + s, votes);
            }
        }
        int bt = best / Scales, bs = best % Scales, kept = 0;
        for (int i = 0; i < matches.Count; i++)
        {
            int t = cells[i] / Scales, s = cells[i] % Scales;
            int turnApart = Math.Min((t - bt + Turns) % Turns, (bt - t + Turns) % Turns);
            if (turnApart <= 1 && Math.Abs(s - bs) <= 1) matches[kept++] = matches[i];
        }
        matches.RemoveRange(kept, matches.Count - kept);
        return Math.Pow(2, LowestLog2 + (bs + 0.5) / 2);
    }
}
