using System.CommandLine;
using Partwise.Host.Vision;

namespace Partwise.Desktop.Commands;

/// <summary><c>partwise targets sheet|chessboard</c>: pages to print, the demo target's sheet and a calibration board.</summary>
internal static class TargetsCommand
{
    private static readonly Option<FileInfo?> Out = OptionValues.FilePath("--out", "The PNG file to write (default: target-sheet.png in the working folder).");

    private static readonly Option<FileInfo?> BoardOut = OptionValues.FilePath("--out", "The PNG file to write (default: chessboard.png in the working folder).");

    public static Command Create()
    {
        var sheet = new Command("sheet", "Write the demo target's printable sheet (A3 landscape, 203.2 dpi): print it at 100 % and check its 100 mm bar.") { Out };
        sheet.SetAction(parse => Write(parse.GetValue(Out)?.ToString() ?? "target-sheet.png", path => TargetSheet.Save(TargetSheet.DemoTarget, path)));
        var chessboard = new Command("chessboard", "Write a chessboard to print for 'partwise calibrate': 10 x 7 squares of 25 mm on A4 landscape.") { BoardOut };
        chessboard.SetAction(parse => Write(parse.GetValue(BoardOut)?.ToString() ?? "chessboard.png", CalibrationChessboard.Save));
        return new Command("targets", "Printed targets, and the chessboard for calibrating a camera.") { sheet, chessboard };
    }

    private static int Write(string path, Action<string> save)
    {
        if (OutputPaths.FileProblem("--out", path) is { } problem) return RunCommand.Fail(problem);
        if (OutputPaths.WriteAtEnd("--out", path, () => save(path)) is { } failed) return failed;
        Terminal.Say($"wrote {path} ({new FileInfo(path).Length} bytes)");
        return 0;
    }
}
