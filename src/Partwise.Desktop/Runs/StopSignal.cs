using System.Runtime.InteropServices;

namespace Partwise.Desktop.Runs;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM as a cancellation the commands check between frames, so that a
/// stopped run still closes its server, flushes its log and writes its dump. The first signal
/// cancels the default (the process ending on the spot); a second one ends the process at once.
/// Only the commands that check it listen: a short one (snapshot, packages build) ends the
/// ordinary way.
/// </summary>
internal sealed class StopSignal : IDisposable
{
    /// <summary>Exit code of a run ended by SIGINT (128 + 2), as shells report it.</summary>
    public const int InterruptedExitCode = 130;

    /// <summary>Exit code of a run ended by SIGTERM (128 + 15).</summary>
    public const int TerminatedExitCode = 143;

    private readonly CancellationTokenSource _source = new();
    private PosixSignalRegistration[] _registrations = [];
    private int _received;

    /// <summary>From now on a signal cancels <see cref="Token"/> instead of ending the process.</summary>
    public void Listen()
    {
        if (_registrations.Length > 0) return;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    public CancellationToken Token => _source.Token;

    /// <summary>The signal that asked to stop, or nothing.</summary>
    public PosixSignal? Received { get; private set; }

    /// <summary>The exit code of an interrupted run: 130 after SIGINT, 143 after SIGTERM.</summary>
    public int InterruptedCode => Received == PosixSignal.SIGTERM ? TerminatedExitCode : InterruptedExitCode;

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return;
        context.Cancel = true;
        Received = context.Signal;
        _source.Cancel();
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _source.Dispose();
    }
}
