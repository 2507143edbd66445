using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Partwise.Host.Tracking;
using Partwise.Vision.Recognition;
using Partwise.Vision.Targets;

namespace Partwise.Desktop.Server;

/// <summary>
/// What the built-in local server offers besides the packages: the cloud recognition service,
/// answering from the target database of the content folder (content/targets).
/// </summary>
internal static class LocalServices
{
    /// <summary>
    /// The access key of the local recognition service: the one in the environment, or a fresh
    /// random one for this run (the run's own world is the only client that needs to know it).
    /// </summary>
    public static string AccessKey() =>
        Environment.GetEnvironmentVariable(RecognitionSettings.KeyVariable) is { Length: > 0 } key
            ? key
            : Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// Maps the recognition service and its OpenAPI document when the content folder has a target
    /// database (its feature index is built now, from the cache where it holds the features); nothing otherwise.
    /// </summary>
    public static Action<WebApplication>? Recognition(string? contentRoot, string accessKey, RecognitionLimits? limits = null)
    {
        string? folder = contentRoot is null ? null : Path.Combine(contentRoot, "targets");
        if (folder is null || !Directory.Exists(folder)) return null;
        var index = DatabaseIndex.Build(RecognitionDatabase.LoadFolder(folder));
        return app =>
        {
            RecognitionEndpoint.Map(app, index, accessKey, limits);
            RecognitionOpenApi.Map(app);
        };
    }

    /// <summary>Recognition settings for a world that talks to the local server (unless the user's settings point elsewhere).</summary>
    public static RecognitionSettings Settings(PackageServer? server, string accessKey, bool headless) =>
        new RecognitionSettings
        {
            ServiceAddress = server is null ? null : new Uri(server.BaseUrl),
            AccessKey = accessKey,
            AwaitAnswers = headless,
        }.WithUserConfiguration(Environment.GetEnvironmentVariable, RecognitionSettings.UserConfigPath);
}
