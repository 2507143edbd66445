using System.Net;
using System.Text.Json;

namespace Partwise.Host.Tracking;

/// <summary>
/// Settings of the tracking service: where the cloud recognition service is, the access key it
/// wants, how long an answer may take, and what counts as the camera seeing a printed target.
/// The access key is a secret: nothing prints it (not <see cref="ToString"/>, logs, dumps or error texts).
/// </summary>
public sealed class RecognitionSettings
{
    /// <summary>The environment variable that gives the access key.</summary>
    public const string KeyVariable = "PARTWISE_RECOGNITION_KEY";

    /// <summary>The environment variable that gives the service's base address.</summary>
    public const string AddressVariable = "PARTWISE_RECOGNITION_URL";

    private readonly string? _accessKey;

    /// <summary>The service's base address (its <c>/recognition</c> is asked); nothing: no service.</summary>
    public Uri? ServiceAddress { get; init; }

    /// <summary>The key sent with every query. Refused when a request header cannot carry it.</summary>
    public string? AccessKey
    {
        get => _accessKey;
        init
        {
            if (value is not null && (value.Length == 0 || value.Any(c => c is < '!' or > '~')))
                throw new ArgumentException("the recognition access key must be printable ASCII without blanks", nameof(AccessKey));
            _accessKey = value;
        }
    }

    /// <summary>How long a query (or the check at start) may take before it counts as timed out.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The clock each request's <see cref="Timeout"/> runs on; a test's own clock decides exactly
    /// which request is late, however busy the machine is.
    /// </summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The largest angle, in degrees, between the target's face and the direction to the camera.</summary>
    public float MaxViewAngle { get; init; } = 60f;

    /// <summary>The smallest projected width of a target, as a share of the view's width, that counts as seen.</summary>
    public float MinWidthShare { get; init; } = 0.1f;

    /// <summary>
    /// Headless runs: at each frame boundary, wait (at most <see cref="Timeout"/>) for the answers
    /// in flight, so an answer always arrives on the frame after its query and runs repeat exactly.
    /// </summary>
    public bool AwaitAnswers { get; init; }

    /// <summary>
    /// With a real camera: how much frame time passes between two of its pictures sent as queries
    /// while scanning. Counted in the world's frame time, so a run from a file sends the same pictures every time.
    /// </summary>
    public TimeSpan CameraQueryInterval
    {
        get => _cameraQueryInterval;
        init => _cameraQueryInterval = value > TimeSpan.Zero ? value : throw new ArgumentException($"the camera query interval {value} must be above 0", nameof(CameraQueryInterval));
    }

    private readonly TimeSpan _cameraQueryInterval = TimeSpan.FromSeconds(0.3);

    /// <summary>
    /// The service is the run's own, which knows every signature its content's printed targets
    /// have: a sighting asks by its signature first and sends its picture only when the signature
    /// finds nothing. A target it knows is then answered without a picture drawn, sent or matched
    /// (and without the picture library loaded on either side). Never kept for an address the
    /// user's settings give: another service may know the picture and not the signature.
    /// </summary>
    public bool SignatureFirst { get; init; }

    /// <summary>The user's settings file: <c>partwise/recognition.json</c> in the user's configuration folder.</summary>
    public static string UserConfigPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "partwise", "recognition.json");

    /// <summary>
    /// These settings with the address and key taken from the environment variables, or else
    /// from the settings file (<c>{"address": "…", "key": "…"}</c>), or else kept as they are.
    /// </summary>
    public RecognitionSettings WithUserConfiguration(Func<string, string?> environment, string? configPath)
    {
        string? fileAddress = null, fileKey = null;
        if (configPath is not null && File.Exists(configPath)) (fileAddress, fileKey) = ReadConfig(configPath);
        string? envAddress = NonEmpty(environment(AddressVariable));
        string? key = NonEmpty(environment(KeyVariable)) ?? fileKey;
        bool elsewhere = envAddress is not null || fileAddress is not null;
        return new RecognitionSettings
        {
            ServiceAddress = envAddress is not null ? ParseAddress(envAddress, AddressVariable)
                : fileAddress is not null ? ParseAddress(fileAddress, configPath!)
                : ServiceAddress,
            AccessKey = key ?? AccessKey,
            Timeout = Timeout,
            Clock = Clock,
            MaxViewAngle = MaxViewAngle,
            MinWidthShare = MinWidthShare,
            AwaitAnswers = AwaitAnswers,
            CameraQueryInterval = CameraQueryInterval,
            SignatureFirst = SignatureFirst && !elsewhere,
        };
    }

    /// <summary>Whether the key may travel to this address: over HTTPS, or plain HTTP to this machine only.</summary>
    public static bool IsSafeAddress(Uri address) =>
        address.Scheme == Uri.UriSchemeHttps
        || (address.Scheme == Uri.UriSchemeHttp && (address.IsLoopback || IPAddress.TryParse(address.Host, out var ip) && IPAddress.IsLoopback(ip)));

    public override string ToString() =>
        $"recognition service {ServiceAddress?.ToString() ?? "(none)"}, access key {(AccessKey is null ? "not set" : "set")}";

    private static (string? Address, string? Key) ReadConfig(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(Vision.Files.InputFile.ReadText(path, Vision.Files.InputBudgets.SmallJsonBytes), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ArgumentException($"{path}: expected {{\"address\": …, \"key\": …}}");
            return (Text(doc.RootElement, "address", path), Text(doc.RootElement, "key", path));
        }
        catch (JsonException e)
        {
            // The parser's message quotes no values, so the key cannot leak through it.
            throw new ArgumentException($"{path}:{(e.LineNumber ?? 0) + 1}: not valid JSON");
        }
    }

    private static string? Text(JsonElement root, string name, string path)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        return value.ValueKind == JsonValueKind.String ? NonEmpty(value.GetString()) : throw new ArgumentException($"{path}: \"{name}\" is a text");
    }

    private static Uri ParseAddress(string text, string source) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? uri
            : throw new ArgumentException($"the recognition service address '{text}' ({source}) is not an http or https address");

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();
}
