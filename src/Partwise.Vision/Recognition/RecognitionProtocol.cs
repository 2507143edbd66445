using System.Text.Json;
using System.Text.Json.Serialization;
using Partwise.Vision.Targets;

namespace Partwise.Vision.Recognition;

/// <summary>
/// What travels between the tracking service and the cloud recognition service:
/// <c>POST /recognition</c> with <c>Authorization: Bearer KEY</c> and a <see cref="RecognitionQuery"/>;
/// the answer is a <see cref="RecognitionAnswer"/>. A query carries the camera's picture (or, from
/// older clients, a picture signature); one with neither only checks the key.
/// </summary>
public static class RecognitionProtocol
{
    public const string Path = "/recognition";

    public const string KeyScheme = "Bearer";

    /// <summary>The largest answer body a client reads.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The largest query body the service reads unless it is told otherwise (a 640-pixel grey JPEG in base64 is about 60 KB).</summary>
    public const int DefaultMaxQueryBytes = 512 * 1024;

    /// <summary>Where the service serves a target's reference picture: this, the target's id and <c>.png</c>.</summary>
    public const string PicturePath = "/recognition/targets/";

    public static JsonSerializerOptions Json { get; } = new(JsonSerializerDefaults.Web)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>Reads a whole body, or gives nothing as soon as it is larger than <paramref name="limit"/> (default <see cref="MaxBodyBytes"/>).</summary>
    public static async Task<byte[]?> ReadBodyAsync(Stream body, CancellationToken cancel, int limit = MaxBodyBytes)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}

/// <summary>
/// A recognition query: what the camera sees, as a grey JPEG or PNG picture (base64 in JSON; see
/// <c>QueryPicture</c>), or the old signature of a printed picture (<see cref="PictureSignature"/>,
/// for stored files); neither: only check the key.
/// </summary>
public sealed record RecognitionQuery(string? Signature = null, byte[]? Picture = null);

/// <summary>
/// The service's answer: whether the picture is a known target and, if so, its database entry,
/// how well the picture matched it (<see cref="Score"/>: the share of the picture's features that
/// agree with one view of the target) and the address of its reference picture, which a client
/// fetches once to track the target from then on.
/// </summary>
public sealed record RecognitionAnswer(bool Found, string? Name = null, string? Metadata = null, string? Id = null, float? Width = null,
    double? Score = null, string? Picture = null)
{
    /// <summary>Whether a found answer carries everything a search result needs.</summary>
    [JsonIgnore]
    public bool IsComplete => !Found || (!string.IsNullOrEmpty(Name) && Metadata is not null && !string.IsNullOrEmpty(Id) && Width is null or > 0);
}
