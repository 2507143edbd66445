/*
 * Serves the asset packages of a folder, a recognition service, or both over HTTP until the stop
 * signal cancels its token. Create ties the options to an action that blocks on RunAsync, whose
 * result becomes the exit code. RunAsync first settles folder, address, key and limits and refuses
 * bad combinations, then starts the server, prints where it listens and waits. Whether recognition
 * is served depends on the access key in the environment, not on an option; --recognition-only
 * merely drops the packages and makes the key mandatory.
 */
using System.CommandLine;
using Partwise.Desktop.Output;
using Partwise.Desktop.Runs;
using Partwise.Desktop.Server;

namespace Partwise.Desktop.Commands;

/// <summary><c>partwise serve</c>: the package server for the loaders, until stopped.</summary>
internal static class ServeCommand
{
    /// <summary>
    /// Has no default value of its own: RunAsync must tell a --dir that was typed from one left
    /// out, because typing it together with --recognition-only is refused.
    /// </summary>
    private static readonly Option<DirectoryInfo?> Dir = OptionValues.FolderPath("--dir", "The folder to serve (default: content/packages).");
    private static readonly Option<string?> HostName = new("--host") { HelpName = "ADDR", Description = "The address to listen on (default 127.0.0.1, this machine only)." };
    private static readonly Option<int?> Port = OptionValues.WholeNumber("--port", "The port, 0 to 65535 (default 8765; 0 picks a free one).",
        "a port number from 0 to 65535", 0, 65535, helpName: "N");

    private static readonly Option<bool> RecognitionOnly = new("--recognition-only")
    {
        Description = "Serve only the recognition service (POST /recognition, the targets' pictures, /openapi/recognition.json) from content/targets, no packages; needs "
            + Host.Tracking.RecognitionSettings.KeyVariable + ".",
    };
    private static readonly Option<int?> MaxQueryBytes = OptionValues.WholeNumber("--max-query-bytes",
        $"Recognition: the largest query body read, 1024 or more (default {Vision.Recognition.RecognitionProtocol.DefaultMaxQueryBytes}); a larger one is refused with 413.",
        "a whole number of bytes from 1024", 1024, helpName: "N");
    /// <summary>
    /// The minimum of 1 keeps 0 free: RunAsync passes 0 on when the option is absent.
    /// </summary>
    private static readonly Option<int?> MaxInFlight = OptionValues.WholeNumber("--max-in-flight",
        "Recognition: queries worked on at once, 1 or more (default four per core); one more is refused with 503 and Retry-After.",
        "a whole number from 1", 1, helpName: "N");

    public static Command Create(StopSignal stop)
    {
        var command = new Command("serve", "Serve the asset packages of a folder over HTTP until stopped (Ctrl+C, SIGTERM).")
            { Dir, HostName, Port, RecognitionOnly, MaxQueryBytes, MaxInFlight };
        command.SetAction(parse =>
        {
            // Listening starts only once this command really runs, and before RunAsync, so that a
            // Ctrl+C during startup already cancels the token.
            stop.Listen();
            return RunAsync(parse, stop.Token).GetAwaiter().GetResult();
        });
        return command;
    }

