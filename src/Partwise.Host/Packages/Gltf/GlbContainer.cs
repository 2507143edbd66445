/*
 * Finds the JSON chunk and the optional binary chunk of a GLB file held in memory. Read checks the
 * 12-byte header first, then steps through the chunks with ReadChunk, which refuses a length that
 * runs past the declared end. The results are slices of the caller's memory, not copies.
 */
using System.Buffers.Binary;

namespace Partwise.Host.Packages.Gltf;

/// <summary>The two chunks of a binary glTF file, found and bounds-checked before any parsing.</summary>
internal readonly record struct GlbContainer(ReadOnlyMemory<byte> Json, ReadOnlyMemory<byte> Binary)
{
    public int BinaryLength => Binary.Length;

    private const uint Magic = 0x46546C67;      // "glTF"
    private const uint JsonChunk = 0x4E4F534A;  // "JSON"
    private const uint BinaryChunk = 0x004E4942; // "BIN\0"
    private const int HeaderSize = 12;
    private const int ChunkHeaderSize = 8;

    public static GlbContainer Read(ReadOnlyMemory<byte> file)
    {
        var bytes = file.Span;
        if (bytes.Length < HeaderSize + ChunkHeaderSize) throw new PackageFormatException($"{bytes.Length} bytes is too short for a binary glTF file");
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic) throw new PackageFormatException("it does not start with the binary glTF signature");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]);
        if (version != 2) throw new PackageFormatException($"binary glTF version {version}; only version 2 is read");
        uint declared = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
        // From here the declared length is the end, so bytes after it are ignored. Passing this
        // test also makes the casts to int fit.
        if (declared > (uint)bytes.Length) throw new PackageFormatException($"truncated: the header declares {declared} bytes, {bytes.Length} arrived");

        var (jsonOffset, jsonLength, jsonType) = ReadChunk(bytes, HeaderSize, (int)declared);
        if (jsonType != JsonChunk) throw new PackageFormatException("the first chunk is not the JSON chunk");
        int next = jsonOffset + jsonLength;
        var binary = ReadOnlyMemory<byte>.Empty;
        // Fewer than eight remaining bytes, or a second chunk of another type, leave Binary empty.
        if (next + ChunkHeaderSize <= (int)declared)
        {
            var (offset, length, type) = ReadChunk(bytes, next, (int)declared);
            if (type == BinaryChunk) binary = file.Slice(offset, length);
        }
        return new GlbContainer(file.Slice(jsonOffset, jsonLength), binary);
    }

    private static (int Offset, int Length, uint Type) ReadChunk(ReadOnlySpan<byte> bytes, int at, int end)
    {
        if (at + ChunkHeaderSize > end) throw new PackageFormatException($"truncated: a chunk header at byte {at} is cut off");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]);
        uint type = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 4)..]);
        int offset = at + ChunkHeaderSize;
        // Compared unsigned, so a length above int.MaxValue is refused before the cast. With the
        // end at 100 and a chunk at 12, data starts at 20 and may take 80 bytes.
        if (length > (uint)(end - offset)) throw new PackageFormatException($"truncated: a chunk at byte {at} declares {length} bytes, {end - offset} remain");
        return (offset, (int)length, type);
    }
}
