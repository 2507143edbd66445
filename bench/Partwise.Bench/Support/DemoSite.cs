using Partwise.Behaviours;
using Partwise.Desktop.Server;
using Partwise.Host;
using Partwise.Host.Data;

namespace Partwise.Bench.Support;

/// <summary>
/// The demo as a run sets it up, without a window: the committed packages and the recognition
/// service on a loopback server, and worlds with every behaviour registered that point at it.
/// </summary>
internal sealed class DemoSite : IDisposable
{
    private readonly string _key = LocalServices.AccessKey();

    private DemoSite(string content, PackageServer server)
    {
        Content = content;
        Server = server;
    }

    public string Content { get; }

    public PackageServer Server { get; }

    public ComponentRegistry Registry { get; } = ComponentRegistry.FromAssemblies(BehaviourCatalog.Assembly);

    public static DemoSite Start()
    {
        string content = FindContent();
        var server = PackageServer.StartAsync(Path.Combine(content, "packages"), configure: LocalServices.Recognition(content, LocalServices.AccessKey(), IndexStart.FirstRequest))
            .GetAwaiter().GetResult();
        return new DemoSite(content, server);
    }

    /// <summary>A world as the program makes it, loading scenes of the content folder, {packages} pointing at the server; with a camera, it looks through it.</summary>
    public World CreateWorld(Partwise.Vision.CameraFeed? camera = null, Partwise.Host.Records.RecordsOptions? records = null) => new(new WorldOptions
    {
        Camera = camera,
        Records = records,
        ContentRoot = Content,
        Registry = Registry,
        Variables = new Dictionary<string, string> { ["packages"] = Server.BaseUrl },
        Recognition = LocalServices.Settings(Server, _key, headless: true),
        CollectAfterSceneLoad = true, // as the program does
    });

    /// <summary>Steps until no download is in flight and no task waits on one.</summary>
    public static void Settle(World world, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        world.Step();
        while ((world.Downloads.InFlight > 0 || world.Tasks.Waiting > 0 || world.Tracking.InFlight > 0) && clock.Elapsed < limit)
        {
            world.Step();
            world.Downloads.WaitForProgress(TimeSpan.FromMilliseconds(1));
        }
    }

    public static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "scenes"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }

    public void Dispose() => Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