    private static async Task<int> RunAsync(ParseResult parse, CancellationToken cancel)
    {
        bool recognitionOnly = parse.GetValue(RecognitionOnly);
        if (recognitionOnly && parse.GetValue(Dir) is not null) return Terminal.Refuse("--dir serves packages; --recognition-only serves none");
        // Null has two meanings here, packages not wanted or no content folder found. The next
        // line refuses the second, so from there on a null folder means recognition only.
        string? folder = recognitionOnly ? null : parse.GetValue(Dir)?.FullName ?? PackagesFolder(parse);
        if (folder is null && !recognitionOnly) return Terminal.Refuse("no content folder found; give --dir or --content");
        string host = parse.GetValue(HostName) ?? "127.0.0.1";
        // Only a missing option becomes 8765; a typed 0 stays 0. The port in use may therefore
        // differ from this value, and the messages after the start quote server.BaseUrl instead.
        int port = parse.GetValue(Port) ?? 8765;

        // The recognition service is served too when a key is given (the clients must know it).
        string? key = Environment.GetEnvironmentVariable(Host.Tracking.RecognitionSettings.KeyVariable);
        // May be null without being an error: with --dir given, packages can be served without a
        // content folder. Only --recognition-only insists on it, which is what lets the serving
        // message below use content without a null check.
        var content = ContentFolder.Find(parse.GetValue(CommonOptions.Content));
        if (recognitionOnly && string.IsNullOrEmpty(key)) return Terminal.Refuse($"--recognition-only: set {Host.Tracking.RecognitionSettings.KeyVariable} to the access key clients send");
        if (recognitionOnly && (content is null || !Directory.Exists(Path.Combine(content, "targets"))))
            return Terminal.Refuse("--recognition-only: no content folder with targets/ found; give --content");
        var limits = new RecognitionLimits(parse.GetValue(MaxQueryBytes) ?? Vision.Recognition.RecognitionProtocol.DefaultMaxQueryBytes, parse.GetValue(MaxInFlight) ?? 0);
        // Said before the socket opens, so the warning stands even when binding fails.
        if (!PackageServer.IsLoopback(host))
            Terminal.Error($"note: listening on {host}, not loopback: other machines on the network can fetch these files");
        PackageServer server;
        try
        {
            // An unset and an empty key both mean no recognition service. It is built inside the
            // try so that unreadable target data ends in one of the catches below, as a single
            // line and the bad-input code.
            var recognition = string.IsNullOrEmpty(key) ? null : LocalServices.Recognition(content, key, IndexStart.AtOnce, limits);
            server = await PackageServer.StartAsync(folder, host, port, recognition, cancel);
        }
        catch (OperationCanceledException)
        {
            // Being stopped while still starting is a normal end, not a failure.
            return 0;
        }
        // An address this machine does not have fails the bind with a plain socket error, not an IOException.
        catch (Exception e) when (e is IOException or ArgumentException or System.Net.Sockets.SocketException)
        {
            return Terminal.Refuse($"cannot serve {folder ?? "recognition"} on {host}:{port}: {e.Message}");
        }
        catch (Exception e) when (e is Host.Data.SceneDataException or Vision.Targets.TargetDatabaseException)
        {
            // These messages concern the scene or target data, so they are shown without the
            // address that the catch above adds.
            return Terminal.Refuse(e.Message);
        }
        // The server is disposed when this block is left, after "stopping" has been printed and
        // before the method returns 0.
        await using (server)
        {
            Terminal.Say(folder is null
                ? $"serving recognition only from {Path.Combine(content!, "targets")} at {server.BaseUrl}/ (Ctrl+C stops)"
                : $"serving {folder} at {server.BaseUrl}/ (Ctrl+C stops)");
            Terminal.Say(string.IsNullOrEmpty(key)
                ? $"recognition: not served; set {Host.Tracking.RecognitionSettings.KeyVariable} to serve POST /recognition"
                : $"recognition: POST {server.BaseUrl}/recognition");
            if (!string.IsNullOrEmpty(key)) Terminal.Say($"recognition interface: {server.BaseUrl}{RecognitionOpenApi.DocumentPath}");
            // The delay never completes by itself; cancellation is the way out of it, so the
            // exception is the expected end and is swallowed.
            try { await Task.Delay(Timeout.Infinite, cancel); }
            catch (OperationCanceledException) { }
            Terminal.Say("stopping");
        }
        return 0;
    }

    /// <summary>content/packages of the content folder.</summary>
    internal static string? PackagesFolder(ParseResult parse) =>
        ContentFolder.Find(parse.GetValue(CommonOptions.Content)) is { } content ? Path.Combine(content, "packages") : null;
}
