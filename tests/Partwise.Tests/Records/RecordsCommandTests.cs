using Partwise.Desktop.Commands;
using Partwise.Host.Records;
using Partwise.Tests.CommandLine;
using Partwise.Tests.Support;

namespace Partwise.Tests.Records;

/// <summary><c>partwise records</c> and the run options that feed it.</summary>
public sealed class RecordsCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("partwise-records-cli-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Db => Path.Combine(_folder, "records.db");

    [Fact]
    public void A_scripted_run_is_recorded_under_its_trainee_and_read_back_by_list_report_and_export()
    {
        var run = ChildProgram.Run("run", "assembly", "--headless", "--frames", "600", "--quiet", "--script", Path.Combine(Repo.Content, "scripts", "tour.json"),
            "--trainee", "maria", "--records", Db);
        Assert.Equal(0, run.ExitCode);

        var list = ChildProgram.Run("records", "--records", Db);
        Assert.Equal(0, list.ExitCode);
        Assert.Matches(@"maria\s+assembly\s+\d\d:\d\d\s+1 of 2\s+frames done", list.Output);
        Assert.Contains("1 session", list.Output);

        var csv = ChildProgram.Run("records", "report", "--records", Db, "--csv", "--trainee", "maria");
        Assert.Equal(0, csv.ExitCode);
        var lines = csv.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("Trainer,Plan,Step,Runs,Completed,Median,Slowest", lines[0]);
        Assert.Contains("assembly,Σχέδιο Γ / Plan C,all,1,1,1,1", lines);
        Assert.Contains("assembly,Σχέδιο Α / Plan A,2,2,,0.166,0.166", lines);

        string export = Path.Combine(_folder, "statements.jsonl");
        var written = ChildProgram.Run("records", "export", "--records", Db, "--xapi", export);
        Assert.Equal(0, written.ExitCode);
        var statements = File.ReadAllLines(export);
        Assert.Contains($"wrote {statements.Length} statements", written.Output);
        Assert.All(statements, s => Assert.Contains("\"version\":\"1.0.3\"", s));
        Assert.DoesNotContain("assembly", ChildProgram.Run("records", "--records", Db, "--trainee", "nikos").Output);
    }

    [Fact]
    public async Task A_run_with_a_learning_record_store_sends_it_every_statement_by_its_end()
    {
        await using var lrs = new FakeLrs();
        var run = ChildProgram.Run("run", "assembly", "--headless", "--frames", "600", "--quiet", "--script", Path.Combine(Repo.Content, "scripts", "tour.json"),
            "--records", Db, "--lrs", lrs.Address.AbsoluteUri);
        Assert.Equal(0, run.ExitCode);
        using var store = new SqliteRecordStore(Db);
        store.Open();
        Assert.Empty(store.Unsent(1000));
        var statements = store.Statements(new RecordQuery()).Select(s => System.Text.Json.Nodes.JsonNode.Parse(s)!["id"]!.ToString()).ToHashSet();
        Assert.Equal(statements, lrs.Kept.Keys.ToHashSet());
        Assert.Contains(lrs.Kept.Values, s => s.Contains("/verbs/completed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--trainee", "  ", "--trainee takes a name or id of 1 to 200 characters")]
    [InlineData("--records", "postgres://u:topsecret@host", "--records: 'postgres://u:***@host' names no database")]
    [InlineData("--lrs", "ftp://lrs.example/xapi", "--lrs takes the http or https address")]
    public void A_bad_records_option_is_refused_in_one_line_without_a_secret(string option, string value, string message)
    {
        var run = ChildProgram.Run("run", "hello", "--headless", "--frames", "1", option, value);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors);
        Assert.DoesNotContain("topsecret", run.Errors);
    }

    [Fact]
    public void Names_with_control_characters_are_escaped_in_the_table_and_the_csv_and_csv_cells_cannot_start_a_formula()
    {
        using (var writer = Entries.Write(new SqliteRecordStore(Db), Entries.Session("bad\u001b[31mname", [1], 2))) { }
        var output = new StringWriter();
        using var store = new SqliteRecordStore(Db);
        store.Open();
        RecordsCommand.List(store, new RecordQuery(), output);
        Assert.Contains("bad\\x1b[31mname", output.ToString());
        Assert.DoesNotContain('\u001b', output.ToString());

        Assert.Equal("'=SUM(A1)", RecordsCommand.CsvCell("=SUM(A1)"));
        Assert.Equal("\"a,\"\"b\"\"\"", RecordsCommand.CsvCell("a,\"b\""));
        Assert.Equal("Plan A", RecordsCommand.CsvCell("Plan A"));
        Assert.Equal("\"bad\\x1b[31m, \\x0aname\"", RecordsCommand.CsvCell("bad\u001b[31m, \nname"));
        Assert.Equal("'-\\x07", RecordsCommand.CsvCell("-\u0007"));
    }

    [Fact]
    public void A_headless_run_without_a_trainee_records_as_anonymous()
    {
        Assert.Equal(0, ChildProgram.Run("run", "hello", "--headless", "--frames", "3", "--records", Db).ExitCode);
        using var store = new SqliteRecordStore(Db);
        store.Open();
        Assert.Equal(RecordsOptions.Anonymous, Assert.Single(store.Sessions(new RecordQuery())).Trainee);
    }
}
