/*
 * Works out a camera's intrinsics from chessboard photos and saves them as a calibration file. The
 * action settles the board and the output path, asks whether that path can be written and expands
 * the picture patterns before it calls Calibrate, so a bad option is refused before any photo is
 * examined. Calibrate reports on each picture, prints the result and writes the file last.
 * Patterns are expanded here by Pictures, Matches and the recursive Walk, so a quoted pattern
 * works without the shell.
 */
using System.CommandLine;
using System.Globalization;
using Partwise.Desktop.Output;
using Partwise.Vision;

namespace Partwise.Desktop.Commands;

/// <summary><c>partwise calibrate</c>: a camera's intrinsics from photos of a printed chessboard, written as its calibration file.</summary>
internal static class CalibrateCommand
{
    private static readonly Option<string[]> Images = new("--images")
    {
        Description = "The photos of the chessboard: files or patterns such as 'photos/*.jpg' (quoted, or the shell expands them, which does as well).",
        HelpName = "GLOB",
        Required = true,
        AllowMultipleArgumentsPerToken = true,
    };

    private static readonly Option<CalibrationBoard?> Board = new("--board")
    {
        Description = "The board's inner corners (where four squares meet), COLUMNSxROWS; a board of 10 x 7 squares has 9x6 (the default).",
        HelpName = "COLUMNSxROWS",
        CustomParser = result =>
        {
            string text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
            // The parser knows only the corners and leaves the square's side at 0; Create fills it
            // in from --square, so a board must not be used straight from this option.
            if (CalibrationBoard.TryParseCorners(text, out int columns, out int rows)) return new CalibrationBoard(columns, rows, 0);
            result.AddError($"--board takes {CalibrationBoard.CornersForm}, not '{text}'");
            return null;
        },
    };

    /// <summary>
    /// The range is open below and closed above: 0 is refused, 10 is taken. The default is not set
    /// on the option; Create supplies it when the value is null.
    /// </summary>
    private static readonly Option<double?> Square = OptionValues.Number("--square",
        "The side of one square as printed, in metres (measure it); default 0.025.", "a length in metres, above 0 and at most 10", 0, 10, aboveMin: true, helpName: "M");

