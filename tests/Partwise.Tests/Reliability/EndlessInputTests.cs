/*
 * Runs the program through ChildProgram on inputs that cannot be read to an end or exceed a size
 * limit, and judges it by exit code and error text. A bad file named on the command line must end
 * the run with code 2, while a bad entry in the content's targets folder only costs that entry and
 * the run still exits 0. The files a case needs are built under a temporary folder, which xUnit's
 * new instance per case keeps separate and Dispose removes.
 */
using Partwise.Tests.CommandLine;

namespace Partwise.Tests.Reliability;

/// <summary>Inputs that never end or are too large to read whole: one line naming the file, never "Out of memory".</summary>
public sealed class EndlessInputTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("partwise-endless-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public static TheoryData<string, string, string> Inputs => new()
    {
        { "scene", "/dev/zero", "it is a device, not a file" },
        { "scene", "large", "above the 8 MiB read at most" },
        { "script", "/dev/zero", "it is a device, not a file" },
        { "calibration", "/dev/zero", "it is a device, not a file" },
        { "calibration", "large", "above the 64 KiB read at most" },
        { "calibration", "fifo", "it is a FIFO (named pipe), not a file" },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void An_input_file_beyond_its_budget_is_one_line(string input, string kind, string why)
    {
        // Large files are one byte over the limit, 8,388,609 bytes for a scene and 65,537 for a
        // calibration, so they pin the exact boundary. Any other kind is already a path and is
        // used as it stands.
        string file = kind switch
        {
            "large" => Large(input == "scene" ? (8 << 20) + 1 : (64 << 10) + 1),
            "fifo" => Fifo(),
            _ => kind,
        };
        string[] args = input switch
        {
            "scene" => ["run", file, "--headless", "--frames", "1"],
            "script" => ["run", "hello", "--headless", "--frames", "1", "--script", file],
            _ => ["run", "hello", "--headless", "--frames", "1", "--camera", "0", "--calibration", file],
        };
        var (exitCode, _, errors) = ChildProgram.Run(args);
        Assert.Equal(2, exitCode);
        Assert.Contains(why, errors);
        // TrimEnd drops the final newline, which Split would otherwise turn into a second, empty
        // line.
        Assert.Single(errors.TrimEnd().Split('\n'));
    }

    [Fact]
    public void A_target_entry_that_never_ends_is_left_out_and_the_run_goes_on()
    {
        string content = Path.Combine(_root, "content");
        CopyFolder(Path.Combine(Support.Repo.Content), content);
        // The link goes into a copy of the content, so the repository's own targets stay
        // untouched; the copy must come first because it creates the targets folder.
        File.CreateSymbolicLink(Path.Combine(content, "targets", "endless.json"), "/dev/zero");
        var (exitCode, _, errors) = ChildProgram.Run(["run", "start", "--headless", "--frames", "1", "--content", content]);
        Assert.True(exitCode == 0, errors);
        Assert.Contains("endless.json: cannot read the file: it is a device, not a file (left out of the recognition service)", errors);
    }

    private string Large(int bytes)
    {
        string path = Path.Combine(_root, "large.scene.json");
        File.WriteAllBytes(path, Enumerable.Repeat((byte)' ', bytes).ToArray());
        return path;
    }

    private string Fifo()
    {
        // Nothing ever writes to this pipe, so a program that simply opened it for reading would
        // block instead of reporting an error.
        string path = Path.Combine(_root, "fifo");
        System.Diagnostics.Process.Start("mkfifo", path).WaitForExit();
        return path;
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders are created before files because File.Copy does not create missing ones. Files
        // below .index are skipped, though their folders are still made.
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            if (!file.Contains("/.index/", StringComparison.Ordinal)) File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
