/*
 * Maintains the folder of recognition targets and writes two printable pages. Create builds four
 * subcommands, which share the targets folder found by Folder or the file-writing path in Write.
 * Add and Check both load the folder into a DatabaseIndex and let TargetQuality judge pictures
 * against its recognizer: Add does so for one new picture before storing it, Check for each
 * pictured target already there. Methods report problems as one line and return the exit code. Add
 * and Check take their writers as parameters, so their output can go elsewhere than the console.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Partwise.Desktop.Output;
using Partwise.Host.Data;
using Partwise.Host.Logging;
using Partwise.Vision;
using Partwise.Vision.Recognition;
using Partwise.Vision.Targets;

namespace Partwise.Desktop.Commands;

/// <summary>
/// <c>partwise targets add|check|sheet|chessboard</c>: the recognition service's target database
/// (content/targets), and pages to print: the demo target's sheet and a calibration board.
/// </summary>
internal static class TargetsCommand
{
    private static readonly Argument<FileInfo> Picture = new("picture") { Description = "The target's picture (PNG or JPEG); it is copied in as NAME.png." };
    private static readonly Option<string> Name = new("--name") { Description = "The target's name (letters, digits, '_', '-' and '.'); also the files' names.", Required = true, HelpName = "NAME" };
    private static readonly Option<string> Metadata = new("--metadata") { Description = "The text an application gets with the result.", Required = true, HelpName = "TEXT" };
    private static readonly Option<double?> Width = OptionValues.Number("--width", "The printed width in scene units (metres), above 0 (default: the printed target's own).",
        "a width above 0", 0, 1000, aboveMin: true, helpName: "W");

    /// <summary>
    /// Two options share the name --out because the default file differs; each belongs to one
    /// subcommand, so they never meet on a command line.
    /// </summary>
    private static readonly Option<FileInfo?> Out = OptionValues.FilePath("--out", "The PNG file to write (default: target-sheet.png in the working folder).");

    private static readonly Option<FileInfo?> BoardOut = OptionValues.FilePath("--out", "The PNG file to write (default: chessboard.png in the working folder).");

    /// <summary>
    /// Leaving out nulls means that a target added without --width gets no width entry at all,
    /// rather than a null one.
    /// </summary>
    private static readonly JsonSerializerOptions Indented = new(JsonSerializerDefaults.Web)
    {
        WriteIndented = true,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    public static Command Create()
    {
        var add = new Command("add", "Add a target: copy its picture in and write its entry; refused when the picture is too plain, with a warning when it looks like another target.")
            { Picture, Name, Metadata, Width };
        add.SetAction(parse => Add(Folder(parse), parse.GetValue(Picture)!.FullName, parse.GetValue(Name)!, parse.GetValue(Metadata)!, parse.GetValue(Width), Console.Out, Console.Error));
        var check = new Command("check", "Report every target's quality: its features and the nearest other target's score; exit 2 when any would not be recognised reliably.");
        check.SetAction(parse => Check(Folder(parse), Console.Out));
        var sheet = new Command("sheet", "Write the demo target's printable sheet (A3 landscape, 203.2 dpi): print it at 100 % and check its 100 mm bar.") { Out };
        // ToString gives the path the FileInfo was created with, not the expanded full path, so
        // the messages in Write quote that form.
        sheet.SetAction(parse => Write(parse.GetValue(Out)?.ToString() ?? "target-sheet.png", path => TargetSheet.Save(TargetSheet.DemoTarget, path)));
        var chessboard = new Command("chessboard", "Write a chessboard to print for 'partwise calibrate': 10 x 7 squares of 25 mm on A4 landscape.") { BoardOut };
        chessboard.SetAction(parse => Write(parse.GetValue(BoardOut)?.ToString() ?? "chessboard.png", CalibrationChessboard.Save));
        return new Command("targets", "Printed targets: the recognition service's database (content/targets), the demo target's sheet and a chessboard to print.")
            { add, check, sheet, chessboard };
    }

    /// <summary>
    /// Null only when no content folder is found. The targets folder itself is not checked and may
    /// not exist yet.
    /// </summary>
    private static string? Folder(ParseResult parse) =>
        ContentFolder.Find(parse.GetValue(CommonOptions.Content)) is { } content ? Path.Combine(content, "targets") : null;

    /// <summary>
    /// Checks the arguments first, then the picture, and writes the target's files last, so a
    /// refused target leaves no entry behind. Every failure caught here, a failed write included,
    /// returns the bad-input code.
    /// </summary>
    internal static int Add(string? folder, string picture, string name, string metadata, double? width, TextWriter output, TextWriter errors)
    {
        if (folder is null) return Refuse(errors, "no content folder found; give --content");
        // The name becomes two file names, so its characters must suit a path: "gear-2.a" passes,
        // while "a/b", ".gear" and an empty name are refused. The length limit is the database's
        // own.
        if (name.Length == 0 || name.Length > RecognitionDatabase.MaxNameChars || name.StartsWith('.') || name.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')))
            return Refuse(errors, $"--name '{name}': use 1 to {RecognitionDatabase.MaxNameChars} letters, digits, '_', '-' and '.', not starting with '.'");
        if (metadata.Length > RecognitionDatabase.MaxMetadataChars)
            return Refuse(errors, $"--metadata is {metadata.Length} characters; the most an answer carries is {RecognitionDatabase.MaxMetadataChars}");
        if (!File.Exists(picture)) return Refuse(errors, $"there is no picture '{picture}'");
        string json = Path.Combine(folder, name + ".json"), png = Path.Combine(folder, name + ".png");
        // One of the two files is enough to count as taken, so a lone picture or a lone entry is
        // not overwritten.
        if (File.Exists(json) || File.Exists(png)) return Refuse(errors, $"target '{name}' is already in {folder}");
        try
        {
            // Made before the load so that the first target can go into a folder that did not
            // exist. It stays even when the picture is refused afterwards.
            Directory.CreateDirectory(folder);
            // The index holds only the targets already stored, so the new picture is compared with
            // the others and not with itself.
            var index = DatabaseIndex.Build(RecognitionDatabase.LoadFolder(folder));
            var quality = TargetQuality.Assess(picture, index.Recognizer);
            if (quality.TooPlain)
                return Refuse(errors, $"{picture}: too plain to be recognised: {quality.Features} features, at least {TargetQuality.MinFeatures} needed");
            // Likeness only warns and the target is still added, whereas too few features ends the
            // command above. Nearest is a position in index.Pictured and is expected to be set
            // whenever Confused is.
            if (quality.Confused)
                Warn(errors, $"{picture} is too similar to target '{index.Pictured[quality.Nearest!.Value].Name}' (score {Score(quality.NearestScore)}): a view of it would be recognised as that one");
            var record = new TargetRecord(name, metadata, Width: width is { } w ? (float)w : null);
            // Returns null on success, or the message to refuse with. The picture is handed over
            // as a callback that saves it as PNG, so a JPEG is converted rather than copied.
            if (TargetFiles.Add(folder, name, to => TargetQuality.SaveAsPng(picture, to), JsonSerializer.Serialize(record, Indented) + "\n") is { } taken)
                return Refuse(errors, taken);
            output.WriteLine(ConsoleText.Escape($"added '{name}' ({quality.Features} features) as {png} and {json}"));
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or SceneDataException or TargetDatabaseException or IOException or UnauthorizedAccessException)
        {
            return Refuse(errors, e.Message);
        }
    }

    /// <summary>
    /// Reports on the whole database without changing it. The result is 0 only when no target is
    /// poor and none was refused while loading; a database that cannot be loaded at all gives the
    /// bad-input code too.
    /// </summary>
    internal static int Check(string? folder, TextWriter output)
    {
        if (folder is null) return Terminal.Refuse("no content folder found; give --content");
        DatabaseIndex index;
        try { index = DatabaseIndex.Build(RecognitionDatabase.LoadFolder(folder)); }
        catch (Exception e) when (e is InvalidDataException or SceneDataException or TargetDatabaseException or IOException)
        {
            return Terminal.Refuse(e.Message);
        }
        void Say(string line) => output.WriteLine(ConsoleText.Escape(line));
        foreach (var refused in index.Refused) Say($"{refused.Message}: left out");
        // Each target is looked at on its own against the shared index: on every core, reported in order.
        var qualities = new TargetQuality[index.Pictured.Count];
        // Passing the target's own position as self keeps it from counting as its own nearest
        // match.
        try { Parallel.For(0, qualities.Length, i => qualities[i] = TargetQuality.AssessIndexed(index.Pictured[i], index.Recognizer, self: i)); }
        catch (AggregateException e) when (e.InnerExceptions.FirstOrDefault() is InvalidDataException bad) { return Terminal.Refuse(bad.Message); }
        int poor = 0;
        for (int i = 0; i < qualities.Length; i++)
        {
            var target = index.Pictured[i];
            var quality = qualities[i];
            string nearest = quality.Nearest is { } n
                ? $"nearest other '{index.Pictured[n].Name}' score {Score(quality.NearestScore)} ({quality.NearestInliers} agreeing matches)"
                : "no other target near";
            // Too plain takes precedence over confused in the text. The count below tests both at
            // once, so a target with both faults adds 1 to poor, not 2.
            string verdict = quality.TooPlain ? $"too plain: at least {TargetQuality.MinFeatures} features needed"
                : quality.Confused ? "would be recognised as the nearest other"
                : "ok";
            if (quality.TooPlain || quality.Confused) poor++;
            // A target can be in the pictured list without a picture file; its picture was then
            // drawn from the signature, and the line says so.
            string drawn = target.PictureFile is null ? $" (drawn from its old signature {target.Signature})" : "";
            Say($"{target.Name}: {quality.Features} features{drawn}, {nearest}: {verdict}");
        }
        // Targets without a picture file that were drawn are already reported above, so they are
        // taken out here. The rest were not assessed and do not raise poor, so they leave the exit
        // code alone.
        foreach (var old in index.Database.Targets.Where(t => t.PictureFile is null).Except(index.Pictured))
            Say($"{old.Name}: no picture, found only by its old signature {old.Signature}");
        // The first number covers the whole database, including the signature-only targets just
        // listed, so it can exceed the number of quality lines.
        Say($"{index.Database.Targets.Count} target(s) checked, {poor} would not be recognised reliably, {index.Refused.Count} left out");
        return poor == 0 && index.Refused.Count == 0 ? 0 : Program.BadInput;
    }

    /// <summary>
    /// Checks the path before any drawing starts, then saves. A path refused by the check gives
    /// exit code 2, a write that fails later gives 1. The save gets the path with symbolic links
    /// resolved, while messages keep the given one.
    /// </summary>
    private static int Write(string path, Action<string> save)
    {
        if (OutputPaths.FileProblem("--out", path) is { } problem) return Terminal.Refuse(problem);
        if (OutputPaths.WriteAtEnd("--out", path, () => save(OutputPaths.Target(path))) is { } failed) return failed;
        Terminal.Say($"wrote {path} ({new FileInfo(path).Length} bytes)");
        return 0;
    }

    /// <summary>
    /// Does the same as Terminal.Refuse, but into the writer Add was given.
    /// </summary>
    private static int Refuse(TextWriter errors, string message)
    {
        errors.WriteLine($"partwise: {ConsoleText.Escape(message)}");
        return Program.BadInput;
    }

    private static void Warn(TextWriter errors, string message) => errors.WriteLine($"partwise: warning: {ConsoleText.Escape(message)}");

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine: 0.5 prints as
    /// 0.500, not 0,500.
    /// </summary>
    private static string Score(double score) => score.ToString("0.000", CultureInfo.InvariantCulture);
}
