using OpenCvSharp;
using Partwise.Vision;

namespace Partwise.Tests.Vision;

public class FeatureSpreadTests
{
    // A 2 × 1 grid over 200 × 100: the left cell holds strong corners, the right one weak ones.
    private static KeyPoint[] Candidates(int strongLeft, int weakRight) =>
    [
        .. Enumerable.Range(0, strongLeft).Select(i => new KeyPoint(10 + i % 80, 10 + i / 80, 7, response: 100 + i)),
        .. Enumerable.Range(0, weakRight).Select(i => new KeyPoint(110 + i % 80, 10 + i / 80, 7, response: 1 + i * 0.01f)),
    ];

    [Theory]
    // Each cell keeps its share (5 of 10) although every left corner is stronger than every right one.
    [InlineData(40, 40, 10, 5)]
    // A cell with fewer than its share leaves the rest to the strongest left anywhere.
    [InlineData(40, 2, 10, 2)]
    // No weak corners at all: the strongest fill every place.
    [InlineData(40, 0, 10, 0)]
    public void Each_cell_keeps_its_share_and_the_rest_goes_to_the_strongest(int strongLeft, int weakRight, int most, int expectedRight)
    {
        var candidates = Candidates(strongLeft, weakRight);
        var kept = new FeatureSpread(columns: 2, rows: 1).Keep(candidates, most, 200, 100);

        Assert.Equal(most, kept.Length);
        Assert.Equal(most, kept.Distinct().Count());
        Assert.Equal(expectedRight, kept.Count(k => k.Pt.X >= 100));
        // The left cell's are its strongest.
        var strongest = candidates.Where(k => k.Pt.X < 100).OrderByDescending(k => k.Response).Take(most - expectedRight);
        Assert.Equal(strongest.Select(k => k.Response).Order(), kept.Where(k => k.Pt.X < 100).Select(k => k.Response).Order());
    }

    [Fact]
    public void A_spread_finder_keeps_features_on_soft_texture_beside_hard_corners()
    {
        // Left half: a hard black-and-white checkerboard; right half: low-contrast noise.
        using var grey = new Mat(480, 640, MatType.CV_8UC1, Scalar.All(128));
        for (int y = 0; y < 480; y += 16)
            for (int x = (y / 16 % 2) * 16; x < 320; x += 32)
                Cv2.Rectangle(grey, new Rect(x, y, 16, 16), Scalar.All(255), -1);
        using (var soft = new Mat(480, 320, MatType.CV_8UC1))
        {
            var random = new Random(7);
            var noise = new byte[320 * 480];
            for (int i = 0; i < noise.Length; i++) noise[i] = (byte)Math.Clamp(128 + 30 * (random.NextDouble() + random.NextDouble() + random.NextDouble() - 1.5) * 2, 0, 255);
            soft.SetArray(noise);
            Cv2.GaussianBlur(soft, soft, new Size(0, 0), 1.5);
            soft.CopyTo(grey[new Rect(320, 0, 320, 480)]);
        }

        int Right(bool spread)
        {
            using var finder = new FeatureFinder(FeatureKind.Orb, 300, spread);
            using var descriptors = new Mat();
            var found = finder.Detect(grey, null, descriptors);
            Assert.Equal(found.Length, descriptors.Rows);
            return found.Count(k => k.Pt.X > 330);
        }

        int strongest = Right(spread: false), spreadOut = Right(spread: true);
        Assert.True(spreadOut >= 100 && spreadOut > strongest * 3 / 2, $"on the soft half: spread {spreadOut}, strongest only {strongest}");
    }
}
