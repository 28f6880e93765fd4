using System.Runtime.InteropServices;
using CityDrive.Engine.Services;

namespace CityDrive.Desktop.Hosting;

/// <summary>
/// Turns SIGTERM, SIGHUP and SIGINT (a shutdown, a closed terminal, Ctrl+C) into a request to close the window, so
/// the game ends as it does when the player closes it: the frame loop stops, the settings and the store make their
/// last writes and the save's last good copy is taken. A second signal while that is under way ends the process at
/// once, as the signal would have without this.
/// </summary>
internal sealed class CloseSignals : IDisposable
{
    private readonly ILog log;
    private readonly List<PosixSignalRegistration> registrations = [];
    private int received;

    public CloseSignals(ILog log)
    {
        this.log = log;
        foreach (var signal in (PosixSignal[])[PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT])
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // Not a signal on this system.
            }
        }
    }

    /// <summary>True once a signal asked the game to close.</summary>
    public bool CloseRequested => Volatile.Read(ref received) != 0;

    public void Dispose()
    {
        foreach (var registration in registrations)
            registration.Dispose();
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref received, 1, 0) != 0)
            return; // the second one ends the game now
        context.Cancel = true;
        log.Info($"Window: {context.Signal} received; closing the game as if its window was closed.");
    }
}
