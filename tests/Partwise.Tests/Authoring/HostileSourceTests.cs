/*
 * Runs author in a child process on sources that try to write elsewhere or to be read without end,
 * and judges it by exit code, error text and the files left behind. Source lays out
 * content/trainers under a temporary root, and the command works out the scenes folder from there.
 * The test framework makes a new instance for each case, so the root starts empty and Dispose
 * removes it.
 */
using Partwise.Tests.CommandLine;

namespace Partwise.Tests.Authoring;

/// <summary><c>author</c> with hostile sources: the scene lands only under scenes/, under a scene name, and a source is read only within its budget.</summary>
public sealed class HostileSourceTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("partwise-author-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public static TheoryData<string, string> BadNames => new()
    {
        { "../../../escaped", "may hold only letters" },
        { "/tmp/absolute", "may hold only letters" },
        { "", "needs a scene name" },
        { "\\u001b[31mred", "may hold only letters" },
        { "..hidden", "may not contain '..'" },
        { "dots..inside", "may not contain '..'" },
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void A_scene_name_that_is_no_file_name_is_refused_and_nothing_is_written(string name, string why)
    {
        string source = Source(SmallSource.Text().Replace("\"name\": \"small\"", $"\"name\": \"{name}\"", StringComparison.Ordinal));
        OptionMessageTests.AssertRefused(["author", source], $"content/trainers/x.trainer.json: \"scene.name\": ");
        Assert.Contains(why, ChildProgram.Run(["author", source]).Errors);
        // The program has run twice by now, once inside AssertRefused and once for its error text,
        // and the source must still be the one file under the root.
        Assert.Equal([source], Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_scene_name_with_blanks_is_written_under_scenes()
    {
        string source = Source(SmallSource.Text().Replace("\"name\": \"small\"", "\"name\": \"small one\"", StringComparison.Ordinal));
        Directory.CreateDirectory(Path.Combine(_root, "content", "scenes"));
        var (exitCode, _, errors) = ChildProgram.Run(["author", source]);
        // The child's error text is the assertion's message, so a failure shows what the program
        // said.
        Assert.True(exitCode == 0, errors);
        Assert.True(File.Exists(Path.Combine(_root, "content", "scenes", "small one.scene.json")));
    }

    [Theory]
    [InlineData("above the budget", "above the 1 MiB read at most")]
    [InlineData("/dev/zero", "it is a device, not a file")]
    public void A_source_is_read_only_within_its_budget(string kind, string why)
    {
        // The comment line alone is 3 + 1,048,576 + 1 bytes, 4 more than 1 MiB, whatever the
        // length of the small source after it. A kind that begins with a slash is used as the path
        // itself; /dev/zero has no end, so reading it to the end would never finish.
        string source = kind.StartsWith('/') ? kind : Source("// " + new string('x', 1024 * 1024) + "\n" + SmallSource.Text());
        var (exitCode, _, errors) = ChildProgram.Run(["author", source]);
        Assert.Equal(2, exitCode);
        Assert.Contains(why, errors);
    }

    private string Source(string text)
    {
        string folder = Path.Combine(_root, "content", "trainers");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "x.trainer.json");
        File.WriteAllText(path, text);
        return path;
    }
}
