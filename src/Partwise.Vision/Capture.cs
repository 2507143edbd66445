using OpenCvSharp;

namespace Partwise.Vision;

/// <summary>
/// An open camera source (OpenCV's V4L2 back end for a device, FFmpeg for a video file, its image
/// sequence reader for numbered pictures). Opening reads the first picture, so a source that opens
/// but gives nothing is refused at once. Every picture, whatever its kind (<see cref="CapturePicture"/>),
/// comes out as 8-bit BGR. Not thread-safe: one reader at a time.
/// </summary>
public sealed class Capture : IDisposable
{
    private readonly VideoCapture _video;
    private readonly SequenceNames? _names;
    private Mat? _first;
    private int _read = 1;

    private Capture(CaptureSource source, VideoCapture video, Mat first, SequenceNames? names)
    {
        Source = source;
        _video = video;
        _first = first;
        _names = names;
        Width = first.Cols;
        Height = first.Rows;
    }

    public CaptureSource Source { get; }

    /// <summary>The size of the pictures (the first one's; later ones from a device or a video are scaled to it).</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>Opens a source or fails with one line that names it and says what is wrong.</summary>
    public static Capture Open(CaptureSource source)
    {
        // The back ends' own warnings would repeat, less clearly, what the failure below says.
        Cv2.SetLogLevel(LogLevel.ERROR);
        QuietVideoDecoder();
        string where = $"camera source '{source.Text}'";
        if (source.Kind == CaptureKind.Video && !File.Exists(source.Text))
            throw new CaptureException($"{where}: there is no such video file");
        if (source.Kind == CaptureKind.Sequence && !Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(source.Text))))
            throw new CaptureException($"{where}: the folder of the picture sequence does not exist");
        var names = source.Kind == CaptureKind.Sequence ? SequenceNames.Find(source.Text) : null;
        if (names?.FirstFile is { } firstFile && PictureFile.SizeFault(firstFile) is { } tooLarge)
            throw new CaptureException($"{where}: picture '{firstFile}': {tooLarge}");
        var video = source.Kind switch
        {
            CaptureKind.Device => new VideoCapture(source.Device, VideoCaptureAPIs.V4L2),
            CaptureKind.Video => new VideoCapture(source.Text, VideoCaptureAPIs.FFMPEG),
            _ => new VideoCapture(source.Text, VideoCaptureAPIs.IMAGES),
        };
        var first = new Mat();
        string? fault = null;
        try
        {
            if (video.IsOpened() && video.Read(first) && !first.Empty())
            {
                fault = CapturePicture.ToBgr(first, first);
                if (fault is null) return new Capture(source, video, first, names);
            }
        }
        catch (OpenCVException e) { fault = e.Message; }
        first.Dispose();
        bool opened = video.IsOpened();
        video.Dispose();
        if (fault is not null) throw new CaptureException($"{where}: the first picture{names?.Of(1)}: {fault}");
        throw new CaptureException(source.Kind switch
        {
            CaptureKind.Device => opened
                ? $"{where}: /dev/video{source.Device} opened but sends no pictures"
                : $"{where}: no camera at /dev/video{source.Device} (missing, busy or not allowed)",
            CaptureKind.Video => $"{where}: the file does not read as a video",
            _ => $"{where}: no picture of the sequence reads (the first file missing, or not a picture)",
        });
    }

    /// <summary>
    /// FFmpeg prints its own lines for a file it cannot read ("moov atom not found"); OpenCV reads how
    /// much it may say from the native environment once, when it first loads FFmpeg. A value the
    /// user set stays.
    /// </summary>
    private static void QuietVideoDecoder()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) _ = setenv("OPENCV_FFMPEG_LOGLEVEL", "-8", 0);
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>
    /// Reads the next picture into <paramref name="into"/> (8-bit BGR, at the first picture's size); false when
    /// the source has no more. A picture that cannot be converted, or a sequence's picture of another size,
    /// fails with one line naming it (<see cref="CaptureException"/>).
    /// </summary>
    internal bool Read(Mat into)
    {
        if (_first is { } first)
        {
            _first = null;
            first.CopyTo(into);
            first.Dispose();
            return true;
        }
        int number = ++_read;
        if (_names?.Of(number) is { } named && _names.FileOf(number) is { } file && PictureFile.SizeFault(file) is { } tooLarge)
            throw new CaptureException($"camera source '{Source.Text}': picture {number}{named}: {tooLarge}");
        try
        {
            if (!_video.Read(into) || into.Empty()) return false;
        }
        catch (OpenCVException e)
        {
            throw new CaptureException($"camera source '{Source.Text}': picture {number}{_names?.Of(number)} does not read: {e.Message}");
        }
        if (CapturePicture.ToBgr(into, into) is { } fault)
            throw new CaptureException($"camera source '{Source.Text}': picture {number}{_names?.Of(number)}: {fault}");
        if (into.Cols == Width && into.Rows == Height) return true;
        if (_names is not null)
            throw new CaptureException($"camera source '{Source.Text}': picture {number}{_names.Of(number)} is {into.Cols} × {into.Rows} pixels, the first was {Width} × {Height}; a sequence keeps one size");
        Cv2.Resize(into, into, new Size(Width, Height));
        return true;
    }

    public void Dispose()
    {
        _first?.Dispose();
        _video.Dispose();
    }
}

/// <summary>A camera source that cannot be opened or read; the message names it.</summary>
public sealed class CaptureException(string message) : Exception(message);
