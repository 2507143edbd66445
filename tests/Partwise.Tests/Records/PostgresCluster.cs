using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Partwise.Host.Records;

namespace Partwise.Tests.Records;

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "PostgreSQL";
}

/// <summary>
/// A throwaway PostgreSQL cluster for the tests: made with initdb in a temporary folder, started
/// on a free loopback port (as the postgres user when the tests run as root: the server refuses
/// root), with password login; each test takes a database of its own. Stopped and removed at the
/// end. Without the server's programs the tests that need it are skipped with the reason, and
/// fail in CI (CI set).
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    public const string User = "partwise";
    public const string Password = "test-only-Secret-7";

    private readonly string? _folder;
    private readonly string? _bin;
    private readonly string? _problem;
    private readonly bool _asPostgres;
    private int _databases;

    public PostgresCluster()
    {
        _bin = FindBin();
        if (_bin is null)
        {
            _problem = "PostgreSQL is not installed (apt-get install -y postgresql); the tests that use it are skipped";
            return;
        }
        _asPostgres = Environment.UserName == "root";
        _folder = Path.Combine(Path.GetTempPath(), $"partwise-pg-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(_folder);
            File.WriteAllText(Path.Combine(_folder, "pw"), Password);
            if (_asPostgres) Run("chown", "-R", "postgres:postgres", _folder);
            string data = Path.Combine(_folder, "data");
            Server("initdb", "-D", data, "-U", User, "--pwfile", Path.Combine(_folder, "pw"), "--auth", "scram-sha-256", "-E", "UTF8", "--no-locale");
            Port = FreePort();
            Server("pg_ctl", "-D", data, "-l", Path.Combine(_folder, "log"), "-w", "-t", "60", "-o",
                $"-p {Port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off", "start");
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            _problem = $"the test cluster did not start: {e.Message}";
        }
    }

    public int Port { get; }

    /// <summary>Skips the test when there is no cluster (fails it in CI).</summary>
    public void Require()
    {
        if (_problem is null) return;
        if (Environment.GetEnvironmentVariable("CI") is { Length: > 0 }) Assert.Fail(_problem);
        Skip.If(true, _problem);
    }

    /// <summary>A new empty database's address (no password in it).</summary>
    public string NewDatabase()
    {
        Require();
        string name = $"t{Interlocked.Increment(ref _databases)}_{Guid.NewGuid():N}"[..20];
        Server("psql", "-h", "127.0.0.1", "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-U", User, "-d", "postgres", "-q", "-c", $"CREATE DATABASE {name}");
        return $"postgres://{User}@127.0.0.1:{Port}/{name}";
    }

    public PostgresRecordStore Store(string address, string? password = Password) => PostgresRecordStore.FromAddress(address, password);

    private static string? FindBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out int v) ? v : 0)
            .FirstOrDefault();
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>A server program, as the postgres user when the tests run as root.</summary>
    private void Server(string program, params string[] args)
    {
        string path = Path.Combine(_bin!, program);
        if (!File.Exists(path)) path = program;
        if (_asPostgres) Run("runuser", ["-u", "postgres", "--", "env", $"PGPASSWORD={Password}", path, .. args]);
        else Run("env", [$"PGPASSWORD={Password}", path, .. args]);
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {errors.Trim()} {output.Result.Trim()}");
    }

    public void Dispose()
    {
        if (_folder is null) return;
        if (_problem is null)
        {
            try { Server("pg_ctl", "-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop"); }
            catch (InvalidOperationException) { }
        }
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
