using OpenCvSharp;

namespace Partwise.Vision.Recognition;

/// <summary>
/// What the recogniser found in a picture: the target's position in its list, the matches that
/// agree and the share of the picture's features they are, and the view they agree on (the
/// homography from the target's picture to the query, row by row; nothing when none was found).
/// </summary>
public readonly record struct Recognition(int Target, int Inliers, double Score, double[]? View = null);

/// <summary>
/// Finds which target a camera picture shows: the picture's features are matched against the
/// index, each match votes for its target, and the few targets with most votes are checked for
/// one consistent view (<see cref="GeometricCheck"/>); only a target that passes is reported.
/// </summary>
public sealed class TargetRecognizer(FeatureIndex index, RecognizerSettings? settings = null)
{
    public RecognizerSettings Settings { get; } = settings ?? new RecognizerSettings();

    public FeatureIndex Index { get; } = index;

    /// <summary>The target a picture (grey or BGR) shows, or nothing.</summary>
    public Recognition? Recognise(Mat picture)
    {
        var features = QueryFeatures(picture);
        return Recognise(features);
    }

    /// <summary>The features the service takes from a query picture.</summary>
    public PictureFeatures QueryFeatures(Mat picture)
    {
        var features = PictureFeatures.Extract(picture, Settings.QueryFeatures);
        return new PictureFeatures(features.Points, features.Descriptors, features.PictureWidth, features.PictureHeight) { Pixels = PictureFeatures.GreyOf(picture) };
    }

    /// <summary>
    /// The best candidate, when enough of its matches agree and its view is borne out by the whole
    /// picture (<see cref="Accepts"/>): nothing in the decision depends on the other targets, so a
    /// database of one target is as safe as one of thousands.
    /// </summary>
    public Recognition? Recognise(PictureFeatures query, int? skipTarget = null)
    {
        var candidates = Candidates(query, skipTarget);
        // The best few as the answer weighs them, each matched again on its own when short of enough agreeing matches.
        foreach (var candidate in candidates.Take(Math.Max(1, Settings.Rematched)))
        {
            var best = Confirmed(query, candidate);
            if (Accepts(query, best)) return best;
        }
        return null;
    }

    /// <summary>
    /// Whether a candidate is an answer: enough matches agree on one view, and the query seen
    /// through that view looks like the target's picture (<see cref="ViewLikeness"/>). The fewer
    /// the agreeing matches, the closer the look must be: chance agreements come in small numbers
    /// (15–20 at most in the measures), and with them a piece of a photograph may happen to look
    /// a little like the target; views with twice the fewest matches need only the lower bar.
    /// </summary>
    public bool Accepts(PictureFeatures query, Recognition found)
    {
        if (found.Inliers < Settings.MinInliers) return false;
        var likeness = Likeness(query, found);
        return likeness.Correlation >= LikenessNeeded(found.Inliers) && likeness.Visible >= Settings.MinVisible;
    }

    /// <summary>The likeness a candidate with this many agreeing matches needs: from <see cref="RecognizerSettings.MinLikenessAtFewest"/> at the fewest down to <see cref="RecognizerSettings.MinLikeness"/> at twice that.</summary>
    public double LikenessNeeded(int inliers)
    {
        double above = Math.Clamp((inliers - Settings.MinInliers) / (double)Math.Max(1, Settings.MinInliers), 0, 1);
        return Settings.MinLikenessAtFewest - (Settings.MinLikenessAtFewest - Settings.MinLikeness) * above;
    }

    /// <summary>How much the query seen through a candidate's view looks like its target (nothing for a candidate without a view or a query without its pixels).</summary>
    public ViewLikeness.Likeness Likeness(PictureFeatures query, Recognition found) =>
        found.View is { } view && query.Pixels is { } pixels ? ViewLikeness.Of(pixels, Index.Targets[found.Target], view) : default;

    /// <summary>
    /// A candidate as the answer weighs it: one short of enough agreeing matches is matched again on
    /// its own (from <see cref="RecognizerSettings.RematchFrom"/> agreeing matches).
    /// </summary>
    public Recognition Confirmed(PictureFeatures query, Recognition best) =>
        best.Inliers < Settings.MinInliers && best.Inliers >= Settings.RematchFrom
            ? Checked(query, best.Target, CandidateMatches.Of(query, Index.Targets[best.Target], best.Target, Settings.MaxDistance, Settings.CandidateRatio))
            : best;

