namespace Partwise.Vision.Files;

/// <summary>
/// Where an output file really goes. Output is written only to regular files: a device, a FIFO or
/// a socket is refused (writing one would replace it, or wait for a reader forever). A symbolic
/// link is written through to the file it names (the link stays a link), never replaced by a file.
/// </summary>
public static class OutputFile
{
    /// <summary>Links followed at most before a chain is taken for a loop.</summary>
    private const int MaxLinks = 40;

    /// <summary>The path to write for <paramref name="path"/>: the final target of a symbolic link, else the path itself (full).</summary>
    public static string Resolve(string path)
    {
        string full = Path.GetFullPath(path);
        for (int i = 0; i < MaxLinks && FileKinds.Of(full, followLinks: false) == FileKind.SymbolicLink; i++)
        {
            string target = new FileInfo(full).LinkTarget!;
            full = Path.GetFullPath(target, Path.GetDirectoryName(full)!);
        }
        return full;
    }

    /// <summary>Why <paramref name="path"/> (after its links) is no place for an output file, or nothing when it is a regular file or does not exist yet.</summary>
    public static string? Problem(string path)
    {
        string target = Resolve(path);
        var kind = FileKinds.Of(target, followLinks: false);
        string via = target == Path.GetFullPath(path) ? "" : $" (the symbolic link leads to {target})";
        return kind switch
        {
            FileKind.Regular or FileKind.Missing => null,
            FileKind.SymbolicLink => $"it is a chain of more than {MaxLinks} symbolic links",
            _ => $"{FileKinds.Describe(kind)}{via}; output is written only to regular files",
        };
    }
}
