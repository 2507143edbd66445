/*
 * Exercises a target database folder on disk: JSON entries, their pictures and the feature cache
 * that a build leaves beside them. Each test fills a temporary folder of its own, damages or
 * extends it, and then builds an index or runs TargetsCommand on it. Build reads the folder afresh
 * at each call, so whatever carries over from one build to the next has passed through the cache
 * file. For the command, 0 means done, if need be with a warning, and 2 means refused or, from
 * Check, that a problem was found.
 */
using Partwise.Desktop.Commands;
using Partwise.Vision;
using Partwise.Vision.Recognition;
using Partwise.Vision.Targets;

namespace Partwise.Tests.Recognition;

/// <summary>The database folder with pictures: its feature cache, old entries beside new ones, and <c>partwise targets add|check</c>.</summary>
public sealed class TargetDatabaseTests
{
    private static string CacheOf(string folder) => Path.Combine(folder, DatabaseIndex.CacheFile);

    private static DatabaseIndex Build(string folder) => DatabaseIndex.Build(RecognitionDatabase.LoadFolder(folder));

    /// <summary>
    /// Asks with the picture alone and no signature, and gives null when no target matches.
    /// </summary>
    private static string? FoundName(DatabaseIndex index, string picture) => index.Find(PictureFixtures.QueryOfFile(picture))?.Target.Name;

    [Fact]
    public void The_cache_is_reused_and_only_a_changed_picture_is_taken_again()
    {
        using var temp = new TempFolder();
        PictureFixtures.AddTarget(temp.Path, "a", 11);
        PictureFixtures.AddTarget(temp.Path, "b", 12);
        // The outcome reads as entries taken from the cache, entries extracted anew, and whether
        // the cache was broken. The first build has no cache and extracts both; the second
        // extracts none.
        Assert.Equal(new FeatureCache.Outcome(0, 2, false), Build(temp.Path).Cache);
        Assert.Equal(new FeatureCache.Outcome(2, 0, false), Build(temp.Path).Cache);

        string b = Path.Combine(temp.Path, "b.png");
        PictureFixtures.WritePicture(b, 13);
        // The time is set a minute ahead so that it differs from the first picture's even where
        // file times are coarse.
        File.SetLastWriteTimeUtc(b, DateTime.UtcNow.AddMinutes(1));
        var index = Build(temp.Path);
        Assert.Equal(new FeatureCache.Outcome(1, 1, false), index.Cache);
        // Finding b by its new picture shows that the features were replaced and not just counted
        // as extracted.
        Assert.Equal("b", FoundName(index, b));
    }

    /// <summary>
    /// Each string picks a case in the switch below; "another file" has none of its own and falls
    /// to the default.
    /// </summary>
    public static TheoryData<string> Breakages =>
        ["one byte changed", "cut short", "empty", "another file", "the previous version", "bytes after the entries, checksum made anew", "a link to /dev/zero"];

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_cache_file_is_rebuilt_not_trusted(string breakage)
    {
        using var temp = new TempFolder();
        PictureFixtures.AddTarget(temp.Path, "a", 21);
        PictureFixtures.AddTarget(temp.Path, "b", 22);
        Build(temp.Path);
        string cache = CacheOf(temp.Path);
        byte[] bytes = File.ReadAllBytes(cache);
        switch (breakage)
        {
            // Flips a single bit in the middle, so the length and the header stay as they were.
            case "one byte changed": bytes[bytes.Length / 2] ^= 0x40; break;
            case "cut short": bytes = bytes[..(bytes.Length / 3)]; break;
            case "empty": bytes = []; break;
            // Swaps the first eight bytes for a header of the same length and leaves everything
            // after it alone.
            case "the previous version": bytes = [.. "PWFEAT1\n"u8, .. bytes[8..]]; break;
            case "bytes after the entries, checksum made anew":
                // The last 32 bytes are a SHA-256 hash of all before them. Four zero bytes are put
                // after the entries and the hash is made anew, so the checksum matches and only a
                // check for leftover bytes can reject the file.
                byte[] body = [.. bytes[..^32], 0, 0, 0, 0];
                bytes = [.. body, .. System.Security.Cryptography.SHA256.HashData(body)];
                break;
            case "a link to /dev/zero": bytes = []; break;
            default: bytes = "{\"not\": \"a cache\"}"u8.ToArray(); break;
        }
        // The path must be free before a link can be made there. Reading /dev/zero never reaches
        // an end, so a reader that took in the whole file first would hang or run out of memory.
        File.Delete(cache);
        if (breakage == "a link to /dev/zero") File.CreateSymbolicLink(cache, "/dev/zero");
        else File.WriteAllBytes(cache, bytes);

        var index = Build(temp.Path);
        Assert.Equal((0, 2), (index.Cache.FromCache, index.Cache.Extracted));
        Assert.True(index.Cache.WasBroken);
        Assert.Equal("a", FoundName(index, Path.Combine(temp.Path, "a.png")));
        // The rebuild must also have put a good cache in place of the broken one, so the next
        // build extracts nothing.
        Assert.Equal(new FeatureCache.Outcome(2, 0, false), Build(temp.Path).Cache);
    }

