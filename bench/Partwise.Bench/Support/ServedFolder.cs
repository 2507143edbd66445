using Partwise.Desktop.Server;

namespace Partwise.Bench.Support;

/// <summary>A temporary folder, filled by the caller, with a loopback package server on one of its folders; disposing removes both.</summary>
internal sealed class ServedFolder : IDisposable
{
    private ServedFolder(string path, PackageServer server)
    {
        Path = path;
        Server = server;
    }

    public string Path { get; }

    public PackageServer Server { get; }

    /// <summary>Writes the folder with <paramref name="fill"/>, then serves its <paramref name="served"/> subfolder ("" for the folder itself).</summary>
    public static ServedFolder Start(Action<string> fill, string served = "")
    {
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "partwise-bench-" + Guid.NewGuid().ToString("N"));
        fill(path);
        var server = PackageServer.StartAsync(System.IO.Path.Combine(path, served)).GetAwaiter().GetResult();
        return new ServedFolder(path, server);
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(Path, recursive: true);
    }
}
