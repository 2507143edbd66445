/*
 * Writes pixels with the fast PNG writer and reads them back with Raylib, which has to return the
 * same bytes. The file's chunks are walked separately to check their checksums and order. Each
 * test case gets its own temporary folder, since xUnit creates the class anew for each one and
 * disposes it afterwards.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Partwise.Vision.Imaging;
using Raylib_cs;

namespace Partwise.Tests.Window;

public sealed class ScreenshotPngTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("partwise-png-").FullName;

    [Theory]
    [InlineData(1, 1)]
    [InlineData(8, 3)]      // rows of exactly one 32-byte vector
    [InlineData(37, 5)]     // rows that end mid-vector
    [InlineData(640, 360)]
    public void Pixels_written_fast_read_back_as_they_were(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // Gradients, noise and runs, so the rows differ from one another in every channel.
        var random = new Random(width * 1000 + height);
        // The seed comes from the size, so every run writes the same pixels. Sums above 255 wrap
        // in the cast: 300 in row 100 becomes 44.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i % 7 == 0 ? random.Next(256) : i / (width * 4) * 3 + i % 11);
        string path = Path.Combine(_folder, $"{width}x{height}.png");
        // The file is closed at the end of this statement, so its last bytes are on disk before it
        // is read back.
        using (var file = File.Create(path)) Png.Write(file, width, height, rgba);

        AssertChunksCheckOut(File.ReadAllBytes(path));
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
            // The pixels belong to Raylib, so they are copied out before the image is unloaded.
            unsafe { Assert.Equal(rgba, new ReadOnlySpan<byte>(image.Data, rgba.Length).ToArray()); }
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void Refuses_pixels_that_do_not_fill_the_size_and_names_both()
    {
        // 4 × 4 pixels of four bytes need 64 bytes, so 60 is one pixel short.
        var e = Assert.Throws<ArgumentException>(() => Png.Write(Stream.Null, 4, 4, new byte[60]));
        Assert.Contains("60 bytes", e.Message);
        Assert.Contains("4 × 4", e.Message);
    }

    /// <summary>Every chunk's checksum matches its type and data (the image reader does not check them).</summary>
    private static void AssertChunksCheckOut(byte[] png)
    {
        // Skips the eight signature bytes before the first chunk.
        int at = 8;
        var types = new List<string>();
        while (at < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            // The length counts the data alone, while the checksum also covers the four type
            // letters.
            var typed = png.AsSpan(at + 4, 4 + length);
            Assert.Equal(Crc32.HashToUInt32(typed), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)));
            types.Add(System.Text.Encoding.ASCII.GetString(typed[..4]));
            // Twelve is the length, type and checksum fields at four bytes each, so a chunk with
            // no data still moves on.
            at += 12 + length;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
