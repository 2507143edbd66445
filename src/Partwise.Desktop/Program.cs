using System.CommandLine;
using Partwise.Desktop.Commands;

namespace Partwise.Desktop;

public static class Program
{
    /// <summary>Exit code for a bad command line, a refused scene or script.</summary>
    public const int BadInput = 2;

    public static int Main(string[] args)
    {
        var root = new RootCommand("Partwise: an augmented-reality assembly trainer. With no command, opens the demo in a window.");
        root.Options.Add(CommonOptions.Content);
        root.Subcommands.Add(RunCommand.Create());
        root.Subcommands.Add(SnapshotCommand.Create());
        root.Subcommands.Add(ServeCommand.Create());
        root.Subcommands.Add(PackagesCommand.Create());
        root.Subcommands.Add(ScenesCommand.Create());
        root.SetAction(parse => RunCommand.OpenDemo(parse));

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors) Console.Error.WriteLine($"partwise: {error.Message}");
            Console.Error.WriteLine("Try 'partwise --help'.");
            return BadInput;
        }
        return parsed.Invoke();
    }
}
