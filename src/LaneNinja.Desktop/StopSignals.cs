using System.Runtime.InteropServices;

namespace LaneNinja.Desktop;

/// <summary>
/// A request to terminate, an interrupt (Ctrl+C) or a hang-up ends the game as closing its window does: the frame
/// loop stops at its next turn, the report is written, progress is saved and the backend inside the game stops,
/// and the game exits with 0. The signal's own action (ending the process on the spot, or nothing at all while the
/// embedded backend held it) is cancelled; a second signal while the game is still stopping takes its own course,
/// so a game that does not stop can still be ended.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private static readonly PosixSignal[] Handled = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly StopRequest request;

    private StopSignals(StopRequest request) => this.request = request;

    /// <summary>Starts listening; each of the signals then sets <paramref name="request"/>.</summary>
    public static StopSignals Listen(StopRequest request)
    {
        var signals = new StopSignals(request);
        foreach (PosixSignal signal in Handled)
        {
            try
            {
                signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // A system without this signal cannot send it.
            }
        }
        return signals;
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (request.IsRequested) return;
        context.Cancel = true;
        request.Request(context.Signal.ToString());
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in registrations) r.Dispose();
        registrations.Clear();
    }
}
