using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Partwise.Host.Records;

/// <summary>
/// The records in one SQLite file, by default in the user's data folder. A file that is not a
/// database, or a damaged one, is set aside under a new name (never overwritten) and a new one
/// started; something at the path that is not a regular file is refused.
/// </summary>
public sealed class SqliteRecordStore(string path) : SqlRecordStore
{
    private const int NotADatabase = 26, Corrupt = 11;

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public override string Where => Path;

    /// <summary>Where a damaged file was moved on opening, or nothing.</summary>
    public string? SetAsideTo { get; private set; }

    /// <summary>
    /// Whether opening reads the whole file through once to find damage (a run does, so that a
    /// damaged file is set aside before it writes; a report only reads, and says so if a read fails).
    /// </summary>
    public bool CheckOnOpen { get; init; } = true;

    /// <summary>The file may grow to this many pages (a full disk, for tests); nothing: no limit of ours.</summary>
    internal int? MaxPageCount { get; init; }

    /// <summary>The default file: $XDG_DATA_HOME/partwise/records.db, else ~/.local/share/partwise/records.db.</summary>
    public static string DefaultPath(Func<string, string?>? environment = null) =>
        System.IO.Path.Combine(UserFolders.Data(environment), "records.db");

    private string ConnectionString => new SqliteConnectionStringBuilder
    {
        DataSource = Path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    protected override DbConnection Connect()
    {
        var connection = new SqliteConnection(ConnectionString);
        connection.Open();
        // Records are written a few rows at a time: a small page cache (256 KiB, not SQLite's 2 MiB)
        // keeps a long-used file from holding that much of the window's memory after the check on opening.
        RecordSchema.Execute(connection, null, "PRAGMA cache_size = -256");
        if (MaxPageCount is { } pages) RecordSchema.Execute(connection, null, string.Create(CultureInfo.InvariantCulture, $"PRAGMA max_page_count = {pages}"));
        return connection;
    }

    protected override string? Describe(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode switch
        {
            13 => "the disk is full",
            8 => "the file is read-only",
            14 => "the file cannot be opened",
            _ => s.Message,
        },
        IOException or UnauthorizedAccessException => e.Message,
        _ => null,
    };

    public override void Open()
    {
        if (!IsRegularOrAbsent())
            throw new RecordStoreException($"records: {Path} is not a regular file; it is left as it is");
        try { Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordStoreException($"records: {Path}: the folder cannot be made: {e.Message}", e);
        }
        try { OpenChecked(); }
        catch (RecordStoreException e) when (e.InnerException is SqliteException { SqliteErrorCode: NotADatabase or Corrupt })
        {
            SetAside();
            OpenChecked();
        }
    }

    private void OpenChecked()
    {
        base.Open();
        Run(connection =>
        {
            // A damaged table is found now, not halfway through a run.
            if (CheckOnOpen)
                using (var check = RecordSchema.Command(connection, null, "PRAGMA quick_check(1)"))
                    if (check.ExecuteScalar() is not "ok") throw new SqliteException("the file is damaged", Corrupt);
            // Readers (a report, the statement sender) go on while the run writes.
            RecordSchema.Execute(connection, null, "PRAGMA journal_mode = WAL");
            return 0;
        });
    }

    /// <summary>Nothing there yet, or a plain file: not a folder, a link or a device.</summary>
    private bool IsRegularOrAbsent()
    {
        var info = new FileInfo(Path);
        if (Directory.Exists(Path)) return false;
        if (!info.Exists) return info.LinkTarget is null;
        return info.LinkTarget is null && (info.Attributes & (FileAttributes.Device | FileAttributes.ReparsePoint)) == 0 && IsPlainFile(Path);
    }

    private static bool IsPlainFile(string path)
    {
        // Devices and pipes read as files with no length that cannot be seeked.
        try
        {
            using var stream = new FileStream(path, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.ReadWrite | FileShare.Delete });
            return stream.CanSeek;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    /// <summary>Moves the damaged file (and its journal files) to a name of its own beside it.</summary>
    private void SetAside()
    {
        SqliteConnection.ClearAllPools();
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{Path}.damaged-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{Path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(Path, target);
            foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(Path + suffix)) File.Move(Path + suffix, target + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordStoreException($"records: {Path} is damaged and cannot be moved aside ({e.Message})", e);
        }
        SetAsideTo = target;
    }

    public override void Dispose()
    {
        SqliteConnection.ClearPool(new SqliteConnection(ConnectionString));
        base.Dispose();
    }
}
