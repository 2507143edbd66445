using System.Buffers.Binary;

namespace Partwise.Vision.Imaging;

/// <summary>
/// A JPEG's size from its first frame header (SOF), found by walking the marker segments that come
/// before it; the decoder reads the same first frame header, and refuses a second one.
/// </summary>
internal static class JpegHeader
{
    private const byte StartOfScan = 0xDA, EndOfPicture = 0xD9;

    /// <summary>The start of picture and the first marker's lead byte, as the decoder recognises a JPEG.</summary>
    public static bool HasSignature(ReadOnlySpan<byte> bytes) => bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    /// <summary>Width and height as the frame header declares them; nothing when the bytes are no JPEG or no frame header comes before the picture data.</summary>
    public static (long Width, long Height)? Read(ReadOnlySpan<byte> bytes)
    {
        if (!HasSignature(bytes)) return null;
        int at = 2;
        while (at + 1 < bytes.Length)
        {
            if (bytes[at] != 0xFF) return null;
            byte marker = bytes[at + 1];
            at += 2;
            if (marker == 0xFF) { at--; continue; } // fill byte before a marker
            if (marker is 0x01 or >= 0xD0 and <= 0xD7) continue; // markers without a segment
            if (marker is StartOfScan or EndOfPicture || at + 2 > bytes.Length) return null;
            int length = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(at, 2));
            if (length < 2) return null;
            if (IsFrameHeader(marker))
            {
                if (length < 8 || at + 7 > bytes.Length) return null;
                return (BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(at + 5, 2)), BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(at + 3, 2)));
            }
            at += length;
        }
        return null;
    }

    /// <summary>SOF0 to SOF15, less the three markers of that range that are tables, not frames (DHT, JPG, DAC).</summary>
    private static bool IsFrameHeader(byte marker) => marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
}
