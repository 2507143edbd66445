using System.CommandLine;
using Partwise.Behaviours;
using Partwise.Host;
using Partwise.Host.Data;
using Partwise.Host.Logging;
using Partwise.Host.Running;
using Partwise.Host.Tracking;
using Partwise.Desktop.Server;
using Partwise.Desktop.Window;

namespace Partwise.Desktop.Commands;

/// <summary><c>partwise run SCENE</c>: a scene in the window, or headless driven by a script.</summary>
internal static class RunCommand
{
    /// <summary>The scene the window opens with when no scene is named.</summary>
    public const string StartScene = "start";

    private static readonly Argument<string> Scene = new("scene") { Description = "A scene name (from content/scenes) or a path to a .scene.json file." };
    private static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window." };
    private static readonly Option<int?> Frames = new("--frames") { Description = "Frames to run (headless: default until the application ends; window: close after N frames)." };
    private static readonly Option<float?> Dt = new("--dt") { Description = "Headless: the fixed frame step in seconds (default 1/60)." };
    private static readonly Option<FileInfo?> ScriptFile = new("--script") { Description = "Headless: a JSON-lines script of actions applied between frames." };
    private static readonly Option<FileInfo?> LogFile = new("--log") { Description = "Write the log as JSON lines to this file." };
    private static readonly Option<FileInfo?> DumpFile = new("--dump") { Description = "Write the scene state after the last frame as JSON to this file." };
    private static readonly Option<bool> Quiet = new("--quiet") { Description = "Do not print log lines on the console." };
    private static readonly Option<int> Fps = new("--fps") { Description = "Window: frames per second to pace at.", DefaultValueFactory = _ => 60 };
    private static readonly Option<FileInfo?> ScreenshotFile = new("--screenshot") { Description = "Window: save the last frame as a PNG file." };
    private static readonly Option<string?> Packages = new("--packages") { Description = "The base address for {packages} in the scene (default: a package server on a free loopback port, started when the scene uses {packages})." };
    private static readonly Option<FileInfo?> TimingsFile = new("--timings") { Description = "Window: write every frame's times (update, drawing, whole frame, when it was shown) to this CSV file." };
    private static readonly Option<double?> Settle = new("--settle") { Description = "Headless: after the last frame, keep stepping until no download is in flight, at most this many seconds." };

    public static Command Create()
    {
        var command = new Command("run", "Run a scene in the window, or headless.")
        {
            Scene, Headless, Frames, Dt, ScriptFile, LogFile, DumpFile, Quiet, Fps, ScreenshotFile, Packages, Settle, TimingsFile,
        };
        command.SetAction(parse => Execute(parse, parse.GetValue(Scene)!));
        return command;
    }

    /// <summary>No command: the demo's start scene in the window.</summary>
    public static int OpenDemo(ParseResult parse) => Execute(parse, StartScene, forceWindow: true);

