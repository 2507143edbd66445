/*
 * Builds the `records` command with its list, report and export subcommands, which read stored
 * training sessions. Each action goes through WithStore, which turns the options into a store
 * location and a RecordQuery, opens the store and hands both to List, Report or Export. Those
 * three take the store as an argument and return the exit code; List and Report write to the
 * TextWriter they are given, while Export writes a file. A RecordStoreException that reaches
 * WithStore becomes an error message and an exit code.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using Partwise.Desktop.Output;
using Partwise.Desktop.Runs;
using Partwise.Desktop.Settings;
using Partwise.Host.Data;
using Partwise.Host.Logging;
using Partwise.Host.Records;

namespace Partwise.Desktop.Commands;

/// <summary>
/// <c>partwise records [list|report|export]</c>: the training records — who trained on what,
/// per plan and step the runs, completions and times, and the xAPI statements as JSON lines.
/// </summary>
internal static class RecordsCommand
{
    private static readonly Option<string?> Where = new("--records")
    {
        HelpName = "WHERE",
        Description = "The records to read: a SQLite file or postgres://USER@HOST:PORT/DATABASE (default: the settings file's, else ~/.local/share/partwise/records.db).",
    };
    private static readonly Option<string?> Trainee = new("--trainee") { HelpName = "NAME", Description = "Only this trainee's sessions." };
    private static readonly Option<string?> Trainer = new("--trainer") { HelpName = "NAME", Description = "Only sessions of this trainer (the scene's name)." };
    /// <summary>
    /// Kept as text and parsed in WithStore, so that a bad date is refused with a message that
    /// shows the accepted forms.
    /// </summary>
    private static readonly Option<string?> Since = new("--since") { HelpName = "WHEN", Description = "Only sessions started at or after this date or time (2027-01-31, 2027-01-31T14:00; UTC unless an offset is given)." };
    /// <summary>
    /// Null when the option is left out; the list actions then put in DefaultLimit.
    /// </summary>
    private static readonly Option<int?> Limit = OptionValues.WholeNumber("--limit", "List at most the newest N sessions (default 100).", "a whole number of sessions, 1 or more", 1);
    private static readonly Option<bool> Csv = new("--csv") { Description = "Write the report as CSV (for a spreadsheet) instead of a table." };
    private static readonly Option<FileInfo?> Xapi = OptionValues.FilePath("--xapi", "The file to write the xAPI statements to, one JSON statement a line.");

    public const int DefaultLimit = 100;

    /// <summary>
    /// The cells List adds to a row must match these in number and order, because WriteTable takes
    /// its column count from this first row.
    /// </summary>
    private static readonly string[] ListHeader = ["Started (UTC)", "Trainee", "Trainer", "Length", "Plans done", "Ended", "Machine"];
    private static readonly string[] ReportHeader = ["Trainer", "Plan", "Step", "Runs", "Completed", "Median", "Slowest"];

    public static Command Create()
    {
        var list = new Command("list", "List the sessions, oldest first: when, who, which trainer, how long, plans completed of started, how it ended.")
            { Where, Trainee, Trainer, Since, Limit };
        list.SetAction(parse => WithStore(parse, (store, query) => List(store, query with { Limit = parse.GetValue(Limit) ?? DefaultLimit }, Console.Out)));
        var report = new Command("report", "Per plan and step: runs, completions, the median and the slowest time.") { Where, Trainee, Trainer, Since, Csv };
        report.SetAction(parse => WithStore(parse, (store, query) => Report(store, query, parse.GetValue(Csv), Console.Out)));
        // The export action reads this value with `!`, so the parser has to refuse a command line
        // that lacks it.
        Xapi.Required = true;
        var export = new Command("export", "Write the records' xAPI statements as JSON lines.") { Where, Trainee, Trainer, Since, Xapi };
        export.SetAction(parse => WithStore(parse, (store, query) => Export(store, query, parse.GetValue(Xapi)!.FullName)));
        // The filters and --limit are added here as well, so that `partwise records --limit 5`
        // works without naming list; --csv and --xapi stay with their subcommands.
        var records = new Command("records", "The training records: who trained on what, step by step (with no subcommand: list).")
            { list, report, export, Where, Trainee, Trainer, Since, Limit };
        records.SetAction(parse => WithStore(parse, (store, query) => List(store, query with { Limit = parse.GetValue(Limit) ?? DefaultLimit }, Console.Out)));
        return records;
    }

    /// <summary>
    /// The common frame of the actions. It returns the work's own exit code, a refusal for unusable
    /// options, 0 when the SQLite file does not exist, or OutputFailed when the store throws. The
    /// query it passes leaves Limit at its default; only the list actions replace it.
    /// </summary>
    private static int WithStore(ParseResult parse, Func<IRecordStore, RecordQuery, int> work)
    {
        var settings = UserSettings.Load();
        // A problem with the settings file is reported but does not end the command, which goes on
        // with what Load returned.
        if (settings.Problem is { } problem) Terminal.Error(problem);
        DateTimeOffset? since = null;
        if (parse.GetValue(Since) is { } sinceText)
        {
            // 2027-01-31 means midnight UTC and 2027-01-31T14:00 means 14:00 UTC, whatever the
            // machine's time zone. A text with its own offset keeps it: 2027-01-31T14:00+02:00 is
            // 12:00 UTC.
            if (!DateTimeOffset.TryParse(sinceText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var parsed))
                return Terminal.Refuse($"--since takes a date or a time such as 2027-01-31 or 2027-01-31T14:00, not '{sinceText}'");
            since = parsed;
        }
        string location = RunRecords.Location(parse.GetValue(Where), settings);
        if (location == RunRecords.Off) return Terminal.Refuse("--records off: there are no records to read");
        // A missing file means that nothing has been recorded yet, which is an answer and not a
        // failure, hence exit code 0. A postgres address is not a file path and skips this test.
        if (!PostgresRecordStore.IsAddress(location) && !File.Exists(location))
        {
            Terminal.Say($"no records yet: there is no {location}");
            return 0;
        }
        try
        {
            using var store = RunRecords.Store(location, settings, reading: true);
            store.Open();
            // The store is disposed as soon as the work returns, so the work must have read all it
            // needs by then.
            return work(store, new RecordQuery(parse.GetValue(Trainee), parse.GetValue(Trainer), since));
        }
        catch (RecordStoreException e)
        {
            Terminal.Error(e.Message);
            return Program.OutputFailed;
        }
    }

    /// <summary>
    /// The header and the closing count are written even when no session matches, so an empty
    /// result ends in "0 sessions". A session with no end time has no length to compute and shows a
    /// dash.
    /// </summary>
    internal static int List(IRecordStore store, RecordQuery query, TextWriter output)
    {
        var rows = store.Sessions(query);
        var table = new List<string[]> { ListHeader };
        foreach (var s in rows)
            table.Add([
                s.Started.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), s.Trainee, s.Trainer,
                s.Ended is { } ended ? Duration(ended - s.Started) : "—",
                string.Create(CultureInfo.InvariantCulture, $"{s.Completed} of {s.Plans}"), s.EndedHow ?? "(under way or cut off)", s.Machine,
            ]);
        WriteTable(table, output);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{rows.Count} session{(rows.Count == 1 ? "" : "s")}"));
        return 0;
    }

    /// <summary>
    /// Turns the rows of RecordReport.Build into text. A row without a step number shows "all" in
    /// that column, and a missing completion count or time gives an empty cell rather than a zero.
    /// </summary>
    internal static int Report(IRecordStore store, RecordQuery query, bool csv, TextWriter output)
    {
        var rows = RecordReport.Build(store, query);
        var table = new List<string[]> { ReportHeader };
        foreach (var r in rows)
            table.Add([
                r.Trainer, PlanName(r), r.Step is { } step ? step.ToString(CultureInfo.InvariantCulture) : "all",
                r.Runs.ToString(CultureInfo.InvariantCulture), r.Completions?.ToString(CultureInfo.InvariantCulture) ?? "",
                r.Median is { } median ? Seconds(median, csv) : "", r.Slowest is { } slowest ? Seconds(slowest, csv) : "",
            ]);
        // CSV holds the header and the rows only, so with no rows it is a single line; the
        // sentence about missing plans would be a stray row in a spreadsheet.
        if (csv)
            foreach (var line in table) output.WriteLine(string.Join(',', line.Select(CsvCell)));
        else
        {
            WriteTable(table, output);
            if (rows.Count == 0) output.WriteLine("no plans in these records");
        }
        return 0;
    }

    internal static int Export(IRecordStore store, RecordQuery query, string path)
    {
        // Tested before the store is asked for statements, so a path with a known problem costs no
        // reading.
        if (OutputPaths.FileProblem("--xapi", path) is { } problem) return Terminal.Refuse(problem);
        int count = 0;
        // A null result means the file was written; anything else is the exit code to return. The
        // callback raises count, so its value is final only after this call.
        int? failed = OutputPaths.WriteAtEnd("--xapi", path, () => WholeFile.Write(path, stream =>
        {
            // No byte order mark and the same line ending on each platform. leaveOpen leaves the
            // stream to WholeFile.Write, which supplied it; disposing the writer still flushes its
            // buffer into that stream.
            using var writer = new StreamWriter(stream, new UTF8Encoding(false), leaveOpen: true) { NewLine = "\n" };
            foreach (string statement in store.Statements(query))
            {
                writer.WriteLine(statement);
                count++;
            }
        }));
        if (failed is { } code) return code;
        Terminal.Say(string.Create(CultureInfo.InvariantCulture, $"wrote {count} statement{(count == 1 ? "" : "s")} to {path}"));
        return 0;
    }

    /// <summary>
    /// Shows both names only when they differ and neither is empty; otherwise the one there is,
    /// without a stray slash.
    /// </summary>
    private static string PlanName(ReportRow r) => r.PlanEn.Length == 0 ? r.Plan : r.Plan.Length == 0 || r.Plan == r.PlanEn ? r.PlanEn : $"{r.Plan} / {r.PlanEn}";

    /// <summary>A time as the table shows it (m:ss.s), or in seconds for a spreadsheet.</summary>
    private static string Seconds(TimeSpan time, bool csv) => csv
        ? time.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)
        : string.Create(CultureInfo.InvariantCulture, $"{(int)time.TotalMinutes}:{time.Seconds:00}.{time.Milliseconds / 100}");

    /// <summary>
    /// 125 seconds give 02:05 and 3725 seconds give 1:02:05. The hours come from TotalHours, so 25
    /// hours show as 25 and do not wrap to 1.
    /// </summary>
    private static string Duration(TimeSpan time) => time.TotalHours >= 1
        ? string.Create(CultureInfo.InvariantCulture, $"{(int)time.TotalHours}:{time.Minutes:00}:{time.Seconds:00}")
        : string.Create(CultureInfo.InvariantCulture, $"{time.Minutes:00}:{time.Seconds:00}");

    /// <summary>Columns padded to their widest cell; every cell's control characters are escaped first.</summary>
    private static void WriteTable(List<string[]> rows, TextWriter output)
    {
        // Escaping can lengthen a cell, so it has to come before the widths are measured.
        var cells = rows.Select(r => r.Select(ConsoleText.Escape).ToArray()).ToList();
        int[] widths = new int[cells[0].Length];
        foreach (var row in cells)
            for (int i = 0; i < row.Length; i++) widths[i] = Math.Max(widths[i], row[i].Length);
        // The last cell gets no padding, and TrimEnd drops the blanks left behind when it is
        // empty.
        foreach (var row in cells)
            output.WriteLine(string.Join("  ", row.Select((cell, i) => i == row.Length - 1 ? cell : cell.PadRight(widths[i]))).TrimEnd());
    }

    /// <summary>
    /// A CSV cell: its control characters escaped as on the terminal (the CSV goes to the console,
    /// or a file through it), quoted when it must be, and a leading = + - @ defused so a
    /// spreadsheet does not take it for a formula.
    /// </summary>
    internal static string CsvCell(string cell)
    {
        // The order matters: escape, then prefix, then quote. The text =1,2 first becomes '=1,2
        // and is then wrapped in double quotes because of its comma, so the apostrophe ends up
        // inside the quotes.
        cell = ConsoleText.Escape(cell);
        if (cell.Length > 0 && cell[0] is '=' or '+' or '-' or '@' or '\t' or '\r') cell = "'" + cell;
        return cell.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + cell.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : cell;
    }
}
