namespace Partwise.Vision.Imaging;

/// <summary>The two picture formats the program reads; the decoder is never handed anything else.</summary>
public enum PictureFormat
{
    Png,
    Jpeg,
}

/// <summary>What a picture's header declares, read before any pixel is decoded.</summary>
public readonly record struct PictureHeader(PictureFormat Format, long Width, long Height)
{
    public long Pixels => Width * Height;

    /// <summary>
    /// The header of PNG or JPEG bytes, by their signatures; nothing when the bytes are neither or
    /// the header is cut short. Sizes are as declared, not yet checked against any budget.
    /// </summary>
    public static PictureHeader? Read(ReadOnlySpan<byte> bytes) =>
        PngHeader.Read(bytes) is var (pw, ph) ? new PictureHeader(PictureFormat.Png, pw, ph)
        : JpegHeader.Read(bytes) is var (jw, jh) ? new PictureHeader(PictureFormat.Jpeg, jw, jh)
        : null;
}
