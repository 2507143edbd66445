using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Partwise.Vision.Targets;

/// <summary>
/// One target of the cloud database: <c>content/targets/NAME.json</c>, with its picture
/// <c>NAME.png</c> beside it. Entries written before pictures were recognised carry only a
/// <see cref="Signature"/>; they are still found by queries that send one.
/// </summary>
/// <param name="Name">The target's name.</param>
/// <param name="Metadata">The text handed to the application with a result.</param>
/// <param name="Signature">The old picture signature (<see cref="PictureSignature"/>); nothing for an entry with only a picture.</param>
/// <param name="Id">The unique id; nothing: made from the name.</param>
/// <param name="Width">The target's printed width in scene units; nothing: the printed target's own.</param>
public sealed record TargetRecord(
    [property: JsonRequired] string Name,
    [property: JsonRequired] string Metadata,
    string? Signature = null,
    string? Id = null,
    float? Width = null)
{
    /// <summary>The full path of the target's picture (<c>NAME.png</c> beside its file); nothing when it has none.</summary>
    [JsonIgnore]
    public string? PictureFile { get; init; }

    /// <summary>The id the service reports: the given one, or one made from the name (the same on every run).</summary>
    public string UniqueId => Id ?? Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Name)))[..32];
}

/// <summary>The cloud side's target database: the targets it recognises, by picture signature.</summary>
public sealed class RecognitionDatabase
{
    private static readonly JsonSerializerOptions FileJson = new(JsonSerializerDefaults.Web)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<string, TargetRecord> _bySignature = new(StringComparer.Ordinal);
    private readonly List<TargetRecord> _targets = [];

    private RecognitionDatabase(IEnumerable<(TargetRecord Record, string Source)> records, string? folder)
    {
        Folder = folder;
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (r, source) in records)
        {
            if (string.IsNullOrWhiteSpace(r.Name)) throw new TargetDatabaseException(source, 0, "\"name\" is empty");
            if (r.Signature is null && r.PictureFile is null)
                throw new TargetDatabaseException(source, 0, $"the target has neither a picture ({Path.GetFileNameWithoutExtension(source)}.png beside its file) nor an old \"signature\"");
            if (r.Signature is not null && !PictureSignature.IsWellFormed(r.Signature))
                throw new TargetDatabaseException(source, 0, $"\"signature\" '{r.Signature}' is neither \"pattern:NAME\" nor \"sha256:\" and 64 hex digits");
            if (r.Width is <= 0) throw new TargetDatabaseException(source, 0, "\"width\" must be above 0");
            if (names.TryGetValue(r.Name, out var other)) throw new TargetDatabaseException(source, 0, $"target '{r.Name}' is also in {other}");
            if (r.Signature is not null && _bySignature.TryGetValue(r.Signature, out var same))
                throw new TargetDatabaseException(source, 0, $"target '{r.Name}' has the same signature as '{same.Name}'");
            names[r.Name] = source;
            if (r.Signature is not null) _bySignature[r.Signature] = r;
            _targets.Add(r);
        }
    }

    /// <summary>Every target, in file-name order.</summary>
    public IReadOnlyList<TargetRecord> Targets => _targets;

    /// <summary>The folder the database was read from; nothing when it was made in memory.</summary>
    public string? Folder { get; }

    public static RecognitionDatabase FromRecords(IEnumerable<TargetRecord> records) =>
        new(records.Select(r => (r, "(records)")), folder: null);

    /// <summary>Reads every <c>*.json</c> of a folder, one target per file; refuses a bad file whole, naming it.</summary>
    public static RecognitionDatabase LoadFolder(string folder)
    {
        if (!Directory.Exists(folder)) throw new TargetDatabaseException(folder, 0, "the target database folder does not exist");
        var records = new List<(TargetRecord, string)>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            string picture = Path.ChangeExtension(file, ".png");
            records.Add((ReadFile(file) with { PictureFile = File.Exists(picture) ? picture : null }, file));
        }
        return new RecognitionDatabase(records, Path.GetFullPath(folder));
    }

    /// <summary>The target whose picture has this signature, or nothing.</summary>
    public TargetRecord? Match(string signature) => _bySignature.GetValueOrDefault(signature);

    private static TargetRecord ReadFile(string file)
    {
        try
        {
            return JsonSerializer.Deserialize<TargetRecord>(File.ReadAllText(file), FileJson)
                ?? throw new TargetDatabaseException(file, 0, "expected {\"name\", \"metadata\", \"width\"}");
        }
        catch (JsonException e)
        {
            throw new TargetDatabaseException(file, (int)(e.LineNumber ?? -1) + 1, e.Message);
        }
        catch (IOException e)
        {
            throw new TargetDatabaseException(file, 0, $"cannot read the file: {e.Message}");
        }
    }
}
