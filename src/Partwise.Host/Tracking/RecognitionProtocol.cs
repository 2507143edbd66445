using System.Text.Json;
using System.Text.Json.Serialization;

namespace Partwise.Host.Tracking;

/// <summary>
/// What travels between the tracking service and the cloud recognition service:
/// <c>POST /recognition</c> with <c>Authorization: Bearer KEY</c> and a <see cref="RecognitionQuery"/>;
/// the answer is a <see cref="RecognitionAnswer"/>. A query without a signature only checks the key.
/// </summary>
public static class RecognitionProtocol
{
    public const string Path = "/recognition";

    public const string KeyScheme = "Bearer";

    /// <summary>The largest query or answer body either side reads.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    public static JsonSerializerOptions Json { get; } = new(JsonSerializerDefaults.Web)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>Reads a whole body, or gives nothing as soon as it is larger than <see cref="MaxBodyBytes"/>.</summary>
    public static async Task<byte[]?> ReadBodyAsync(Stream body, CancellationToken cancel)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxBodyBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}

/// <summary>A recognition query: the signature of the picture the camera sees; nothing to only check the key.</summary>
public sealed record RecognitionQuery(string? Signature);

/// <summary>The service's answer: whether the picture is a known target and, if so, its database entry.</summary>
public sealed record RecognitionAnswer(bool Found, string? Name = null, string? Metadata = null, string? Id = null, float? Width = null)
{
    /// <summary>Whether a found answer carries everything a search result needs.</summary>
    [JsonIgnore]
    public bool IsComplete => !Found || (!string.IsNullOrEmpty(Name) && Metadata is not null && !string.IsNullOrEmpty(Id) && Width is null or > 0);
}
