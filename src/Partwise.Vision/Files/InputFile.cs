using System.Text;

namespace Partwise.Vision.Files;

/// <summary>
/// Reads a file from outside whole, only when it is a regular file within a size budget: a device,
/// a FIFO or an endless file (<c>/dev/zero</c>) is one refusal, never a read that fills memory or waits.
/// Vision is the lowest project, so every project reads its inputs through this.
/// </summary>
public static class InputFile
{
    /// <summary>The bytes of <paramref name="path"/>, at most <paramref name="maxBytes"/>; fails with <see cref="InputFileRefusedException"/> (an <see cref="IOException"/>) otherwise.</summary>
    public static byte[] ReadBytes(string path, long maxBytes)
    {
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing) throw new FileNotFoundException($"Could not find file '{Path.GetFullPath(path)}'.", path);
        if (kind != FileKind.Regular) throw new InputFileRefusedException(FileKinds.Describe(kind));
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (stream.Length > maxBytes) throw TooLarge(stream.Length, maxBytes);
        // The length a file system reports can be short (files under /proc) or grow while read: the read stops one byte past the budget.
        var bytes = new MemoryStream((int)Math.Min(stream.Length + 1, maxBytes + 1));
        var chunk = new byte[64 * 1024];
        while (true)
        {
            int n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - bytes.Length));
            if (n == 0) return bytes.ToArray();
            bytes.Write(chunk, 0, n);
            if (bytes.Length > maxBytes) throw TooLarge(null, maxBytes);
        }
    }

    /// <summary>The text of <paramref name="path"/> (UTF-8 unless a byte-order mark says otherwise), at most <paramref name="maxBytes"/> bytes.</summary>
    public static string ReadText(string path, long maxBytes)
    {
        byte[] bytes = ReadBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>A byte count as people read it: "8 MiB", "512 KiB", "300 bytes".</summary>
    public static string Size(long bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB"
        : bytes >= 1 << 10 && bytes % (1 << 10) == 0 ? $"{bytes >> 10} KiB"
        : $"{bytes} bytes";

    private static InputFileRefusedException TooLarge(long? length, long maxBytes) =>
        new(length is { } l ? $"it is {l} bytes, above the {Size(maxBytes)} read at most" : $"it holds more than the {Size(maxBytes)} read at most");
}

/// <summary>A file <see cref="InputFile"/> would not read: its message says why, without the path, as the runtime's own read errors do.</summary>
public sealed class InputFileRefusedException(string problem) : IOException(problem);
