using OpenCvSharp;
using Partwise.Tests.Vision;
using Partwise.Vision;
using Partwise.Vision.Recognition;

namespace Partwise.Tests.Recognition;

/// <summary>Query pictures and small target databases of generated pictures, in temporary folders.</summary>
internal static class PictureFixtures
{
    /// <summary>The query a camera facing the sheet's printed picture sends.</summary>
    public static byte[] FrontalQuery(CameraTarget sheet)
    {
        using var picture = TargetPictures.Render(sheet, TargetPictures.PatternPixelsWide);
        return QueryPicture.Encode(picture);
    }

    public static CameraTarget Pattern(string name, float height = 0.2f) => new(name, null, name, 0.3f, height, []);

    public static byte[] Plain()
    {
        using var grey = new Mat(240, 320, MatType.CV_8UC3, Scalar.All(128));
        return QueryPicture.Encode(grey);
    }

    /// <summary>Writes NAME.png (a textured picture of that seed, or a plain one when the seed is null) and NAME.json into the folder.</summary>
    public static void AddTarget(string folder, string name, int? seed)
    {
        WritePicture(Path.Combine(folder, name + ".png"), seed);
        File.WriteAllText(Path.Combine(folder, name + ".json"), $$"""{"name": "{{name}}", "metadata": "about {{name}}"}""");
    }

    public static void WritePicture(string path, int? seed)
    {
        using var picture = seed is { } s ? TexturedPicture.Draw(s, 600, 400) : new Mat(400, 600, MatType.CV_8UC3, Scalar.All(200));
        // A plain sheet with only a frame drawn on it: a few corners, nothing to tell it by.
        if (seed is null) Cv2.Rectangle(picture, new Rect(60, 60, 480, 280), Scalar.All(40), 4);
        Cv2.ImWrite(path, picture);
    }

    /// <summary>The query for a face-on view of a picture file.</summary>
    public static byte[] QueryOfFile(string path)
    {
        using var picture = Cv2.ImRead(path, ImreadModes.Color);
        return QueryPicture.Encode(picture);
    }

    public static CameraTarget Desk => VisionFixtures.Desk;
}

/// <summary>A temporary folder, deleted at the end.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("partwise-targets-").FullName;

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
