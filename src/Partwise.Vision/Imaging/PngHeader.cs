using System.Buffers.Binary;

namespace Partwise.Vision.Imaging;

/// <summary>A PNG's size from its first chunk, which the format requires to be IHDR.</summary>
internal static class PngHeader
{
    public static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool HasSignature(ReadOnlySpan<byte> bytes) => bytes.StartsWith(Signature);

    /// <summary>Width and height as declared (up to 2³² − 1 each); nothing when the bytes are no PNG or the header is cut short.</summary>
    public static (long Width, long Height)? Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 24 || !HasSignature(bytes)) return null;
        if (BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(8, 4)) != 13 || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
        return (BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(16, 4)), BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(20, 4)));
    }
}
