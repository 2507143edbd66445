using Partwise.Vision.Files;

namespace Partwise.Desktop.Output;

/// <summary>
/// Output files and folders checked before a run starts, so that a path that cannot be written
/// is one line at once instead of a failure after the whole run; and files written whole or not at all.
/// </summary>
internal static class OutputPaths
{
    /// <summary>
    /// Why <paramref name="path"/> cannot be written as a file, or nothing when it can. A device, FIFO
    /// or socket is refused; a symbolic link is checked, and written, as the file it leads to (<see cref="Target"/>).
    /// </summary>
    public static string? FileProblem(string option, string path)
    {
        if (OutputFile.Problem(path) is { } kind) return Refusal(option, path, kind);
        string full = OutputFile.Resolve(path);
        if (Directory.Exists(full)) return Refusal(option, path, "it is a folder");
        string folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder)) return Refusal(option, path, $"the folder {folder} does not exist");
        if (CannotCreateIn(folder) is { } why) return Refusal(option, path, why);
        if (!File.Exists(full)) return null;
        try
        {
            using var _ = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refusal(option, path, e.Message);
        }
    }

    /// <summary>Why files cannot be written into <paramref name="path"/> (made when missing), or nothing when they can.</summary>
    public static string? FolderProblem(string option, string path)
    {
        string full = Path.GetFullPath(path);
        if (FileKinds.Of(full) is not (FileKind.Folder or FileKind.Missing) and var kind) return Refusal(option, path, $"{FileKinds.Describe(kind).Replace(", not a file", "")}, not a folder");
        var existing = new DirectoryInfo(full);
        while (!existing.Exists && !File.Exists(existing.FullName) && existing.Parent is { } parent) existing = parent;
        if (File.Exists(existing.FullName)) return Refusal(option, path, $"{existing.FullName} is a file, not a folder");
        return CannotCreateIn(existing.FullName) is { } why ? Refusal(option, path, why) : null;
    }

    /// <summary>A write at the end of a run: nothing when it worked, else one line and the exit code.</summary>
    public static int? WriteAtEnd(string option, string path, Action write)
    {
        try
        {
            write();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Terminal.Error(Refusal(option, path, e.Message));
            return Program.OutputFailed;
        }
    }

    /// <summary>The file a write to <paramref name="path"/> goes to: through symbolic links to the file they lead to.</summary>
    public static string Target(string path) => OutputFile.Resolve(path);

    public static string Refusal(string option, string path, string why) => $"{option}: cannot write '{path}': {why}";

    /// <summary>Creates and removes a file in the folder: the only sure test of write access.</summary>
    private static string? CannotCreateIn(string folder)
    {
        try
        {
            using var _ = new FileStream(Path.Combine(folder, $".partwise-{Guid.NewGuid():N}.probe"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return $"no permission to create files in {folder}";
        }
        catch (IOException)
        {
            return $"files cannot be created in {folder}";
        }
    }
}
