using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Partwise.Vision.Imaging;

/// <summary>
/// Writes RGBA images as PNG: small ones for packages with uncompressed deflate blocks (no
/// compressor is involved, so the bytes are the same everywhere), and large ones, such as the
/// window's screenshots, compressed for speed rather than size.
/// </summary>
public static class Png
{
    private const byte NoFilter = 0, UpFilter = 2;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(int width, int height, Func<int, int, uint> rgbaAt)
    {
        var raw = new MemoryStream();
        Span<byte> px = stackalloc byte[4];
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(NoFilter);
            for (int x = 0; x < width; x++)
            {
                BinaryPrimitives.WriteUInt32BigEndian(px, rgbaAt(x, y));
                raw.Write(px);
            }
        }
        var png = new MemoryStream();
        WriteHeader(png, width, height);
        Chunk(png, "IDAT"u8, Stored(raw.ToArray()));
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>
    /// Rows of RGBA pixels, top row first, as a PNG on the stream. Each row after the first is
    /// stored as its difference from the row above (screens repeat from row to row) and deflated
    /// at the fastest level: a screenshot takes a few milliseconds, not tens.
    /// </summary>
    public static void Write(Stream output, int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        int stride = checked(width * 4);
        if (rgba.Length != (long)stride * height)
            throw new ArgumentException($"PNG: {rgba.Length} bytes of pixels for {width} × {height} RGBA pixels; expected {(long)stride * height}", nameof(rgba));
        WriteHeader(output, width, height);
        using var deflated = new MemoryStream(rgba.Length / 8);
        byte[] row = ArrayPool<byte>.Shared.Rent(stride + 1);
        try
        {
            using (var z = new ZLibStream(deflated, CompressionLevel.Fastest, leaveOpen: true))
                for (int y = 0; y < height; y++)
                {
                    var line = rgba.Slice(y * stride, stride);
                    row[0] = y == 0 ? NoFilter : UpFilter;
                    if (y == 0) line.CopyTo(row.AsSpan(1));
                    else Difference(line, rgba.Slice((y - 1) * stride, stride), row.AsSpan(1, stride));
                    z.Write(row, 0, stride + 1);
                }
        }
        finally { ArrayPool<byte>.Shared.Return(row); }
        Chunk(output, "IDAT"u8, deflated.GetBuffer().AsSpan(0, (int)deflated.Length));
        Chunk(output, "IEND"u8, []);
    }

    /// <summary>Byte by byte, modulo 256: the "up" filter.</summary>
    private static void Difference(ReadOnlySpan<byte> line, ReadOnlySpan<byte> above, Span<byte> into)
    {
        int i = 0;
        var lines = MemoryMarshal.Cast<byte, Vector<byte>>(line);
        var aboves = MemoryMarshal.Cast<byte, Vector<byte>>(above);
        var intos = MemoryMarshal.Cast<byte, Vector<byte>>(into);
        for (; i < lines.Length; i++) intos[i] = lines[i] - aboves[i];
        for (i *= Vector<byte>.Count; i < line.Length; i++) into[i] = (byte)(line[i] - above[i]);
    }

    private static void WriteHeader(Stream png, int width, int height)
    {
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        header[10..].Clear(); // deflate, adaptive filters, not interlaced
        Chunk(png, "IHDR"u8, header);
    }

    private static byte[] Stored(byte[] data)
    {
        var z = new MemoryStream();
        z.Write([0x78, 0x01]);
        int at = 0;
        Span<byte> len = stackalloc byte[4];
        do
        {
            int n = Math.Min(65535, data.Length - at);
            bool last = at + n == data.Length;
            z.WriteByte(last ? (byte)1 : (byte)0);
            BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)n);
            BinaryPrimitives.WriteUInt16LittleEndian(len[2..], (ushort)~n);
            z.Write(len);
            z.Write(data, at, n);
            at += n;
        } while (at < data.Length);
        Span<byte> adler = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(adler, Adler32(data));
        z.Write(adler);
        return z.ToArray();
    }

    /// <summary>One chunk: its length, type, data and CRC.</summary>
    internal static void Chunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        png.Write(type);
        png.Write(data);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        png.Write(word);
    }

    private static uint Adler32(byte[] data)
    {
        uint a = 1, b = 0;
        foreach (byte d in data)
        {
            a = (a + d) % 65521;
            b = (b + a) % 65521;
        }
        return (b << 16) | a;
    }
}
