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

    public static Command Create()
    {
        var command = new Command("author", "Write a trainer's scene file from its source (the scene file is generated: edit the source).") { Source, Out, Check };
        command.SetAction(parse => Run(parse.GetValue(Source)!, parse.GetValue(Out), parse.GetValue(Check)));
        return command;
    }

    internal static int Run(FileInfo source, FileInfo? outFile, bool check)
    {
        if (!source.Exists) return Terminal.Refuse($"there is no trainer source '{source}'");
        string text;
        try { text = InputFile.ReadText(source.FullName, InputBudgets.TrainerSourceBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Terminal.Refuse($"{source}: cannot read the trainer source: {e.Message}"); }
        string sourcePath = ShownPath(source);
        string scene;
        try { scene = TrainerScene.Render(text, sourcePath); }
        catch (TrainerSourceException e) { return Terminal.Refuse(e.Message); }
        if (scene.Length > InputBudgets.SceneBytes)
            return Terminal.Refuse($"{sourcePath}: the scene it gives is {scene.Length} characters, above the {InputFile.Size(InputBudgets.SceneBytes)} a scene may hold");

        string target;
        try { target = outFile?.FullName ?? DefaultScenePath(source, text); }
        catch (SceneNameException e) { return Terminal.Refuse($"{sourcePath}: \"scene.name\": {e.Message}"); }
        if (check)
        {
            string? committed;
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
        if (OutputPaths.FileProblem("--out", target) is { } problem) return Terminal.Refuse(problem);
        WholeFileWrite(target, scene);
        Terminal.Say($"wrote {target}");
        return 0;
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
    private static string DefaultScenePath(FileInfo source, string text)
    {
        string? name = TrainerScene.Generate(text, source.Name)["name"]?.GetValue<string>();
        SceneCatalog.CheckName(name);
        string content = source.Directory?.Parent?.FullName ?? ".";
        string folder = Path.GetFullPath(SceneCatalog.ScenesFolder(content));
        string path = Path.GetFullPath(Path.Combine(folder, name + SceneCatalog.Extension));
        return path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path
            : throw new SceneNameException($"scene name '{name}' leads outside {folder}");
    }
}
