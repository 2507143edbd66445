using System.Buffers.Binary;
using Partwise.Vision.Targets;

namespace Partwise.Vision;

/// <summary>
/// A picture file's size from its header, read before the decoder sees it, so a file that declares
/// more pixels than the capture's budget is refused without being decoded (PNG and JPEG headers;
/// other formats are judged after decoding).
/// </summary>
internal static class PictureFile
{
    private const int HeaderBytes = 64 * 1024;

    /// <summary>Why the file's declared size is refused, or nothing (within the budget, or a header this does not read).</summary>
    public static string? SizeFault(string path)
    {
        byte[] head;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            if (!file.CanSeek) return "not a regular file";
            head = new byte[(int)Math.Min(HeaderBytes, file.Length)];
            file.ReadExactly(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; } // the decoder says what is wrong
        return (PictureSignature.PngSize(head) ?? JpegSize(head)) is var (w, h) ? CapturePicture.SizeFault(w, h) : null;
    }

    /// <summary>The size in a JPEG's frame header (SOF0…SOF15 but DHT, JPG and DAC), or nothing.</summary>
    internal static (int Width, int Height)? JpegSize(ReadOnlySpan<byte> b)
    {
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8) return null;
        int at = 2;
        while (at + 9 < b.Length)
        {
            if (b[at] != 0xFF) return null;
            byte marker = b[at + 1];
            if (marker == 0xFF) { at++; continue; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at + 2, 2));
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
                return (BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at + 7, 2)), BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at + 5, 2)));
            if (length < 2) return null;
            at += 2 + length;
        }
        return null;
    }
}

/// <summary>
/// The file names of a printf-style picture sequence (<c>frames/%04d.png</c>) as the sequence reader
/// walks them: from the first number that names a file, one after another.
/// </summary>
internal sealed partial class SequenceNames
{
    private readonly string _pattern;
    private readonly int _first;

    private SequenceNames(string pattern, int first) => (_pattern, _first) = (pattern, first);

    /// <summary>The pattern with its first existing file (numbers 0 to 1,000 are tried), or nothing it can name.</summary>
    public static SequenceNames? Find(string pattern)
    {
        if (!Number().IsMatch(pattern)) return null;
        var names = new SequenceNames(pattern, 0);
        for (int n = 0; n <= 1000; n++)
            if (File.Exists(names.Format(n))) return new SequenceNames(pattern, n);
        return names;
    }

    /// <summary>The file of the sequence's first picture.</summary>
    public string? FirstFile => FileOf(1);

    /// <summary>The file of picture <paramref name="ordinal"/> (from 1).</summary>
    public string? FileOf(int ordinal) => Format(_first + ordinal - 1);

    /// <summary>" (frames/0007.png)", for a message about picture <paramref name="ordinal"/>.</summary>
    public string Of(int ordinal) => $" ('{FileOf(ordinal)}')";

    private string Format(int n) => Number().Replace(_pattern, m =>
    {
        string width = m.Groups[1].Value;
        string digits = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (width.Length == 0) return digits;
        int w = int.Parse(width, System.Globalization.CultureInfo.InvariantCulture);
        return width.StartsWith('0') ? digits.PadLeft(w, '0') : digits.PadLeft(w);
    }, 1);

    [System.Text.RegularExpressions.GeneratedRegex(@"%(\d*)d")]
    private static partial System.Text.RegularExpressions.Regex Number();
}
