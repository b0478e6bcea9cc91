using System.Runtime.InteropServices;

namespace Rook.Desktop.Startup;

/// <summary>
/// A stop asked for from outside: SIGTERM (a service manager, a shutdown, <c>kill</c>) or Ctrl+C. The frame
/// loops end as for a window close, so the player shuts down the ordinary way: services stopped, log flushed,
/// store closed.
/// </summary>
internal sealed class StopRequest : IDisposable
{
    private readonly PosixSignalRegistration _terminate;
    private readonly PosixSignalRegistration _interrupt;
    private volatile bool _requested;

    public StopRequest()
    {
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle);
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle);
    }

    public bool Requested => _requested;

    public void Dispose()
    {
        _terminate.Dispose();
        _interrupt.Dispose();
    }

    private void Handle(PosixSignalContext context)
    {
        // Cancelled: the process does not end at once; the loop ends after its frame.
        context.Cancel = true;
        _requested = true;
    }
}
