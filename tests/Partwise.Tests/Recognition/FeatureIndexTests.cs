using Partwise.Vision.Recognition;

namespace Partwise.Tests.Recognition;

/// <summary>The index's table entries hold a descriptor's target and its place in that target's list in one word.</summary>
public sealed class FeatureIndexTests
{
    private static ulong[] RandomDescriptors(Random random, int count) =>
        [.. Enumerable.Range(0, count * PictureFeatures.Words).Select(_ => (ulong)random.NextInt64() ^ ((ulong)random.Next() << 40))];

    private static PictureFeatures Target(Random random, int count) =>
        new([.. Enumerable.Range(0, count * 2).Select(i => (float)(i * 13 % 400))], RandomDescriptors(random, count), 400, 300);

    [Fact]
    public void A_descriptor_is_found_in_its_own_target_and_place_among_thousands_of_targets()
    {
        var random = new Random(5);
        // More targets than a place in one target can number, and a target with the most places one can have.
        var targets = Enumerable.Range(0, 3000).Select(t => Target(random, t == 2999 ? FeatureIndex.MaxPerTarget : 2)).ToList();
        var index = new FeatureIndex(targets);
        int[][] asked = [[2999, FeatureIndex.MaxPerTarget - 1], [2048, 1], [1, 0]];
        var descriptors = asked.SelectMany(a => targets[a[0]].Descriptors.AsSpan(a[1] * PictureFeatures.Words, PictureFeatures.Words).ToArray()).ToArray();
        var query = new PictureFeatures(new float[asked.Length * 2], descriptors, 400, 300);

        var matches = index.Match(query);

        Assert.Equal(asked.Select((a, q) => new FeatureMatch(q, a[0], a[1], 0)), matches);
        Assert.Equal(3000 * 2 - 2 + FeatureIndex.MaxPerTarget, index.DescriptorCount);
    }

    [Fact]
    public void A_target_with_more_descriptors_than_an_index_holds_of_one_is_refused()
    {
        var random = new Random(6);
        var error = Assert.Throws<ArgumentException>(() => new FeatureIndex([Target(random, 3), Target(random, FeatureIndex.MaxPerTarget + 1)]));
        Assert.Contains($"target 1 has {FeatureIndex.MaxPerTarget + 1} descriptors", error.Message);
    }
}
