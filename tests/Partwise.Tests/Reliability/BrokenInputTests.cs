/*
 * Feeds broken scene and script files to the loaders and compares the exception with the
 * expectation written in each file's own first line. The corpus folders are listed when the theory
 * data is built, so a new file there becomes a test case without a code change. The scene-change
 * test works on a temporary content folder instead: it starts a good scene, asks for a bad one by
 * name, and checks that the same objects are still running and that a later good change succeeds.
 */
using System.Text.RegularExpressions;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Logging;
using Partwise.Host.Running;
using Partwise.Host.Scene;
using Partwise.Host.Widgets;
using Partwise.Tests.Support;

namespace Partwise.Tests.Reliability;

/// <summary>
/// One broken scene file and one broken script line for each kind of mistake the formats can
/// hold (Corpus/scenes, Corpus/scripts; each file's first line says where and why it must be
/// refused), and a scene change that fails keeps the running scene.
/// </summary>
public sealed partial class BrokenInputTests
{
    /// <summary>
    /// Points into the source tree, not the build output, so corpus files need no copying.
    /// </summary>
    private static readonly string Corpus = Path.Combine(Repo.Root, "tests", "Partwise.Tests", "Reliability", "Corpus");

    [GeneratedRegex(@"^// refused at line (\d+): (.+)$")]
    private static partial Regex Expectation();

    private static (int Line, string Reason) Expected(string path)
    {
        var match = Expectation().Match(File.ReadLines(path).First());
        Assert.True(match.Success, $"{path} does not start with '// refused at line N: reason'");
        return (int.Parse(match.Groups[1].Value), match.Groups[2].Value);
    }

    private static TheoryData<string> Files(string folder, string pattern)
    {
        var data = new TheoryData<string>();
        // The listing order of a folder is not guaranteed, so names are sorted ordinally to keep
        // the cases in the same order on each machine.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Corpus, folder), pattern).Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(f));
        return data;
    }

    public static TheoryData<string> SceneFiles() => Files("scenes", "*.scene.json");

    public static TheoryData<string> ScriptFiles() => Files("scripts", "*.jsonl");

