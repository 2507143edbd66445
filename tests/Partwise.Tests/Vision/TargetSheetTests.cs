using System.Buffers.Binary;
using OpenCvSharp;
using Partwise.Tests.CommandLine;
using Partwise.Tests.Support;
using Partwise.Vision;
using Xunit.Abstractions;

namespace Partwise.Tests.Vision;

/// <summary>
/// The demo target's printed sheet (docs/target-sheet.png) and picture (content/targets/ar1_target.png)
/// are what the code draws; after a change that is meant, <c>PARTWISE_UPDATE_GOLDEN=1</c> writes them anew.
/// </summary>
public sealed class TargetSheetTests(ITestOutputHelper log)
{
    internal static readonly bool Update = Environment.GetEnvironmentVariable("PARTWISE_UPDATE_GOLDEN") == "1";

    private static string PictureFile => Path.Combine(Repo.Content, "targets", "ar1_target.png");

    private static string SheetFile => Path.Combine(Repo.Root, "docs", "target-sheet.png");

    /// <summary>Equal but for what a different build of the codec could change: a peak signal-to-noise ratio of 60 dB or more.</summary>
    internal static void AssertSamePixels(Mat expected, string file)
    {
        using var committed = Cv2.ImRead(file, ImreadModes.Color);
        Assert.False(committed.Empty(), $"{file} does not read");
        Assert.Equal(expected.Size(), committed.Size());
        double psnr = Cv2.PSNR(expected, committed);
        Assert.True(psnr >= 60, $"{file} is not what the code draws (PSNR {psnr:0.0} dB); PARTWISE_UPDATE_GOLDEN=1 writes it anew");
    }

    [Fact]
    public void A_pattern_draws_the_same_pixels_every_time_whatever_was_drawn_before()
    {
        using var first = TexturedPicture.OfPattern("ar1-desk", 320, 200);
        using var other = TexturedPicture.OfPattern("elsewhere", 320, 200);
        using var again = TexturedPicture.OfPattern("ar1-desk", 320, 200);
        using var difference = new Mat();
        Cv2.Absdiff(first, again, difference);
        Assert.Equal(0, Cv2.CountNonZero(difference.Reshape(1)));
    }

    [Fact]
    public void A_pattern_is_the_same_picture_at_every_size()
    {
        // A print made at one size must match a reference made at another: the small drawing,
        // enlarged, stays close to the large one, and far closer than another pattern.
        using var large = TexturedPicture.OfPattern("ar1-desk", 1200, 800);
        using var small = TexturedPicture.OfPattern("ar1-desk", 400, 267);
        using var other = TexturedPicture.OfPattern("elsewhere", 400, 267);
        double Likeness(Mat picture)
        {
            using var enlarged = new Mat();
            Cv2.Resize(picture, enlarged, large.Size(), interpolation: InterpolationFlags.Linear);
            using var a = new Mat();
            using var b = new Mat();
            Cv2.GaussianBlur(large, a, new Size(9, 9), 3);
            Cv2.GaussianBlur(enlarged, b, new Size(9, 9), 3);
            return Cv2.PSNR(a, b);
        }
        double same = Likeness(small), different = Likeness(other);
        Assert.True(same > 20 && same > different + 8, $"same pattern {same:F1} dB, another {different:F1} dB");
    }

    [Fact]
    public void The_committed_target_picture_is_the_rendered_one_and_has_features_enough_to_track()
    {
        using var picture = TargetPictures.Render(TargetSheet.DemoTarget, TargetSheet.PicturePixelsWide);
        if (Update) Cv2.ImWrite(PictureFile, picture, new ImageEncodingParam(ImwriteFlags.PngCompression, 9));
        AssertSamePixels(picture, PictureFile);
        Assert.Equal((1200, 800), (picture.Width, picture.Height));

        using var grey = new Mat();
        Cv2.CvtColor(picture, grey, ColorConversionCodes.BGR2GRAY);
        using var orb = ORB.Create();
        using var uncapped = ORB.Create(100_000);
        int found = orb.Detect(grey).Length, all = uncapped.Detect(grey).Length;
        log.WriteLine($"ORB keypoints on {Path.GetFileName(PictureFile)}: {found} with the default settings (at most 500), {all} with no cap");
        Assert.True(found >= 500, $"only {found} keypoints");
    }

    [Fact]
    public void The_sheet_command_draws_the_committed_sheet_with_the_picture_at_its_printed_size()
    {
        string folder = Directory.CreateTempSubdirectory("partwise-sheet-").FullName, written = Path.Combine(folder, "sheet.png");
        try
        {
            var (exitCode, _, errors) = ChildProgram.Run("targets", "sheet", "--out", written);
            Assert.True(exitCode == 0, errors);
            if (Update) File.Copy(written, SheetFile, overwrite: true);

            // The resolution travels in the file, so printing at 100 % gives millimetres true to size.
            byte[] png = File.ReadAllBytes(SheetFile);
            Assert.Equal("pHYs"u8.ToArray(), png[37..41]);
            Assert.Equal((8000u, 8000u, (byte)1), (BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(41)), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(45)), png[49]));
            Assert.InRange(png.Length, 1, 4_000_000);

            using var sheet = Cv2.ImRead(written, ImreadModes.Color);
            Assert.Equal(new Size(420 * 8, 297 * 8), sheet.Size());
            AssertSamePixels(sheet, SheetFile);

            // 300 mm x 200 mm at 8 pixels per millimetre, every pixel of the picture a block of 2 x 2.
            using var picture = TargetPictures.Render(TargetSheet.DemoTarget, TargetSheet.PicturePixelsWide);
            using var printed = new Mat();
            Cv2.Resize(picture, printed, new Size(2400, 1600), 0, 0, InterpolationFlags.Nearest);
            using var onSheet = new Mat(sheet, new Rect(TargetSheet.PictureLeft * 8, TargetSheet.PictureTop * 8, 2400, 1600));
            Assert.True(Cv2.PSNR(printed, onSheet) >= 60, "the sheet does not carry the target's picture at its printed size and place");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
