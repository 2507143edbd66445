using Partwise.Desktop.Server;
using Partwise.Host.Data;
using Partwise.Host.Tracking;

namespace Partwise.Desktop.Runs;

/// <summary>Where {packages} in a scene points: the address given, or an in-process server started for the run.</summary>
internal static class ScenePackages
{
    public const string Variable = "packages";

    /// <summary>
    /// The local server for a run, its variables and the recognition settings: with a content
    /// folder, a server on a free loopback port serves content/packages and answers recognition
    /// queries from content/targets, so every scene of the run (also after a scene change) finds
    /// its packages and its cloud service. <c>--packages URL</c> points {packages} elsewhere.
    /// </summary>
    public static (PackageServer? Server, Dictionary<string, string> Variables, RecognitionSettings Recognition) Prepare(RunSettings settings, bool headless)
    {
        var variables = new Dictionary<string, string>();
        string key = LocalServices.AccessKey();
        PackageServer? server = null;
        if (settings.Content is { } content && Directory.Exists(Path.Combine(content, "packages")))
        {
            server = PackageServer.StartAsync(Path.Combine(content, "packages"), configure: LocalServices.Recognition(content, key, settings.Camera is null ? IndexStart.FirstPicture : IndexStart.FirstRequest))
                .GetAwaiter().GetResult();
            variables[Variable] = server.BaseUrl;
        }
        else if (SceneUsesPackages(settings) && settings.PackagesUrl is null)
        {
            throw new IOException("the scene uses {packages} but there is no content folder to serve; give --packages or --content");
        }
        if (settings.PackagesUrl is { } given) variables[Variable] = given;
        return (server, variables, LocalServices.Settings(server, key, headless));
    }

    private static bool SceneUsesPackages(RunSettings settings)
    {
        string path = SceneCatalog.IsPath(settings.Scene) ? settings.Scene : SceneCatalog.Resolve(settings.Content, settings.Scene);
        // An unreadable scene uses nothing here: loading it says what is wrong.
        try { return Vision.Files.InputFile.ReadText(path, Vision.Files.InputBudgets.SceneBytes).Contains("{" + Variable + "}", StringComparison.Ordinal); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
