using Partwise.Behaviours;
using Partwise.Desktop.Output;
using Partwise.Desktop.Server;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Logging;
using Partwise.Host.Tracking;
using Partwise.Vision;

namespace Partwise.Desktop.Runs;

/// <summary>A world with its scene loaded and its log sinks attached; disposing it closes them.</summary>
internal sealed class Session : IDisposable
{
    private readonly List<IDisposable> _owned = [];
    private PackageServer? _server;
    private CameraFeed? _camera;
    private RunRecords? _records;

    private Session(World world) => World = world;

    public World World { get; }

    /// <summary>Warms the downloads against the run's own server, if it has one, while the caller goes on.</summary>
    public void WarmUpDownloads()
    {
        if (_server is { } server) _ = World.Downloads.WarmUp(server.BaseUrl + "/");
    }

    public RingLogSink Recent { get; } = new();

    public static Session? Open(RunSettings settings, bool headless, out string? error)
    {
        error = null;
        PackageServer? server;
        Dictionary<string, string> variables;
        RecognitionSettings recognition;
        try
        {
            (server, variables, recognition) = ScenePackages.Prepare(settings, headless);
        }
        catch (Exception e) when (e is SceneNameException or SceneDataException or Vision.Targets.TargetDatabaseException or IOException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
        CameraFeed? camera = null;
        if (settings.Camera is { } source)
        {
            try
            {
                camera = CameraFeed.Open(CaptureSource.Parse(source), settings.Calibration, settings.CameraFov);
                // A window that runs on its own never holds a frame for the tracker; a run of a set number of frames repeats frame for frame.
                if (!headless && settings.Frames is null) camera.FrameWait = TimeSpan.FromMilliseconds(2);
            }
            catch (Exception e) when (e is CaptureException or InvalidDataException)
            {
                server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
                error = e.Message;
                return null;
            }
        }
        var records = RunRecords.Open(settings, settings.UserSettings, later: !headless);
        var world = new World(new WorldOptions
        {
            ContentRoot = settings.Content,
            Registry = ComponentRegistry.FromAssemblies(BehaviourCatalog.Assembly),
            Variables = variables,
            Recognition = recognition,
            Camera = camera,
            CollectAfterSceneLoad = true,
            Records = records?.Options,
        });
        var session = new Session(world) { _server = server, _camera = camera, _records = records };
        world.Log.AddSink(session.Recent);
        world.Records.TraineeChanged += name =>
        {
            world.Log.Info($"records: the trainee is '{name}'");
            if (!settings.UserSettings.Save("trainee", name)) world.Log.Error($"settings: the trainee's name could not be kept in {settings.UserSettings.Path}");
        };
        if (!settings.Quiet) world.Log.AddSink(new ConsoleLogSink());
        if (settings.LogPath is { } logPath)
        {
            var sink = new JsonLinesLogSink(logPath);
            world.Log.AddSink(sink);
            session._owned.Add(sink);
        }
        // What starting up left (the server, the command line, the settings) is collected and its memory
        // given back before the scene is read: about 2 MB of the window's peak, for a few milliseconds on
        // this worker while the window opens. After the load only the young generation is collected
        // (the world's option): memory given back then is taken again by the downloads, more slowly.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        try
        {
            world.LoadScene(settings.Scene);
            world.Tracking.PrepareCamera();
        }
        catch (Exception e) when (e is SceneDataException or SceneNameException or InvalidDataException)
        {
            error = e.Message;
            session.Dispose();
            return null;
        }
        return session;
    }

    /// <summary>
    /// The end of a run: notes a stop in the log, then writes the dump. Returns an exit code when
    /// the dump could not be written, nothing when all went well.
    /// </summary>
    public int? Finish(RunSettings settings)
    {
        if (settings.Stop.Received is { } signal) World.Log.Info($"stopped by {signal} after frame {World.Frame}");
        World.Records.EndReason = settings.Stop.Received is { } stopped ? $"stopped by {stopped}"
            : World.QuitRequested ? "quit"
            : settings.Frames is not null ? "frames done"
            : "closed";
        return settings.DumpPath is { } dump
            ? OutputPaths.WriteAtEnd("--dump", dump, () => WholeFile.Write(dump, stream => SceneDumper.Write(World, stream)))
            : null;
    }

    /// <summary>Lets the records' store open (a window's run holds it until its first frames are drawn).</summary>
    public void OpenRecords() => _records?.OpenStore();

    public void Dispose()
    {
        // Before the world closes: closing waits for the records to be written.
        OpenRecords();
        World.Dispose();
        _records?.Dispose();
        _camera?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        foreach (var d in _owned) d.Dispose();
    }
}
