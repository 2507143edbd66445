using Partwise.Desktop.Commands;
using Partwise.Vision.Recognition;
using Partwise.Vision.Targets;

namespace Partwise.Tests.Recognition;

/// <summary>The database folder with pictures: its feature cache, old entries beside new ones, and <c>partwise targets add|check</c>.</summary>
public sealed class TargetDatabaseTests
{
    private static string CacheOf(string folder) => Path.Combine(folder, DatabaseIndex.CacheFile);

    private static DatabaseIndex Build(string folder) => DatabaseIndex.Build(RecognitionDatabase.LoadFolder(folder));

    private static string? FoundName(DatabaseIndex index, string picture) => index.Find(PictureFixtures.QueryOfFile(picture))?.Target.Name;

    [Fact]
    public void The_cache_is_reused_and_only_a_changed_picture_is_taken_again()
    {
        using var temp = new TempFolder();
        PictureFixtures.AddTarget(temp.Path, "a", 11);
        PictureFixtures.AddTarget(temp.Path, "b", 12);
        Assert.Equal(new FeatureCache.Outcome(0, 2, false), Build(temp.Path).Cache);
        Assert.Equal(new FeatureCache.Outcome(2, 0, false), Build(temp.Path).Cache);

        string b = Path.Combine(temp.Path, "b.png");
        PictureFixtures.WritePicture(b, 13);
        File.SetLastWriteTimeUtc(b, DateTime.UtcNow.AddMinutes(1));
        var index = Build(temp.Path);
        Assert.Equal(new FeatureCache.Outcome(1, 1, false), index.Cache);
        Assert.Equal("b", FoundName(index, b));
    }

    public static TheoryData<string> Breakages => ["one byte changed", "cut short", "empty", "another file"];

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
            case "one byte changed": bytes[bytes.Length / 2] ^= 0x40; break;
            case "cut short": bytes = bytes[..(bytes.Length / 3)]; break;
            case "empty": bytes = []; break;
            default: bytes = "{\"not\": \"a cache\"}"u8.ToArray(); break;
        }
        File.WriteAllBytes(cache, bytes);

        var index = Build(temp.Path);
        Assert.Equal((0, 2), (index.Cache.FromCache, index.Cache.Extracted));
        Assert.True(index.Cache.WasBroken);
        Assert.Equal("a", FoundName(index, Path.Combine(temp.Path, "a.png")));
        Assert.Equal(new FeatureCache.Outcome(2, 0, false), Build(temp.Path).Cache);
    }

    [Fact]
    public void An_old_entry_with_only_a_signature_stays_readable_beside_pictured_ones()
    {
        using var temp = new TempFolder();
        PictureFixtures.AddTarget(temp.Path, "new", 31);
        File.WriteAllText(Path.Combine(temp.Path, "old.json"), """{"name": "old", "metadata": "m", "signature": "pattern:old"}""");
        var index = Build(temp.Path);
        Assert.Equal(["new", "old"], index.Database.Targets.Select(t => t.Name));
        Assert.Equal("old", index.Database.Match("pattern:old")?.Name);
        Assert.Equal(["new"], index.Pictured.Select(t => t.Name));
    }

    [Fact]
    public void Adding_refuses_a_plain_picture_and_warns_of_one_like_another_target()
    {
        using var temp = new TempFolder();
        using var pictures = new TempFolder();
        string plain = Path.Combine(pictures.Path, "plain.png"), textured = Path.Combine(pictures.Path, "textured.png");
        PictureFixtures.WritePicture(plain, seed: null);
        PictureFixtures.WritePicture(textured, 41);
        var (output, errors) = (new StringWriter(), new StringWriter());

        Assert.Equal(2, TargetsCommand.Add(temp.Path, plain, "plain", "m", null, output, errors));
        Assert.Empty(Directory.EnumerateFiles(temp.Path));
        errors.GetStringBuilder().Clear();

        Assert.Equal(0, TargetsCommand.Add(temp.Path, textured, "first", "about first", 0.25, output, errors));
        var record = RecognitionDatabase.LoadFolder(temp.Path).Targets.Single();
        Assert.Equal(("first", "about first", 0.25f), (record.Name, record.Metadata, record.Width));
        Assert.Empty(errors.ToString());

        Assert.Equal(0, TargetsCommand.Add(temp.Path, textured, "second", "m", null, output, errors));
        Assert.Contains("too similar to target 'first'", errors.ToString());
        Assert.Equal(2, TargetsCommand.Add(temp.Path, textured, "second", "m", null, output, errors)); // already there

        var report = new StringWriter();
        Assert.Equal(2, TargetsCommand.Check(temp.Path, report));
        Assert.Contains("first: ", report.ToString());
        Assert.Contains("would be recognised as the nearest other", report.ToString());
    }

    [Fact]
    public void The_refusal_of_a_plain_picture_gives_its_features_and_the_floor()
    {
        using var temp = new TempFolder();
        string plain = Path.Combine(temp.Path, "plain.png");
        PictureFixtures.WritePicture(plain, seed: null);
        var quality = TargetQuality.Assess(plain, Build(temp.Path).Recognizer);
        Assert.True(quality.TooPlain);
        var errors = new StringWriter();
        Assert.Equal(2, TargetsCommand.Add(Path.Combine(temp.Path, "db"), plain, "plain", "m", null, TextWriter.Null, errors));
        Assert.Contains($"too plain to be recognised: {quality.Features} features, at least {TargetQuality.MinFeatures} needed", errors.ToString());
    }
}
