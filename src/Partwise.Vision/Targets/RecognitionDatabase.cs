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

    /// <summary>The id under the key earlier versions of <c>targets add</c> wrote: read (when there is no <c>id</c>), never written.</summary>
    [JsonPropertyName("uniqueId")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? EarlierId { get; init; }

    /// <summary>The id the service reports: the given one, or one made from the name (the same on every run).</summary>
    [JsonIgnore]
    public string UniqueId => Id ?? EarlierId ?? Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Name)))[..32];
}

/// <summary>
/// The cloud side's target database: the targets it recognises, by picture signature. A folder is
/// read entry by entry: an entry that is unreadable, out of range or whose picture the picture gate
/// refuses is one line in <see cref="Refused"/> and is left out; the rest serve.
/// </summary>
public sealed class RecognitionDatabase
{
    /// <summary>The largest entry file read.</summary>
    public const int MaxEntryBytes = (int)Files.InputBudgets.SmallJsonBytes;

    /// <summary>
    /// The longest metadata: the answer that carries it must fit the client's
    /// <see cref="Recognition.RecognitionProtocol.MaxBodyBytes"/> even when every character is escaped (six bytes each).
    /// </summary>
    public const int MaxMetadataChars = 8 * 1024;

    /// <summary>The longest name.</summary>
    public const int MaxNameChars = 128;

    /// <summary>The widest printed width, in scene units (metres).</summary>
    public const float MaxWidth = 1000;

    private static readonly JsonSerializerOptions FileJson = new(JsonSerializerDefaults.Web)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<string, TargetRecord> _bySignature = new(StringComparer.Ordinal);
    private readonly List<TargetRecord> _targets = [];
    private readonly List<TargetDatabaseException> _refused = [];

    private RecognitionDatabase(IEnumerable<(TargetRecord? Record, string Source, TargetDatabaseException? Unread)> entries, string? folder)
    {
        Folder = folder;
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (r, source, unread) in entries)
        {
            if (unread is not null) { _refused.Add(unread); continue; }
            if (Problem(r!, source, names) is { } problem) { _refused.Add(new TargetDatabaseException(source, 0, problem)); continue; }
            names[r!.Name] = source;
            if (r.Signature is not null) _bySignature[r.Signature] = r;
            _targets.Add(r);
        }
    }

    /// <summary>Every target, in file-name order.</summary>
    public IReadOnlyList<TargetRecord> Targets => _targets;

    /// <summary>The entries left out, each naming its file and what is wrong, in file-name order.</summary>
    public IReadOnlyList<TargetDatabaseException> Refused => _refused;

    /// <summary>The folder the database was read from; nothing when it was made in memory.</summary>
    public string? Folder { get; }

    /// <summary>A database of records made in memory; refuses it whole when any record is bad.</summary>
    public static RecognitionDatabase FromRecords(IEnumerable<TargetRecord> records)
    {
        var db = new RecognitionDatabase(records.Select(r => ((TargetRecord?)r, "(records)", (TargetDatabaseException?)null)), folder: null);
        return db.Refused.Count > 0 ? throw db.Refused[0] : db;
    }

    /// <summary>Reads every <c>*.json</c> of a folder, one target per file; a bad entry is left out and listed in <see cref="Refused"/>.</summary>
    public static RecognitionDatabase LoadFolder(string folder)
    {
        if (!Directory.Exists(folder)) throw new TargetDatabaseException(folder, 0, "the target database folder does not exist");
        var entries = new List<(TargetRecord?, string, TargetDatabaseException?)>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            try
            {
                string picture = Path.ChangeExtension(file, ".png");
                bool pictured = File.Exists(picture) || Directory.Exists(picture) || new FileInfo(picture).LinkTarget is not null;
                if (pictured) CheckPicture(file, picture);
                entries.Add((ReadFile(file) with { PictureFile = pictured ? picture : null }, file, null));
            }
            catch (TargetDatabaseException e)
            {
                entries.Add((null, file, e));
            }
        }
        return new RecognitionDatabase(entries, Path.GetFullPath(folder));
    }

    /// <summary>The target whose picture has this signature, or nothing.</summary>
    public TargetRecord? Match(string signature) => _bySignature.GetValueOrDefault(signature);

    /// <summary>What is wrong with an entry (its fields, or a name or signature already taken), or nothing.</summary>
    private string? Problem(TargetRecord r, string source, Dictionary<string, string> names)
    {
        if (string.IsNullOrWhiteSpace(r.Name)) return "\"name\" is empty";
        if (r.Name.Length > MaxNameChars || r.Name.Any(char.IsControl)) return $"\"name\" must be at most {MaxNameChars} characters, none of them control characters";
        if (r.Metadata is null) return "\"metadata\" must be a text";
        if (r.Metadata.Length > MaxMetadataChars) return $"\"metadata\" is {r.Metadata.Length} characters, above the {MaxMetadataChars} an answer can carry";
        if (r.Signature is null && r.PictureFile is null)
            return $"the target has neither a picture ({Path.GetFileNameWithoutExtension(source)}.png beside its file) nor an old \"signature\"";
        if (r.Signature is not null && !PictureSignature.IsWellFormed(r.Signature))
            return $"\"signature\" '{r.Signature}' is neither \"pattern:NAME\" nor \"sha256:\" and 64 hex digits";
        if (r.Width is { } w && !(float.IsFinite(w) && w > 0 && w <= MaxWidth)) return $"\"width\" must be a number above 0 and at most {MaxWidth}";
        if (r.Id is { } id && (id.Length is 0 or > 64 || id.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))))
            return "\"id\" must be 1 to 64 letters, digits, '_', '-' or '.'";
        if (names.TryGetValue(r.Name, out var other)) return $"target '{r.Name}' is also in {other}";
        if (r.Signature is not null && _bySignature.TryGetValue(r.Signature, out var same)) return $"target '{r.Name}' has the same signature as '{same.Name}'";
        return null;
    }

    private static void CheckPicture(string file, string picture)
    {
        try { Imaging.PictureGate.ReadFileHeader(picture); }
        catch (InvalidDataException e) { throw new TargetDatabaseException(file, 0, $"its picture {e.Message}"); }
    }

    private static TargetRecord ReadFile(string file)
    {
        try
        {
            return JsonSerializer.Deserialize<TargetRecord>(Files.InputFile.ReadText(file, MaxEntryBytes), FileJson)
                ?? throw new TargetDatabaseException(file, 0, "expected {\"name\", \"metadata\", \"width\"}");
        }
        catch (JsonException e)
        {
            throw new TargetDatabaseException(file, (int)(e.LineNumber ?? -1) + 1, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TargetDatabaseException(file, 0, $"cannot read the file: {e.Message}");
        }
    }
}
