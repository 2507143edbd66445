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
    /// database; nothing otherwise. Its feature index (from the cache where it holds the features)
    /// is built in the background when <paramref name="start"/> says: at once for a service started
    /// to serve; for a run's own service, whose scene may never query, at the key check with a real
    /// camera and otherwise at the first picture (its sheets are found by their signatures).
    /// </summary>
    public static Action<WebApplication>? Recognition(string? contentRoot, string accessKey, IndexStart start, RecognitionLimits? limits = null)
    {
        string? folder = contentRoot is null ? null : Path.Combine(contentRoot, "targets");
        if (folder is null || !Directory.Exists(folder)) return null;
        // A bad entry costs its own target only: the service goes on with the rest. Entries are read
        // now, so a bad one is said at start; a picture that does not decode is found when the index is built.
        var database = RecognitionDatabase.LoadFolder(folder);
        foreach (var refused in database.Refused) LeftOut(refused);
        var index = new RecognitionIndex(database, start, built =>
        {
            foreach (var refused in built.Refused.Except(database.Refused)) LeftOut(refused);
        });
        return app =>
        {
            RecognitionEndpoint.Map(app, index, accessKey, limits);
            RecognitionOpenApi.Map(app, described => RecognitionEndpoint.Map(described, index, accessKey, limits));
        };
    }

    private static void LeftOut(TargetDatabaseException refused) => Output.Terminal.Error($"{refused.Message} (left out of the recognition service)");

    /// <summary>Recognition settings for a world that talks to the local server (unless the user's settings point elsewhere).</summary>
    public static RecognitionSettings Settings(PackageServer? server, string accessKey, bool headless) =>
        new RecognitionSettings
        {
            ServiceAddress = server is null ? null : new Uri(server.BaseUrl),
            AccessKey = accessKey,
            AwaitAnswers = headless,
            SignatureFirst = server is not null,
        }.WithUserConfiguration(Environment.GetEnvironmentVariable, RecognitionSettings.UserConfigPath);
}
