using System.CommandLine;
using Partwise.Desktop.Commands;
using Partwise.Desktop.Output;
using Partwise.Desktop.Runs;

namespace Partwise.Desktop;

public static class Program
{
    /// <summary>Exit code for a bad command line, a refused scene or script.</summary>
    public const int BadInput = 2;

    /// <summary>Exit code when an output file could not be written after the run.</summary>
    public const int OutputFailed = 1;

    private static bool IsRefusedValue(System.CommandLine.Parsing.ParseError error) =>
        error.SymbolResult is System.CommandLine.Parsing.OptionResult { Tokens.Count: > 0 } or System.CommandLine.Parsing.ArgumentResult { Tokens.Count: > 0 };

    public static int Main(string[] args)
    {
        using var stop = new StopSignal();
        var root = new RootCommand("Partwise: an augmented-reality assembly trainer. With no command, opens the demo in a window.");
        root.Options.Add(CommonOptions.Content);
        foreach (var option in RunCommand.CameraOptions) root.Options.Add(option);
        foreach (var option in RunCommand.RecordOptions) root.Options.Add(option);
        root.Subcommands.Add(RunCommand.Create(stop));
        root.Subcommands.Add(SnapshotCommand.Create());
        root.Subcommands.Add(ServeCommand.Create(stop));
        root.Subcommands.Add(PackagesCommand.Create());
        root.Subcommands.Add(ScenesCommand.Create());
        root.Subcommands.Add(CalibrateCommand.Create());
        root.Subcommands.Add(TargetsCommand.Create());
        root.Subcommands.Add(AuthorCommand.Create());
        root.Subcommands.Add(RecordsCommand.Create());
        root.SetAction(parse => RunCommand.OpenDemo(parse, stop));

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors) Terminal.Error(error.Message);
            // A refused value says what the option takes; an unknown word or a missing one is what help is for.
            if (!parsed.Errors.All(IsRefusedValue)) Console.Error.WriteLine("Try 'partwise --help'.");
            return BadInput;
        }
        if (parsed.GetValue(CommonOptions.Content) is { Exists: false } content)
        {
            Terminal.Error($"--content: there is no folder '{content}'");
            return BadInput;
        }
        // The commands handle Ctrl+C and SIGTERM themselves (StopSignal), and a file that cannot
        // be written is one line, not a stack trace.
        try
        {
            return parsed.Invoke(new InvocationConfiguration { ProcessTerminationTimeout = null, EnableDefaultExceptionHandler = false });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Terminal.Error(e.Message);
            return OutputFailed;
        }
    }
}
