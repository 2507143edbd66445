/*
 * Renders a trainer source into scene text, then either writes that text to the scene file or
 * compares it with the one on disk. The command's action picks between CreateNew, Run and a
 * refusal; CreateNew writes a starter source and hands it to Run, so both ways make the scene
 * through the same code. Run reads, renders, limits the size, settles the target path and only
 * then checks or writes, so a source that fails an earlier stage leaves the scene file untouched.
 */
using System.CommandLine;
using Partwise.Desktop.Output;
using Partwise.Host.Authoring;
using Partwise.Host.Data;
using Partwise.Vision.Files;

namespace Partwise.Desktop.Commands;

/// <summary><c>partwise author SOURCE</c>: writes a trainer's scene from its compact source, or checks the committed one.</summary>
internal static class AuthorCommand
{
    private static readonly Argument<FileInfo> Source = new("source") { Description = "The trainer source (.trainer.json), e.g. content/trainers/enclosure.trainer.json." };

    private static readonly Option<FileInfo?> Out = new("--out") { Description = "The scene file to write or check (default: content/scenes/NAME.scene.json, NAME from the source's scene)." };

    private static readonly Option<bool> Check = new("--check") { Description = "Write nothing; exit 1 naming the first difference when the scene file is not what the source gives." };

    private static readonly Option<string?> New = new("--new") { Description = "Write a minimal trainer source content/trainers/NAME.trainer.json (one plan, one step, one part) and its scene." };

    public static Command Create()
    {
        // The source has to be optional for the parser because --new is given without one; the
        // action itself refuses when both are missing.
        Source.Arity = ArgumentArity.ZeroOrOne;
        var command = new Command("author", "Write a trainer's scene file from its source (the scene file is generated: edit the source).") { Source, Out, Check, New };
        // --new is tested first, so when it is given the source, --out and --check are not read.
        command.SetAction(parse => parse.GetValue(New) is { } name
            ? CreateNew(name, ContentFolder.Find(parse.GetValue(CommonOptions.Content)))
            : parse.GetValue(Source) is { } source ? Run(source, parse.GetValue(Out), parse.GetValue(Check))
            : Terminal.Refuse("name the trainer source (content/trainers/NAME.trainer.json), or give --new NAME"));
        return command;
    }

    /// <summary>
    /// Returns 0 when the scene was written or is up to date, Program.OutputFailed when --check
    /// finds a difference, and otherwise the code of the refusal.
    /// </summary>
    internal static int Run(FileInfo source, FileInfo? outFile, bool check)
    {
        if (!source.Exists) return Terminal.Refuse($"there is no trainer source '{source}'");
        string text;
        // The file can still vanish or be locked after the test above, so read errors become
        // refusals here; other exceptions pass through.
        try { text = InputFile.ReadText(source.FullName, InputBudgets.TrainerSourceBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Terminal.Refuse($"{source}: cannot read the trainer source: {e.Message}"); }
        // This path goes into the rendering as well as the messages, so changing its form can make
        // --check report a difference.
        string sourcePath = ShownPath(source);
        AuthoredScene authored;
        try { authored = TrainerScene.Render(text, sourcePath, ScenesCommand.Registry()); }
        catch (TrainerSourceException e) { return Terminal.Refuse(e.Message); }
        string scene = authored.Text;
        if (scene.Length > InputBudgets.SceneBytes)
            return Terminal.Refuse($"{sourcePath}: the scene it gives is {scene.Length} characters, above the {InputFile.Size(InputBudgets.SceneBytes)} a scene may hold");

        string target;
        // A path from --out is taken whatever the scene is called; the scene's name is checked
        // only when the default path is built from it.
        try { target = outFile?.FullName ?? DefaultScenePath(source, authored.Name); }
        catch (SceneNameException e) { return Terminal.Refuse($"{sourcePath}: \"scene.name\": {e.Message}"); }
        if (check)
        {
            string? committed;
            // A missing scene file becomes null, not a refusal, and is left to the comparison
            // below, where a null result means no difference.
            try { committed = File.Exists(target) ? InputFile.ReadText(target, InputBudgets.SceneBytes) : null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Terminal.Refuse($"{target}: cannot read the scene: {e.Message}"); }
            if (SceneDifference.First(committed, scene) is { } difference)
            {
                Terminal.Error($"{target} is not what {sourcePath} gives: {difference}; run 'partwise author {sourcePath}'");
                return Program.OutputFailed;
            }
            Terminal.Say($"{target} is up to date with {sourcePath}");
            return 0;
        }
        // Only writing needs a usable target; --check has returned by now.
        if (OutputPaths.FileProblem("--out", target) is { } problem) return Terminal.Refuse(problem);
        WholeFileWrite(target, scene);
        Terminal.Say($"wrote {target}");
        return 0;
    }

    /// <summary>Writes a minimal trainer source that loads and runs as it is, and its scene; refuses a name in use.</summary>
    internal static int CreateNew(string name, string? content)
    {
        if (content is null) return Terminal.Refuse("no content folder found; give --content");
        // The name becomes part of two file paths, and the pattern admits no dot, slash or
        // capital: "box-2" passes, "2box" does not.
        if (!System.Text.RegularExpressions.Regex.IsMatch(name, "^[a-z][a-z0-9-]{0,39}$"))
            return Terminal.Refuse($"a trainer's name is 1 to 40 small letters, digits and dashes, starting with a letter, not '{name}'");
        string source = Path.Combine(content, "trainers", name + ".trainer.json");
        string scene = Path.Combine(content, "scenes", name + Partwise.Host.Data.SceneCatalog.Extension);
        // Either file is enough to refuse, so a lone scene is not overwritten by a new trainer;
        // when both exist the message names the source.
        if (File.Exists(source) || File.Exists(scene)) return Terminal.Refuse($"there is a trainer or scene '{name}' already ({(File.Exists(source) ? source : scene)})");
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        WholeFileWrite(source, NewTrainer.Source(name));
        Terminal.Say($"wrote {source}");
        // With no output file given, Run places the scene by the source's own location and the
        // scene name written in it.
        return Run(new FileInfo(source), null, check: false);
    }

    private static void WholeFileWrite(string path, string text) =>
        Partwise.Host.Data.WholeFile.Write(path, stream => stream.Write(new System.Text.UTF8Encoding(false).GetBytes(text)));

    /// <summary>
    /// The source as the scene's header names it: from the folder above its content folder
    /// (content/trainers/NAME.trainer.json), so the output is the same from any working directory.
    /// </summary>
    private static string ShownPath(FileInfo source) =>
        source.Directory?.Parent?.Parent is { } root
            ? Path.GetRelativePath(root.FullName, source.FullName).Replace('\\', '/')
            : source.Name;

    /// <summary>content/scenes/NAME.scene.json beside the source's own content folder; the name must be a scene name, so the file lands there and nowhere else.</summary>
    private static string DefaultScenePath(FileInfo source, string? name)
    {
        SceneCatalog.CheckName(name);
        // Two levels up from the file: content/trainers/a.trainer.json gives content. A source
        // directly in the root of the file system has no such folder, and the working directory is
        // used.
        string content = source.Directory?.Parent?.FullName ?? ".";
        string folder = Path.GetFullPath(SceneCatalog.ScenesFolder(content));
        string path = Path.GetFullPath(Path.Combine(folder, name + SceneCatalog.Extension));
        // Both paths are full, so ".." is already resolved. The added separator matters:
        // /c/scenes-old/a begins with /c/scenes but not with /c/scenes/.
        return path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path
            : throw new SceneNameException($"scene name '{name}' leads outside {folder}");
    }
}
