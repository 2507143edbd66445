/*
 * Builds the command objects in process, gathers the distinct names of their options and of their
 * direct subcommands' options, and checks that README.md mentions each one.
 */
using System.CommandLine;
using Partwise.Desktop.Commands;
using Partwise.Desktop.Runs;
using Partwise.Tests.Support;

namespace Partwise.Tests.CommandLine;

public sealed class HelpTests
{
    [Fact]
    public void Every_option_of_every_command_is_described_in_the_readme()
    {
        string readme = File.ReadAllText(Path.Combine(Repo.Root, "README.md"));
        using var stop = new StopSignal();
        Command[] commands = [RunCommand.Create(stop), ServeCommand.Create(stop), PackagesCommand.Create(), SnapshotCommand.Create(), AuthorCommand.Create()];
        var options = commands.SelectMany(c => c.Options.Concat(c.Subcommands.SelectMany(s => s.Options)))
            .Append(CommonOptions.Content)
            .Select(o => o.Name)
            .Distinct();
        // The lookarounds demand the whole name: "--output" does not count as a mention of
        // "--out", because a word character follows it.
        Assert.All(options, name => Assert.Matches($"(?<![\\w-]){name}(?![\\w-])", readme));
    }
}
