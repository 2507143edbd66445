using System.Buffers.Binary;

namespace Partwise.Desktop.Rendering;

/// <summary>
/// What the font rasteriser trusts without checking: a TrueType or OpenType header whose table
/// directory, and every table it names, lies inside the file. Anything else it would read past
/// the end of its buffer, and a file that is no font could then pass as one.
/// </summary>
internal static class FontFileCheck
{
    private const int HeaderSize = 12;
    private const int TableRecordSize = 16;

    public static bool TablesInside(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderSize) return false;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(file);
        // 1.0 (TrueType outlines), "true" (older TrueType) and "OTTO" (CFF outlines).
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        if (tables == 0 || HeaderSize + (long)tables * TableRecordSize > file.Length) return false;
        for (int i = 0; i < tables; i++)
        {
            var record = file.Slice(HeaderSize + i * TableRecordSize, TableRecordSize);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > file.Length) return false;
        }
        return true;
    }
}
