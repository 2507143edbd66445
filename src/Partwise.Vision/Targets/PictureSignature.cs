using System.Buffers;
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

    /// <summary>The width and height of a PNG picture, from its header; nothing when the bytes are not a PNG or declare no size.</summary>
    public static (int Width, int Height)? PngSize(ReadOnlySpan<byte> bytes) =>
        Imaging.PngHeader.Read(bytes) is var (w, h) && w is > 0 and <= int.MaxValue && h is > 0 and <= int.MaxValue ? ((int)w, (int)h) : null;
}