    /// <summary>
    /// DoNotVerify returns the folder's path even when it does not exist yet. Without it the result
    /// would be empty and the default would become a path relative to the working directory.
    /// </summary>
    private static readonly Option<string> Out = new("--out")
    {
        Description = "The calibration file to write (default: ~/.config/partwise/camera.json); ~ is the home folder.",
        HelpName = "FILE",
        DefaultValueFactory = _ => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "partwise", "camera.json"),
    };

    public static Command Create()
    {
        var command = new Command("calibrate", "Work out the camera's focal length, centre and lens distortion from 10-20 photos of a printed chessboard and write them as its calibration file.")
        {
            Images, Board, Square, Out,
        };
        command.SetAction(parse =>
        {
            var corners = parse.GetValue(Board) ?? new CalibrationBoard(9, 6, 0);
            var board = corners with { Square = parse.GetValue(Square) ?? 0.025 };
            string output = HomeExpanded(parse.GetValue(Out)!);
            // This has to come before OutputProblem, because Path.GetFullPath throws on an empty
            // string.
            if (output.Length == 0) return Terminal.Refuse("--out takes a file name, not ''");
            if (OutputProblem(output) is { } problem) return Terminal.Refuse(problem);
            var pictures = Pictures(parse.GetValue(Images) ?? [], out string? missing);
            if (missing is not null) return Terminal.Refuse(missing);
            return Calibrate(pictures, board, output);
        });
        return command;
    }

    private static int Calibrate(IReadOnlyList<string> pictures, CalibrationBoard board, string output)
    {
        Terminal.Say($"calibrating from {pictures.Count} pictures of a board of {board}");
        CalibrationResult result;
        try
        {
            // Repeated is tested before BoardFound, so a view left out as a duplicate is not
            // reported as a plain find.
            result = Calibration.Run(pictures, board, picture =>
                Terminal.Say($"  {picture.Path}: {(picture.Repeated ? "board found, the same view as an earlier photo (left out)" : picture.BoardFound ? "board found" : "no board")}"));
        }
        catch (CalibrationException e)
        {
            return Terminal.Refuse(e.Message);
        }
        var camera = result.Camera;
        // The invariant culture keeps a decimal point in any locale; an error of 0.4567 is shown
        // as 0.457.
        Terminal.Say(string.Create(CultureInfo.InvariantCulture,
            $"used {result.Used} of {pictures.Count} pictures; RMS reprojection error {camera.Rms:0.###} px"));
        Terminal.Say(string.Create(CultureInfo.InvariantCulture,
            $"{camera.Width} x {camera.Height} pixels: fx {camera.Fx:0.#} fy {camera.Fy:0.#} cx {camera.Cx:0.#} cy {camera.Cy:0.#}, vertical field of view {camera.VerticalDegrees:0.#} degrees"));
        // This note and the next are advice only: the calibration is still written and the exit
        // code stays 0.
        if (result.Used < Calibration.SuggestedPictures)
            Terminal.Say($"note: {Calibration.SuggestedPictures} or more pictures of the board at varied angles give a steadier result");
        if (camera.Rms > 1)
            Terminal.Say("note: an error above 1 px points to blurred photos or a board that is not flat");
        // A null result means the file was written; anything else is the exit code to return.
        if (OutputPaths.WriteAtEnd("--out", output, () => camera.Save(OutputPaths.Target(output))) is { } failed) return failed;
        Terminal.Say($"wrote {output}");
        return 0;
    }

    /// <summary>Why the calibration file cannot be written; a missing folder is made, as a first calibration needs.</summary>
    private static string? OutputProblem(string path)
    {
        // Made full first, so that a bare "camera.json" gives the working directory as its folder
        // and not an empty string.
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        return Directory.Exists(folder) ? OutputPaths.FileProblem("--out", path) : OutputPaths.FolderProblem("--out", folder);
    }

    /// <summary>The files the patterns match, sorted and each once; or why there are none.</summary>
    internal static IReadOnlyList<string> Pictures(IEnumerable<string> patterns, out string? problem)
    {
        // Ordinal order does not depend on the locale. Entries are compared as text, so "a.jpg"
        // and "*.jpg" together give a.jpg once.
        var files = new SortedSet<string>(StringComparer.Ordinal);
        problem = null;
        foreach (string given in patterns)
        {
            string pattern = HomeExpanded(given);
            var matched = Matches(pattern);
            // One pattern without a match fails the whole call, even if others matched; the caller
            // must look at the problem before the list.
            if (matched.Count == 0)
            {
                problem = Directory.Exists(pattern)
                    ? $"--images: '{given}' is a folder; give the photos in it, such as '{Path.Combine(given, "*.jpg")}'"
                    : $"--images: no picture matches '{given}'";
                return [];
            }
            files.UnionWith(matched);
        }
        // Reached with nothing found only when there were no patterns, since an unmatched one has
        // returned above.
        if (files.Count == 0) problem = "--images: no pictures given";
        return [.. files];
    }

    /// <summary>A pattern's files: <c>*</c> and <c>?</c> within a name, <c>**</c> for any depth of folders.</summary>
    private static List<string> Matches(string pattern)
    {
        if (pattern.IndexOfAny(Wildcards) < 0) return File.Exists(pattern) ? [pattern] : [];
        string[] segments = pattern.Split('/');
        int first = Array.FindIndex(segments, s => s.IndexOfAny(Wildcards) >= 0);
        string root = first == 0 ? "" : string.Join('/', segments[..first]) + "/";
        var found = new List<string>();
        // The search starts in "." when there is no root, but the shown prefix stays empty, so
        // results read "a.jpg" and not "./a.jpg".
        Walk(root.Length == 0 ? "." : root, root, segments.AsSpan(first), found);
        return found;
    }

    private static readonly char[] Wildcards = ['*', '?'];

    /// <summary>
    /// Case counts, so "*.jpg" does not match A.JPG, and folders that may not be read are skipped
    /// instead of ending the search. It covers a single folder; Walk does the descending.
    /// </summary>
    private static readonly EnumerationOptions OneFolder = new() { MatchCasing = MatchCasing.CaseSensitive, MatchType = MatchType.Simple, IgnoreInaccessible = true };

    /// <summary>Adds what the rest of the pattern matches below <paramref name="folder"/>, each as <paramref name="shown"/> followed by its relative path.</summary>
    private static void Walk(string folder, string shown, ReadOnlySpan<string> rest, List<string> found)
    {
        // The literal root may not exist; finding nothing lets Pictures report the pattern as
        // unmatched.
        if (!Directory.Exists(folder)) return;
        if (rest[0] == "**")
        {
            // A pattern ending in ** takes every file below.
            Walk(folder, shown, rest.Length > 1 ? rest[1..] : ["*"], found);
            foreach (string sub in Directory.EnumerateDirectories(folder, "*", OneFolder))
                Walk(sub, shown + Path.GetFileName(sub) + "/", rest, found);
        }
        else if (rest.Length == 1)
            found.AddRange(Directory.EnumerateFiles(folder, rest[0], OneFolder).Select(f => shown + Path.GetFileName(f)));
        else
            foreach (string sub in Directory.EnumerateDirectories(folder, rest[0], OneFolder))
                Walk(sub, shown + Path.GetFileName(sub) + "/", rest[1..], found);
    }

    /// <summary>
    /// Only the user's own "~" is expanded: "~/a" becomes the home folder plus "/a", while
    /// "~name/a" stays as written.
    /// </summary>
    private static string HomeExpanded(string path) =>
        path == "~" || path.StartsWith("~/", StringComparison.Ordinal)
            ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + path[1..]
            : path;
}
