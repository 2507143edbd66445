using Partwise.Vision.Targets;

namespace Partwise.Vision.Recognition;

/// <summary>
/// The recognition service's view of a target database: the feature index over the pictures of
/// its targets (built at start, from the cache file where it holds them), and the targets' entries.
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

    /// <summary>The targets that have a picture, in the index's order.</summary>
    public IReadOnlyList<TargetRecord> Pictured => _records;

    /// <summary>Builds the index of a database (its folder's cache file is used and kept up to date; a database in memory has none).</summary>
    public static DatabaseIndex Build(RecognitionDatabase database, RecognizerSettings? settings = null)
    {
        var records = database.Targets.Where(t => t.PictureFile is not null).ToArray();
        var files = records.Select(r => r.PictureFile!).ToArray();
        IReadOnlyList<PictureFeatures> features;
        FeatureCache.Outcome outcome;
        if (database.Folder is { } folder)
        {
            features = FeatureCache.Load(Path.Combine(folder, CacheFile), files, out outcome);
        }
        else
        {
            features = [.. files.AsParallel().AsOrdered().Select(ReferenceFeatures.OfFile)];
            outcome = new FeatureCache.Outcome(0, files.Length, false);
        }
        return new DatabaseIndex(database, records, new TargetRecognizer(new FeatureIndex(features), settings), outcome);
    }

    /// <summary>An index over features already taken, one per pictured target of the database in order (measures build databases in memory).</summary>
    internal static DatabaseIndex FromFeatures(RecognitionDatabase database, IReadOnlyList<PictureFeatures> features, RecognizerSettings? settings = null,
        int? keyBits = null, int tables = 24)
    {
        var records = database.Targets.Where(t => t.PictureFile is not null).ToArray();
        if (records.Length != features.Count) throw new ArgumentException($"{features.Count} feature sets for {records.Length} pictured targets");
        return new DatabaseIndex(database, records, new TargetRecognizer(new FeatureIndex(features, keyBits, tables), settings), new FeatureCache.Outcome(0, features.Count, false));
    }

    /// <summary>The target a query picture (JPEG or PNG bytes) shows, with its score; nothing when none; an exception when the bytes are no picture.</summary>
    public (TargetRecord Target, Recognition Found)? Find(byte[] picture)
    {
        using var grey = QueryPicture.Decode(picture) ?? throw new InvalidDataException("the picture does not decode as a JPEG or PNG picture");
        return Recognizer.Recognise(grey) is { } found ? (_records[found.Target], found) : null;
    }
}