    private static void AssertRefusal(SceneDataException e, string path)
    {
        var (line, reason) = Expected(path);
        Assert.Equal(path, e.SourceName);
        // The corpus line may hold just a part of the problem text, while the line number and
        // source name must match exactly.
        Assert.Contains(reason, e.Problem);
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"{path}:{line}: ", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [MemberData(nameof(SceneFiles))]
    public void Broken_scene_files_are_refused_with_file_line_and_reason(string file)
    {
        string path = Path.Combine(Corpus, "scenes", file);
        var e = Assert.Throws<SceneDataException>(() => new SceneLoader(TestWorld.Registry).LoadFile(path));
        AssertRefusal(e, path);
    }

    [Theory]
    [MemberData(nameof(ScriptFiles))]
    public void Broken_script_lines_are_refused_with_file_line_and_reason(string file)
    {
        string path = Path.Combine(Corpus, "scripts", file);
        using var world = TestWorld.Create(out _);
        world.LoadScene("hello");
        // Loading and preparing share one lambda because a mistake may surface in either step.
        // Preparing takes a world, so a good scene is loaded first.
        var e = Assert.Throws<SceneDataException>(() => Script.LoadFile(path).Prepare(world));
        AssertRefusal(e, path);
    }

    /// <summary>A content folder with a scene that can change scenes, a second good scene and a broken one.</summary>
    private static string ContentWithScenes()
    {
        string root = Directory.CreateTempSubdirectory("partwise-scenes-").FullName;
        string scenes = Directory.CreateDirectory(Path.Combine(root, "scenes")).FullName;
        const string home = """
            { "name": "home", "objects": [
              { "id": "nav", "components": [ { "type": "control_1" } ] },
              { "id": "probe", "components": [ { "type": "HookRecorder", "fields": { "label": "home" } } ] } ] }
            """;
        // Scene names resolve to "NAME.scene.json" in the scenes folder, so "home" loads this
        // file.
        File.WriteAllText(Path.Combine(scenes, "home.scene.json"), home);
        File.WriteAllText(Path.Combine(scenes, "other.scene.json"), """{ "name": "other", "objects": [ { "id": "alone" } ] }""");
        File.Copy(Path.Combine(Corpus, "scenes", "unknown-component-type.scene.json"), Path.Combine(scenes, "broken.scene.json"));
        // This file really exists one level above the scenes folder, so a name such as
        // "../outside" would have something to load if it were let through.
        File.WriteAllText(Path.Combine(root, "outside.scene.json"), """{ "name": "outside", "objects": [] }""");
        return root;
    }

    /// <summary>Scene names that are broken, missing or try to leave the scenes folder, and what the log says.</summary>
    public static TheoryData<string, string> BadSceneNames => new()
    {
        { "broken", "scene change to 'broken' failed, the current scene stays: .*broken.scene.json:\\d+: unknown component type 'Camra'" },
        { "missing", "scene change to 'missing' failed, the current scene stays: there is no scene 'missing'" },
        { "..", "may not contain '..'" },
        { "../outside", "may hold only letters" },
        { "..\\outside", "may hold only letters" },
        { "/etc/passwd", "may hold only letters" },
        { "C:\\Windows\\win", "may hold only letters" },
        { "%2e%2e%2foutside", "may hold only letters" },
        { "..%2foutside", "may hold only letters" },
        { "home\0", "may hold only letters" },
        { ".hidden", "may not contain '..' or start with '.'" },
        { "home.scene.json", "is a path; scene changes take a scene name" },
        { new string('a', 129), "scene name is longer than 128 characters" },
        { new string('a', 100_000), "scene name is longer than 128 characters" },
        { "", "a scene change needs a scene name" },
    };

    [Theory]
    [MemberData(nameof(BadSceneNames))]
    public void A_failed_scene_change_logs_the_error_and_keeps_the_running_scene(string name, string error)
    {
        // The caller owns this folder; the finally block deletes it, after the world declared
        // inside the try has been disposed.
        string content = ContentWithScenes();
        try
        {
            using var world = TestWorld.Create(out var log, new WorldOptions { Registry = TestWorld.Registry, ContentRoot = content });
            world.LoadScene("home");
            world.Frames(2);
            // ToList takes a snapshot, so the later comparison is with the ids as they were before
            // the failed change.
            var before = world.Objects.Select(o => o.Id).ToList();
            var nav = world.FindById("nav")!;

            Call(world, nav, name);
            world.Frames(2);

            Assert.Equal("home", world.SceneName);
            Assert.Equal(before, world.Objects.Select(o => o.Id).ToList());
            // Reloading "home" would give equal ids but new objects; comparing the reference shows
            // that the scene was never rebuilt.
            Assert.Same(nav, world.FindById("nav"));
            var line = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
            // The expected text is a regular expression searched for anywhere in the line, so a
            // row may give a fragment, and a dot in it matches any character.
            Assert.Matches(error, line.Text);
            Assert.DoesNotContain('\n', line.Text);
            // The scene runs on: its behaviours still get their frames, and a good change still works.
            Assert.Equal("home:frame", log.Texts.Last());
            // Uses the same nav object as the failed call, which works only because the scene it
            // belongs to was kept.
            Call(world, nav, "other");
            world.Frames(1);
            Assert.Equal("other", world.SceneName);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    private static void Call(World world, SceneObject nav, string scene)
    {
        // Invokes ChangeScene through a control binding, as world.Call expects, with the scene
        // name as its one argument. The method is looked up by its name as a string, so renaming
        // it breaks these tests at run time, not at compile time.
        var controller = nav.GetComponent<Partwise.Behaviours.Manipulation.control_1>()!;
        world.Call(new ControlBinding(controller, controller.GetType().GetMethod("ChangeScene")!, [scene]));
    }
}
