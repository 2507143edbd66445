using Partwise.Host.Data;

namespace Partwise.Tests.CommandLine;

public sealed class OutputPathTests
{
    [Theory]
    [InlineData("--dump", "/missing/dir/d.json", "--dump: cannot write '/missing/dir/d.json': the folder /missing/dir does not exist", "--headless")]
    [InlineData("--log", "/missing/dir/l.jsonl", "--log: cannot write '/missing/dir/l.jsonl': the folder /missing/dir does not exist", "--headless")]
    [InlineData("--dump", "/proc/d.json", "--dump: cannot write '/proc/d.json': files cannot be created in /proc", "--headless")]
    // The window's outputs are checked before a display is looked for.
    [InlineData("--timings", "/missing/t.csv", "--timings: cannot write '/missing/t.csv': the folder /missing does not exist")]
    [InlineData("--screenshot", "/missing/s.png", "--screenshot: cannot write '/missing/s.png': the folder /missing does not exist")]
    public void An_output_file_that_cannot_be_written_is_refused_before_the_run(string option, string path, string message, string? kind = null)
    {
        string[] args = kind is null ? ["run", "hello", option, path] : ["run", "hello", kind, option, path];
        OptionMessageTests.AssertRefused(args, message);
    }

    [Fact]
    public void A_folder_given_as_an_output_file_is_refused_and_nothing_is_left_beside_it()
    {
        string root = Directory.CreateTempSubdirectory("partwise-out-").FullName, folder = Path.Combine(root, "d");
        Directory.CreateDirectory(folder);
        OptionMessageTests.AssertRefused(["run", "hello", "--headless", "--frames", "1", "--dump", folder], $"--dump: cannot write '{folder}': it is a folder");
        Assert.Equal([folder], Directory.GetFileSystemEntries(root));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void Packages_build_refuses_a_folder_it_cannot_create() =>
        OptionMessageTests.AssertRefused(["packages", "build", "--out", "/proc/nope"], "--out: cannot write '/proc/nope': files cannot be created in /proc");

    [Fact]
    public void A_file_written_whole_keeps_the_old_one_and_leaves_no_temporary_file_when_writing_fails()
    {
        string root = Directory.CreateTempSubdirectory("partwise-whole-").FullName, target = Path.Combine(root, "state.json");
        File.WriteAllText(target, "old");
        Assert.Throws<IOException>(() => WholeFile.Write(target, stream =>
        {
            stream.WriteByte((byte)'{');
            throw new IOException("the disk is full");
        }));
        Assert.Equal([target], Directory.GetFiles(root));
        Assert.Equal("old", File.ReadAllText(target));

        WholeFile.Write(target, stream => stream.Write("new"u8));
        Assert.Equal("new", File.ReadAllText(target));
    }
}
