using Partwise.Vision;
using Partwise.Vision.Recognition;

namespace Partwise.Tests.Recognition;

/// <summary>Matching a query again against one candidate target: the ratio test counts only rivals at other places of its picture.</summary>
public sealed class CandidateMatchTests
{
    private static readonly ulong[] Descriptor = [0x0123_4567_89AB_CDEF, 0xFEDC_BA98_7654_3210, 0x0F0F_0F0F_F0F0_F0F0, 0x5555_AAAA_3333_CCCC];

    /// <summary>The descriptor with <paramref name="count"/> bits flipped, a different bit for each number from <paramref name="from"/> on.</summary>
    private static ulong[] Flipped(int from, int count)
    {
        var d = (ulong[])Descriptor.Clone();
        for (int b = from; b < from + count; b++) d[b % 4] ^= 1UL << (b * 7 % 64);
        return d;
    }

    [Theory]
    [InlineData(2f, 0, true)]     // a second view's copy of the same place, a bit apart: no rival
    [InlineData(90f, 0, false)]   // as near, at another place: the match is not clear
    [InlineData(90f, 40, true)]   // another place far off in bits: the match stands
    public void A_match_stands_unless_another_place_comes_about_as_near(float rivalOffset, int rivalBits, bool kept)
    {
        var query = new PictureFeatures([50, 50], Flipped(0, 3), 100, 100);
        var target = new PictureFeatures([10, 10, 10 + rivalOffset, 10], [.. Descriptor, .. Flipped(10, rivalBits)], 200, 200);

        var matches = CandidateMatches.Of(query, target, targetNumber: 7, maxDistance: 64, ratio: 0.8);

        if (kept) Assert.Equal(new FeatureMatch(0, 7, 0, 3), Assert.Single(matches));
        else Assert.Empty(matches);
    }

    [Fact]
    public void A_nearest_descriptor_beyond_the_largest_distance_is_no_match()
    {
        var query = new PictureFeatures([50, 50], Flipped(0, 30), 100, 100);
        var target = new PictureFeatures([10, 10], Descriptor, 200, 200);

        Assert.Empty(CandidateMatches.Of(query, target, 0, maxDistance: 20, ratio: 0.8));
        Assert.Single(CandidateMatches.Of(query, target, 0, maxDistance: 64, ratio: 0.8));
    }

    [Theory]
    [InlineData(0, 0, true)]    // short, even with no agreeing match: matched again, the face-on view passes
    [InlineData(8, 0, true)]
    [InlineData(5, 6, false)]   // below where matching again is told to start: kept as the index found it
    [InlineData(8, 6, true)]
    [InlineData(20, 0, false)]  // already enough: kept
    public void A_candidate_short_of_enough_agreeing_matches_is_matched_again(int inliers, int rematchFrom, bool matchedAgain)
    {
        using var picture = TexturedPicture.Draw(3, 600, 400);
        var recognizer = new TargetRecognizer(new FeatureIndex([ReferenceFeatures.Of(picture)]), new RecognizerSettings(RematchFrom: rematchFrom));
        using var query = QueryPicture.Decode(QueryPicture.Encode(picture))!;
        var features = recognizer.QueryFeatures(query);
        var found = new Partwise.Vision.Recognition.Recognition(0, inliers, 0);

        var weighed = recognizer.Confirmed(features, found);

        if (matchedAgain) Assert.True(weighed.Inliers >= recognizer.Settings.MinInliers, $"{weighed.Inliers} agreeing matches");
        else Assert.Equal(found, weighed);
    }
}
