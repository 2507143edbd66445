using Partwise.Vision.Files;
using Partwise.Vision.Imaging;

namespace Partwise.Vision;

/// <summary>
/// A camera file's size from its header (the picture gate's reader), read before the decoder sees it,
/// so a file that declares more pixels than the capture's budget is refused without being decoded.
/// PNG and JPEG have headers read so; a picture of another format the sequence reader takes is judged
/// after decoding.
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
            if (FileKinds.Of(path) is not FileKind.Regular and var kind)
                return kind == FileKind.Missing ? null : FileKinds.Describe(kind); // a missing file ends the sequence
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            head = new byte[(int)Math.Min(HeaderBytes, file.Length)];
            file.ReadExactly(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; } // the decoder says what is wrong
        return PictureHeader.Read(head) is { } header
            ? CapturePicture.SizeFault((int)Math.Min(header.Width, int.MaxValue), (int)Math.Min(header.Height, int.MaxValue))
            : null;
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
