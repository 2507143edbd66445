/*
 * Builds the `scenes` command for checking scene files and for writing their JSON schema. Both
 * subcommands work from the registry that Registry creates out of the behaviour assembly, so the
 * component classes decide what is accepted and what is described. Check loads each file and
 * counts the refused ones; WriteSchema generates the text and writes it to --out or into the
 * content folder.
 */
using System.CommandLine;
using Partwise.Behaviours;
using Partwise.Desktop.Output;
using Partwise.Host.Data;

namespace Partwise.Desktop.Commands;

/// <summary><c>partwise scenes check|schema</c>: for scene authors, without running anything.</summary>
internal static class ScenesCommand
{
    private static readonly Argument<FileInfo[]> Files = new("files")
    {
        Description = "Scene files to check (default: every scene of the content folder).",
        Arity = ArgumentArity.ZeroOrMore,
    };

    /// <summary>
    /// Null when left out; WriteSchema then works out the path from the content folder.
    /// </summary>
    private static readonly Option<FileInfo?> Out = new("--out") { Description = "The file to write (default: scenes/scene.schema.json in the content folder)." };

    public static Command Create()
    {
        var check = new Command("check", "Load scene files as a run would and report each refused one (file:line: reason); exit 2 when any is refused.") { Files };
        check.SetAction(parse => Check(parse.GetValue(Files) ?? [], ContentFolder.Find(parse.GetValue(CommonOptions.Content)), Console.Out, Console.Error));
        var schema = new Command("schema", "Write the scene files' JSON schema, generated from the component and behaviour classes.") { Out };
        schema.SetAction(parse => WriteSchema(parse.GetValue(Out)?.FullName, ContentFolder.Find(parse.GetValue(CommonOptions.Content))));
        return new Command("scenes", "Scene files: check them, write their schema.") { check, schema };
    }

    /// <summary>The registry a run uses, so a check accepts exactly what a run loads.</summary>
    public static ComponentRegistry Registry() => ComponentRegistry.FromAssemblies(BehaviourCatalog.Assembly);

    /// <summary>
    /// A refused file does not end the loop, so one call reports the bad files together. Only
    /// SceneDataException counts as a refusal; other exceptions pass through to the caller.
    /// </summary>
    internal static int Check(IReadOnlyList<FileInfo> files, string? content, TextWriter output, TextWriter errors)
    {
        // FileInfo.ToString gives the path as it was typed, which keeps messages in the caller's
        // own terms; FullName would make it absolute.
        var paths = files.Select(f => f.ToString()).ToList();
        if (paths.Count == 0)
        {
            if (content is null) return Terminal.Refuse("no content folder found; name the scene files or give --content");
            // The file system promises no order, so the ordinal sort keeps the report the same
            // from one machine to the next.
            paths = [.. Directory.EnumerateFiles(Path.Combine(content, "scenes"), "*" + SceneCatalog.Extension).Order(StringComparer.Ordinal)];
        }
        var loader = new SceneLoader(Registry());
        int refused = 0;
        foreach (string path in paths)
        {
            try { loader.LoadFile(path); }
            catch (SceneDataException e)
            {
                errors.WriteLine(Host.Logging.ConsoleText.Escape(e.Message));
                refused++;
            }
        }
        output.WriteLine(refused == 0
            ? $"{paths.Count} scene file(s) checked: all load"
            : $"{paths.Count} scene file(s) checked: {refused} refused");
        return refused == 0 ? 0 : Program.BadInput;
    }

    private static int WriteSchema(string? path, string? content)
    {
        // An explicit --out needs no content folder for its path; null remains only when both are
        // missing.
        path ??= content is null ? null : Path.Combine(content, "scenes", SceneSchema.FileName);
        if (path is null) return Terminal.Refuse("no content folder found; give --out or --content");
        var registry = Registry();
        var docs = SceneSchema.DocsOf(registry);
        // Tested before the schema is generated, so that a path with a known problem is refused
        // first.
        if (Output.OutputPaths.FileProblem("--out", path) is { } problem) return Terminal.Refuse(problem);
        string text = SceneSchema.Generate(registry, docs);
        // Written as UTF-8 without a byte order mark. A null result means success; otherwise it is
        // the exit code.
        if (Output.OutputPaths.WriteAtEnd("--out", path, () => Host.Data.WholeFile.Write(path, stream => stream.Write(new System.Text.UTF8Encoding(false).GetBytes(text)))) is { } failed) return failed;
        Terminal.Say($"wrote {path}");
        // The schema is still written and the exit code stays 0, so this goes to standard error as
        // a warning.
        if (docs.FileCount == 0)
            Console.Error.WriteLine("partwise: no documentation files (Partwise.Host.xml, …) beside the program, so the schema has no descriptions");
        return 0;
    }
}
