/*
 * Writes small pictures, sequences and videos of known grey levels, opens them through Capture and
 * checks the size, type and level of what comes back, or the error that names the bad picture.
 * Write makes a file of a given Kind, Name and Pattern agree on where it lies, and ReadAll turns a
 * capture into one level per picture. PngHeader and PalettePng build by hand the files that a Mat
 * cannot express. The last sequence test goes through CameraFeed instead, to see how a failure
 * surfaces frame by frame.
 */
using System.IO.Compression;
using OpenCvSharp;
using Partwise.Vision;
using Partwise.Vision.Imaging;

namespace Partwise.Tests.LiveCamera;

/// <summary>Every kind of picture a camera or a file gives comes out of the capture as 8-bit BGR, or is refused with one line naming it.</summary>
public sealed class CapturePictureTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance for each test case, so every case has a folder to itself and file
    /// names cannot clash.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("partwise-capture-").FullName;

    /// <summary>
    /// Runs after the test method, whose using declarations have by then closed the captures
    /// reading from the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// GreyJpeg has the same pixels as Grey and differs only in the file extension. A new member
    /// also needs an arm in Write, where the default arm makes 16-bit colour.
    /// </summary>
    public enum Kind { Colour, Grey, GreyJpeg, Bgra, Grey16, Colour16, Palette }

    /// <summary>A picture of the kind with grey level <paramref name="level"/> (of 255) over it, written to <paramref name="path"/>.</summary>
    private static void Write(string path, Kind kind, int level, int width = 40, int height = 30)
    {
        // A Mat has no palette, so this kind is assembled byte by byte.
        if (kind == Kind.Palette)
        {
            File.WriteAllBytes(path, PalettePng(width, height, (byte)level));
            return;
        }
        // Multiplying by 257 spreads 8 bits over 16: 40 becomes 10280, whose high byte is 40
        // again, and 255 becomes 65535. The alpha of 128 must not darken the picture, since the
        // tests expect the plain level back.
        using var picture = kind switch
        {
            Kind.Colour => new Mat(height, width, MatType.CV_8UC3, Scalar.All(level)),
            Kind.Grey or Kind.GreyJpeg => new Mat(height, width, MatType.CV_8UC1, Scalar.All(level)),
            Kind.Bgra => new Mat(height, width, MatType.CV_8UC4, new Scalar(level, level, level, 128)),
            Kind.Grey16 => new Mat(height, width, MatType.CV_16UC1, Scalar.All(level * 257)),
            _ => new Mat(height, width, MatType.CV_16UC3, Scalar.All(level * 257)),
        };
        // The format follows from the extension of the path.
        Cv2.ImWrite(path, picture);
    }

    private string Name(Kind kind, int n) => Path.Combine(_dir, $"p{n:000}.{(kind == Kind.GreyJpeg ? "jpg" : "png")}");

    /// <summary>
    /// Must stay in step with Name: number 2 fills %03d as 002, giving p002.png in both.
    /// </summary>
    private string Pattern(Kind kind) => Path.Combine(_dir, $"p%03d.{(kind == Kind.GreyJpeg ? "jpg" : "png")}");

    /// <summary>
    /// Reads until Read returns false and samples the middle channel of one pixel, which is enough
    /// because each picture is uniform. Pictures must be at least 6 pixels on each side.
    /// </summary>
    private static int[] ReadAll(Capture capture)
    {
        var levels = new List<int>();
        using var picture = new Mat();
        while (capture.Read(picture))
        {
            Assert.Equal(MatType.CV_8UC3, picture.Type());
            Assert.Equal((capture.Width, capture.Height), (picture.Cols, picture.Rows));
            levels.Add(picture.At<Vec3b>(5, 5).Item1);
        }
        return [.. levels];
    }

    /// <summary>
    /// The levels are 40, 80 and 120, so a lost or swapped picture shows; the margin of 3 leaves
    /// room for JPEG loss.
    /// </summary>
    [Theory]
    [InlineData(Kind.Colour)]
    [InlineData(Kind.Grey)]
    [InlineData(Kind.GreyJpeg)]
    [InlineData(Kind.Bgra)]
    [InlineData(Kind.Grey16)]
    [InlineData(Kind.Colour16)]
    [InlineData(Kind.Palette)]
    public void A_sequence_of_every_kind_reads_as_colour_pictures(Kind kind)
    {
        for (int n = 1; n <= 3; n++) Write(Name(kind, n), kind, 40 * n);
        using var capture = Capture.Open(CaptureSource.Parse(Pattern(kind)));
        var levels = ReadAll(capture);
        Assert.Equal(3, levels.Length);
        for (int n = 1; n <= 3; n++) Assert.InRange(levels[n - 1], 40 * n - 3, 40 * n + 3);
    }

    /// <summary>
    /// The odd picture keeps the .png name of the sequence, so only its contents differ. It sits in
    /// the middle, so that ending early or skipping it would both change the list of levels.
    /// </summary>
    [Theory]
    [InlineData(Kind.Grey)]
    [InlineData(Kind.Bgra)]
    [InlineData(Kind.Grey16)]
    [InlineData(Kind.Palette)]
    public void A_picture_of_another_kind_inside_a_colour_sequence_does_not_end_it(Kind odd)
    {
        Write(Name(Kind.Colour, 1), Kind.Colour, 10);
        Write(Name(Kind.Colour, 2), odd, 20);
        Write(Name(Kind.Colour, 3), Kind.Colour, 30);
        using var capture = Capture.Open(CaptureSource.Parse(Pattern(Kind.Colour)));
        // Rounds to the nearest ten, so 19 or 21 still counts as 20 while the order stays exact.
        Assert.Equal([10, 20, 30], ReadAll(capture).Select(l => (int)Math.Round(l / 10.0) * 10));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_in_grey_or_colour_reads_as_colour_pictures(bool colour)
    {
        string path = Path.Combine(_dir, "clip.avi");
        // The writer is disposed before the capture opens the file, since the video is complete
        // only then.
        using (var writer = new VideoWriter(path, FourCC.MJPG, 10, new Size(48, 32), colour))
        {
            Assert.True(writer.IsOpened(), "this machine's video library writes no MJPG");
            for (int n = 1; n <= 4; n++)
            {
                // Mat takes rows before columns, Size takes width before height: both mean 48 wide
                // and 32 high.
                using var picture = new Mat(32, 48, colour ? MatType.CV_8UC3 : MatType.CV_8UC1, Scalar.All(50 * n));
                writer.Write(picture);
            }
        }
        using var capture = Capture.Open(CaptureSource.Parse(path));
        var levels = ReadAll(capture);
        Assert.Equal(4, levels.Length);
        // MJPG is lossy, so the margin is wider than for the still pictures.
        for (int n = 1; n <= 4; n++) Assert.InRange(levels[n - 1], 50 * n - 6, 50 * n + 6);
    }

    /// <summary>
    /// One extra column is enough to be refused. The first picture sets the size, so the error
    /// comes from the third Read and not from Open.
    /// </summary>
    [Fact]
    public void A_sequence_that_changes_size_is_refused_naming_the_picture()
    {
        Write(Name(Kind.Colour, 1), Kind.Colour, 10);
        Write(Name(Kind.Colour, 2), Kind.Colour, 20);
        Write(Name(Kind.Colour, 3), Kind.Colour, 30, width: 41);
        using var capture = Capture.Open(CaptureSource.Parse(Pattern(Kind.Colour)));
        using var picture = new Mat();
        Assert.True(capture.Read(picture));
        Assert.True(capture.Read(picture));
        var e = Assert.Throws<CaptureException>(() => capture.Read(picture));
        Assert.Contains($"picture 3 ('{Name(Kind.Colour, 3)}') is 41 × 30 pixels, the first was 40 × 30", e.Message);
    }

    /// <summary>
    /// Each case singles out a limit. 9,000 × 9,000 is within the side limit but has 81 megapixels;
    /// 20,000 × 2 also breaks the side limit, yet is reported as too small, so that message takes
    /// precedence.
    /// </summary>
    [Theory]
    [InlineData(20_000, 20_000, "too large (each side at most 16,384)")]
    [InlineData(9_000, 9_000, "too large (at most 40 megapixels)")]
    [InlineData(20_000, 2, "too small")]
    public void A_picture_beyond_the_budget_is_refused_from_its_header(int width, int height, string said)
    {
        // Only the header: the decoder must never be asked for the pixels.
        File.WriteAllBytes(Name(Kind.Colour, 1), PngHeader(width, height));
        // Open itself throws, before any Read.
        var e = Assert.Throws<CaptureException>(() => Capture.Open(CaptureSource.Parse(Pattern(Kind.Colour))));
        Assert.Contains($"picture '{Name(Kind.Colour, 1)}': a picture of {width} × {height} pixels is {said}", e.Message);
    }

    /// <summary>
    /// The first picture is valid, so Open succeeds and the size check has to happen again for each
    /// later picture.
    /// </summary>
    [Fact]
    public void A_sequence_picture_beyond_the_budget_later_on_is_refused_naming_it()
    {
        Write(Name(Kind.Colour, 1), Kind.Colour, 10);
        File.WriteAllBytes(Name(Kind.Colour, 2), PngHeader(30_000, 30_000));
        using var capture = Capture.Open(CaptureSource.Parse(Pattern(Kind.Colour)));
        using var picture = new Mat();
        Assert.True(capture.Read(picture));
        var e = Assert.Throws<CaptureException>(() => capture.Read(picture));
        Assert.Contains($"picture 2 ('{Name(Kind.Colour, 2)}'): a picture of 30000 × 30000 pixels is too large", e.Message);
    }

    [Fact]
    public void A_sequence_that_fails_mid_way_plays_what_came_before_then_says_why_once()
    {
        // Level n in picture n lets the loop below recognise each picture by its frame number; the
        // third is 50 wide instead of 40 and so breaks the sequence.
        for (int n = 1; n <= 3; n++) Write(Name(Kind.Colour, n), Kind.Colour, n, width: n == 3 ? 50 : 40);
        using var feed = CameraFixtures.Feed(Pattern(Kind.Colour), new TableTracker(_ => []).Factory);
        feed.UseTargets([new CameraTarget("t", null, "t", 0.2f, 0.2f, [])]);
        for (int frame = 1; frame <= 2; frame++)
        {
            feed.BeginFrame();
            Assert.Equal(frame, feed.EndFrame()!.Rgb[0]);
        }
        feed.BeginFrame();
        // Assert.Throws wants the exact type: the feed reports the failure as
        // InvalidOperationException, where Capture throws CaptureException.
        var e = Assert.Throws<InvalidOperationException>(() => feed.EndFrame());
        Assert.Contains("picture 3", e.Message);
    }

    /// <summary>
    /// Gives the signature, an IHDR chunk and IEND with no pixel data between, so a huge size costs
    /// only a few bytes. In the header, 8 is the bit depth and 2 means true colour; the last three
    /// bytes stay zero.
    /// </summary>
    private static byte[] PngHeader(int width, int height)
    {
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 2;
        Png.Chunk(png, "IHDR"u8, header);
        Png.Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>An 8-bit palette PNG: index 1 (grey <paramref name="level"/>) everywhere.</summary>
    private static byte[] PalettePng(int width, int height, byte level)
    {
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        // Colour type 3 makes each pixel an index into the palette.
        header[9] = 3;
        Png.Chunk(png, "IHDR"u8, header);
        // Entry 0 is red, with a green of 0, so a reader that picked the wrong entry would miss
        // the expected level.
        Png.Chunk(png, "PLTE"u8, [255, 0, 0, level, level, level]);
        var rows = new MemoryStream();
        // Leaving the using block flushes the last compressed bytes into rows, which must happen
        // before ToArray.
        using (var z = new ZLibStream(rows, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                // Each PNG row starts with a filter byte, 0 for none, so 40 × 30 pixels make 30 ×
                // 41 = 1230 bytes before compression.
                z.WriteByte(0);
                for (int x = 0; x < width; x++) z.WriteByte(1);
            }
        Png.Chunk(png, "IDAT"u8, rows.ToArray());
        Png.Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }
}