    private static int Execute(ParseResult parse, string scene, bool forceWindow = false)
    {
        var settings = new RunSettings
        {
            Scene = scene,
            Content = ContentFolder.Find(parse.GetValue(CommonOptions.Content)),
            Frames = forceWindow ? null : parse.GetValue(Frames),
            DeltaTime = (forceWindow ? null : parse.GetValue(Dt)) ?? 1f / 60f,
            Script = forceWindow ? null : parse.GetValue(ScriptFile)?.FullName,
            LogPath = forceWindow ? null : parse.GetValue(LogFile)?.FullName,
            DumpPath = forceWindow ? null : parse.GetValue(DumpFile)?.FullName,
            Quiet = !forceWindow && parse.GetValue(Quiet),
            Fps = forceWindow ? 60 : parse.GetValue(Fps),
            ScreenshotPath = forceWindow ? null : parse.GetValue(ScreenshotFile)?.FullName,
            TimingsPath = forceWindow ? null : parse.GetValue(TimingsFile)?.FullName,
            PackagesUrl = parse.GetValue(Packages)?.TrimEnd('/'),
            Settle = TimeSpan.FromSeconds(forceWindow ? 0 : parse.GetValue(Settle) ?? 0),
        };
        if (settings.Frames is < 0) return Fail("--frames takes a number of frames, 0 or more");
        if (settings.DeltaTime is <= 0 or > 10) return Fail("--dt takes a frame step in seconds, above 0 and at most 10");
        if (settings.Fps is < 1 or > 1000) return Fail("--fps takes frames per second, from 1 to 1000");
        if (parse.GetValue(Settle) is < 0 or > 3600) return Fail("--settle takes seconds, from 0 to 3600");
        if (settings.PackagesUrl is { } packages && !(Uri.TryCreate(packages, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
            return Fail($"--packages takes an http or https address, not '{packages}'");
        if (!forceWindow && parse.GetValue(Headless)) return RunHeadless(settings);
        return WindowApp.Run(settings);
    }

    private static int RunHeadless(RunSettings settings)
    {
        using var session = Session.Open(settings, headless: true, out string? error);
        if (session is null) return Fail(error!);
        PreparedScript? script = null;
        if (settings.Script is { } scriptPath)
        {
            try { script = Script.LoadFile(scriptPath).Prepare(session.World); }
            catch (SceneDataException e) { return Fail(e.Message); }
        }
        HeadlessRunner.Run(session.World, new HeadlessRunOptions { Frames = settings.Frames, DeltaTime = settings.DeltaTime, Settle = settings.Settle }, script);
        if (settings.DumpPath is { } dump) SceneDumper.WriteFile(session.World, dump);
        return 0;
    }

    internal static int Fail(string message)
    {
        Console.Error.WriteLine($"partwise: {message}");
        return Program.BadInput;
    }
}

/// <summary>What <c>partwise run</c> was asked to do.</summary>
internal sealed class RunSettings
{
    public required string Scene { get; init; }
    public string? Content { get; init; }
    public int? Frames { get; init; }
    public float DeltaTime { get; init; } = 1f / 60f;
    public string? Script { get; init; }
    public string? LogPath { get; init; }
    public string? DumpPath { get; init; }
    public bool Quiet { get; init; }

    /// <summary>Window: the frame rate to pace at.</summary>
    public int Fps { get; init; } = 60;

    /// <summary>Window: where to save the last frame, or nothing.</summary>
    public string? ScreenshotPath { get; init; }

    public string? PackagesUrl { get; init; }
    public TimeSpan Settle { get; init; }

    /// <summary>Window: where to write the frame times, or nothing.</summary>
    public string? TimingsPath { get; init; }
}

/// <summary>A world with its scene loaded and its log sinks attached; disposing it closes them.</summary>
internal sealed class Session : IDisposable
{
    private readonly List<IDisposable> _owned = [];
    private PackageServer? _server;

    private Session(World world) => World = world;

    public World World { get; }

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
        catch (Exception e) when (e is SceneNameException or SceneDataException or IOException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
        var world = new World(new WorldOptions
        {
            ContentRoot = settings.Content,
            Registry = ComponentRegistry.FromAssemblies(BehaviourCatalog.Assembly),
            Variables = variables,
            Recognition = recognition,
        });
        var session = new Session(world) { _server = server };
        world.Log.AddSink(session.Recent);
        if (!settings.Quiet) world.Log.AddSink(new ConsoleLogSink());
        if (settings.LogPath is { } logPath)
        {
            var sink = new JsonLinesLogSink(logPath);
            world.Log.AddSink(sink);
            session._owned.Add(sink);
        }
        try
        {
            world.LoadScene(settings.Scene);
        }
        catch (Exception e) when (e is SceneDataException or SceneNameException)
        {
            error = e.Message;
            session.Dispose();
            return null;
        }
        return session;
    }

    public void Dispose()
    {
        World.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        foreach (var d in _owned) d.Dispose();
    }
}
