using OpenCvSharp;
using Partwise.Vision.Files;

namespace Partwise.Vision.Imaging;

/// <summary>Whether a picture is decoded to one grey channel or to three colour channels (BGR).</summary>
public enum PictureColour
{
    Grey,
    Colour,
}

/// <summary>
/// The one way a picture from outside (a query body, a target picture, a fetched reference, a
/// calibration photo, a camera picture) becomes pixels. Only PNG and JPEG are taken, recognised
/// by their signatures; the header is read first and a picture outside the budget is refused
/// before any pixel is decoded; a large picture is reduced while it is decoded (a JPEG's decoder
/// then never holds the full size) to about the width the caller works at; and the decoder's own
/// errors come out as the gate's one line: an <see cref="InvalidDataException"/> whose message
/// names the picture and what is wrong with it.
/// </summary>
public static class PictureGate
{
    /// <summary>The most pixels a picture may declare.</summary>
    public const long MaxPixels = 40_000_000;

    /// <summary>The longest side a picture may declare.</summary>
    public const int MaxSide = 16_384;

    /// <summary>The shortest side a picture may have: below it no feature can be found.</summary>
    public const int MinSide = 16;

    /// <summary>How much longer one side may be than the other: beyond it, the short side vanishes at the working width.</summary>
    public const int MaxAspect = 10;

    /// <summary>The largest picture file read.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The reduced-size decode modes, by how much each divides both sides.</summary>
    private static readonly (int Divisor, ImreadModes Grey, ImreadModes Colour)[] Reductions =
    [
        (8, ImreadModes.ReducedGrayscale8, ImreadModes.ReducedColor8),
        (4, ImreadModes.ReducedGrayscale4, ImreadModes.ReducedColor4),
        (2, ImreadModes.ReducedGrayscale2, ImreadModes.ReducedColor2),
        (1, ImreadModes.Grayscale, ImreadModes.Color),
    ];

    /// <summary>The header of a picture within the budget; refuses anything else naming <paramref name="what"/>.</summary>
    public static PictureHeader ReadHeader(ReadOnlySpan<byte> bytes, string what)
    {
        if (bytes.Length == 0) throw Refused(what, "it is empty, not a picture");
        if (PictureHeader.Read(bytes) is not { } header)
        {
            throw Refused(what, PngHeader.HasSignature(bytes) || JpegHeader.HasSignature(bytes)
                ? "its header is damaged or cut short"
                : "it is not a PNG or JPEG picture (the only formats read)");
        }
        string size = $"{header.Width} × {header.Height} pixels";
        if (header.Width > MaxSide || header.Height > MaxSide || header.Pixels > MaxPixels)
            throw Refused(what, $"the picture is {size}, above the budget of {MaxSide} per side and {MaxPixels / 1_000_000} megapixels");
        if (header.Width < MinSide || header.Height < MinSide)
            throw Refused(what, $"the picture is {size}, below the {MinSide} pixels a side needs at least");
        if (Math.Max(header.Width, header.Height) > MaxAspect * Math.Min(header.Width, header.Height))
            throw Refused(what, $"the picture is {size}, one side more than {MaxAspect} times the other");
        return header;
    }

    /// <summary>
    /// The pixels of a picture within the budget; with <paramref name="workingWidth"/>, reduced by
    /// 2, 4 or 8 while decoding as far as keeps it at least that wide (the caller brings it to the
    /// exact width). The caller disposes the picture.
    /// </summary>
    public static Mat Decode(byte[] bytes, string what, PictureColour colour, int workingWidth = 0)
    {
        var header = ReadHeader(bytes, what);
        if ((header.Format == PictureFormat.Png ? PngChunks.Problem(bytes) : JpegSegments.Problem(bytes)) is { } damaged) throw Refused(what, damaged);
        var (_, grey, colourMode) = Reductions.First(r => r.Divisor == 1
            || (workingWidth > 0 && header.Width / r.Divisor >= workingWidth && Math.Min(header.Width, header.Height) / r.Divisor >= MinSide));
        Mat picture;
        try { picture = Cv2.ImDecode(bytes, colour == PictureColour.Grey ? grey : colourMode); }
        catch (OpenCVException e) { throw Refused(what, $"it does not decode: {FirstLine(e.Message)}"); }
        if (picture.Empty())
        {
            picture.Dispose();
            throw Refused(what, $"its {header.Format.ToString().ToUpperInvariant()} data does not decode as a picture");
        }
        return picture;
    }

    /// <summary>The bytes of a picture file, refusing what is no regular file or is above <see cref="MaxFileBytes"/>, naming the path.</summary>
    public static byte[] ReadFileBytes(string path)
    {
        try { return InputFile.ReadBytes(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Refused(path, e is FileNotFoundException ? "the picture does not exist" : $"cannot read the picture: {e.Message}");
        }
    }

    /// <summary>
    /// The header of a picture file within the budget, from its first bytes only (a PNG's header is
    /// its first chunk; a JPEG's frame header comes after at most a few marker segments), so a whole
    /// folder of pictures is checked without reading them.
    /// </summary>
    public static PictureHeader ReadFileHeader(string path)
    {
        var kind = FileKinds.Of(path);
        if (kind != FileKind.Regular) throw Refused(path, kind == FileKind.Missing ? "the picture does not exist" : $"cannot read the picture: {FileKinds.Describe(kind)}");
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            if (file.Length > MaxFileBytes) throw Refused(path, $"the file is {file.Length} bytes, above the {InputFile.Size(MaxFileBytes)} read at most");
            // A PNG's header is in its first 33 bytes; only a JPEG with large segments before its frame header needs more.
            var start = new byte[(int)Math.Min(file.Length, FirstRead)];
            file.ReadExactly(start);
            if (PictureHeader.Read(start) is null && file.Length > start.Length)
            {
                var more = new byte[(int)Math.Min(file.Length, HeaderBytes)];
                start.CopyTo(more, 0);
                file.ReadExactly(more.AsSpan(start.Length));
                start = more;
            }
            return ReadHeader(start, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Refused(path, $"cannot read the picture: {e.Message}");
        }
    }

    /// <summary>How much of a file <see cref="ReadFileHeader"/> reads first, and at most.</summary>
    private const int FirstRead = 4096, HeaderBytes = 256 * 1024;

    /// <summary><see cref="Decode"/> of a picture file, refusals naming its path.</summary>
    public static Mat ReadFile(string path, PictureColour colour, int workingWidth = 0) =>
        Decode(ReadFileBytes(path), path, colour, workingWidth);

    private static InvalidDataException Refused(string what, string problem) => new($"{what}: {problem}");

    private static string FirstLine(string text) => text.Split('\n', 2)[0].Trim();
}
