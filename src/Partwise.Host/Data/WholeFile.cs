namespace Partwise.Host.Data;

/// <summary>Files written whole or not at all.</summary>
public static class WholeFile
{
    /// <summary>
    /// Writes a file through a temporary one beside it, renamed over the target at the end: a
    /// reader never sees half a file, and the temporary file is removed when anything fails.
    /// <paramref name="check"/>, given the temporary file's path, may refuse it before the rename.
    /// </summary>
    public static void Write(string path, Action<Stream> write, Action<string>? check = null)
    {
        // A symbolic link stays: the file it leads to is the one written.
        path = Vision.Files.OutputFile.Resolve(path);
        string temp = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                write(stream);
                // On disk before the rename; a writer that closed the stream itself has flushed it.
                if (stream.CanWrite) stream.Flush(flushToDisk: true);
            }
            check?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
