using System.CommandLine;
using Partwise.Host.Vision;

namespace Partwise.Desktop.Commands;

/// <summary><c>partwise targets sheet</c>: writes the demo target's printable sheet.</summary>
internal static class TargetsCommand
{
    private static readonly Option<FileInfo?> Out = OptionValues.FilePath("--out", "The PNG file to write (default: target-sheet.png in the working folder).");

    public static Command Create()
    {
        var sheet = new Command("sheet", "Write the demo target's printable sheet (A3 landscape, 203.2 dpi): print it at 100 % and check its 100 mm bar.") { Out };
        sheet.SetAction(parse =>
        {
            string path = parse.GetValue(Out)?.ToString() ?? "target-sheet.png";
            if (OutputPaths.FileProblem("--out", path) is { } problem) return RunCommand.Fail(problem);
            if (OutputPaths.WriteAtEnd("--out", path, () => TargetSheet.Save(TargetSheet.DemoTarget, path)) is { } failed) return failed;
            Terminal.Say($"wrote {path} ({new FileInfo(path).Length} bytes)");
            return 0;
        });
        return new Command("targets", "Printed targets.") { sheet };
    }
}
