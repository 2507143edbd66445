using Partwise.Behaviours;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Logging;

namespace Partwise.Tests.Support;

/// <summary>Worlds for tests: the host's components, the system's behaviours and the test assembly's own.</summary>
public static class TestWorld
{
    public static ComponentRegistry Registry { get; } =
        ComponentRegistry.FromAssemblies(BehaviourCatalog.Assembly, typeof(TestWorld).Assembly);

    /// <summary>A world with an in-memory log and no scene.</summary>
    public static World Create(out MemoryLogSink log, WorldOptions? options = null)
    {
        var world = new World(options is null
            ? new WorldOptions { Registry = Registry, ContentRoot = Repo.Content }
            : options);
        log = new MemoryLogSink();
        world.Log.AddSink(log);
        return world;
    }

    /// <summary>A world with the scene given as scene-data text loaded into it.</summary>
    public static World Load(string sceneJson, out MemoryLogSink log, IReadOnlyDictionary<string, string>? variables = null,
        Partwise.Host.Records.RecordsOptions? records = null)
    {
        var world = Create(out log, new WorldOptions { Registry = Registry, ContentRoot = Repo.Content, Variables = variables ?? new Dictionary<string, string>(), Records = records });
        var built = new SceneLoader(Registry, world.Options.Variables).Load(sceneJson, "test.scene.json");
        world.ReplaceScene(built);
        return world;
    }

    /// <summary>Runs frames with the world's current frame step.</summary>
    public static void Frames(this World world, int count)
    {
        for (int i = 0; i < count; i++) world.Step();
    }
}

/// <summary>Paths in the repository, found from the test's working directory.</summary>
public static class Repo
{
    public static string Root { get; } = FindRoot();

    public static string Content => Path.Combine(Root, "content");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Partwise.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Partwise.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
