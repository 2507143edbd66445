using System.Buffers.Binary;
using System.IO.Hashing;

namespace Partwise.Vision.Imaging;

/// <summary>
/// Walks a PNG's chunks to its end before the decoder sees it: a picture cut short or with a
/// damaged critical chunk (which the decoder would refuse midway, with its own lines on standard
/// error) is refused here with what is wrong. Ancillary chunks the decoder may skip are not checked.
/// </summary>
internal static class PngChunks
{
    /// <summary>What is wrong with the chunks of PNG bytes, or nothing when they run whole to IEND with picture data.</summary>
    public static string? Problem(ReadOnlySpan<byte> png)
    {
        int at = PngHeader.Signature.Length;
        bool data = false;
        while (true)
        {
            if (at + 12 > png.Length) return "its data is cut short (no end chunk)";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            if (length > int.MaxValue || at + 12 + (long)length > png.Length) return "its data is cut short (a chunk runs past the end)";
            var type = png.Slice(at + 4, 4);
            var typeAndData = png.Slice(at + 4, 4 + (int)length);
            bool critical = (type[0] & 0x20) == 0;
            if (critical && Crc32.HashToUInt32(typeAndData) != BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]))
                return $"its chunk '{Printable(type)}' is damaged (its checksum does not match)";
            if (type.SequenceEqual("IDAT"u8)) data = true;
            if (type.SequenceEqual("IEND"u8)) return data ? null : "it holds no picture data";
            at += 12 + (int)length;
        }
    }

    private static string Printable(ReadOnlySpan<byte> type)
    {
        Span<char> text = stackalloc char[4];
        for (int i = 0; i < 4; i++) text[i] = type[i] is >= 0x21 and <= 0x7E ? (char)type[i] : '?';
        return new string(text);
    }
}
