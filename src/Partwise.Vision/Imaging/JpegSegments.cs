using System.Buffers.Binary;

namespace Partwise.Vision.Imaging;

/// <summary>
/// Walks a JPEG's marker segments and the picture data between them to its end marker before the
/// decoder sees it: a JPEG cut short, which the decoder would fill with grey and warn of on
/// standard error, is refused here. Inside picture data a marker byte is always followed by a
/// stuffed zero, a restart marker or another marker, so the walk needs no decoding.
/// </summary>
internal static class JpegSegments
{
    private const byte StartOfScan = 0xDA, EndOfPicture = 0xD9;

    /// <summary>What is wrong with the structure of JPEG bytes, or nothing when it runs to its end marker.</summary>
    public static string? Problem(ReadOnlySpan<byte> jpeg)
    {
        int at = 2;
        while (true)
        {
            // A marker: fill bytes, then its code.
            while (at < jpeg.Length && jpeg[at] == 0xFF && at + 1 < jpeg.Length && jpeg[at + 1] == 0xFF) at++;
            if (at + 1 >= jpeg.Length) return "its data is cut short (no end marker)";
            if (jpeg[at] != 0xFF) return "its data is damaged (a segment does not start with a marker)";
            byte marker = jpeg[at + 1];
            at += 2;
            if (marker == EndOfPicture) return null;
            if (marker is 0x01 or >= 0xD0 and <= 0xD7) continue;
            if (at + 2 > jpeg.Length) return "its data is cut short (a segment runs past the end)";
            int length = BinaryPrimitives.ReadUInt16BigEndian(jpeg[at..]);
            if (length < 2) return "its data is damaged (a segment of no length)";
            if (at + length > jpeg.Length) return "its data is cut short (a segment runs past the end)";
            at += length;
            if (marker != StartOfScan) continue;
            // Picture data up to the next marker that is neither a stuffed zero nor a restart.
            while (true)
            {
                int next = jpeg[at..].IndexOf((byte)0xFF);
                if (next < 0 || at + next + 1 >= jpeg.Length) return "its data is cut short (no end marker)";
                at += next;
                byte after = jpeg[at + 1];
                if (after is 0x00 or >= 0xD0 and <= 0xD7) { at += 2; continue; }
                if (after == 0xFF) { at++; continue; }
                break;
            }
        }
    }
}
