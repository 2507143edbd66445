/*
 * Builds a whole PNG in memory, keeping no state between calls. Encode lays the pixels out as
 * scanlines, Stored wraps them in a zlib stream, and Chunk frames each piece with its length and
 * checksum. The header chunk has to come first and the end chunk last.
 */
using System.Buffers.Binary;
using System.Text;

namespace Partwise.Host.Packages.Demo;

/// <summary>
/// Writes small RGBA images as PNG with uncompressed deflate blocks: no compressor is involved,
/// so the bytes are the same everywhere.
/// </summary>
public static class Png
{
    /// <summary>
    /// Calls rgbaAt row by row from the top left; red is the highest byte, so 0xFF0000FF is opaque
    /// red.
    /// </summary>
    public static byte[] Encode(int width, int height, Func<int, int, uint> rgbaAt)
    {
        var raw = new MemoryStream();
        Span<byte> px = stackalloc byte[4];
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            for (int x = 0; x < width; x++)
            {
                BinaryPrimitives.WriteUInt32BigEndian(px, rgbaAt(x, y));
                raw.Write(px);
            }
        }
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", Stored(raw.ToArray()));
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// A stored block's length field has 16 bits, so 70000 bytes become blocks of 65535 and 4465,
    /// only the second flagged last. Empty data still gets one final block, which deflate needs.
    /// </summary>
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
            // Deflate checks the length against its complement: 4465 is 0x1171, followed by
            // 0xEE8E.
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
    internal static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        // Type and data are joined because the CRC covers both, while the length counts the data
        // alone.
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    /// <summary>
    /// Works bit by bit, lowest first, without a table.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte d in data)
        {
            crc ^= d;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// Reducing at each byte keeps both sums below 65521, so each fits its 16-bit half; the single
    /// byte 1 gives 0x00020002.
    /// </summary>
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
