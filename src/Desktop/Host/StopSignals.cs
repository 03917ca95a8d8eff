namespace MissingPiece.Desktop.Host;

using System.Runtime.InteropServices;
using MissingPiece.Engine.Services;

/// <summary>Ctrl+C, a kill or a closed terminal end the loop like closing the window, so progress is flushed.</summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration sigint;
    private readonly PosixSignalRegistration sigterm;
    private readonly PosixSignalRegistration sighup;
    private volatile bool signalled;

    public StopSignals()
    {
        sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        sighup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnStopSignal);
    }

    public bool Signalled => signalled;

    private void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        // read by the loop itself: a paused window runs no queued work
        signalled = true;
        Log.Info($"DesktopHost: {context.Signal} received, closing");
    }

    public void Dispose()
    {
        sighup.Dispose();
        sigterm.Dispose();
        sigint.Dispose();
    }
}
