using System.Buffers.Binary;
using System.Text;
using Partwise.Host.Packages.Gltf;

namespace Partwise.Host.Downloads;

/// <summary>
/// The first transfer of a process pays for setting up the HTTP stack and a connection, the
/// first decode for compiling the decoder. A throwaway request and the decode of a one-triangle
/// package, run on a worker while the window opens, move that cost out of the first download.
/// </summary>
internal static class WarmUp
{
    public static async Task RunAsync(HttpClient client, DownloadSettings settings, Uri address)
    {
        try
        {
            // Whatever the answer (a missing file, say), the path and the connection are warm.
            var fetcher = new HttpFetcher(client, settings, new ByteBudget(64 * 1024));
            using var fetched = await fetcher.FetchAsync(address, (_, _) => { }, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DownloadFailedException or ObjectDisposedException or OperationCanceledException)
        {
        }
        var tiny = TinyPackage();
        _ = System.Security.Cryptography.SHA256.HashData(tiny);
        GlbDecoder.Decode(tiny).Copy().Unload(true);
    }

    /// <summary>A binary glTF file of one node with one triangle (three positions, 16-bit indices).</summary>
    // Laid out by hand: writing it with GlbWriter would load and compile the glTF writer during start-up (about 20 ms later first picture).
    public static byte[] TinyPackage()
    {
        const string json = """{"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"warm","mesh":0}],"meshes":[{"primitives":[{"attributes":{"POSITION":0},"indices":1}]}],"accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]},{"bufferView":1,"componentType":5123,"count":3,"type":"SCALAR"}],"bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":6}],"buffers":[{"byteLength":44}]}""";
        var text = Encoding.ASCII.GetBytes(json.PadRight((json.Length + 3) / 4 * 4));
        var binary = new byte[44];
        float[] positions = [0, 0, 0, 1, 0, 0, 0, 1, 0];
        for (int i = 0; i < positions.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(binary.AsSpan(i * 4), positions[i]);
        for (int i = 0; i < 3; i++) BinaryPrimitives.WriteUInt16LittleEndian(binary.AsSpan(36 + i * 2), (ushort)i);
        var file = new byte[12 + 8 + text.Length + 8 + binary.Length];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0x46546C67); // "glTF"
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)file.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)text.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 0x4E4F534A); // "JSON"
        text.CopyTo(span[20..]);
        int at = 20 + text.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)binary.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], 0x004E4942); // "BIN\0"
        binary.CopyTo(span[(at + 8)..]);
        return file;
    }
}
