using System.CommandLine;
using Partwise.Behaviours;
using Partwise.Desktop.Output;
using Partwise.Host.Data;
using Partwise.Host.Logging;
using Partwise.Host.Meshes;
using Partwise.Host;

namespace Partwise.Desktop.Commands;

/// <summary>
/// <c>partwise snapshot SCENE</c>: an authoring run of a scene file. Only classes marked to run
/// while authoring get their creation and first-frame hooks; their stored fields are then written
/// back into the file.
/// </summary>
internal static class SnapshotCommand
{
    /// <summary>Exit code when the file could not be written, or was written after a hook failed.</summary>
    public const int Failed = 1;

    private static readonly Argument<string> Scene = new("scene") { Description = "A scene name (from content/scenes) or a path to a .scene.json file; the file is rewritten." };
    private static readonly Option<bool> Quiet = new("--quiet") { Description = "Do not print log lines on the console." };

    public static Command Create()
    {
        var command = new Command("snapshot", "Run a scene's authoring hooks once and store what they keep (mesh snapshots) in the scene file.")
        {
            Scene, Quiet,
        };
        command.SetAction(parse => Execute(parse.GetValue(Scene)!, ContentFolder.Find(parse.GetValue(CommonOptions.Content)), parse.GetValue(Quiet)));
        return command;
    }

    internal static int Execute(string scene, string? content, bool quiet)
    {
        // No placeholder values: texts are written back as the file has them, not filled in.
        using var world = new World(new WorldOptions
        {
            ContentRoot = content,
            Registry = ComponentRegistry.FromAssemblies(BehaviourCatalog.Assembly),
            Authoring = true,
        });
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        if (!quiet) world.Log.AddSink(new ConsoleLogSink());
        SnapshotResult result;
        try
        {
            string path = SceneCatalog.IsPath(scene) ? scene : SceneCatalog.Resolve(content, scene);
            result = SceneSnapshot.Take(world, path);
        }
        catch (Exception e) when (e is SceneDataException or SceneNameException)
        {
            return Terminal.Refuse($"{e.Message}; the scene file was not changed");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Terminal.Error($"cannot write the scene file: {e.Message}; it was not changed");
            return Failed;
        }
        int failures = log.Errors.Count();
        Terminal.Say($"{result.Path}: stored the fields of {result.BehavioursWritten} behaviour(s)");
        if (failures == 0) return 0;
        Terminal.Error($"{failures} hook failure(s) during the snapshot; those objects keep the fields they had");
        return Failed;
    }
}
