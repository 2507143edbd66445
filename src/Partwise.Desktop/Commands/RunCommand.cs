/*
 * Turns the command line of `run` into a RunSettings and runs the scene in the window or headless.
 * The command's action and OpenDemo both go through Execute, which checks the options in a fixed
 * order and returns at the first problem, so a run starts only after the last check. The methods
 * that look for problems give the text of a refusal, or null. A window run is handed to WindowApp;
 * RunHeadless opens a session, prepares the script, steps the world and finishes the session. The
 * caller's StopSignal travels in the settings.
 */
using System.CommandLine;
using Partwise.Desktop.Output;
using Partwise.Desktop.Runs;
using Partwise.Desktop.Settings;
using Partwise.Host.Records;
using Partwise.Desktop.Window;
using Partwise.Host.Data;
using Partwise.Host.Running;
using Partwise.Host.Widgets;

namespace Partwise.Desktop.Commands;

/// <summary><c>partwise run SCENE</c>: a scene in the window, or headless driven by a script.</summary>
internal static class RunCommand
{
    /// <summary>The scene the window opens with when no scene is named.</summary>
    public const string StartScene = "start";

    /// <summary>
    /// A single required value, which is why the action can read it with `!`; Execute still has to
    /// refuse a blank one.
    /// </summary>
    private static readonly Argument<string> Scene = new("scene") { Description = "A scene name (from content/scenes) or a path to a .scene.json file." };
    private static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window." };
    /// <summary>
    /// Null and 0 differ: without the option a run goes on until it is stopped or the scene quits,
    /// while 0 asks for no frames. A count also turns pacing off in a headless run.
    /// </summary>
    private static readonly Option<int?> Frames = OptionValues.WholeNumber("--frames",
        "Frames to run, then end (window: close). Default: until stopped (Ctrl+C, SIGTERM; the window also Esc) or until the scene quits.",
        "a whole number of frames, 0 or more", 0, helpName: "N");
    /// <summary>
    /// aboveMin shuts out 0 itself, as a step of 0 would never move time on. Execute supplies 1/60
    /// when the option is absent and narrows the value to float.
    /// </summary>
    private static readonly Option<double?> Dt = OptionValues.Number("--dt",
        "Headless: the fixed frame step in seconds, above 0 and at most 10 (default 1/60). Without --frames it is also the real time each frame takes at least.",
        "a frame step in seconds, above 0 and at most 10", 0, 10, aboveMin: true, helpName: "S");
    private static readonly Option<bool> Fast = new("--fast") { Description = "Headless without --frames: run frames as fast as they go, not one per --dt of real time (runs with --frames always do, so the two do not go together)." };
    private static readonly Option<FileInfo?> ScriptFile = OptionValues.FilePath("--script", "A JSON-lines script of actions applied between frames (headless and in the window).");
    private static readonly Option<FileInfo?> LogFile = OptionValues.FilePath("--log", "Write the log as JSON lines to this file.");
    private static readonly Option<FileInfo?> DumpFile = OptionValues.FilePath("--dump", "Write the scene state after the last frame as JSON to this file (also when stopped).");
    private static readonly Option<bool> Quiet = new("--quiet") { Description = "Do not print log lines on the console." };
    private static readonly Option<int?> Fps = OptionValues.WholeNumber("--fps", "Window: frames per second to pace at, 1 to 1000 (default 60).",
        "frames per second, from 1 to 1000", 1, 1000, helpName: "N");
    private static readonly Option<FileInfo?> ScreenshotFile = OptionValues.FilePath("--screenshot", "Window: save the last frame as a PNG file (.png).");
    /// <summary>
    /// Plain text to the parser; Execute cuts off trailing slashes and checks that an absolute http
    /// or https address is left.
    /// </summary>
    private static readonly Option<string?> Packages = new("--packages") { HelpName = "URL", Description = "The http or https base address that {packages} in the scene stands for (default: the run's own package server, which every run with a content folder starts on a free loopback port)." };
    private static readonly Option<FileInfo?> TimingsFile = OptionValues.FilePath("--timings", "Window: write every frame's times (update, drawing, whole frame, when it was shown, bytes allocated) to this CSV file.");
    private static readonly Option<double?> Settle = OptionValues.Number("--settle",
        "Headless: after the last frame, keep stepping until no download is in flight, at most this many seconds of real time (0 to 3600).",
        "seconds, from 0 to 3600", 0, 3600, helpName: "S");

