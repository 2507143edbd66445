using Partwise.Host.Tracking;
using Partwise.Tests.Vision;

namespace Partwise.Tests.Recognition;

public sealed class RecognisedPictureCacheTests
{
    [Fact]
    public void The_folder_stays_within_its_budget_the_pictures_used_longest_ago_going_first()
    {
        using var temp = new TempFolder();
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        byte[][] pictures = [.. Enumerable.Range(1, 4).Select(i => HostilePictures.Png(64, 64, seed: i))];
        long each = pictures.Max(p => p.Length);
        string first = RecognisedPictures.Keep(temp.Path, pictures[0], 3 * each, start);
        string second = RecognisedPictures.Keep(temp.Path, pictures[1], 3 * each, start.AddMinutes(1));
        RecognisedPictures.Keep(temp.Path, pictures[2], 3 * each, start.AddMinutes(2));
        Assert.Equal(first, RecognisedPictures.Keep(temp.Path, pictures[0], 3 * each, start.AddMinutes(3))); // used again: now the newest

        string fourth = RecognisedPictures.Keep(temp.Path, pictures[3], 3 * each, start.AddMinutes(4));
        Assert.False(File.Exists(second));
        Assert.True(File.Exists(first) && File.Exists(fourth));
        Assert.InRange(Directory.EnumerateFiles(temp.Path).Sum(f => new FileInfo(f).Length), 0, 3 * each);
    }

    [Fact]
    public void A_piece_left_half_written_is_removed_once_it_is_old()
    {
        using var temp = new TempFolder();
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        string old = Path.Combine(temp.Path, "a.png.1.part"), recent = Path.Combine(temp.Path, "b.png.2.part");
        File.WriteAllBytes(old, [1]);
        File.SetLastWriteTimeUtc(old, now.AddHours(-2));
        File.WriteAllBytes(recent, [1]);
        File.SetLastWriteTimeUtc(recent, now.AddMinutes(-1)); // perhaps another run writing it now
        RecognisedPictures.Keep(temp.Path, HostilePictures.Png(32, 32), 1 << 20, now);
        Assert.Equal((false, true), (File.Exists(old), File.Exists(recent)));
    }
}
