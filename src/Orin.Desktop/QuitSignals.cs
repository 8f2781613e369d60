using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Desktop;

/// <summary>SIGTERM and SIGINT (Ctrl-C) end the game through the normal quit at the end of the
/// frame ("ReleaseGame", the queued writes, the stored preferences); a second one ends at once.</summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private int received;

    public QuitSignals()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        ];
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (!Engine.Engine.isRunning || Interlocked.Increment(ref received) > 1)
            return;
        context.Cancel = true;
        Log.Info($"{context.Signal} received: quitting");
        Application.Quit();
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in registrations)
            r.Dispose();
    }
}