    /// <summary>A folder as the previous version wrote it: entries with only a signature, one with the id under "uniqueId".</summary>
    [Fact]
    public void Entries_of_the_previous_format_stay_found_by_picture_and_by_signature()
    {
        using var temp = new TempFolder();
        PictureFixtures.AddTarget(temp.Path, "new", 31);
        File.WriteAllText(Path.Combine(temp.Path, "box.json"), """{"name": "box", "metadata": "m", "signature": "pattern:box", "uniqueId": "box-1"}""");
        string photo = "sha256:" + new string('a', 64);
        File.WriteAllText(Path.Combine(temp.Path, "photo.json"), $$"""{"name": "photo", "metadata": "m", "signature": "{{photo}}"}""");
        var index = Build(temp.Path);
        // "box" has no picture file but is still pictured, because its signature names a pattern.
        // "photo" has only a hash, from which no picture can be made, so it is missing here and
        // can be found by signature alone.
        Assert.Equal(["box", "new"], index.Pictured.Select(t => t.Name));

        // The program's own simulated camera: the printed pattern seen face on, with its old signature beside it.
        var camera = new FrontalViews();
        // A missing answer turns into a tuple of nulls, so a miss fails the comparison instead of
        // throwing.
        foreach (var height in new[] { 0.3f, 0.2f })
            Assert.Equal(("box", "box-1"), index.Answer(camera.QueryOf(PictureFixtures.Pattern("box", height)), "pattern:box") is { } a ? (a.Target.Name, a.Target.UniqueId) : default);
        // A picture that shows nothing known, with a signature: answered by the signature.
        Assert.Equal("photo", index.Answer(PictureFixtures.Plain(), photo)?.Target.Name);
        // With nothing known in the picture, neither a signature that no entry holds nor a missing
        // one may give a target.
        Assert.Null(index.Answer(PictureFixtures.Plain(), "sha256:" + new string('b', 64)));
        Assert.Null(index.Answer(PictureFixtures.Plain(), null));
    }

    [Fact]
    public void Adding_refuses_a_plain_picture_and_warns_of_one_like_another_target()
    {
        using var temp = new TempFolder();
        // The source pictures lie in a folder of their own, so the database folder can be checked
        // for being empty after a refusal.
        using var pictures = new TempFolder();
        string plain = Path.Combine(pictures.Path, "plain.png"), textured = Path.Combine(pictures.Path, "textured.png");
        PictureFixtures.WritePicture(plain, seed: null);
        PictureFixtures.WritePicture(textured, 41);
        var (output, errors) = (new StringWriter(), new StringWriter());

        Assert.Equal(2, TargetsCommand.Add(temp.Path, plain, "plain", "m", null, output, errors));
        Assert.Empty(Directory.EnumerateFiles(temp.Path));
        // Drops the refusal's text, so that the check for empty errors further down speaks only of
        // the successful add.
        errors.GetStringBuilder().Clear();

        Assert.Equal(0, TargetsCommand.Add(temp.Path, textured, "first", "about first", 0.25, output, errors));
        var record = RecognitionDatabase.LoadFolder(temp.Path).Targets.Single();
        Assert.Equal(("first", "about first", 0.25f), (record.Name, record.Metadata, record.Width));
        // The entry carries the keys README names, and no key the reader would not take back.
        Assert.DoesNotContain("uniqueId", File.ReadAllText(Path.Combine(temp.Path, "first.json")));
        Assert.Empty(errors.ToString());

        // The same picture under a new name is accepted with a warning. The same name again is
        // refused with 2, as the next add shows.
        Assert.Equal(0, TargetsCommand.Add(temp.Path, textured, "second", "m", null, output, errors));
        Assert.Contains("too similar to target 'first'", errors.ToString());
        Assert.Equal(2, TargetsCommand.Add(temp.Path, textured, "second", "m", null, output, errors)); // already there

        var report = new StringWriter();
        // Both entries hold the same picture, so each has the other as a perfect rival. Add only
        // warned of this, but Check returns 2 for it.
        Assert.Equal(2, TargetsCommand.Check(temp.Path, report));
        Assert.DoesNotContain("score 0.000", report.ToString());
        Assert.Contains("first: ", report.ToString());
        Assert.Contains("would be recognised as the nearest other", report.ToString());
    }

