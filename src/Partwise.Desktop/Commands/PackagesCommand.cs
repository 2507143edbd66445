/*
 * Builds `packages build`, whose action settles on one folder, has DemoPackages write the files
 * into it and prints the size of each file written.
 */
using System.CommandLine;
using Partwise.Desktop.Output;
using Partwise.Host.Packages.Demo;

namespace Partwise.Desktop.Commands;

/// <summary><c>partwise packages build</c>: writes the demo's asset packages from code.</summary>
internal static class PackagesCommand
{
    private static readonly Option<DirectoryInfo?> Out = OptionValues.FolderPath("--out", "The folder to write into (default: content/packages).");

    public static Command Create()
    {
        var build = new Command("build", "Write the demo packages (.glb), the same bytes on every run.") { Out };
        build.SetAction(parse =>
        {
            // --out wins; without it the folder comes from ServeCommand.PackagesFolder, which can
            // be null.
            string? folder = parse.GetValue(Out)?.FullName ?? ServeCommand.PackagesFolder(parse);
            if (folder is null) return Terminal.Refuse("no content folder found; give --out or --content");
            // Checked before WriteTo runs, so a folder with a known problem is refused before any
            // package is written.
            if (OutputPaths.FolderProblem("--out", folder) is { } problem) return Terminal.Refuse(problem);
            foreach (string file in DemoPackages.WriteTo(folder))
                Terminal.Say($"wrote {file} ({new FileInfo(file).Length} bytes)");
            return 0;
        });
        return new Command("packages", "Asset packages of the demo.") { build };
    }
}
