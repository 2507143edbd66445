using System.Collections.Concurrent;
using Partwise.Vision.Targets;

namespace Partwise.Vision.Recognition;

/// <summary>
/// The recognition service's view of a target database: the feature index over the pictures of
/// its targets (built at start, from the cache file where it holds them), and the targets' entries.
/// Entries stored before pictures were recognised are indexed too when their old signature names
/// a generated pattern: its picture is drawn as the tracker draws it.
/// </summary>
public sealed class DatabaseIndex
{
    /// <summary>The cache file's place inside the database folder (git ignores the folder).</summary>
    public const string CacheFile = ".index/features.bin";

    private readonly TargetRecord[] _records;

    private DatabaseIndex(RecognitionDatabase database, TargetRecord[] records, TargetRecognizer recognizer, FeatureCache.Outcome cache)
    {
        Database = database;
        _records = records;
        Recognizer = recognizer;
        Cache = cache;
    }

    public RecognitionDatabase Database { get; }

    public TargetRecognizer Recognizer { get; }

    /// <summary>What building found in the cache.</summary>
    public FeatureCache.Outcome Cache { get; }

    /// <summary>The database's entries left out (<see cref="RecognitionDatabase.Refused"/>) and those whose picture does not decode, each naming its file.</summary>
    public IReadOnlyList<TargetDatabaseException> Refused { get; private init; } = [];

    /// <summary>The targets the index holds pictures of (a file, or a pattern drawn), in the index's order.</summary>
    public IReadOnlyList<TargetRecord> Pictured => _records;

    /// <summary>Builds the index of a database (its folder's cache file is used and kept up to date; a database in memory has none).</summary>
    public static DatabaseIndex Build(RecognitionDatabase database, RecognizerSettings? settings = null)
    {
        var records = database.Targets.Where(IsIndexed).ToArray();
        var sources = records.Select(SourceOf).ToArray();
        IReadOnlyList<PictureFeatures?> features;
        FeatureCache.Outcome outcome;
        var unreadable = new ConcurrentDictionary<int, string>();
        if (database.Folder is { } folder)
        {
            features = FeatureCache.Load(Path.Combine(folder, CacheFile), sources, out outcome, unreadable);
        }
        else
        {
            features = [.. sources.AsParallel().AsOrdered().Select((s, i) => FeatureCache.Of(s, i, unreadable))];
            outcome = new FeatureCache.Outcome(0, sources.Length, false);
        }
        // A picture that does not decode leaves its target out, as a bad entry is left out of the database.
        var kept = Enumerable.Range(0, records.Length).Where(i => features[i] is not null).ToArray();
        var refused = database.Refused.Concat(unreadable.OrderBy(u => u.Key)
            .Select(u => new TargetDatabaseException(Path.ChangeExtension(sources[u.Key].Name, ".json"), 0, $"its picture {u.Value}"))).ToArray();
        return new DatabaseIndex(database, [.. kept.Select(i => records[i])], new TargetRecognizer(new FeatureIndex([.. kept.Select(i => features[i]!)]), settings), outcome)
        {
            Refused = refused,
        };
    }

    /// <summary>An index over features already taken, one per pictured target of the database in order (measures build databases in memory).</summary>
    internal static DatabaseIndex FromFeatures(RecognitionDatabase database, IReadOnlyList<PictureFeatures> features, RecognizerSettings? settings = null,
        int? keyBits = null, int tables = FeatureIndex.DefaultTables)
    {
        var records = database.Targets.Where(IsIndexed).ToArray();
        if (records.Length != features.Count) throw new ArgumentException($"{features.Count} feature sets for {records.Length} pictured targets");
        return new DatabaseIndex(database, records, new TargetRecognizer(new FeatureIndex(features, keyBits, tables), settings), new FeatureCache.Outcome(0, features.Count, false));
    }

    /// <summary>Whether the index holds a target: it has a picture file, or its old signature names a pattern (an old picture-file signature is matched only as it is).</summary>
    private static bool IsIndexed(TargetRecord target) => target.PictureFile is not null || PatternOf(target) is not null;

    private static string? PatternOf(TargetRecord target) =>
        target.Signature is { } s && s.StartsWith(PictureSignature.PatternPrefix, StringComparison.Ordinal) ? s[PictureSignature.PatternPrefix.Length..] : null;

    /// <summary>Where an indexed target's features come from: its picture file, or the pattern its old signature names.</summary>
    private static FeatureCache.Source SourceOf(TargetRecord target) =>
        target.PictureFile is { } file ? FeatureCache.Source.OfFile(file) : FeatureCache.Source.OfPattern(PatternOf(target)!);

    /// <summary>The target a query picture (JPEG or PNG bytes) shows, with its score; nothing when none; an exception when the bytes are no picture.</summary>
    public (TargetRecord Target, Recognition Found)? Find(byte[] picture)
    {
        using var grey = QueryPicture.Decode(picture);
        return Recognizer.Recognise(grey) is { } found ? (_records[found.Target], found) : null;
    }

    /// <summary>
    /// The answer to a query: by its picture when it has one, and when the picture finds nothing
    /// (or there is none) by its old signature, so entries stored before pictures stay found by
    /// clients that send both. The score is nothing for an answer by signature.
    /// </summary>
    public (TargetRecord Target, double? Score)? Answer(byte[]? picture, string? signature)
    {
        if (picture is not null && Find(picture) is { } hit) return (hit.Target, hit.Found.Score);
        return signature is not null && Database.Match(signature) is { } stored ? (stored, null) : null;
    }
}
