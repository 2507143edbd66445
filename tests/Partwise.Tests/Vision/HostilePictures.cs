using System.Buffers.Binary;
using System.IO.Hashing;
using OpenCvSharp;
using Partwise.Vision;

namespace Partwise.Tests.Vision;

/// <summary>Pictures that lie about themselves: headers declaring sizes the data does not hold, cut-short data, other formats.</summary>
internal static class HostilePictures
{
    public static byte[] Png(int width, int height, int seed = 1) => Encoded(".png", width, height, seed);

    public static byte[] Jpeg(int width, int height, int seed = 1) => Encoded(".jpg", width, height, seed);

    /// <summary>A textured picture (a plain grey one when a side is below what texture needs) in the format of the extension.</summary>
    public static byte[] Encoded(string extension, int width, int height, int seed = 3)
    {
        using var picture = width >= 16 && height >= 16 ? TexturedPicture.Draw(seed, width, height) : new Mat(height, width, MatType.CV_8UC3, Scalar.All(128));
        return picture.ImEncode(extension);
    }

    /// <summary>A small PNG whose header (with a correct checksum) declares another size.</summary>
    public static byte[] PngDeclaring(long width, long height)
    {
        byte[] png = Png(32, 32);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), (uint)height);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32.HashToUInt32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>A small JPEG whose frame header declares another size.</summary>
    public static byte[] JpegDeclaring(int width, int height)
    {
        byte[] jpeg = Jpeg(32, 32);
        int sof = FrameHeader(jpeg);
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(sof + 5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(sof + 7), (ushort)width);
        return jpeg;
    }

    /// <summary>A JPEG with a comment segment of <paramref name="bytes"/> before its frame header.</summary>
    public static byte[] JpegWithComment(int width, int height, int bytes)
    {
        byte[] jpeg = Jpeg(width, height);
        var comment = new byte[4 + bytes];
        comment[0] = 0xFF;
        comment[1] = 0xFE;
        BinaryPrimitives.WriteUInt16BigEndian(comment.AsSpan(2), (ushort)(bytes + 2));
        return [.. jpeg[..2], .. comment, .. jpeg[2..]];
    }

    public static byte[] Cut(byte[] bytes, double share) => bytes[..(int)(bytes.Length * share)];

    /// <summary>The offset of a JPEG's first frame header marker (FF C0 or FF C2).</summary>
    public static int FrameHeader(byte[] jpeg)
    {
        for (int i = 2; i + 1 < jpeg.Length; i++)
            if (jpeg[i] == 0xFF && jpeg[i + 1] is 0xC0 or 0xC2) return i;
        throw new InvalidOperationException("no frame header");
    }
}
