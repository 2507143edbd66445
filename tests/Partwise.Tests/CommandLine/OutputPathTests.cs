/*
 * Checks how the program treats the paths it is told to write to: which it refuses, with what
 * message, and what is left on disk afterwards. Refusals go through
 * OptionMessageTests.AssertRefused, while the symbolic link test runs the program itself with
 * ChildProgram and one test calls WholeFile directly. OutputOptions maps a readable key to the
 * arguments up to the output option, so a test only appends the path; NotFiles builds its cases
 * from the same keys and Args looks them up. Paths under /proc and /dev and the mkfifo command tie
 * these tests to a Unix-like system.
 */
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
        // A null kind leaves out --headless, so the last two cases exercise the run with a window.
        string[] args = kind is null ? ["run", "hello", option, path] : ["run", "hello", kind, option, path];
        OptionMessageTests.AssertRefused(args, message);
    }

    [Fact]
    public void A_folder_given_as_an_output_file_is_refused_and_nothing_is_left_beside_it()
    {
        string root = Directory.CreateTempSubdirectory("partwise-out-").FullName, folder = Path.Combine(root, "d");
        Directory.CreateDirectory(folder);
        OptionMessageTests.AssertRefused(["run", "hello", "--headless", "--frames", "1", "--dump", folder], $"--dump: cannot write '{folder}': it is a folder");
        // The folder must still be the only entry in root, so a temporary file made next to the
        // target would fail here; the next line looks inside the folder as well.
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
        // One byte goes out before the exception, so the failure comes with the new content half
        // written. The old text must survive that, and a leftover temporary file would show up as
        // a second entry in root.
        Assert.Throws<IOException>(() => WholeFile.Write(target, stream =>
        {
            stream.WriteByte((byte)'{');
            throw new IOException("the disk is full");
        }));
        Assert.Equal([target], Directory.GetFiles(root));
        Assert.Equal("old", File.ReadAllText(target));

        // The same target can be written after a failed attempt, and existing content is replaced
        // rather than appended to.
        WholeFile.Write(target, stream => stream.Write("new"u8));
        Assert.Equal("new", File.ReadAllText(target));
    }

    /// <summary>
    /// Each array must end with the option itself, because tests append the path straight after it.
    /// The key must contain "--" once, before the option's name, since the expected message is cut
    /// from it.
    /// </summary>
    public static TheoryData<string, string[]> OutputOptions => new()
    {
        { "run --dump", ["run", "hello", "--headless", "--frames", "1", "--dump"] },
        { "run --log", ["run", "hello", "--headless", "--frames", "1", "--log"] },
        { "targets sheet --out", ["targets", "sheet", "--out"] },
        { "targets chessboard --out", ["targets", "chessboard", "--out"] },
        { "author --out", ["author", Path.Combine(Support.Repo.Content, "trainers", "enclosure.trainer.json"), "--out"] },
        { "scenes schema --out", ["scenes", "schema", "--out"] },
    };

    /// <summary>
    /// Six options times two kinds, plus one socket and one link case, make fourteen cases.
    /// </summary>
    public static TheoryData<string, string, string> NotFiles
    {
        get
        {
            var cases = new TheoryData<string, string, string>();
            foreach (var option in OutputOptions)
            {
                cases.Add((string)option[0], "/dev/null", "it is a device, not a file");
                cases.Add((string)option[0], "fifo", "it is a FIFO (named pipe), not a file");
            }
            cases.Add("run --log", "socket", "it is a socket, not a file");
            cases.Add("targets sheet --out", "link to /dev/full", "it is a device, not a file (the symbolic link leads to /dev/full)");
            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void An_output_that_is_no_regular_file_is_refused_and_left_as_it_is(string option, string kind, string why)
    {
        string root = Directory.CreateTempSubdirectory("partwise-out-").FullName;
        // Open while the program runs: the runtime removes a socket's file when it closes.
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        try
        {
            // A kind that starts with a slash is used as the path itself. Others become a name
            // inside root: "link to /dev/full" turns into "link-to--dev-full".
            string path = kind.StartsWith('/') ? kind : Path.Combine(root, kind.Replace(' ', '-').Replace('/', '-'));
            switch (kind)
            {
                // Waiting for mkfifo to exit makes sure the FIFO exists before its kind is read
                // below.
                case "fifo": System.Diagnostics.Process.Start("mkfifo", path).WaitForExit(); break;
                case "socket": socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path)); break;
                case "link to /dev/full": File.CreateSymbolicLink(path, "/dev/full"); break;
            }
            // Links are not followed, so the comparison after the run would notice a link that had
            // been replaced by a regular file.
            var before = Partwise.Vision.Files.FileKinds.Of(path, followLinks: false);
            // The option's name is the part of the key after the dashes: "targets sheet --out"
            // gives "out", so the message must start with "--out:".
            OptionMessageTests.AssertRefused([.. Args(option), path], $"--{option.Split("--")[1]}: cannot write '{path}': {why}");
            Assert.Equal(before, Partwise.Vision.Files.FileKinds.Of(path, followLinks: false));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("run --dump")]
    [InlineData("targets chessboard --out")]
    [InlineData("author --out")]
    public void An_output_through_a_symbolic_link_is_written_to_the_file_it_leads_to(string option)
    {
        string root = Directory.CreateTempSubdirectory("partwise-out-").FullName;
        try
        {
            string target = Path.Combine(root, "real"), link = Path.Combine(root, "link");
            // The target does not exist yet, so the link dangles and the program has to create the
            // file through it.
            File.CreateSymbolicLink(link, target);
            var (exitCode, _, errors) = ChildProgram.Run([.. Args(option), link]);
            Assert.True(exitCode == 0, errors);
            // Renaming a finished file over the link's path would destroy the link, so it must
            // still point at the target. The listing below also rules out leftover temporary
            // files.
            Assert.Equal(target, new FileInfo(link).LinkTarget);
            Assert.True(new FileInfo(target).Length > 0);
            Assert.Equal(["link", "real"], Directory.GetFileSystemEntries(root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Single throws when a key is missing or listed twice, so a mistyped InlineData key fails
    /// loudly.
    /// </summary>
    private static string[] Args(string option) => (string[])OutputOptions.Single(o => (string)o[0] == option)[1];
}
