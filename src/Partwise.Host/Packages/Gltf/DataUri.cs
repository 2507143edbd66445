/*
 * Splits an embedded URI at its first comma into media type and decoded bytes, reporting malformed
 * input under the caller's label.
 */
namespace Partwise.Host.Packages.Gltf;

/// <summary>An embedded "data:" URI: its media type and its base64 bytes.</summary>
internal readonly record struct DataUri(string MediaType, byte[] Bytes)
{
    public static DataUri Decode(string uri, string what)
    {
        int comma = uri.IndexOf(',');
        if (!uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase) || comma < 0)
            throw new PackageFormatException($"{what}: its URI is not embedded data");
        string header = uri[5..comma];
        if (!header.EndsWith(";base64", StringComparison.OrdinalIgnoreCase))
            throw new PackageFormatException($"{what}: embedded data is not base64");
        try
        {
            // Dropping the seven characters of ";base64" leaves "image/png" from
            // "image/png;base64"; a URI starting "data:;base64," gives an empty media type.
            return new DataUri(header[..^7], Convert.FromBase64String(uri[(comma + 1)..]));
        }
        catch (FormatException)
        {
            throw new PackageFormatException($"{what}: embedded data is not valid base64");
        }
    }
}
