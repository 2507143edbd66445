/*
 * Checks where ContentFolder.Find looks for content, using real directories on disk: above the
 * working directory first, then beside the program. xUnit builds a new instance for each test, so
 * each one works under its own temporary root, which Dispose deletes with the folders made in it.
 */
using Partwise.Desktop;

namespace Partwise.Tests.Authoring;

public sealed class ContentFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("partwise-content-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Folder(string relative) => Directory.CreateDirectory(Path.Combine(_root, relative)).FullName;

    [Fact]
    public void An_installed_program_finds_the_content_beside_it_when_the_working_directory_has_none()
    {
        string work = Folder("home/somewhere");
        string program = Folder("tools/partwise/any");
        Folder("tools/partwise/any/content/scenes");
        Assert.Equal(Path.Combine(program, "content"), ContentFolder.Find(null, work, program));
    }

    [Fact]
    public void Content_above_the_working_directory_comes_before_the_programs_own()
    {
        Folder("project/content/scenes");
        string work = Folder("project/notes");
        string program = Folder("tools/any");
        Folder("tools/any/content/scenes");
        Assert.Equal(Path.Combine(_root, "project", "content"), ContentFolder.Find(null, work, program));
    }

    [Fact]
    public void A_content_folder_without_scenes_is_passed_over()
    {
        string work = Folder("empty");
        // The content folder exists but holds only packages, so being named content is not enough
        // to match.
        Folder("empty/content/packages");
        Assert.Null(ContentFolder.Find(null, work));
    }
}
