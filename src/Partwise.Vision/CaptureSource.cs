using System.Globalization;

namespace Partwise.Vision;

/// <summary>What kind of source a camera picture comes from.</summary>
public enum CaptureKind
{
    /// <summary>A camera device (<c>/dev/videoN</c>): live, never the same twice.</summary>
    Device,
    /// <summary>A video file: one picture after another, the same on every run.</summary>
    Video,
    /// <summary>Numbered picture files named by a printf-style pattern (<c>frames/%04d.png</c>).</summary>
    Sequence,
}

/// <summary>
/// A camera source as the user names it: a device index (<c>0</c>), a video file, or a pattern of
/// numbered picture files. Files play one picture per host frame; a device delivers what it has.
/// </summary>
public sealed record CaptureSource(string Text, CaptureKind Kind, int Device)
{
    /// <summary>Reads what follows <c>--camera</c>: whole numbers are devices, a text with <c>%</c> a picture sequence, anything else a video file.</summary>
    public static CaptureSource Parse(string text)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int device)) return new(text, CaptureKind.Device, device);
        return new(text, text.Contains('%') ? CaptureKind.Sequence : CaptureKind.Video, -1);
    }

    /// <summary>Files give the same pictures in the same order on every run; a device does not.</summary>
    public bool IsRepeatable => Kind != CaptureKind.Device;

    /// <summary>
    /// A short name for the status line and the log: "camera 0", or the file's name with its folder
    /// ("frames/%04d.png"): sequences are often named alike in different folders.
    /// </summary>
    public string Name => Kind == CaptureKind.Device ? $"camera {Device}" : WithFolder(Text);

    private static string WithFolder(string path)
    {
        string file = Path.GetFileName(path);
        string folder = Path.GetFileName(Path.GetDirectoryName(path) ?? "");
        return folder.Length == 0 ? file : $"{folder}/{file}";
    }
}
