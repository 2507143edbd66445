/*
 * Exercises the disk folder in which recognised pictures are kept: its size budget, clean-up,
 * default place, permissions, repair of lost files and refusal of folders it should not write to.
 * Most tests call RecognisedPictures.Keep with a temporary folder, a budget in bytes and an
 * explicit time, so ages are set by argument and nothing has to wait. Keep returns the path of the
 * kept file, and the tests then inspect the disk themselves. The last test reaches the cache
 * through CameraTracking instead, adopting a picture and then building a tracker from it.
 */
using Partwise.Host.Tracking;
using Partwise.Tests.LiveCamera;
using Partwise.Tests.Support;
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
        // The budget is three times the largest picture, so the first three fit whatever their
        // exact sizes, and the fourth forces one out.
        long each = pictures.Max(p => p.Length);
        string first = RecognisedPictures.Keep(temp.Path, pictures[0], 3 * each, start);
        string second = RecognisedPictures.Keep(temp.Path, pictures[1], 3 * each, start.AddMinutes(1));
        RecognisedPictures.Keep(temp.Path, pictures[2], 3 * each, start.AddMinutes(2));
        // The same bytes must give the same path, with the use time moved on. The times are then
        // first 3, second 1 and third 2 minutes, which leaves the second as the one used longest
        // ago.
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
        // The age limit is pinned only loosely: two hours is old, one minute is not. Both write
        // times are set relative to the fixed time passed to Keep, since the machine's clock plays
        // no part.
        string old = Path.Combine(temp.Path, "a.png.1.part"), recent = Path.Combine(temp.Path, "b.png.2.part");
        File.WriteAllBytes(old, [1]);
        File.SetLastWriteTimeUtc(old, now.AddHours(-2));
        File.WriteAllBytes(recent, [1]);
        File.SetLastWriteTimeUtc(recent, now.AddMinutes(-1)); // perhaps another run writing it now
        // Clean-up happens as part of keeping any picture. The budget of 1,048,576 bytes is far
        // from used up, so the old piece goes for its age and not for space.
        RecognisedPictures.Keep(temp.Path, HostilePictures.Png(32, 32), 1 << 20, now);
        Assert.Equal((false, true), (File.Exists(old), File.Exists(recent)));
    }

    /// <summary>
    /// An absolute XDG_CACHE_HOME is used as it stands; an unset or relative one falls back on
    /// .cache under HOME.
    /// </summary>
    [Theory]
    [InlineData("/home/ana/.cache-x", "/home/ana", "/home/ana/.cache-x/partwise/recognised-targets")]
    [InlineData(null, "/home/ana", "/home/ana/.cache/partwise/recognised-targets")]
    [InlineData("relative/cache", "/home/ana", "/home/ana/.cache/partwise/recognised-targets")]
    public void The_folder_is_the_users_own_cache(string? cacheHome, string home, string expected)
    {
        // DefaultFolder reads variables through the function it is given, so the test needs no
        // change to the process's real environment.
        var environment = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cacheHome, ["HOME"] = home };
        Assert.Equal(expected, RecognisedPictures.DefaultFolder(name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_folder_is_made_owner_only_and_a_kept_file_removed_or_damaged_meanwhile_is_written_again()
    {
        using var temp = new TempFolder();
        // Neither level exists yet, so Keep has to create the folder itself, and the mode checked
        // below is the one it chose.
        string folder = Path.Combine(temp.Path, "cache", "recognised-targets");
        byte[] png = HostilePictures.Png(32, 32);
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        string file = RecognisedPictures.Keep(folder, png, 1 << 20, now);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));

        File.Delete(file); // another run's trim, between two uses
        Assert.Equal(file, RecognisedPictures.Keep(folder, png, 1 << 20, now.AddMinutes(1)));
        Assert.Equal(png, File.ReadAllBytes(file));
        // The file is now present but wrong, so Keep must look further than whether the path
        // exists before it returns it.
        File.WriteAllBytes(file, [1, 2, 3]); // cut short
        RecognisedPictures.Keep(folder, png, 1 << 20, now.AddMinutes(2));
        Assert.Equal(png, File.ReadAllBytes(file));
        // The file's write time is the time passed to Keep, not the machine's.
        Assert.Equal(now.AddMinutes(2), File.GetLastWriteTimeUtc(file));
    }

    [Fact]
    public void A_folder_that_is_a_symbolic_link_is_refused_in_one_line_and_nothing_is_written_through_it()
    {
        using var temp = new TempFolder();
        // The link leads to an ordinary folder that could be written to, so the refusal is due to
        // the link itself, and any file written through it would show up here.
        string elsewhere = Directory.CreateDirectory(Path.Combine(temp.Path, "elsewhere")).FullName;
        string folder = Path.Combine(temp.Path, "recognised-targets");
        Directory.CreateSymbolicLink(folder, elsewhere);
        var e = Assert.Throws<InvalidDataException>(() => RecognisedPictures.Keep(folder, HostilePictures.Png(32, 32), 1 << 20, DateTime.UtcNow));
        Assert.Contains("is a symbolic link", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
    }

    [SkippableFact]
    public void A_folder_of_another_user_is_refused_in_one_line()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "only root can hand a folder to another user");
        using var temp = new TempFolder();
        string folder = Directory.CreateDirectory(Path.Combine(temp.Path, "recognised-targets")).FullName;
        // Root can still write to the folder after this, so the exception must come from a check
        // of the owner and not from a failed write.
        using (var chown = System.Diagnostics.Process.Start("chown", ["65534", folder])) chown.WaitForExit();
        var e = Assert.Throws<InvalidDataException>(() => RecognisedPictures.Keep(folder, HostilePictures.Png(32, 32), 1 << 20, DateTime.UtcNow));
        Assert.Contains("belongs to another user", e.Message);
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
    }

    [Fact]
    public void A_fetched_picture_trimmed_by_another_run_before_the_tracker_is_built_is_kept_again()
    {
        using var world = TestWorld.Create(out _);
        // This tracker's table function returns nothing; it serves only to record the targets it
        // is built with.
        var tracker = new TableTracker(_ => []);
        var missing = new List<string>();
        using var feed = CameraFixtures.Feed(CameraFixtures.NumberedSequence(2), (targets, lens) =>
        {
            // Looks at the disk at the moment the tracker is built, because a file restored only
            // afterwards would come too late for it.
            missing.AddRange(targets.Select(t => t.PictureFile).OfType<string>().Where(f => !File.Exists(f)));
            return tracker.Factory(targets, lens);
        });
        var tracking = new CameraTracking(world, feed);
        byte[] png = HostilePictures.Png(64, 32, seed: 77);
        var printed = tracking.Adopt("fetched", 0.2f, png);
        // Keep is called here just to learn the path: the same bytes lead to the file Adopt uses.
        File.Delete(RecognisedPictures.Keep(png)); // another run's trim, before the next frame

        tracking.UseTargets([printed], 1);
        // Empty only if UseTargets put the picture back before it called the factory.
        Assert.Empty(missing);
        Assert.Equal(png, File.ReadAllBytes(Assert.Single(tracker.Targets!).PictureFile!));
    }
}
