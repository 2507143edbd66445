/*
 * Exercises the checks a picture passes before and during decoding: format, declared size, shape
 * and completeness, then the reduction to a working width. The refused and accepted cases are
 * tables of functions that build bytes in memory, mostly through HostilePictures, and each is run
 * only inside its test. Accepted pictures are checked for exact size and channel count, refusals
 * for a one-line message that starts with the given name. A last test reads headers from a file on
 * disk instead.
 */
using OpenCvSharp;
using Partwise.Vision;
using Partwise.Vision.Imaging;
using static Partwise.Tests.Vision.HostilePictures;

namespace Partwise.Tests.Vision;

public sealed class PictureGateTests
{
    /// <summary>
    /// The expected messages also fix the order of the checks. 20000 × 1 breaks the size budget,
    /// the minimum side and the ratio, yet must be reported as above the budget; 2000 × 1 breaks
    /// the last two and must be reported as below 16 pixels. The PNG declaring 64 × 64 over 32 × 32
    /// data has a valid checksum and an allowed size, so only decoding can expose it. Dropping the
    /// final 12 bytes of a PNG removes exactly its end chunk.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Refused => new()
    {
        { "empty", () => [], "empty" },
        { "text", () => "GET / HTTP/1.1\r\n"u8.ToArray(), "not a PNG or JPEG" },
        { "bitmap", () => Encoded(".bmp", 64, 64), "not a PNG or JPEG" },
        { "tiff", () => Encoded(".tiff", 64, 64), "not a PNG or JPEG" },
        { "webp", () => Encoded(".webp", 64, 64), "not a PNG or JPEG" },
        { "png signature only", () => Png(64, 64)[..8], "damaged or cut short" },
        { "png header cut", () => Png(64, 64)[..20], "damaged or cut short" },
        { "jpeg without a frame header", () => Jpeg(64, 64)[..20], "damaged or cut short" },
        { "jpeg 32000² in a few hundred bytes", () => JpegDeclaring(32_000, 32_000), "above the budget" },
        { "png 32768²", () => PngDeclaring(32_768, 32_768), "above the budget" },
        { "png 60000²", () => PngDeclaring(60_000, 60_000), "above the budget" },
        { "png 2³²−1 wide", () => PngDeclaring(uint.MaxValue, 100), "above the budget" },
        { "png 2147483647²", () => PngDeclaring(int.MaxValue, int.MaxValue), "above the budget" },
        { "one side above 16384", () => PngDeclaring(16_385, 2_000), "above the budget" },
        { "42 megapixels", () => PngDeclaring(7_000, 6_000), "above the budget" },
        { "1 × 1", () => Png(1, 1), "below the 16 pixels" },
        { "20000 × 1", () => Png(20_000, 1), "above the budget" },
        { "2000 × 1", () => Png(2_000, 1), "below the 16 pixels" },
        { "15 × 64", () => Png(15, 64), "below the 16 pixels" },
        { "jpeg 0 high (height given later)", () => JpegDeclaring(64, 0), "below the 16 pixels" },
        { "eleven to one", () => PngDeclaring(1_100, 100), "more than 10 times" },
        { "png data cut short", () => Cut(Png(256, 256), 0.5), "its data is cut short" },
        { "png data without its end", () => Png(64, 64)[..^12], "cut short (no end chunk)" },
        { "png data with a byte changed", () => Flipped(Png(64, 64), 60), "chunk 'IDAT' is damaged" },
        { "png header of another size", () => PngDeclaring(64, 64), "does not decode" },
        { "jpeg of nothing but its headers", () => Cut(Jpeg(256, 256), 0.1), "cut short" },
        { "jpeg cut in half", () => Cut(Jpeg(256, 256), 0.5), "its data is cut short (no end marker)" },
        { "jpeg segment of no length", () => ZeroLengthSegment(Jpeg(64, 64)), "its header is damaged or cut short" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refuses_a_picture_in_one_line_naming_it(string _, Func<byte[]> bytes, string why)
    {
        // Dispose matters only if Decode wrongly succeeds: the picture is then released before the
        // assertion fails.
        var e = Assert.Throws<InvalidDataException>(() => PictureGate.Decode(bytes(), "upload 7", PictureColour.Grey, 480).Dispose());
        Assert.StartsWith("upload 7: ", e.Message);
        Assert.Contains(why, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Several rows sit exactly on a limit: 16 pixels a side, 1000 / 100 = 10 to one, and 8000 ×
    /// 5000 = 40 megapixels. Their neighbours just outside are in Refused.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, int, int> Taken => new()
    {
        { "16 × 16", () => Png(16, 16), 16, 16 },
        { "ten to one", () => Png(1_000, 100), 1_000, 100 },
        { "jpeg behind a large comment", () => JpegWithComment(640, 480, 60_000), 640, 480 },
        { "progressive jpeg", () => Progressive(640, 480), 640, 480 },
        { "jpeg with data after its end", () => [.. Jpeg(640, 480), .. new byte[5_000]], 640, 480 },
        { "40 megapixels at the budget's edge", () => Png(8_000, 5_000), 8_000, 5_000 },
    };

    [Theory]
    [MemberData(nameof(Taken))]
    public void Takes_a_picture_within_the_budget(string _, Func<byte[]> bytes, int width, int height)
    {
        // Built once, so the header check and the decoding see the same bytes.
        byte[] picture = bytes();
        Assert.Equal((width, height), ((int)PictureGate.ReadHeader(picture, "p").Width, (int)PictureGate.ReadHeader(picture, "p").Height));
        using var decoded = PictureGate.Decode(picture, "p", PictureColour.Colour);
        Assert.Equal((width, height, 3), (decoded.Cols, decoded.Rows, decoded.Channels()));
    }

    /// <summary>
    /// The width is divided by the largest of 8, 4 and 2 that keeps it at or above the working
    /// width. For 1000, 3840 / 4 = 960 is too narrow, so 3840 / 2 = 1920 is expected. A working
    /// width of 0 asks for no reduction, and one of 5000 does not enlarge the picture.
    /// </summary>
    [Theory]
    [InlineData(".jpg", 480, 480)]   // 3840 / 8
    [InlineData(".png", 480, 480)]
    [InlineData(".jpg", 1_000, 1_920)] // 3840 / 2: an eighth or a quarter would be narrower than asked
    [InlineData(".jpg", 0, 3_840)]
    [InlineData(".jpg", 5_000, 3_840)]
    public void Reduces_while_decoding_no_narrower_than_the_working_width(string format, int workingWidth, int decodedWidth)
    {
        byte[] picture = Encoded(format, 3_840, 2_160);
        using var grey = PictureGate.Decode(picture, "p", PictureColour.Grey, workingWidth);
        // The source is 16:9, so the expected height follows from the width: 480 * 9 / 16 = 270,
        // which is 2160 / 8.
        Assert.Equal((decodedWidth, decodedWidth * 9 / 16, 1), (grey.Cols, grey.Rows, grey.Channels()));
    }

    [Fact]
    public void Reduction_keeps_the_short_side_at_least_the_minimum()
    {
        // Width alone would allow an eighth, since 1000 / 8 = 125 is above 48, but the height
        // would drop to about 12 rows. The short side therefore has to limit the reduction too.
        using var grey = PictureGate.Decode(Jpeg(1_000, 100), "p", PictureColour.Grey, 48);
        Assert.True(grey.Rows >= PictureGate.MinSide, $"{grey.Cols} × {grey.Rows}");
    }

    /// <summary>The first segment after the start (JFIF's) given a length of 0.</summary>
    private static byte[] ZeroLengthSegment(byte[] jpeg)
    {
        // Bytes 0 to 3 are the start marker and the first segment's marker, so its two-byte length
        // is at 4 and 5. That length counts itself, which makes anything below 2 invalid, and a
        // parser that advanced by 0 would not get past the segment.
        jpeg[4] = 0;
        jpeg[5] = 0;
        return jpeg;
    }

    private static byte[] Flipped(byte[] bytes, int at)
    {
        // Toggles a single bit and leaves the chunk's stored checksum alone, so the two no longer
        // agree. The array is changed in place, so callers pass a fresh one.
        bytes[at] ^= 0x10;
        return bytes;
    }

    private static byte[] Progressive(int width, int height)
    {
        using var picture = TexturedPicture.Draw(5, width, height);
        return picture.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegProgressive, 1));
    }

    [Theory]
    [InlineData(100)]      // the frame header within the first read
    [InlineData(60_000)]   // behind a segment larger than the first read
    public void A_file_s_header_is_read_from_its_first_bytes(int comment)
    {
        // The random part of the name keeps the two cases, or parallel runs, from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), $"partwise-header-{Guid.NewGuid():N}.jpg");
        try
        {
            File.WriteAllBytes(path, JpegWithComment(640, 480, comment));
            Assert.Equal((640L, 480L), (PictureGate.ReadFileHeader(path).Width, PictureGate.ReadFileHeader(path).Height));
            // Overwrites the same path, so the second read must come from the file's new content.
            // Only the declared size is excessive; the file itself stays small.
            File.WriteAllBytes(path, JpegDeclaring(30_000, 30_000));
            Assert.Contains("above the budget", Assert.Throws<InvalidDataException>(() => PictureGate.ReadFileHeader(path)).Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
