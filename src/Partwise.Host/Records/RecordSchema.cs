using System.Data.Common;
using System.Globalization;
using System.Reflection;

namespace Partwise.Host.Records;

/// <summary>
/// The schema as numbered SQL scripts (Migrations/NNN_name.sql, embedded), applied in order; the
/// table schema_version holds the number of each applied. A database whose number is above the
/// newest script here was written by a newer program and is left alone.
/// </summary>
internal static class RecordSchema
{
    private const string Prefix = "Partwise.Records.";

    public static readonly IReadOnlyList<(int Version, string Sql)> Migrations = Load();

    public static int Latest => Migrations[^1].Version;

    private static List<(int, string)> Load()
    {
        var assembly = typeof(RecordSchema).Assembly;
        var list = new List<(int, string)>();
        foreach (string name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(Prefix, StringComparison.Ordinal) || !name.EndsWith(".sql", StringComparison.Ordinal)) continue;
            string file = name[Prefix.Length..];
            int version = int.Parse(file.AsSpan(0, file.IndexOf('_')), CultureInfo.InvariantCulture);
            using var stream = assembly.GetManifestResourceStream(name)!;
            list.Add((version, new StreamReader(stream).ReadToEnd()));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    /// <summary>The statements of a script: comment lines dropped, split at each ';' that ends a line.</summary>
    internal static IEnumerable<string> Statements(string sql)
    {
        var lines = sql.Split('\n').Where(l => !l.TrimStart().StartsWith("--", StringComparison.Ordinal));
        return string.Join('\n', lines).Split(";\n").Select(s => s.Trim().TrimEnd(';')).Where(s => s.Length > 0);
    }

    /// <summary>Brings the schema up to date inside one transaction; answers the version before.</summary>
    public static int Migrate(DbConnection connection, DbTransaction transaction, string where)
    {
        Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        int current;
        using (var read = Command(connection, transaction, "SELECT MAX(version) FROM schema_version"))
            current = read.ExecuteScalar() is { } value and not DBNull ? Convert.ToInt32(value, CultureInfo.InvariantCulture) : 0;
        if (current > Latest)
            throw new RecordStoreException($"records: {where} was made by a newer Partwise (schema {current}; this one knows up to {Latest}); it is left as it is");
        foreach (var (version, sql) in Migrations)
        {
            if (version <= current) continue;
            foreach (string statement in Statements(sql)) Execute(connection, transaction, statement);
            using var mark = Command(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)");
            Add(mark, "v", version);
            mark.ExecuteNonQuery();
        }
        return current;
    }

    internal static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    internal static void Execute(DbConnection connection, DbTransaction? transaction, string sql)
    {
        using var command = Command(connection, transaction, sql);
        command.ExecuteNonQuery();
    }

    internal static void Add(DbCommand command, string name, object? value)
    {
        var p = command.CreateParameter();
        p.ParameterName = "@" + name;
        p.Value = value ?? DBNull.Value;
        command.Parameters.Add(p);
    }
}