    [Fact]
    public void The_refusal_of_a_plain_picture_gives_its_features_and_the_floor()
    {
        using var temp = new TempFolder();
        string plain = Path.Combine(temp.Path, "plain.png");
        PictureFixtures.WritePicture(plain, seed: null);
        // The folder holds a picture but no entry, so the index built from it is empty and serves
        // only to supply a recognizer. The expected message is put together from the measured
        // count and the constant, so it still fits if the floor is changed.
        var quality = TargetQuality.Assess(plain, Build(temp.Path).Recognizer);
        Assert.True(quality.TooPlain);
        var errors = new StringWriter();
        Assert.Equal(2, TargetsCommand.Add(Path.Combine(temp.Path, "db"), plain, "plain", "m", null, TextWriter.Null, errors));
        Assert.Contains($"too plain to be recognised: {quality.Features} features, at least {TargetQuality.MinFeatures} needed", errors.ToString());
    }

    /// <summary>
    /// Pairs each kind of damage with a piece of text that the refusal must contain. "cut short" is
    /// handled by the default case of the switch.
    /// </summary>
    public static TheoryData<string, string> BadPictures => new()
    {
        { "empty", "it is empty" },
        { "not a picture", "not a PNG or JPEG" },
        { "a link to /dev/zero", "device" },
        { "a header of 60000²", "60000 × 60000 pixels, above the budget" },
        { "a folder", "folder" },
        { "cut short", "cut short" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void An_entry_whose_picture_is_bad_is_left_out_and_listed_and_the_rest_serve(string breakage, string why)
    {
        using var temp = new TempFolder();
        PictureFixtures.AddTarget(temp.Path, "good", 51);
        PictureFixtures.AddTarget(temp.Path, "bad", 52);
        string bad = Path.Combine(temp.Path, "bad.png");
        byte[] whole = File.ReadAllBytes(bad);
        // The good picture is read first, for the half-length copy, and then removed, because a
        // link or a folder can only be made at a free path.
        File.Delete(bad);
        switch (breakage)
        {
            case "empty": File.WriteAllBytes(bad, []); break;
            case "not a picture": File.WriteAllText(bad, "<html>not found</html>"); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(bad, "/dev/zero"); break;
            // The header declares 60,000 × 60,000, or 3.6 billion pixels, and the refusal has to
            // name that size.
            case "a header of 60000²": File.WriteAllBytes(bad, Vision.HostilePictures.PngDeclaring(60_000, 60_000)); break;
            case "a folder": Directory.CreateDirectory(bad); break;
            default: File.WriteAllBytes(bad, whole[..(whole.Length / 2)]); break;
        }

        var index = Build(temp.Path);
        Assert.Equal(["good"], index.Pictured.Select(t => t.Name));
        // The refusal is listed under the entry's JSON file, not under the picture that caused it.
        var refused = Assert.Single(index.Refused);
        Assert.EndsWith("bad.json", refused.SourceName);
        Assert.Contains(why, refused.Message);
        Assert.Equal("good", FoundName(index, Path.Combine(temp.Path, "good.png")));

        var report = new StringWriter();
        // One entry left out is enough for Check to return 2, even though the other still serves.
        Assert.Equal(2, TargetsCommand.Check(temp.Path, report));
        Assert.Contains($"bad.json: its picture", report.ToString());
        Assert.Contains("1 left out", report.ToString());
    }

    [Fact]
    public void Every_further_copy_of_a_picture_is_warned_of_and_check_fails_on_them()
    {
        using var temp = new TempFolder();
        using var pictures = new TempFolder();
        string textured = Path.Combine(pictures.Path, "textured.png");
        PictureFixtures.WritePicture(textured, 61);
        // The first add has nothing to resemble. Each later one must warn and still return 0, and
        // a fresh writer each time keeps an earlier warning from counting again.
        foreach (var (name, warned) in new[] { ("first", false), ("second", true), ("third", true), ("fourth", true) })
        {
            var errors = new StringWriter();
            Assert.Equal(0, TargetsCommand.Add(temp.Path, textured, name, "m", null, TextWriter.Null, errors));
            Assert.Equal(warned, errors.ToString().Contains("too similar to target"));
        }
        var report = new StringWriter();
        Assert.Equal(2, TargetsCommand.Check(temp.Path, report));
        // All four lines are expected, the first target's too: it drew no warning when added, but
        // now has three twins.
        Assert.Equal(4, report.ToString().Split('\n').Count(l => l.EndsWith("would be recognised as the nearest other", StringComparison.Ordinal)));
    }

    [Fact]
    public void Adds_of_one_name_at_once_give_one_target()
    {
        using var temp = new TempFolder();
        using var pictures = new TempFolder();
        string textured = Path.Combine(pictures.Path, "textured.png");
        PictureFixtures.WritePicture(textured, 71);
        var outputs = new StringWriter[8];
        var codes = new int[8];
        // Eight adds race for one name, each with metadata of its own, so the stored entry shows
        // which of them won.
        Parallel.For(0, 8, i => codes[i] = TargetsCommand.Add(temp.Path, textured, "same", $"metadata {i}", null, outputs[i] = new StringWriter(), new StringWriter()));
        int added = Assert.Single(Enumerable.Range(0, 8), i => codes[i] == 0);
        var entry = Assert.Single(RecognitionDatabase.LoadFolder(temp.Path).Targets);
        Assert.Equal($"metadata {added}", entry.Metadata);
        // The losers may leave nothing behind: no second picture, no temporary file, no
        // half-written entry.
        Assert.Equal(["same.json", "same.png"], Directory.EnumerateFiles(temp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A null metadata stands for 8193 characters, one more than the 8192 allowed, since an
    /// attribute cannot hold a computed string.
    /// </summary>
    [Theory]
    [InlineData("a\u001b[2Jb", "m", "--name")]
    [InlineData("ok", null, "--metadata is 8193 characters; the most an answer carries is 8192")]
    public void Adding_refuses_a_name_or_metadata_out_of_bounds_and_prints_no_control_character(string name, string? metadata, string why)
    {
        using var temp = new TempFolder();
        // The file name carries an escape sequence and a bell, so both cases would print control
        // characters if the message repeated the path or the name as given. Only line breaks are
        // let through.
        string picture = Path.Combine(temp.Path, "picture\u001b]0;title\u0007.png");
        PictureFixtures.WritePicture(picture, 81);
        var errors = new StringWriter();
        Assert.Equal(2, TargetsCommand.Add(Path.Combine(temp.Path, "db"), picture, name, metadata ?? new string('m', 8193), null, TextWriter.Null, errors));
        Assert.Contains(why, errors.ToString());
        Assert.DoesNotContain(errors.ToString(), c => char.IsControl(c) && c != '\n');
    }

    /// <summary>
    /// The bytes come from a function, so a picture is made only when its case runs. 20,000 × 1 is
    /// just 20,000 pixels and still above the budget, so the budget cannot rest on the pixel count
    /// alone. 9,000 × 5,000 gives the 45 megapixels of the fourth case. The bitmap is saved under a
    /// .png name, so its content has to give it away.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> PicturesToAdd => new()
    {
        { "20000 × 1", () => Vision.HostilePictures.Png(20_000, 1), "above the budget" },
        { "2000 × 1", () => Vision.HostilePictures.Png(2_000, 1), "below the 16 pixels" },
        { "a header of 60000²", () => Vision.HostilePictures.PngDeclaring(60_000, 60_000), "60000 × 60000 pixels" },
        { "a 1 KB picture declaring 45 megapixels", () => Vision.HostilePictures.PngDeclaring(9_000, 5_000), "above the budget" },
        { "a bitmap", () => Vision.HostilePictures.Encoded(".bmp", 640, 480), "not a PNG or JPEG" },
    };

    /// <summary>
    /// The first argument only labels the case in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(PicturesToAdd))]
    public void Adding_refuses_a_picture_the_gate_refuses_in_one_line_and_writes_nothing(string _, Func<byte[]> bytes, string why)
    {
        using var temp = new TempFolder();
        string picture = Path.Combine(temp.Path, "picture.png"), db = Path.Combine(temp.Path, "db");
        File.WriteAllBytes(picture, bytes());
        var errors = new StringWriter();
        Assert.Equal(2, TargetsCommand.Add(db, picture, "t", "m", null, TextWriter.Null, errors));
        Assert.StartsWith($"partwise: {picture}: ", errors.ToString());
        Assert.Contains(why, errors.ToString());
        // The refusal must be a single line, with no stack trace or second message after it.
        Assert.Single(errors.ToString().TrimEnd().Split('\n'));
        // Listing a folder that does not exist throws, so this also relies on Add having created
        // the database folder before it refused. The pattern covers both the entry and its
        // picture.
        Assert.Empty(Directory.EnumerateFiles(db, "t.*"));
    }
}
