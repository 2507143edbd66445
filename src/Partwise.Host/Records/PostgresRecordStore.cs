using System.Data.Common;
using System.Net.Sockets;
using Npgsql;

namespace Partwise.Host.Records;

/// <summary>
/// The records in a PostgreSQL database, for a site where many desktops report to one server:
/// <c>postgres://USER@HOST:PORT/DATABASE</c>. The password comes from the address, the
/// environment or the settings file, and is never part of a message.
/// </summary>
public sealed class PostgresRecordStore : SqlRecordStore
{
    private readonly NpgsqlDataSource _source;

    private PostgresRecordStore(NpgsqlConnectionStringBuilder builder, string where)
    {
        Where = where;
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public override string Where { get; }

    /// <summary>Whether an address names a PostgreSQL database rather than a file.</summary>
    public static bool IsAddress(string location) =>
        location.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || location.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads <c>postgres://[USER[:PASSWORD]@]HOST[:PORT]/DATABASE[?sslmode=…]</c>; a password given apart wins over none.</summary>
    public static PostgresRecordStore FromAddress(string address, string? password = null)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !IsAddress(address) || uri.Host.Length == 0)
            throw new RecordStoreException($"records: '{Redact(address)}' is not a postgres://USER@HOST:PORT/DATABASE address");
        string database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length == 0 || database.Contains('/'))
            throw new RecordStoreException($"records: '{Redact(address)}' names no database (postgres://USER@HOST:PORT/DATABASE)");
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port,
            Database = database,
            Timeout = 10,
            CommandTimeout = 60,
            ApplicationName = "partwise",
        };
        string[] user = uri.UserInfo.Split(':', 2);
        if (user[0].Length > 0) builder.Username = Uri.UnescapeDataString(user[0]);
        if (user.Length > 1) builder.Password = Uri.UnescapeDataString(user[1]);
        else if (!string.IsNullOrEmpty(password)) builder.Password = password;
        foreach (string pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = pair.Split('=', 2);
            if (kv[0] == "sslmode" && kv.Length == 2 && Enum.TryParse<SslMode>(kv[1], ignoreCase: true, out var mode)) builder.SslMode = mode;
            else throw new RecordStoreException($"records: '{Redact(address)}': only sslmode=… may follow '?'");
        }
        string where = $"postgres://{(builder.Username is { } u ? Uri.EscapeDataString(u) + "@" : "")}{builder.Host}:{builder.Port}/{database}";
        return new PostgresRecordStore(builder, where);
    }

    /// <summary>The address with any password taken out, for messages.</summary>
    public static string Redact(string address)
    {
        int scheme = address.IndexOf("://", StringComparison.Ordinal), at = address.LastIndexOf('@');
        if (scheme < 0 || at < scheme) return address;
        int colon = address.IndexOf(':', scheme + 3);
        return colon >= 0 && colon < at ? address[..colon] + ":***" + address[at..] : address;
    }

    protected override DbConnection Connect() => _source.OpenConnection();

    protected override string? Describe(Exception e) => e switch
    {
        PostgresException { SqlState: "28P01" or "28000" } => "the server refused the user name or password",
        PostgresException { SqlState: "3D000" } => "there is no such database on the server",
        PostgresException { SqlState: "53100" } => "the server's disk is full",
        PostgresException p => $"{p.SqlState}: {p.MessageText}",
        NpgsqlException { InnerException: SocketException or IOException or TimeoutException } => "the server cannot be reached",
        NpgsqlException n => n.Message,
        SocketException or TimeoutException => "the server cannot be reached",
        _ => null,
    };

    // Desktops that start together wait here, so one of them makes the schema and the others see it made.
    protected override void LockForMigration(DbConnection connection, DbTransaction transaction) =>
        RecordSchema.Execute(connection, transaction, "SELECT pg_advisory_xact_lock(7021357)");

    public override void Dispose()
    {
        _source.Dispose();
        base.Dispose();
    }
}