    /// <summary>
    /// Text and not a file option, because a device number or a numbered pattern does not name one
    /// existing file.
    /// </summary>
    private static readonly Option<string?> CameraSource = new("--camera")
    {
        HelpName = "SOURCE",
        Description = "Look through a real camera instead of the simulated one: a device number (0: /dev/video0), a video file, or numbered pictures ('frames/%04d.png'). Files give one picture per frame.",
    };
    private static readonly Option<FileInfo?> Calibration = OptionValues.FilePath("--calibration", "With --camera: the camera's calibration file (JSON: width, height, fx, fy, cx, cy, distortion).");
    /// <summary>
    /// The top of the range is 179.999 so that 180 is refused, as the message promises; aboveMin
    /// does the same for 0.
    /// </summary>
    private static readonly Option<double?> CameraFov = OptionValues.Number("--camera-fov",
        $"With --camera and no --calibration: the camera's vertical field of view in degrees, above 0 and below 180 (default {RunSettings.DefaultCameraFov}).",
        "a field of view in degrees, above 0 and below 180", 0, 179.999, aboveMin: true, helpName: "DEG");

    private static readonly Option<string?> LanguageChoice = new("--language")
    {
        HelpName = "el|en|both",
        Description = "Window: show the interface in Greek (el), English (en) or both; remembered in the user's settings file.",
    };

    private static readonly Option<string?> WindowSizeChoice = new("--size")
    {
        HelpName = "WxH",
        Description = $"Window: open the window this many pixels wide and high, from {NativeWindow.MinWidth}x{NativeWindow.MinHeight} to {NativeWindow.MaxWidth}x{NativeWindow.MaxHeight} (default 1280x720).",
    };

    /// <summary>The real camera's options and the language; the demo without a command takes them too.</summary>
    public static readonly Option[] CameraOptions = [CameraSource, Calibration, CameraFov, LanguageChoice];

    /// <summary>
    /// Refused by CombinationProblem in a headless run. Static fields are initialised in the order
    /// they are written, so this array must stay below the options it holds; above them it would
    /// capture nulls.
    /// </summary>
    private static readonly Option[] WindowOnly = [Fps, ScreenshotFile, TimingsFile, LanguageChoice, WindowSizeChoice];
    private static readonly Option<string?> Trainee = new("--trainee")
    {
        HelpName = "NAME",
        Description = "Who is training: the name or id the training records give (default: the name the start scene was last given, else \"anonymous\").",
    };
    private static readonly Option<string?> Records = new("--records")
    {
        HelpName = "WHERE",
        Description = "Where the training records are kept: a SQLite file, postgres://USER@HOST:PORT/DATABASE (password from PARTWISE_RECORDS_PASSWORD), or 'off' (default: the settings file's, else ~/.local/share/partwise/records.db).",
    };
    private static readonly Option<string?> Lrs = new("--lrs")
    {
        HelpName = "URL",
        Description = "Send the records on as xAPI statements to this learning record store's endpoint (key and secret from PARTWISE_LRS_KEY and PARTWISE_LRS_SECRET, or the settings file).",
    };

    /// <summary>The training records' options; the demo without a command takes them too.</summary>
    public static readonly Option[] RecordOptions = [Trainee, Records, Lrs];

    /// <summary>The longest trainee name or id the records keep.</summary>
    public const int MaxTraineeLength = 200;

    /// <summary>
    /// The counterpart for window runs, bound to the same order of declaration. Options that work
    /// in both kinds of run, such as --script, belong in neither array.
    /// </summary>
    private static readonly Option[] HeadlessOnly = [Dt, Settle, Fast];

