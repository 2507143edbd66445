using Partwise.Desktop.Output;
using Partwise.Desktop.Rendering;
using Partwise.Desktop.Runs;
using Partwise.Desktop.Settings;

namespace Partwise.Desktop.Window;

/// <summary>The desktop window: fills the input snapshot from real devices and draws each frame.</summary>
internal static class WindowApp
{
    /// <summary>
    /// The frames drawn before the records' store opens (about half a second at 60 frames a second):
    /// SQLite's start and the check of the file then no longer compete with the first pictures.
    /// </summary>
    private const int RecordsAfterFrames = 30;

    public static int Run(RunSettings settings)
    {
        // Held until the window has closed (see DisplayConnection).
        using var display = DisplayCheck.TryOpen(out string? problem);
        if (display is null) return Terminal.Refuse($"{DisplayCheck.NoDisplayMessage} ({problem})");

        // The server, the world, the scene and the script are set up on a worker while the window
        // opens here; the downloads warm up there too, so the first one does not pay for a cold HTTP stack.
        var opening = Task.Run(() => Open(settings));
        // The window library's messages stay quiet from here on, the font worker's among them.
        NativeWindow.QuietenLibrary();
        // The font's file is found and its letters rasterised on a worker too; only the upload needs the window.
        var font = Task.Run(FontSet.Prepare);
        NativeWindow window;
        try { window = NativeWindow.Open(settings.Fps, display, settings.WindowSize); }
        catch (WindowStartException e)
        {
            opening.GetAwaiter().GetResult().Session?.Dispose();
            font.GetAwaiter().GetResult().Dispose();
            return Terminal.Refuse(e.Message);
        }
        using var closing = window;
        var (opened, script, error) = opening.GetAwaiter().GetResult();
        using var prepared = font.GetAwaiter().GetResult();
        if (opened is null) return Terminal.Refuse(error!);
        using var session = opened;
        var timings = settings.TimingsPath is { } timingsPath ? new FrameTimings(timingsPath) : null;
        // The run read the settings file once (and said so when it did not read); the window keeps its choices there too.
        var user = settings.UserSettings;
        // The command line's language is the one the user chose now: it is remembered too.
        if (settings.Language is { } asked)
        {
            user.Language = asked;
            if (!user.Save(out string? saveProblem)) session.World.Log.Error(saveProblem!);
        }
        session.World.Language.Set(user.Language ?? Partwise.Host.Widgets.Language.Both);
        using var loop = new WindowLoop(session.World, session.Recent, new WindowLoopOptions
        {
            Frames = settings.Frames,
            ScreenshotPath = settings.ScreenshotPath,
            Downloads = new WorldDownloads(session.World),
            Script = script,
            Timings = timings,
            Font = prepared,
            Settings = user,
            Stop = settings.Stop.Token,
        });
        if (settings.Frames is null) Terminal.Error("the window runs until closed (Esc), stopped (Ctrl+C) or the scene quits");
        while (loop.RunFrame())
            if (loop.Frames == RecordsAfterFrames) session.OpenRecords();
        int? timingsFailed = timings is null ? null : OutputPaths.WriteAtEnd("--timings", settings.TimingsPath!, timings.Write);
        // A window stopped by a signal ends as one closed by the user.
        return session.Finish(settings) ?? timingsFailed ?? 0;
    }

    /// <summary>The session and its prepared script, or the message that refuses them (the session then closed).</summary>
    private static (Session? Session, Partwise.Host.Running.PreparedScript? Script, string? Error) Open(RunSettings settings)
    {
        var session = Session.Open(settings, headless: false, out string? error);
        if (session is null) return (null, null, error);
        session.WarmUpDownloads();
        if (settings.Script is not { } scriptPath) return (session, null, null);
        try { return (session, Partwise.Host.Running.Script.LoadFile(scriptPath).Prepare(session.World, settings.Stop.Token), null); }
        catch (Partwise.Host.Data.SceneDataException e)
        {
            session.Dispose();
            return (null, null, e.Message);
        }
    }
}
