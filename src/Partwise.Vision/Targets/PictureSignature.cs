using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Partwise.Vision.Targets;

/// <summary>
/// What the recognition service matches a picture by: <c>pattern:NAME</c> for a generated
/// pattern, <c>sha256:HEX</c> (the SHA-256 of the file, lower-case hex) for a PNG picture.
/// </summary>
public static class PictureSignature
{
    public const string PatternPrefix = "pattern:";
    public const string FilePrefix = "sha256:";

    private static readonly SearchValues<char> LowerHex = SearchValues.Create("0123456789abcdef");

    public static bool IsWellFormed(string? signature) =>
        signature is not null
        && ((signature.StartsWith(PatternPrefix, StringComparison.Ordinal) && signature.Length > PatternPrefix.Length)
            || (signature.StartsWith(FilePrefix, StringComparison.Ordinal) && signature.Length == FilePrefix.Length + 64
                && signature.AsSpan(FilePrefix.Length).IndexOfAnyExcept(LowerHex) < 0));

    /// <summary>The signature of a picture file's bytes.</summary>
    public static string OfFile(byte[] bytes) => FilePrefix + Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The width and height of a PNG picture, from its header; nothing when the bytes are not a PNG.</summary>
    public static (int Width, int Height)? PngSize(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> magic = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 24 || !bytes[..8].SequenceEqual(magic) || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
        int w = BinaryPrimitives.ReadInt32BigEndian(bytes.Slice(16, 4));
        int h = BinaryPrimitives.ReadInt32BigEndian(bytes.Slice(20, 4));
        return w > 0 && h > 0 ? (w, h) : null;
    }
}