    private Recognition Checked(PictureFeatures query, int target, List<FeatureMatch> matches)
    {
        var (inliers, view) = GeometricCheck.View(query, Index.Targets[target], matches, Settings.ReprojectionPixels);
        return new Recognition(target, inliers, Math.Round((double)inliers / query.Count, 3), view);
    }

    /// <summary>The best-voted targets with their geometric check, most inliers first (for quality reports).</summary>
    public List<Recognition> Candidates(PictureFeatures query, int? skipTarget = null)
    {
        if (query.Count == 0 || Index.Targets.Count == 0) return [];
        var matches = Index.Match(query, Settings.MaxDistance, Settings.Ratio, skipTarget, Settings.PlaceRatio);
        var byTarget = new Dictionary<int, List<FeatureMatch>>();
        foreach (var m in matches)
        {
            if (!byTarget.TryGetValue(m.Target, out var list)) byTarget[m.Target] = list = [];
            list.Add(m);
        }
        var results = new List<Recognition>();
        foreach (var (target, list) in byTarget.OrderByDescending(p => p.Value.Count).ThenBy(p => p.Key).Take(Settings.Checked))
        {
            if (list.Count < Math.Min(Settings.MinInliers, Settings.MinVotes)) continue;
            results.Add(Checked(query, target, list));
        }
        results.Sort((a, b) => b.Inliers != a.Inliers ? b.Inliers.CompareTo(a.Inliers) : a.Target.CompareTo(b.Target));
        return results;
    }
}

/// <summary>How the recogniser decides.</summary>
/// <param name="QueryFeatures">Features taken from a query picture.</param>
/// <param name="MaxDistance">The largest Hamming distance (of 256 bits) that counts as a match.</param>
/// <param name="Ratio">A match must be nearer than this share of the nearest other target's descriptor (1: only strictly nearer;
/// a stricter ratio drops more right matches than wrong ones once the database holds hundreds of targets, and the geometric check stops wrong ones anyway).</param>
/// <param name="PlaceRatio">A match must also be nearer than this share of the nearest descriptor at another place of its own target's picture.</param>
/// <param name="Checked">How many of the best-voted targets get the geometric check.</param>
/// <param name="MinInliers">Matches that must agree with one view before a target is reported.</param>
/// <param name="ReprojectionPixels">How far (query pixels) a match may lie from the view and still agree.</param>
/// <param name="RematchFrom">Agreeing matches from which a candidate short of <paramref name="MinInliers"/> is matched again on its own
/// (<see cref="CandidateMatches"/>): from none, since the geometric check costs a few tenths of a millisecond; at 10,000 targets the right
/// target of a steep view often comes first in the votes with 3–7 index matches and fewer agreeing. Pictures not in the database
/// matched again reach 15–20 agreeing matches with some target at most (1 to 10,000 targets), and the likeness stops them.</param>
/// <param name="CandidateRatio">How much nearer than the nearest descriptor of another place of the picture such a match must be.</param>
/// <param name="MinLikeness">How closely the query seen through a candidate's view must correlate with the target's small picture, when twice <paramref name="MinInliers"/> agree.</param>
/// <param name="MinLikenessAtFewest">The same when only <paramref name="MinInliers"/> agree (in between, in proportion): 0.6, since every
/// short candidate is matched again and pictures not in the database then reach 15–20 agreeing matches; right views with fewer than
/// 30 gave 0.62 or more (100 targets), a piece of another picture 0.35 with 18 (the closest of 30,000).</param>
/// <param name="Rematched">How many of the checked candidates short of <paramref name="MinInliers"/> are matched again on their own, in turn, until one is answered
/// (at 10,000 targets the best three, from three index matches, found 672 of 678 findable views where the best alone found 664).</param>
/// <param name="MinVotes">Index matches a target needs to be checked at all (3: at 10,000 targets a steep view's own target often has no more).</param>
/// <param name="MinVisible">The share of the target's picture that view must show inside the query.</param>
public sealed record RecognizerSettings(
    int QueryFeatures = 700,
    int MaxDistance = 64,
    double Ratio = 1,
    int Checked = 3,
    int MinInliers = 15,
    double ReprojectionPixels = 4,
    int RematchFrom = 0,
    double CandidateRatio = 0.8,
    double MinLikeness = 0.3,
    double MinVisible = 0.3,
    double PlaceRatio = 0.85,
    double MinLikenessAtFewest = 0.6,
    int Rematched = 3,
    int MinVotes = 3);
