using Microsoft.Extensions.Hosting;

namespace Partwise.Desktop.Server;

/// <summary>
/// The web host's lifetime without the console one's signal handlers: the server lives inside a
/// command, and the command, not the host, decides what Ctrl+C and SIGTERM stop and when.
/// </summary>
internal sealed class NoSignalLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
