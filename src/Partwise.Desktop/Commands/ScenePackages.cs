using Partwise.Host.Data;
using Partwise.Desktop.Server;

namespace Partwise.Desktop.Commands;

/// <summary>Where {packages} in a scene points: the address given, or an in-process server started for the run.</summary>
internal static class ScenePackages
{
    public const string Variable = "packages";

    /// <summary>
    /// The scene's variables, and the server started for it: one on a free loopback port,
    /// serving content/packages, when the scene text uses {packages} and no address was given.
    /// </summary>
    public static (PackageServer? Server, Dictionary<string, string> Variables) Prepare(RunSettings settings)
    {
        var variables = new Dictionary<string, string>();
        if (settings.PackagesUrl is { } given)
        {
            variables[Variable] = given;
            return (null, variables);
        }
        string path = SceneCatalog.IsPath(settings.Scene) ? settings.Scene : SceneCatalog.Resolve(settings.Content, settings.Scene);
        if (!File.Exists(path) || !File.ReadAllText(path).Contains("{" + Variable + "}", StringComparison.Ordinal)) return (null, variables);
        if (settings.Content is not { } content) throw new IOException("the scene uses {packages} but there is no content folder to serve; give --packages or --content");
        var server = PackageServer.StartAsync(Path.Combine(content, "packages")).GetAwaiter().GetResult();
        variables[Variable] = server.BaseUrl;
        return (server, variables);
    }
}