    /// <summary>
    /// An option declared above is accepted by `run` only once it is in this list too. The action
    /// captures the stop signal and gives it to Execute.
    /// </summary>
    public static Command Create(StopSignal stop)
    {
        var command = new Command("run", "Run a scene in the window, or headless.")
        {
            Scene, Headless, Frames, Dt, Fast, ScriptFile, LogFile, DumpFile, Quiet, Fps, ScreenshotFile, Packages, Settle, TimingsFile,
            CameraSource, Calibration, CameraFov, LanguageChoice, WindowSizeChoice, Trainee, Records, Lrs,
        };
        command.SetAction(parse => Execute(parse, parse.GetValue(Scene)!, stop));
        return command;
    }

    /// <summary>No command: the demo's start scene in the window.</summary>
    public static int OpenDemo(ParseResult parse, StopSignal stop) => Execute(parse, StartScene, stop, forceWindow: true);

    /// <summary>
    /// With forceWindow, used when no command was named, the options for frames, step, script, log,
    /// dump, quiet, pace, screenshot, timings and settling are not read but take their defaults,
    /// and the combination check is skipped. The camera, language, size, packages and record
    /// options are read either way. Returns the exit code of the run or of the refusal.
    /// </summary>
    private static int Execute(ParseResult parse, string scene, StopSignal stop, bool forceWindow = false)
    {
        if (string.IsNullOrWhiteSpace(scene)) return Fail($"run takes a scene name or a path to a .scene.json file, not '{scene}'");
        bool headless = !forceWindow && parse.GetValue(Headless);
        if (!forceWindow && CombinationProblem(parse, headless) is { } combination) return Fail(combination);
        if (CameraProblem(parse) is { } camera) return Fail(camera);
        string? languageCode = parse.GetValue(LanguageChoice);
        // FromCode is also called when the option is absent. A null result is an error only if a
        // code was given; otherwise it goes into the settings as no choice made.
        var language = InterfaceLanguage.FromCode(languageCode);
        if (languageCode is not null && language is null) return Fail($"--language takes el, en or both, not '{languageCode}'");
        (int, int)? windowSize = null;
        // The assignment inside the condition does two jobs: a size that can be used is kept for
        // the settings, and one that cannot is refused. Without the option windowSize stays null.
        if (parse.GetValue(WindowSizeChoice) is { } sizeText && (windowSize = WindowSize(sizeText)) is null)
            return Fail($"--size takes WIDTHxHEIGHT from {NativeWindow.MinWidth}x{NativeWindow.MinHeight} to {NativeWindow.MaxWidth}x{NativeWindow.MaxHeight}, not '{sizeText}'");
        var userSettings = UserSettings.Load();
        // Only reported: the run goes on with the settings Load returned.
        if (userSettings.Problem is { } settingsProblem) Terminal.Error(settingsProblem);
        if (RecordsProblem(parse, userSettings, out var lrs) is { } records) return Fail(records);
        // The option comes first, then the name in the user's settings, then Anonymous.
        // RecordsProblem has already refused a blank --trainee, so a name from the option is not
        // empty here.
        string trainee = parse.GetValue(Trainee)?.Trim() ?? userSettings.Trainee?.Trim() ?? RecordsOptions.Anonymous;
        // A null frame count or path means that it was not asked for, while the numeric settings
        // get their defaults here: a step of 1/60 second, 60 frames per second and no settling
        // time.
        var settings = new RunSettings
        {
            Scene = scene,
            Content = ContentFolder.Find(parse.GetValue(CommonOptions.Content)),
            Frames = forceWindow ? null : parse.GetValue(Frames),
            DeltaTime = (float)((forceWindow ? null : parse.GetValue(Dt)) ?? 1.0 / 60.0),
            Paced = !parse.GetValue(Fast),
            Script = forceWindow ? null : parse.GetValue(ScriptFile)?.FullName,
            LogPath = forceWindow ? null : parse.GetValue(LogFile)?.FullName,
            DumpPath = forceWindow ? null : parse.GetValue(DumpFile)?.FullName,
            Quiet = !forceWindow && parse.GetValue(Quiet),
            Fps = (forceWindow ? null : parse.GetValue(Fps)) ?? 60,
            ScreenshotPath = forceWindow ? null : parse.GetValue(ScreenshotFile)?.FullName,
            TimingsPath = forceWindow ? null : parse.GetValue(TimingsFile)?.FullName,
            PackagesUrl = parse.GetValue(Packages)?.TrimEnd('/'),
            Settle = TimeSpan.FromSeconds(forceWindow ? 0 : parse.GetValue(Settle) ?? 0),
            Camera = parse.GetValue(CameraSource),
            Calibration = parse.GetValue(Calibration)?.FullName,
            CameraFov = parse.GetValue(CameraFov) ?? RunSettings.DefaultCameraFov,
            Language = language,
            WindowSize = windowSize,
            Stop = stop,
            Trainee = trainee,
            Records = parse.GetValue(Records),
            Lrs = lrs,
            UserSettings = userSettings,
        };
        // Tests the address as the run will use it, after the trailing slashes are gone. The
        // scheme is compared as well, because a file address is also an absolute URI.
        if (settings.PackagesUrl is { } packages && !(Uri.TryCreate(packages, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
            return Fail($"--packages takes an http or https address, not '{packages}'");
        if (settings.ScreenshotPath is { } shot && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return Fail("--screenshot takes a file name ending in .png");
        // Done before anything runs, so that a path with a known problem is refused at once and
        // not after the last frame.
        if (OutputProblem(settings) is { } output) return Fail(output);
        // Comes after the last refusal and before the run, since RunHeadless relies on this
        // signal's token and on Received.
        stop.Listen();
        return headless ? RunHeadless(settings) : WindowApp.Run(settings);
    }

    /// <summary>"1920x1080" as a window size within the sizes the interface is laid out for, or nothing.</summary>
    internal static (int Width, int Height)? WindowSize(string text)
    {
        // Lower-casing first makes 1920X1080 as good as 1920x1080; the trim allows blanks around
        // the whole text.
        var parts = text.Trim().ToLowerInvariant().Split('x');
        // NumberStyles.None admits digits only, so "-1280x720", "1280 x 720" and "1280x" all give
        // null, as does a text with no x or with two.
        if (parts.Length != 2
            || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h))
            return null;
        // The bounds themselves are allowed. A size outside them gives null just like unreadable
        // text, so the caller needs one message for both.
        return w is >= NativeWindow.MinWidth and <= NativeWindow.MaxWidth && h is >= NativeWindow.MinHeight and <= NativeWindow.MaxHeight ? (w, h) : null;
    }

    /// <summary>An option that would do nothing in this kind of run is refused rather than ignored.</summary>
    private static string? CombinationProblem(ParseResult parse, bool headless)
    {
        // Names one option, the first in the array's order and not the command line's: --headless
        // --size 1280x720 --fps 30 is refused for --fps.
        if (headless && WindowOnly.FirstOrDefault(parse.IsGiven) is { } windowOption)
            return $"{windowOption.Name} is for window runs; it does nothing with --headless";
        if (!headless && HeadlessOnly.FirstOrDefault(parse.IsGiven) is { } headlessOption)
            return $"{headlessOption.Name} is for headless runs; add --headless (the window steps by real frame time)";
        // By now a window run with --fast has been refused, so this concerns headless runs. There
        // a frame count alone switches pacing off and --fast would add nothing.
        if (parse.IsGiven(Fast) && parse.IsGiven(Frames)) return "--fast does nothing with --frames: runs with --frames are never paced";
        return null;
    }

    /// <summary>
    /// Checks how the camera options fit together, for `run` and for the demo without a command
    /// alike. It does not open the camera or the calibration file.
    /// </summary>
    private static string? CameraProblem(ParseResult parse)
    {
        if (!parse.IsGiven(CameraSource) && new Option[] { Calibration, CameraFov }.FirstOrDefault(parse.IsGiven) is { } cameraOption)
            return $"{cameraOption.Name} is for runs with a real camera; add --camera";
        // Both would set the field of view, so giving the two together is refused instead of
        // letting one win silently.
        if (parse.IsGiven(Calibration) && parse.IsGiven(CameraFov)) return "--camera-fov does nothing with --calibration: the calibration measures the field of view";
        // A blank value still counts as given, so it passes the first test and has to be caught
        // here.
        if (parse.IsGiven(CameraSource) && string.IsNullOrWhiteSpace(parse.GetValue(CameraSource)))
            return "--camera takes a device number, a video file or a picture pattern, not ''";
        return null;
    }

    /// <summary>
    /// Checks the record options and hands back the endpoint it worked out on the way, so that
    /// Execute need not do so again. lrs is assigned before the first return and may be null, which
    /// means no statements are sent on.
    /// </summary>
    private static string? RecordsProblem(ParseResult parse, UserSettings userSettings, out LrsEndpoint? lrs)
    {
        lrs = RunRecords.Endpoint(parse.GetValue(Lrs), userSettings, out string? lrsProblem);
        if (lrsProblem is not null) return lrsProblem;
        // A name of spaces alone is refused, and spaces around a name count towards the 200
        // characters.
        if (parse.GetValue(Trainee) is { } trainee && (trainee.Trim().Length == 0 || trainee.Length > MaxTraineeLength))
            return $"--trainee takes a name or id of 1 to {MaxTraineeLength} characters, not '{trainee}'";
        if (parse.GetValue(Records) is { } records)
        {
            if (records.Trim().Length == 0) return "--records takes a SQLite file, a postgres:// address or 'off', not ''";
            // The endpoint may come from the user's settings as well as from --lrs; either one
            // conflicts with --records off.
            if (records == RunRecords.Off && lrs is not null) return "--lrs does nothing with --records off: the statements are sent from the records";
            if (PostgresRecordStore.IsAddress(records))
            {
                // The store is built and disposed at once, only to have the address checked. One
                // that FromAddress refuses is then reported as a bad option before the scene
                // opens.
                try { PostgresRecordStore.FromAddress(records).Dispose(); }
                catch (RecordStoreException e) { return "--" + e.Message; }
            }
        }
        return null;
    }

    private static string? OutputProblem(RunSettings settings)
    {
        (string Option, string? Path)[] outputs =
            [("--log", settings.LogPath), ("--dump", settings.DumpPath), ("--timings", settings.TimingsPath), ("--screenshot", settings.ScreenshotPath)];
        // Evaluated lazily: paths that were not given are skipped, and the checks stop at the
        // first problem, in the order log, dump, timings, screenshot.
        return outputs.Where(o => o.Path is not null).Select(o => OutputPaths.FileProblem(o.Option, o.Path!)).FirstOrDefault(p => p is not null);
    }

    /// <summary>
    /// The session is disposed on each way out, including a refused script. A session that could
    /// not be opened comes back as null with its reason in error.
    /// </summary>
    private static int RunHeadless(RunSettings settings)
    {
        using var session = Session.Open(settings, headless: true, out string? error);
        if (session is null) return Fail(error!);
        PreparedScript? script = null;
        if (settings.Script is { } scriptPath)
        {
            // Needs the open session, because the script is prepared against its world. Bad script
            // data ends the run here, before the first frame.
            try { script = Script.LoadFile(scriptPath).Prepare(session.World, settings.Stop.Token); }
            catch (SceneDataException e) { return Fail(e.Message); }
        }
        // A notice and not a failure: without a frame count the program would otherwise seem to
        // hang.
        if (settings.Frames is null)
            Terminal.Error(settings.Paced
                ? "no --frames: runs until stopped (Ctrl+C) or until the scene quits, one frame per --dt of real time (--fast: unpaced)"
                : "no --frames: runs until stopped (Ctrl+C) or until the scene quits, unpaced (--fast)");
        // Paced only when there is no frame count and no --fast. So --frames 600 at the default
        // step covers 10 seconds of scene time as fast as the frames can be computed.
        HeadlessRunner.Run(session.World, new HeadlessRunOptions
        {
            Frames = settings.Frames,
            DeltaTime = settings.DeltaTime,
            Settle = settings.Settle,
            Paced = settings.Paced && settings.Frames is null,
            Stop = settings.Stop.Token,
        }, script);
        // An exit code from Finish takes precedence. If it gives null, the result is 0 for a run
        // that ended by itself and InterruptedCode for one that received a stop signal.
        return session.Finish(settings) ?? (settings.Stop.Received is null ? 0 : settings.Stop.InterruptedCode);
    }

    private static int Fail(string message) => Terminal.Refuse(message);
}
