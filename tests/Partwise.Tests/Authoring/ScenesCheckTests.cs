/*
 * Runs the scene check in-process, on files written to a temporary folder and on the scenes the
 * repository ships, and reads back its exit code and two writers. Refusals are expected in the
 * error writer and the summary in the output writer. xUnit builds a new instance for each test, so
 * each has its own folder, which Dispose deletes with whatever Scene wrote there.
 */
using Partwise.Desktop;
using Partwise.Desktop.Commands;
using Partwise.Tests.Support;

namespace Partwise.Tests.Authoring;

public sealed class ScenesCheckTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("partwise-check-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private FileInfo Scene(string name, string text)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return new FileInfo(path);
    }

    [Fact]
    public void Each_refused_file_gets_one_line_with_its_line_and_reason_and_the_check_exits_2()
    {
        var good = Scene("good.scene.json", """{"$schema": "scene.schema.json", "objects": [{"id": "a"}]}""");
        // The escapes put the unknown type on the third line of the file, which gives the ':3:'
        // expected below.
        var bad = Scene("bad.scene.json", "{\n  \"objects\": [\n    {\"id\": \"a\", \"components\": [{\"type\": \"Nope\"}]}\n  ]\n}");
        var missing = new FileInfo(Path.Combine(_dir, "missing.scene.json"));
        var output = new StringWriter();
        var errors = new StringWriter();

        int code = ScenesCommand.Check([good, bad, missing], content: null, output, errors);

        Assert.Equal(Program.BadInput, code);
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith($"{bad}:3: unknown component type 'Nope'", lines[0]);
        // No line number here, since no text could be read; the refusals keep the order of the
        // arguments.
        Assert.StartsWith($"{missing}: cannot read the file", lines[1]);
        Assert.Contains("3 scene file(s) checked: 2 refused", output.ToString());
    }

    [Fact]
    public void Every_shipped_scene_passes_the_check_by_default()
    {
        var errors = new StringWriter();
        Assert.Equal(0, ScenesCommand.Check([], Repo.Content, new StringWriter(), errors));
        Assert.Equal("", errors.ToString());
        Assert.Equal(0, Program.Main(["scenes", "check", Path.Combine(Repo.Content, "scenes", "hello.scene.json")]));
    }
}
