/*
 * Checks that reading an input file refuses what is not a regular file or exceeds a byte budget,
 * and that file kinds are told apart with and without following links. Each test works in a
 * temporary folder of its own, where Make turns a case name into a real path just before the read.
 */
using System.Diagnostics;
using Partwise.Vision.Files;

namespace Partwise.Tests.Vision;

public sealed class InputFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("partwise-input-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The first value goes to Make, the second must occur in the refusal's message. The link row
    /// expects "device", so the kind is judged on the link's target.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "/dev/zero", "device" },
        { "/dev/null", "device" },
        { "fifo", "FIFO" },
        { "folder", "folder" },
        { "large", "above the 1 KiB read at most" },
        { "link to /dev/zero", "device" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refuses_what_is_no_regular_file_or_above_the_budget(string name, string why)
    {
        var e = Assert.ThrowsAny<IOException>(() => InputFile.ReadBytes(Make(name), 1024));
        Assert.IsType<InputFileRefusedException>(e);
        Assert.Contains(why, e.Message);
    }

    /// <summary>
    /// Both ends of the range are accepted: an empty file gives an empty array, and 1024 bytes fit
    /// a budget of 1024.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1024)]
    public void Reads_a_file_up_to_the_budget(int size)
    {
        string path = Path.Combine(_folder, "ok");
        File.WriteAllBytes(path, new byte[size]);
        Assert.Equal(size, InputFile.ReadBytes(path, 1024).Length);
        Assert.Equal(FileKind.Regular, FileKinds.Of(path));
    }

    [Fact]
    public void A_missing_file_is_the_runtime_s_own_not_found()
    {
        Assert.Throws<FileNotFoundException>(() => InputFile.ReadBytes(Path.Combine(_folder, "none"), 10));
        Assert.Equal(FileKind.Missing, FileKinds.Of(Path.Combine(_folder, "none")));
    }

    [Fact]
    public void Tells_a_link_from_its_target_only_when_asked_not_to_follow()
    {
        string link = Make("link to /dev/zero");
        Assert.Equal((FileKind.SymbolicLink, FileKind.Device), (FileKinds.Of(link, followLinks: false), FileKinds.Of(link)));
    }

    private string Make(string name)
    {
        // Absolute names are existing devices and pass through untouched, so nothing is created
        // for them.
        if (name.StartsWith('/')) return name;
        string path = Path.Combine(_folder, name.Replace(' ', '-').Replace('/', '-'));
        switch (name)
        {
            case "fifo": Process.Start("mkfifo", path).WaitForExit(); break;
            case "folder": Directory.CreateDirectory(path); break;
            // One byte more than the 1024 the test allows.
            case "large": File.WriteAllBytes(path, new byte[1025]); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
        }
        return path;
    }
}
