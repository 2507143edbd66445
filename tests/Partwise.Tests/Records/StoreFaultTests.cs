using Partwise.Host.Records;

namespace Partwise.Tests.Records;

/// <summary>Stores that cannot be had: each is one line without a secret, and nothing of the user's is overwritten.</summary>
[Collection(PostgresCollection.Name)]
public sealed class StoreFaultTests(PostgresCluster cluster) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("partwise-faults-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("garbage")]
    [InlineData("damaged")]
    public void A_file_that_is_not_a_sound_database_is_set_aside_whole_and_a_new_one_started(string how)
    {
        string path = Path.Combine(_folder, "records.db");
        byte[] original;
        if (how == "garbage") File.WriteAllBytes(path, original = [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 7))]);
        else
        {
            using (var writer = Entries.Write(new SqliteRecordStore(path), Entries.Session("maria", [1, 2], 3))) { }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            original = File.ReadAllBytes(path);
            // The page header of the first table's page spoiled, the file's header left sound.
            var spoiled = (byte[])original.Clone();
            for (int i = 4096; i < 4196 && i < spoiled.Length; i++) spoiled[i] = 0xFF;
            File.WriteAllBytes(path, original = spoiled);
        }
        using var store = new SqliteRecordStore(path);
        store.Open();
        Assert.NotNull(store.SetAsideTo);
        Assert.Equal(original, File.ReadAllBytes(store.SetAsideTo));
        Assert.Empty(store.Sessions(new RecordQuery()));
    }

    [Fact]
    public void Something_at_the_path_that_is_not_a_regular_file_is_refused_and_left_alone()
    {
        string folder = Path.Combine(_folder, "records.db");
        Directory.CreateDirectory(folder);
        var e = Assert.Throws<RecordStoreException>(new SqliteRecordStore(folder).Open);
        Assert.Equal($"records: {folder} is not a regular file; it is left as it is", e.Message);
        Assert.True(Directory.Exists(folder));

        string link = Path.Combine(_folder, "link.db");
        File.CreateSymbolicLink(link, "/dev/null");
        Assert.Throws<RecordStoreException>(new SqliteRecordStore(link).Open);
        Assert.Throws<RecordStoreException>(new SqliteRecordStore("/dev/null").Open);
    }

    [Fact]
    public void A_full_disk_stops_the_writing_with_one_line()
    {
        using var writer = new RecordWriter(new SqliteRecordStore(Path.Combine(_folder, "full.db")) { MaxPageCount = 12 });
        foreach (var entry in Enumerable.Range(0, 40).SelectMany(_ => Entries.Session(new string('m', 2000), [1, 2, 3], 4))) writer.Post(entry);
        Assert.True(writer.Flush(TimeSpan.FromMinutes(1)));
        Assert.EndsWith("full.db: the disk is full", writer.Problem);
    }

    [SkippableTheory]
    [InlineData("wrong password")]
    [InlineData("no server")]
    [InlineData("no database")]
    public void A_server_that_will_not_have_us_is_one_line_without_the_password(string how)
    {
        cluster.Require();
        string address = how switch
        {
            "no server" => $"postgres://{PostgresCluster.User}@127.0.0.1:1/records",
            "no database" => $"postgres://{PostgresCluster.User}@127.0.0.1:{cluster.Port}/nothere",
            _ => cluster.NewDatabase(),
        };
        string password = how == "wrong password" ? "not-the-Password-9" : PostgresCluster.Password;
        using var store = PostgresRecordStore.FromAddress(address, password);
        var e = Assert.Throws<RecordStoreException>(store.Open);
        Assert.StartsWith($"records: {address}: ", e.Message);
        Assert.Contains(how switch { "no server" => "cannot be reached", "no database" => "no such database", _ => "refused the user name or password" }, e.Message);
        Assert.DoesNotContain(password, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData("postgres://u:pw@host:5432/db", "postgres://u@host:5432/db")]
    [InlineData("postgresql://host/db?sslmode=require", "postgres://host:5432/db")]
    public void A_postgres_address_reads_and_is_named_without_its_password(string address, string where)
    {
        using var store = PostgresRecordStore.FromAddress(address);
        Assert.Equal(where, store.Where);
        Assert.Equal("postgres://u:***@host/db", PostgresRecordStore.Redact("postgres://u:pw@host/db"));
    }

    [Theory]
    [InlineData("postgres://host")]
    [InlineData("postgres://u:secret@host/db?password=x")]
    [InlineData("postgres:///db")]
    public void A_bad_postgres_address_is_refused_without_its_password(string address)
    {
        var e = Assert.Throws<RecordStoreException>(() => PostgresRecordStore.FromAddress(address));
        Assert.DoesNotContain("secret", e.Message);
    }
}
